using Engine;
using FlashCards.Data;
using Managers;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>Tells its listeners whether the portal offers more decks than the student has seen: it fetches the
/// catalogue while active and compares each count with the user record's.</summary>
public sealed class ServerDeckCountComparer : Behaviour
{
    /// <summary>Receives true when the portal counts more decks than the user's <c>availableDeckOnlineCount</c>.</summary>
    public readonly List<Action<bool>> trigger = new();

    private DownloadManager? _downloader;
    private Routine? _fetch;

    protected override void OnEnable()
    {
        var downloader = Application.IsQuitting ? null : DownloadManager.Instance;
        if (downloader == null) return;
        _downloader = downloader;
        downloader.AvailableDecksCounted += OnCount;
        if (downloader.IsActiveAndEnabled) _fetch = downloader.StartRoutine(downloader.DownloadTempDecks(0));
    }

    protected override void OnDisable()
    {
        if (_fetch != null)
        {
            _fetch.Stop();
            _fetch = null;
        }
        if (_downloader != null)
        {
            _downloader.AvailableDecksCounted -= OnCount;
            _downloader = null;
        }
    }

    private void OnCount(int count)
    {
        bool more;
        try
        {
            more = GameDataManager.CurrentUser.availableDeckOnlineCount < count;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ServerDeckCountComparer ■ user record unreadable:");
            return;
        }
        foreach (var listener in trigger.ToArray()) listener(more);
    }
}
