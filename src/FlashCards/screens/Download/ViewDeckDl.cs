using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;
using Tools;

namespace FlashCards.View;

/// <summary>One deck of the catalogue: its name, card count and size, and the button that installs it behind
/// the progress overlay. Idle, downloading, done, or back to idle after a failure or a cancel.</summary>
public sealed class ViewDeckDl : ViewDeckElt
{
    public const string UNKNOWN_VALUE = "?";
    public const string POPUP_OK = "Ok";
    public const string FAIL_TITLE = "Erreur de téléchargement";
    public const string CANCEL_TITLE = "Téléchargement annulé";

    public enum State { Idle, Downloading, Done }

    public struct Data
    {
        public uint deckId;
        public string deckName;
        public List<TempTag> tags;
        public uint cardNumber;
        /// <summary>Size in bytes.</summary>
        public uint memory;
        /// <summary>Key of the teaching-unit panel holding the line.</summary>
        public string parentKey;
    }

    // deckName, field1 (card count) and field2 (size) come from the deck element
    /// <summary>Holds the line; its left inset is the line's indent.</summary>
    public RectTransform? body;
    public Button? downloadButton;
    public Image? buttonImage;
    public Sprite? downloadSprite;
    public Sprite? checkSprite;

    public Data data;

    private CancelToken? _currentCancelToken;
    private DownloadManager? _manager;
    private ViewLoading? _loading;

    public State DownloadState { get; private set; } = State.Idle;

    /// <summary>The teaching-unit panel holding the line.</summary>
    public ViewTagPanelElt? ParentPanel { get; set; }

    protected override void OnDestroy()
    {
        if (DownloadState == State.Downloading)
        {
            // the line goes with its screen: the overlay must not stay up for it
            _loading?.Close();
            _currentCancelToken?.Cancel();
        }
        Unsubscribe();
    }

    public void SetView(Data newData)
    {
        data = newData;
        data.tags ??= new List<TempTag>();
        data.deckName ??= "";
        data.parentKey ??= "";
        SetName();
        if (field1 != null) field1.Text = CardText(data.cardNumber);
        if (field2 != null) field2.Text = SizeText(data.memory);
        GameObject.SetActive(true);
    }

    public static string CardText(uint cardNumber) =>
        cardNumber == 0 ? UNKNOWN_VALUE : cardNumber.ToString(CultureInfo.InvariantCulture);

    public static string SizeText(uint memory) =>
        memory == 0 ? UNKNOWN_VALUE : ByteTextHelper.SizeText(memory);

    public void SetName(string name = "")
    {
        if (deckName != null) deckName.Text = string.IsNullOrEmpty(name) ? data.deckName : name;
    }

    public void SetIndent(float left) => body?.Stretch(left, 0, 0, 0);

    /// <summary>Shows or hides the line, keeping its panels' counts, and expands the panels above it.</summary>
    public bool Active(ViewDownloadDecks viewDownload, bool active)
    {
        var panel = Panel(viewDownload);
        if (GameObject.ActiveSelf != active)
        {
            panel?.Active(viewDownload, active);
            GameObject.SetActive(active);
        }
        panel?.UnCollapse(viewDownload);
        return active;
    }

    public override void OnButtonDownload()
    {
        var manager = DownloadManager.Instance;
        if (manager == null || DownloadState != State.Idle) return;
        _manager = manager;
        DownloadState = State.Downloading;

        if (downloadButton != null)
        {
            downloadButton.OnClick.RemoveListener(OnButtonDownload);
            downloadButton.Interactable = false;
        }
        if (buttonImage != null) buttonImage.GameObject.SetActive(false);

        _loading = ViewLoading.Instance;
        _currentCancelToken = new CancelToken();
        _currentCancelToken.OnCancellable += OnCancellable;
        _loading?.Open();
        _loading?.SetLabel(ProgressText(data.deckName));

        manager.onCompleteDeckDownload += OnCompleteDeckDownload;
        manager.onFailDeckDownload += OnFailDeckDownload;
        manager.onCanceledDeckDownload += OnManagerCanceled;
        manager.onInstallProgress += OnInstallProgress;
        _loading?.SetProgress(0);
        if (_loading != null) _loading.UserCancel += OnCanceledDeckDownload;

        var language = LocalizationManager.Instance?.CurrentLanguageID ?? 1;
        // run by the manager, which outlives the screen
        manager.StartRoutine(manager.DownloadDeck(data.deckId, language, _currentCancelToken));
    }

