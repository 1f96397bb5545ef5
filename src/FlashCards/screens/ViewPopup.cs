using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using static Managers.SoundsList;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>The popup layer: the shared popups, the dimmed background that closes the current popup when
/// touched, and the deck-deletion question.</summary>
public sealed class ViewPopup : Singleton<ViewPopup>
{
    public const string DELETE_TITLE = "Voulez-vous vraiment effacer le paquet “{0}” ?";
    public const string DELETE_TEXT = "Vous pourrez le télécharger à nouveau et les données de délais associées à vos cartes ne seront pas réinitialisées.";
    public const string DELETE_OK = "Ok";

    public Button? backgroundButton;
    public PlayDeckPopupElement? playDeckPopup;
    public ChoicePopupElement? choicePopup;
    public ChoicePopupElement? extendedChoicePopup;
    public PopupElement? syncPopup;

    /// <summary>The deck's name in the current language; any stored name when it has none in that language.</summary>
    public static Func<DeckSave, string?> DeckName { get; set; } = DefaultDeckName;

    public static string? DefaultDeckName(DeckSave deck)
    {
        if (deck.deckName == null) return null;
        var language = global::FlashCards.View.StudyScreenServices.Localization.CurrentLanguageID;
        if (deck.deckName.TryGetValue(language, out var name) && !string.IsNullOrEmpty(name)) return name;
        return deck.deckName.Values.FirstOrDefault(v => !string.IsNullOrEmpty(v));
    }

    private CanvasGroup? _canvasGroup;
    private bool _backgroundCloses;

    public PopupElement? CurrentPopup { get; private set; }

    /// <summary>Whether an open popup covers the screens: their keyboard shortcuts then do nothing.</summary>
    public static bool CoversScreens => HasInstance && Instance?.CurrentPopup is { IsActiveAndEnabled: true };

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (CurrentPopup == null)
        {
            backgroundButton?.GameObject.SetActive(false);
            TakeInput(false);
        }
        backgroundButton?.OnClick.AddListener(OnBackground);
        EventsManager.EvtAskDeleteDeck += DeleteDeck;
    }

    protected override void OnDestroy()
    {
        EventsManager.EvtAskDeleteDeck -= DeleteDeck;
        base.OnDestroy();
    }

    /// <summary>Whether the layer takes pointer input (it does while a popup is open).</summary>
    public void TakeInput(bool take)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.BlocksRaycasts = take;
        _canvasGroup.Interactable = take;
    }

    public void Show(PopupElement popup)
    {
        CurrentPopup = popup;
        _backgroundCloses = true;
        backgroundButton?.GameObject.SetActive(true);
        if (AudioManager.HasInstance) AudioManager.Instance?.PlaySfx(SoundNames.popup, 1, 0, 100, 0.05f);
    }

    /// <summary>No popup is current any more.</summary>
    public void Hide() => Hide(null);

    internal void Hide(PopupElement? closing)
    {
        // a popup closing after another one was opened leaves the newer one in place
        if (closing != null && CurrentPopup != null && !ReferenceEquals(CurrentPopup, closing)) return;
        CurrentPopup = null;
        _backgroundCloses = false;
        backgroundButton?.GameObject.SetActive(false);
        TakeInput(false);
    }

    public void HideCurrentPopup() => CurrentPopup?.Cancel();

    private void OnBackground()
    {
        if (_backgroundCloses) HideCurrentPopup();
    }

    /// <summary>Asks before removing a deck from the user's list and deleting its content folder.</summary>
    public void DeleteDeck(uint deckId)
    {
        var userId = GameDataManager.CurrentUserId;
        if (!SaveManager.Deck.Exists(userId, deckId))
        {
            Log.Error(string.Format("Deck #{0} not found, can't show delete popup.", deckId));
            return;
        }
        string name;
        try
        {
            name = DeckName(SaveManager.Deck.Read(userId, deckId)) ?? FileUtils.Decimal(deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewPopup ■ deck name unreadable:");
            name = FileUtils.Decimal(deckId);
        }
        var popup = choicePopup;
        if (popup == null) return;
        popup.Open(string.Format(DELETE_TITLE, name), DELETE_TEXT, new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(DELETE_OK, () => ConfirmDelete(userId, deckId)),
        });
    }

    private static void ConfirmDelete(string userId, uint deckId)
    {
        try
        {
            SaveManager.DeleteDeck(userId, deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewPopup ■ deck " + deckId + " not deleted:");
            return;
        }
        EventsManager.RaiseEvtDeckDeleted(deckId);
    }
}
