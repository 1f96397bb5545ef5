/*
 * Sets up and tears down what the study screen tests run in: a temporary data folder, a headless
 * engine host, and test doubles for the shell and the deck catalogue. StudyScreensWorld builds its
 * ScreensSandbox first, then registers the doubles in StudyScreenServices, where the screens look
 * them up. A test stores decks through SaveManager, opens a screen on the canvas, steps the host,
 * and then reads what the doubles recorded. The services, event listeners, clock and configuration
 * are static, so two worlds alive at once would overwrite each other's setup, and each world must
 * be disposed to put that state back.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Norvane.Tools.Serializable;
using Tools;

namespace FlashCards.Tests.StudyScreens;

/// <summary>A headless engine over a fresh data folder with a canvas, a recording shell and a scripted catalogue.</summary>
public sealed class StudyScreensWorld : IDisposable
{
    public const uint Language = 1;

    /// <summary>
    /// The sandbox has to come first: it creates the host and installs its own default user, which
    /// would replace a user set before it.
    /// </summary>
    public StudyScreensWorld(string universityId = "", bool shippedAssets = false)
    {
        Sandbox = new ScreensSandbox(shippedAssets ? ShippedAssets : null);
        EventsManager.ClearAllListeners();
        StudyScreenServices.Reset();
        // An empty universityId keeps the sandbox's user; otherwise the same user id is paired
        // with the given university.
        if (universityId != "") StudyServices.User = new StorageSandbox.FixedUser(StorageSandbox.UserId, universityId);
        Shell = new RecordingShell();
        Catalogue = new ScriptedCatalogue();
        StudyScreenServices.Shell = Shell;
        StudyScreenServices.Catalogue = Catalogue;
        Canvas = UIFactory.Canvas();
        Logs = new CaptureLogSink();
    }

    public ScreensSandbox Sandbox { get; }

    /// <summary>The executable's packaged assets in this source tree.</summary>
    public static string ShippedAssets
    {
        get
        {
            // Climbs from the test binaries' folder to the nearest parent holding the solution
            // file. Parent is null above the drive root, which ends the loop and leads to the
            // exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FlashCards.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("Source tree not found");
            return Path.Combine(dir.FullName, "src", "FlashCards.Desktop", "Assets");
        }
    }
    public Engine.Hosting.HeadlessHost Host => Sandbox.Host;
    public RecordingShell Shell { get; }
    public ScriptedCatalogue Catalogue { get; }
    public Canvas Canvas { get; }
    public CaptureLogSink Logs { get; }
    public string UserId => StorageSandbox.UserId;

    /// <summary>
    /// Static listeners and services are cleared before the sandbox goes, because its disposal
    /// takes away the host and the data folder they were used with.
    /// </summary>
    public void Dispose()
    {
        Logs.Dispose();
        EventsManager.ClearAllListeners();
        StudyScreenServices.Reset();
        Sandbox.Dispose();
    }

    // ---- content ----

    /// <summary>Names every tag key given, for the content language.</summary>
    public void SetTagNames(params (TagGroup group, uint id, string name)[] tags)
    {
        // Read, change, write back: names stored earlier under other keys survive, a key given
        // again is overwritten, and the language's dictionary is created on first use.
        var local = SaveManager.Localization.Read();
        if (!local.tagLocalization.TryGetValue(Language, out var names))
            local.tagLocalization[Language] = names = new SerializableDictionary<string, string>();
        foreach (var (group, id, name) in tags) names[SaveDataExtensions.GetTagLocalisationKey(group, id)] = name;
        SaveManager.Localization.Write(local);
    }

    /// <summary>A deck with its cards installed for the user and listed in the deck index.</summary>
    public DeckSave InstallDeck(uint deckId, string name, int cardCount, TagSave[]? tags = null, string version = "1",
        string[]? universities = null, Func<int, CardSave>? card = null)
    {
        // Card ids derive from the deck id: deck 7 with three cards gets 701, 702 and 703. Ids
        // stay distinct between decks up to 100 cards; a 101st card of deck 7 would be 801, the
        // first card of deck 8.
        var cards = Enumerable.Range(0, cardCount).Select(i => deckId * 100 + (uint)i + 1).ToArray();
        var deck = new DeckSave
        {
            deckId = deckId,
            deckName = new SerializableDictionary<uint, string> { [Language] = name },
            cardIndex = cards,
            version = version,
            tags = tags ?? new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1) },
            availableUniversitiesIndex = universities ?? Array.Empty<string>(),
        };
        for (var i = 0; i < cards.Length; i++)
        {
            // The optional factory receives the zero-based index; when it is absent or returns
            // null, a plain question and answer card is made.
            var c = card?.Invoke(i) ?? new CardSave
            {
                frontFace = new FaceSave { text = new SerializableDictionary<uint, string> { [Language] = $"Question {i + 1} de {name}" } },
                backFace = new FaceSave { text = new SerializableDictionary<uint, string> { [Language] = $"Réponse {i + 1}" } },
                totalAnswers = 1,
            };
            // Set after the factory has run, so the card is always stored under the id listed in
            // the deck's cardIndex, whatever id the factory gave it.
            c.cardId = cards[i];
            SaveManager.Card.Write(UserId, deckId, c);
        }
        SaveManager.Deck.Write(UserId, deck);
        var user = SaveManager.User.Read(UserId);
        // Installing the same deck again, for instance with a newer version, must not list it
        // twice.
        if (!user.deckIndex.Contains(deckId)) user.deckIndex.Add(deckId);
        SaveManager.User.Write(user);
        return deck;
    }

    /// <summary>
    /// Adds the id to the user's index and stores no deck or card, so a screen can be shown a
    /// listed deck that has no data. Unlike InstallDeck, it does not check whether the id is
    /// already listed.
    /// </summary>
    public void ListDeckIdOnly(uint deckId)
    {
        var user = SaveManager.User.Read(UserId);
        user.deckIndex.Add(deckId);
        SaveManager.User.Write(user);
    }

    /// <summary>
    /// Builds the record from scratch instead of reading the stored one, so nothing from an earlier
    /// call for the same card is carried over.
    /// </summary>
    public void WriteCardStudy(uint cardId, CardStatus status, DateTime lastSeen, uint interval, ulong seen = 1)
    {
        var study = new CardStudySave(cardId) { status = status, seenTime = seen, currentInterval = interval, easeFactor = 250, LastSeenDateTime = lastSeen };
        SaveManager.CardStudy.Write(UserId, study);
    }

    /// <summary>
    /// Starts from the stored record, so only seenTime changes.
    /// </summary>
    public void MarkDeckSeen(uint deckId)
    {
        var study = SaveManager.DeckStudy.Read(UserId, deckId);
        study.seenTime = 1;
        SaveManager.DeckStudy.Write(UserId, study);
    }

    public string DataPath(string relative) => Sandbox.PathOf(relative);

    // ---- screens ----

    public ViewMyDecks OpenMyDecks()
    {
        // The view is activated here, after it is built. Its decks may still be loading on return;
        // RunUntilLoaded waits for that.
        var view = MyDecksScreenBuilder.Build(Canvas);
        view.GameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Gives back the result of RunUntil, so a caller must assert it to notice a load that outlasts
    /// maxFrames. A list that has not begun loading already meets the condition.
    /// </summary>
    public bool RunUntilLoaded(ViewDeckList list, int maxFrames = 2000) =>
        Host.RunUntil(() => !list.IsLoadingDecks, maxFrames);

    public bool TextVisible(string text) => UIQuery.IsTextVisible(text);

    public void ClickText(string text)
    {
        // Missing text fails the test with that text in the message, instead of passing silently
        // without a click.
        var point = UIQuery.FindClickPoint(text) ?? throw new Xunit.Sdk.XunitException("Nothing to click with text: " + text);
        Host.Click(point);
    }
}

/// <summary>A headless engine over a fresh data folder, a known salt and a fixed user (optionally with packaged assets).</summary>
public sealed class ScreensSandbox : IDisposable
{
    /// <summary>
    /// The configuration found at construction, put back by Dispose because
    /// AppSettings.Configuration is shared by the whole process.
    /// </summary>
    private readonly Microsoft.Extensions.Configuration.IConfiguration _previousSettings;

    public ScreensSandbox(string? assetsPath)
    {
        // The GUID gives each sandbox its own folder, so no run sees another's files.
        Root = Path.Combine(Path.GetTempPath(), "fc-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _previousSettings = AppSettings.Configuration;
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = StorageSandbox.Salt });
        Log.ConsoleEnabled = false;
        // Needs the folder and the settings made above: Root becomes the engine's persistent data
        // path. The user is set only after StudyServices.Reset, so that the fixed user is what
        // remains.
        Host = new Engine.Hosting.HeadlessHost(new DeviceSettings { PersistentDataPath = Root, AssetsPath = assetsPath });
        StudyServices.Reset();
        StudyServices.User = new StorageSandbox.FixedUser(StorageSandbox.UserId);
        StudyClock.Source = null;
    }

    public string Root { get; }
    public Engine.Hosting.HeadlessHost Host { get; }
    /// <summary>The file as the application's readers see it: once the writes left behind are on the disk.</summary>
    public string PathOf(string relative)
    {
        Engine.AtomicFile.Settle();
        // Plain concatenation, so the relative path must begin with its own separator, as in
        // "/Users/...".
        return Root + relative;
    }

    public void Dispose()
    {
        // The host is stopped first and the folder deleted last, so the engine is no longer
        // working on files while they are removed.
        Host.Dispose();
        StudyServices.Reset();
        StudyClock.Source = null;
        SaveManager.InstallPreInstalledDecks = null;
        AppSettings.Configuration = _previousSettings;
        // A file still held open only leaves a temporary folder behind; it must not fail a test
        // that has otherwise passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The shell as the screens see it; popups are recorded, and their buttons can be pressed.</summary>
public sealed class RecordingShell : IStudyScreensShell
{
    public sealed record Popup(string Header, string Text, IReadOnlyList<PopupButton> Buttons)
    {
        public string[] Labels => Buttons.Select(b => b.Label).ToArray();
    }

    public List<Popup> Popups { get; } = new();
    public List<ViewDeckComplex.Data> PlayPopups { get; } = new();
    public List<ScreenTab> Tabs { get; } = new();
    /// <summary>
    /// Screens start with the Decks tab current. With null, IsTabCurrent is false for every tab.
    /// </summary>
    public ScreenTab? Current { get; set; } = ScreenTab.Decks;
    public RecordingLoading LoadingView { get; } = new();
    public int SyncPopups { get; private set; }

    public Popup LastPopup => Popups.Count > 0 ? Popups[^1] : throw new Xunit.Sdk.XunitException("No popup was opened");

    public bool IsTabCurrent(ScreenTab tab) => Current == tab;
    public void OpenTab(ScreenTab tab)
    {
        // The tab becomes current at once, so IsTabCurrent answers for it straight after the call.
        Tabs.Add(tab);
        Current = tab;
    }
    /// <summary>
    /// The buttons are copied, so a caller that later changes its list does not alter the
    /// recording.
    /// </summary>
    public void OpenChoicePopup(string header, string text, IReadOnlyList<PopupButton> buttons) => Popups.Add(new Popup(header, text, buttons.ToArray()));
    public void OpenPlayDeckPopup(ViewDeckComplex.Data data) => PlayPopups.Add(data);
    public void OpenSyncPopup() => SyncPopups++;
    public IStudyLoadingView Loading => LoadingView;

    /// <summary>Presses a button of the last popup (which closes it first, as the real popup does).</summary>
    public void Press(string label)
    {
        // Single throws unless exactly one button bears the label. Popups keeps its entry after
        // the press, and a popup opened by the callback becomes the new LastPopup.
        var button = LastPopup.Buttons.Single(b => b.Label == label);
        button.OnClick?.Invoke();
    }
}

public sealed class RecordingLoading : IStudyLoadingView
{
    public bool IsOpen { get; private set; }
    public string Label { get; private set; } = "";
    public List<float> Progress { get; } = new();
    public bool CancelShown { get; private set; }
    public bool CancelEnabled { get; private set; }
    public int Closes { get; private set; }

    /// <summary>
    /// Clears the label and CancelShown only; Progress and Closes go on accumulating over several
    /// openings.
    /// </summary>
    public void Open()
    {
        IsOpen = true;
        Label = "";
        CancelShown = false;
    }
    public void Close()
    {
        IsOpen = false;
        Closes++;
    }
    public void SetLabel(string text) => Label = text;
    public void SetProgress(float value) => Progress.Add(value);
    public void SetCancellable(bool cancellable)
    {
        // CancelShown latches until the next Open, while CancelEnabled follows the latest call:
        // true then false leaves the button shown but disabled.
        if (cancellable) CancelShown = true;
        CancelEnabled = cancellable;
    }
    public event Action? UserCancel;
    /// <summary>
    /// Raises the event whatever CancelEnabled says; a test checks that flag itself.
    /// </summary>
    public void PressCancel() => UserCancel?.Invoke();
}

/// <summary>A download manager whose answers the test decides.</summary>
public sealed class ScriptedCatalogue : IDeckCatalogue
{
    public List<uint[]> VersionBatches { get; } = new();
    /// <summary>Frame at which each batch was asked for.</summary>
    public List<int> BatchFrames { get; } = new();
    public Dictionary<uint, string> PortalVersions { get; } = new();
    public bool FailVersions { get; set; }
    public List<uint> Downloads { get; } = new();
    /// <summary>Deck id → reason code of its failure.</summary>
    public Dictionary<uint, string> Failures { get; } = new();
    /// <summary>Decks whose download waits, cancellable, until cancelled or released.</summary>
    public HashSet<uint> Holding { get; } = new();
    public HashSet<uint> Released { get; } = new();
    public int DownloadFrames { get; set; } = 3;
    /// <summary>Run after a deck's download succeeds (to change what is stored).</summary>
    public Action<uint>? OnInstalled { get; set; }

    public event Action<string>? onFailDeckDownload;
    public event Action<uint, int, int>? onInstallProgress;

    /// <summary>
    /// As an iterator, it records the request only when first advanced, not when called. It then
    /// waits one frame and invokes exactly one of the two callbacks.
    /// </summary>
    public IEnumerator FetchDecksVersion(uint[] deckIds, Action<List<TempVersionnable>> success, Action fail)
    {
        VersionBatches.Add(deckIds);
        BatchFrames.Add(Time.FrameCount);
        yield return null;
        if (FailVersions)
        {
            fail();
            yield break;
        }
        // Ids without a portal version are left out: asked for 7 and 8 with only 7 known, the
        // answer holds just 7.
        success(deckIds.Where(PortalVersions.ContainsKey).Select(id => new TempVersionnable { id = id, version = PortalVersions[id] }).ToList());
    }

    /// <summary>
    /// Runs in fixed stages: an optional hold, the progress frames, then either a failure or
    /// OnInstalled. Cancellation is looked at only during the hold.
    /// </summary>
    public IEnumerator DownloadDeck(uint id, uint languageId, CancelToken cancelToken)
    {
        Downloads.Add(id);
        if (Holding.Contains(id))
        {
            cancelToken.CanBeCanceled = true;
            while (!cancelToken.IsCancellationRequested && !Released.Contains(id)) yield return null;
            cancelToken.CanBeCanceled = false;
            // A cancelled download ends silently, with no progress, no failure event and no
            // OnInstalled.
            if (cancelToken.IsCancellationRequested) yield break;
        }
        // one card or picture installed a frame
        for (var i = 0; i < DownloadFrames; i++)
        {
            // The index counts up to the total: with 3 frames the reports are 0 of 2, 1 of 2 and 2
            // of 2. With 0 frames nothing is reported.
            onInstallProgress?.Invoke(id, i, DownloadFrames - 1);
            yield return null;
        }
        // Checked after the progress loop, so a failing deck still reports its full progress
        // first.
        if (Failures.TryGetValue(id, out var reason))
        {
            onFailDeckDownload?.Invoke(reason);
            yield break;
        }
        OnInstalled?.Invoke(id);
    }
}
