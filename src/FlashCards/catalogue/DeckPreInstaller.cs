using System.Collections;
using Engine;
using FlashCards.Controller;
using Managers;
using Norvane.FlashCards.Save;

namespace Data;

/// <summary>Installs the packaged decks for a new user, right after the user's record is first created, with
/// the application clock frozen. The installer object lives only while it works.</summary>
public sealed class DeckPreInstaller : Behaviour
{
    public const string TEMPLATE = "Data/DeckPreInstaller";

    public string[] preinstalledDecks = Array.Empty<string>();
    public Dictionary<string, Texture> preinstalledImages = new(StringComparer.Ordinal);

    private static EngineRuntime? _templateRuntime;
    private static PackagedDecks? _template;

    /// <summary>The packaged decks and pictures, loaded once per run.</summary>
    private static PackagedDecks Template
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (_template == null || !ReferenceEquals(runtime, _templateRuntime))
            {
                _template = PackagedDecks.Load(CatalogueSettings.Current.PreinstalledFolder);
                _templateRuntime = runtime;
            }
            return _template;
        }
    }

    /// <summary>Starts installing the packaged decks for <paramref name="userId"/>.</summary>
    public static void ApplyPreinstalledDecks(string userId)
    {
        try
        {
            var template = Template;
            // one installation per user: after an erase the new user's replaces the one under way, whose
            // files left with the erased folder and whose remaining steps would write into the new one
            foreach (var running in GameObject.FindObjectsOfType<DeckPreInstaller>(includeInactive: true))
                if (running._userId == userId) running.Abandon();
            var holder = new GameObject(TEMPLATE);
            GameObject.DontDestroyOnLoad(holder);
            var installer = holder.AddComponent<DeckPreInstaller>();
            installer.preinstalledDecks = template.Decks.ToArray();
            installer.preinstalledImages = template.Images;
            installer.Install(userId);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Failed to start installing pre installed decks");
        }
    }

    private string? _userId;
    private DownloadManager? _listened;

    public void Install(string userId)
    {
        _userId = userId;
        StartRoutine(Installation(userId));
    }

    /// <summary>Stops at once, with the installation of the deck under way: nothing more is written.</summary>
    private void Abandon()
    {
        Log.Warning("DeckPreInstaller ■ installation for " + _userId + " replaced by a new one");
        StopAllRoutines();
        if (_listened != null) _listened.onFailDeckDownload -= LogFailure;
        _listened = null;
        _userId = null;
        Time.TimeScale = 1;
        GameObject.Destroy(GameObject);
    }

    private IEnumerator Installation(string userId)
    {
        Time.TimeScale = 0;
        var manager = DownloadManager.Instance!;
        manager.onFailDeckDownload += LogFailure;
        _listened = manager;
        try
        {
            var language = LocalizationManager.Instance!.CurrentLanguageID;
            foreach (var text in preinstalledDecks)
            {
                // a resumed installation skips the decks an interrupted one already handled
                var deckId = DeckIdOrNull(text);
                var progress = ReadProgress(userId);
                if (deckId is { } handled && (progress.handledDecks.Contains(handled) || IsInstalled(userId, handled))) continue;
                yield return manager.DeserializeAndSaveFullDeck(userId, text, language, new PreinstallImageGetter(preinstalledImages));
                if (deckId is { } id) WriteProgress(userId, progress, id);
            }
            FinishProgress(userId);
        }
        finally
        {
            manager.onFailDeckDownload -= LogFailure;
            _listened = null;
            Time.TimeScale = 1;
        }
        EventsManager.RaiseEvtPreInstalledDecksApplied();
        GameObject.Destroy(GameObject);
    }

    private static uint? DeckIdOrNull(string text)
    {
        try
        {
            return PackagedDecks.DeckIdOf(text);
        }
        catch (Exception e)
        {
            Log.Exception(e, "DeckPreInstaller ■ packaged deck without an id:");
            return null;
        }
    }

    private static bool IsInstalled(string userId, uint deckId)
    {
        try
        {
            return SaveManager.User.Read(userId).deckIndex.Contains(deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "DeckPreInstaller ■ user record unreadable:");
            return false;
        }
    }

    private static PreinstallProgressSave ReadProgress(string userId)
    {
        try
        {
            if (SaveManager.PreinstallProgress.Exists(userId)) return SaveManager.PreinstallProgress.Read(userId, null);
        }
        catch (Exception e)
        {
            Log.Exception(e, "DeckPreInstaller ■ progress unreadable:");
        }
        return new PreinstallProgressSave { userId = userId };
    }

    // written after each deck, so an interruption never installs a deck twice
    private static void WriteProgress(string userId, PreinstallProgressSave progress, uint deckId)
    {
        if (!progress.handledDecks.Contains(deckId)) progress.handledDecks.Add(deckId);
        progress.userId = userId;
        SaveManager.PreinstallProgress.Write(progress);
    }

    private static void FinishProgress(string userId)
    {
        if (SaveManager.PreinstallProgress.Exists(userId)) SaveManager.PreinstallProgress.Delete(userId);
    }

    private static void LogFailure(string reason) => Log.Error("Failed to preinstall deck (" + reason + ")");
}