    private void OnCancellable(bool cancellable) => _loading?.SetCancellable(cancellable);

    /// <summary>The bar: the share of the deck's cards and pictures installed.</summary>
    private void OnInstallProgress(uint deckId, int done, int total)
    {
        if (deckId != data.deckId) return;
        _loading?.SetProgress(total <= 0 ? 1f : Math.Clamp(done / (float)total, 0f, 1f));
    }

    private void OnCompleteDeckDownload(uint deckId, DeckSave deck)
    {
        if (deckId != data.deckId) return;
        _loading?.Close();
        DownloadState = State.Done;
        if (buttonImage != null)
        {
            buttonImage.Sprite = checkSprite;
            buttonImage.GameObject.SetActive(true);
        }
        Unsubscribe();
    }

    private void OnFailDeckDownload(string reason)
    {
        _loading?.Close();
        ResetButton();
        Unsubscribe();
        OpenOk(FAIL_TITLE, FailText(data.deckName, reason));
    }

    // The manager's cancel event names no deck: the one that reaches this line while its own token was never
    // cancelled comes from an earlier download, cancelled and still finishing in the background.
    private void OnManagerCanceled()
    {
        if (_currentCancelToken is { IsCancellationRequested: false }) return;
        OnCanceledDeckDownload();
    }

    private void OnCanceledDeckDownload()
    {
        _loading?.Close();
        _currentCancelToken?.Cancel();
        ResetButton();
        Unsubscribe();
        OpenOk(CANCEL_TITLE, CancelText(data.deckName));
    }

    public static string FailText(string deckName, string reason) =>
        "Le paquet " + "\"" + deckName + "\"" + " n'a pas pu être téléchargé." + "\n" + reason;

    public static string ProgressText(string deckName) => "Téléchargement du paquet " + "\"" + deckName + "\"" + "…";

    public static string CancelText(string deckName) =>
        "Le téléchargement du paquet " + "\"" + deckName + "\"" + " a été annulé.";

    private void ResetButton()
    {
        DownloadState = State.Idle;
        if (downloadButton != null)
        {
            downloadButton.Interactable = true;
            downloadButton.OnClick.RemoveListener(OnButtonDownload);
            downloadButton.OnClick.AddListener(OnButtonDownload);
        }
        if (buttonImage != null)
        {
            buttonImage.Sprite = downloadSprite;
            buttonImage.GameObject.SetActive(true);
        }
    }

    private void Unsubscribe()
    {
        if (_manager != null)
        {
            _manager.onCompleteDeckDownload -= OnCompleteDeckDownload;
            _manager.onFailDeckDownload -= OnFailDeckDownload;
            _manager.onCanceledDeckDownload -= OnManagerCanceled;
            _manager.onInstallProgress -= OnInstallProgress;
            _manager = null;
        }
        if (_loading != null) _loading.UserCancel -= OnCanceledDeckDownload;
        if (_currentCancelToken != null) _currentCancelToken.OnCancellable -= OnCancellable;
    }

    private static void OpenOk(string title, string text)
    {
        var popup = ViewPopup.Instance?.choicePopup;
        if (popup == null)
        {
            Log.Warning("ViewDeckDl ■ no choice popup for \"" + title + "\"");
            return;
        }
        popup.Open(title, text, new[] { popup.CustomCancelButtonEvent(POPUP_OK) });
    }

    private ViewTagPanelElt? Panel(ViewDownloadDecks viewDownload)
    {
        if (ParentPanel != null) return ParentPanel.IsDestroyed ? null : ParentPanel;
        return viewDownload.tags.TryGetValue(data.parentKey ?? "", out var panel) ? panel : null;
    }
}
