/*
 * Drives the cards tab: which deck is chosen, the rows of its cards and which row is highlighted.
 * ViewDeck keeps the chosen deck id, set by the see-cards event or by the dropdown, and reads that
 * deck again whenever the tab is enabled. It passes the deck to ViewDeckCardsList, which clears
 * the old rows and loads new ones over many frames in a routine. Rows don't know one another: a
 * click raises EvtRefreshCardSummary, and each enabled row compares the ids with its own to set
 * its colour.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

/// <summary>The cards tab: a deck chosen in the dropdown (or from the deck popup) and the list of its cards.</summary>
public class ViewDeck : ViewBase
{
    public ViewDeckDropdown? deckDropdown;
    public ViewDeckCardsList? cardsList;

    /// <summary>
    /// Kept apart from _selectedDeck so that no deck id has to stand for "none chosen".
    /// </summary>
    private bool _hasDeckSelected;
    private uint _selectedDeck;
    private bool _setUp;

    public bool HasDeckSelected => _hasDeckSelected;
    public uint SelectedDeck => _selectedDeck;

    /// <summary>Listens from creation on, so that the deck popup can open this tab.</summary>
    public void SetUp()
    {
        // The builder, Awake and OnEnable all call this; the flag keeps the handlers from being
        // added more than once.
        if (_setUp) return;
        _setUp = true;
        EventsManager.EvtSeeCards += OpenWithDeck;
        if (deckDropdown != null) deckDropdown.DeckSelected += DropdownDeckSelected;
    }

    protected override void Awake() => SetUp();

    /// <summary>
    /// The event is static and would otherwise keep this view referenced and go on calling it after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => EventsManager.EvtSeeCards -= OpenWithDeck;

    public void OpenWithDeck(uint deckId)
    {
        // Stored before the tab opens, because OnEnable reads the id to decide what to load.
        SetSelectedDeck(deckId);
        StudyScreenServices.Shell.OpenTab(ScreenTab.Cards);
    }

    public void SetSelectedDeck(uint deckId)
    {
        _hasDeckSelected = true;
        _selectedDeck = deckId;
    }

    /// <summary>
    /// The dropdown sits inside this tab, so choosing a deck brings no new OnEnable and the list
    /// has to be loaded from here.
    /// </summary>
    public void DropdownDeckSelected(uint deckId)
    {
        SetSelectedDeck(deckId);
        var deck = ReadDeck(deckId);
        if (deck != null) cardsList?.OpenDeck(deck);
    }

    protected override void OnEnable()
    {
        SetUp();
        if (deckDropdown == null) return;
        if (!_hasDeckSelected)
        {
            deckDropdown.DropdownEnable();
            return;
        }
        var deck = ReadDeck(_selectedDeck);
        if (deck == null)
        {
            // The remembered deck can't be read any more, so the choice is dropped and the tab
            // goes on as if none had been made.
            _hasDeckSelected = false;
            deckDropdown.DropdownEnable();
            return;
        }
        deckDropdown.DropdownEnable(deck);
        cardsList?.OpenDeck(deck);
    }

    protected override void OnDisable() => deckDropdown?.DropdownDisable();

    /// <summary>
    /// Turns a failed read into a logged error and null, so callers must check the result before
    /// using it.
    /// </summary>
    private static DeckSave? ReadDeck(uint deckId)
    {
        try
        {
            return SaveManager.Deck.Read(GameDataManager.CurrentUserId, deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDeck ■ deck " + deckId + " unreadable:");
            return null;
        }
    }
}

/// <summary>The cards of one deck, one row added every two frames.</summary>
public class ViewDeckCardsList : Behaviour
{
    public const string UNSEEN_DUE_TEXT = "---";

    /// <summary>Builds a card row under the list container.</summary>
    public Func<GameObject, ViewDeckCardElt>? cardTemplate;
    public GameObject? _cardsParent;
    private readonly List<ViewDeckCardElt> _cardList = new();
    /// <summary>
    /// Held so that a load under way can be stopped. Otherwise rows of the previous deck would keep
    /// arriving among those of the next one.
    /// </summary>
    private Routine? _loadCardListRoutine;

    public IReadOnlyList<ViewDeckCardElt> CardList => _cardList;
    public bool IsLoading => _loadCardListRoutine is { IsRunning: true };

    protected override void OnDisable() => ResetCardList();

    public void OpenDeck(DeckSave deckSave)
    {
        ResetCardList();
        EventsManager.RaiseEvtRefreshCardSummary(0, 0);
        // An inactive list starts no routine and stays empty until OpenDeck is called again, which
        // ViewDeck does on enabling.
        if (IsActiveAndEnabled) _loadCardListRoutine = StartRoutine(LoadCardList(deckSave));
    }

    public void ResetCardList()
    {
        StopRoutine(_loadCardListRoutine);
        _loadCardListRoutine = null;
        foreach (var row in _cardList)
        {
            // Deactivated first so that the row disappears and drops its event subscription at
            // once, whenever the destruction itself takes place.
            row.GameObject.SetActive(false);
            GameObject.Destroy(row.GameObject);
        }
        _cardList.Clear();
    }

    /// <summary>"---" for a card never seen, else the date of its next showing, day first ("29/12/2026")
    /// whatever the machine's culture: every text of the application is French.</summary>
    public static string GetCardDueString(CardStudySave cardStudySave)
    {
        if (cardStudySave.seenTime == 0) return UNSEEN_DUE_TEXT;
        return FrenchText.Date(cardStudySave.NextDisplayTime);
    }

    /// <summary>
    /// Reads the deck, then waits for the other overload to finish. An unreadable deck is logged
    /// and yields no rows.
    /// </summary>
    public IEnumerator LoadCardList(uint deckId)
    {
        DeckSave deck;
        try
        {
            deck = SaveManager.Deck.Read(GameDataManager.CurrentUserId, deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDeckCardsList ■ deck " + deckId + " unreadable:");
            yield break;
        }
        yield return LoadCardList(deck);
    }

    public IEnumerator LoadCardList(DeckSave deckSave)
    {
        // Read once, so that the whole load uses the same user even though it spans many frames.
        var userId = GameDataManager.CurrentUserId;
        var cards = deckSave.cardIndex ?? Array.Empty<uint>();
        for (var i = 0; i < cards.Length; i++)
        {
            // With this wait and the one below, reading a card and building its row fall in
            // different frames: 100 cards take about 200 frames instead of one long stall. Both
            // stand outside the try because C# forbids yield return in a try block that has a
            // catch.
            yield return null;
            CardSave? card = null;
            CardStudySave? study = null;
            try
            {
                if (SaveManager.Card.Exists(userId, deckSave.deckId, cards[i])) card = SaveManager.Card.Read(userId, deckSave.deckId, cards[i]);
                study = SaveManager.CardStudy.Read(userId, cards[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewDeckCardsList ■ card " + cards[i] + " left out:");
            }
            yield return null;
            // A card that is missing or failed to load is skipped here, and the loop goes on with
            // the next one.
            if (card == null || study == null || cardTemplate == null || _cardsParent == null) continue;
            var row = cardTemplate(_cardsParent);
            row.SetView(ViewQuestionAnswer.FaceText(card.frontFace), GetCardDueString(study), study.status, deckSave.deckId, cards[i]);
            row.GameObject.SetActive(true);
            _cardList.Add(row);
            // Raised after SetView and SetActive, because a row can only highlight itself once it
            // holds its ids and is listening.
            if (i == 0) EventsManager.RaiseEvtRefreshCardSummary(deckSave.deckId, cards[i]);
        }
        _loadCardListRoutine = null;
    }
}

/// <summary>One card row: front text, due date, status; highlighted while its card is the one summarised.</summary>
public class ViewDeckCardElt : Behaviour
{
    public Label? textRecto;
    public Label? dateDue;
    public Label? status;
    public Image? statusBackground;
    public Image? background;
    public Color defaultColor = Theme.PanelRaised;
    public Color selectedColor = Theme.Accent.WithAlpha(0.35f);

    private uint _deckIndex;
    private uint _cardIndex;

    public uint DeckId => _deckIndex;
    public uint CardId => _cardIndex;
    /// <summary>
    /// Derived from the colour alone, so selectedColor and defaultColor must differ.
    /// </summary>
    public bool IsSelected => background != null && background.Color == selectedColor;

    public void SetView(string text, string date, CardStatus cardStatus, uint deckId, uint cardId)
    {
        if (background != null) background.Color = defaultColor;
        if (textRecto != null) textRecto.Text = text;
        if (dateDue != null) dateDue.Text = date;
        if (status != null) status.Text = cardStatus.CardStatusToString();
        if (statusBackground != null) statusBackground.Color = cardStatus.CardStatusColor();
        _deckIndex = deckId;
        _cardIndex = cardId;
    }

    public void OnClickListElt() => EventsManager.RaiseEvtRefreshCardSummary(_deckIndex, _cardIndex);

    /// <summary>
    /// A row listens only while enabled. OnDestroy removes the handler again, which does nothing if
    /// OnDisable already did.
    /// </summary>
    protected override void OnEnable() => EventsManager.EvtRefreshCardSummary += OnRefresh;
    protected override void OnDisable() => EventsManager.EvtRefreshCardSummary -= OnRefresh;
    protected override void OnDestroy() => EventsManager.EvtRefreshCardSummary -= OnRefresh;

    private void OnRefresh(uint deckId, uint cardId)
    {
        // Both ids must match: the row of deck 3, card 7 lights up on (3, 7) and goes back to the
        // default colour on (3, 8).
        if (background != null) background.Color = deckId == _deckIndex && cardId == _cardIndex ? selectedColor : defaultColor;
    }
}
