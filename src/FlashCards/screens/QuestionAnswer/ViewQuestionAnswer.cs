/*
 * Shows the session's current card and turns clicks and keys into ratings. A card arrives through
 * EvtNewCardToPlay and goes to ShowQuestion; asking for the answer swaps the button groups and
 * fills in the interval previews; a rating hides its buttons, raises the events that process it
 * and ask for the next card, and the cycle starts again. The current card lives in
 * GameDataManager, not here, and which of the two button groups is active tells Update what the
 * keys may do. Closing the screen ends the session. CardPictures and ViewCardSummary show stored
 * cards outside a session with the same text and picture helpers.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.Flashcards;
using Norvane.FlashCards.Save;
using Norvane.Xapi;

namespace FlashCards.View;

/// <summary>The study screen: the current card's question, the deck's counters and the card's status; on request
/// the answer and, on each rating button, the interval that rating would give.</summary>
public class ViewQuestionAnswer : ViewBase
{
    public const string SHOW_ANSWER_TEXT = "Afficher la Réponse";
    public const string SHOW_ANSWERS_TEXT = "Afficher les Réponses";
    /// <summary>
    /// Starts with a space because the number is put directly in front: "1 réponse possible", "3
    /// réponses possibles".
    /// </summary>
    public const string ONE_ANSWER_TEXT = " réponse possible";
    public const string SEVERAL_ANSWERS_TEXT = " réponses possibles";
    public const string CARD_ERROR_WARNING = "QUESTION+ANSWER ■■■■■■ CARD ERROR !!!!!!! ";

    /// <summary>Minutes in each unit of the interval previews, largest last.</summary>
    public static readonly IReadOnlyList<KeyValuePair<int, string>> TIME_UNITS = new[]
    {
        new KeyValuePair<int, string>(60, "h"),
        new KeyValuePair<int, string>(1440, "j"),
        new KeyValuePair<int, string>(43200, "mo"),
        new KeyValuePair<int, string>(518400, "a"),
    };

    /// <summary>
    /// Indexed by the numeric value of CardStatus.
    /// </summary>
    public GameObject[] status = Array.Empty<GameObject>();
    public Label? question;
    public Image? questionSprite;
    public Label? answerNumber;
    public GameObject? answerGroup;
    public Label? answer;
    public Image? answerSprite;
    public Label? deckStates;
    public GameObject? questionModeButtons;
    public Label? showAnswersLabel;
    public GameObject? answerModeButtons;
    public Label? nextIntervalAgain;
    public Label? nextIntervalHard;
    public Label? nextIntervalGood;
    public Label? nextIntervalEasy;
    /// <summary>
    /// When the current question was shown; sent along with the rating.
    /// </summary>
    public float startTime;

    /// <summary>Scrolls the card back to its top for each new question.</summary>
    public ScrollRect? cardScroll;
    /// <summary>Takes the latest rating back; disabled when the session has none.</summary>
    public Button? undoButton;
    /// <summary>The buttons the keys stand for: a key presses its button, so it sounds and acts as a click does.</summary>
    public Button? showAnswerButton;
    /// <summary>Again, hard, good, easy.</summary>
    public Button?[] ratingButtons = Array.Empty<Button?>();

    protected override void Start()
    {
        // Colours at most the first three badges, and passes over one that has no image.
        for (var i = 0; i < status.Length && i < 3; i++)
            if (status[i].GetComponent<Image>() is { } badge) badge.Color = ((CardStatus)i).CardStatusColor();
    }

    protected override void OnEnable()
    {
        RepetitionCalculator.UpdateData();
        // Clears what an earlier session left, so nothing old shows if the current card turns out
        // to be missing.
        HideAnswer();
        if (question != null) question.Text = "";
        SetPicture(questionSprite, null);
        answerNumber?.GameObject.SetActive(false);
        // Subscribed before the check below, so a card that arrives later still brings the screen
        // to life.
        EventsManager.EvtNewCardToPlay += OnNewCardToPlay;
        RefreshUndo();
        var card = CurrentCard;
        if (card == null || string.IsNullOrEmpty(FaceText(card.save?.frontFace)))
        {
            Log.Warning(CARD_ERROR_WARNING + (card?.save?.cardId.ToString(CultureInfo.InvariantCulture) ?? ""));
            // With both groups hidden, neither clicks nor the answer and rating keys can act on a
            // card that can't be shown.
            questionModeButtons?.SetActive(false);
            answerModeButtons?.SetActive(false);
            return;
        }
        // The card is already current when the screen opens, so the handler is called directly
        // instead of waiting for an event.
        OnNewCardToPlay();
    }

    protected override void OnDisable()
    {
        EventsManager.EvtNewCardToPlay -= OnNewCardToPlay;
        // Leaving the screen, by whatever way, ends the session; the check avoids asking for a
        // manager that doesn't exist.
        if (GameDataManager.HasInstance) GameDataManager.Instance?.EndSession();
    }

    protected override void OnDestroy() => EventsManager.EvtNewCardToPlay -= OnNewCardToPlay;

    /// <summary>
    /// Null when there is no manager or no card in play; the callers check for it.
    /// </summary>
    private static DataCard? CurrentCard => GameDataManager.Instance?.currentCard;

    /// <summary>The tallest a card picture shows, and the least it shrinks to when the card would not fit.</summary>
    public const float PictureHeight = 520;
    public const float PictureMinHeight = 200;

    /// <summary>
    /// Set when the card's content changes and cleared by FitPictures, so the layout is measured
    /// once in the next Update and not at each change.
    /// </summary>
    private bool _fitPending = true;
    /// <summary>
    /// The window size at the last fit; a different size makes Update fit again.
    /// </summary>
    private int _fittedWidth, _fittedHeight;

    /// <summary>Pictures give up height until the question, its answer and the buttons fit without scrolling.</summary>
    public void FitPictures()
    {
        // Cleared before the early returns, so a screen without a scroll view or canvas doesn't
        // try again on each frame.
        _fitPending = false;
        _fittedWidth = Screen.Width;
        _fittedHeight = Screen.Height;
        // Hidden pictures take no part in sharing out the overflow.
        var pictures = new[] { questionSprite, answerSprite }.Where(p => p != null && p.GameObject.ActiveInHierarchy).ToList();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        // Climbs to the outermost canvas, since the layout has to be updated from there for the
        // sizes below to be current.
        var root = canvas;
        while (root != null && !root.IsRoot) root = root.GameObject.Parent?.GetComponentInParent<Canvas>();
        if (cardScroll?.Content == null || cardScroll.Viewport == null || root == null) return;
        // Back to full height before measuring, so that pictures shrunk earlier can grow again in
        // a larger window or with a shorter card.
        foreach (var p in pictures) p!.Height(PictureHeight);
        if (pictures.Count == 0) return;
        root.UpdateLayout();
        var overflow = cardScroll.Content.Size.Y - cardScroll.Viewport.Size.Y;
        if (overflow <= 0) return;
        // The excess is shared equally. An overflow of 300 with two pictures gives 520 - 150 = 370
        // each; an overflow of 800 with one would give -280, so it stays at 200 and the rest is
        // reached by scrolling.
        var height = Math.Max(PictureMinHeight, PictureHeight - overflow / pictures.Count);
        foreach (var p in pictures) p!.Height(height);
        root.UpdateLayout();
    }

    /// <summary>
    /// The rating buttons stand for the answer's state: a rating hides them, so a second key press
    /// before the next card does nothing.
    /// </summary>
    public bool IsAnswerShown => answerModeButtons != null && answerModeButtons.ActiveSelf;

    /// <summary>Space or Enter shows the answer; 1 to 4 rate it (again, hard, good, easy); Ctrl+Z takes the latest
    /// rating back; never through a popup.</summary>
    protected override void Update()
    {
        if (_fitPending || Screen.Width != _fittedWidth || Screen.Height != _fittedHeight) FitPictures();
        // Keys belong to a focused text field or to a covering popup before they belong to the
        // card.
        if (InputField.IsAnyFocused || Norvane.FlashCards.UI.Popup.ViewPopup.CoversScreens) return;
        var input = EngineRuntime.Current.Input;
        // Tested before the mode checks, so undo works with the question or the answer showing.
        if (input.WentDown(Key.Z) && (input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl)))
        {
            OnButtonUndo();
            return;
        }
        if (questionModeButtons != null && questionModeButtons.ActiveSelf)
        {
            if (input.WentDown(Key.Space) || input.WentDown(Key.Enter)) Press(showAnswerButton, OnButtonDisplayAnswer);
            // Returns even when no key was pressed, so 1 to 4 can't rate a card whose answer
            // hasn't been shown.
            return;
        }
        if (!IsAnswerShown) return;
        // The else chain lets one rating through per frame, even if several keys go down together.
        if (input.WentDown(Key.D1)) Press(Rating(0), OnButtonAnswerReview);
        else if (input.WentDown(Key.D2)) Press(Rating(1), OnButtonAnswerDifficult);
        else if (input.WentDown(Key.D3)) Press(Rating(2), OnButtonAnswerCorrect);
        else if (input.WentDown(Key.D4)) Press(Rating(3), OnButtonAnswerEasy);
    }

    /// <summary>
    /// Null for a missing button, in which case Press calls the action directly.
    /// </summary>
    private Button? Rating(int i) => i < ratingButtons.Length ? ratingButtons[i] : null;

    /// <summary>A screen made without its buttons still answers its keys, silently.</summary>
    private static void Press(Button? button, Action action)
    {
        if (button != null) button.Press();
        else action();
    }

    public void OnNewCardToPlay()
    {
        ShowQuestion(CurrentCard);
        questionModeButtons?.SetActive(true);
        // ShowQuestion doesn't touch the rating buttons, so they are hidden here; this also covers
        // an undo made while an answer was showing.
        answerModeButtons?.SetActive(false);
        RefreshUndo();
    }

    public void OnButtonUndo()
    {
        var session = GameDataManager.Instance;
        // The key can reach this point when the button is disabled, so the condition is tested
        // again.
        if (session == null || !session.undo.CanUndo) return;
        // the session shows the card again through the new-card event
        session.UndoLastAnswer();
        // The answer just taken back may have been the last one, which turns the button off.
        RefreshUndo();
    }

    private void RefreshUndo()
    {
        if (undoButton != null) undoButton.Interactable = GameDataManager.HasInstance && GameDataManager.Instance!.undo.CanUndo;
    }

    public void OnButtonDisplayAnswer()
    {
        var card = CurrentCard;
        if (card == null) return;
        ShowAnswer(card);
        // The groups are swapped together; from here IsAnswerShown is true and Update accepts the
        // rating keys.
        questionModeButtons?.SetActive(false);
        answerModeButtons?.SetActive(true);
        DisplayNextIntervals();
    }

    public void OnButtonAnswerReview() => Answer(PlayerAnswer.AGAIN);
    public void OnButtonAnswerDifficult() => Answer(PlayerAnswer.HARD);
    public void OnButtonAnswerCorrect() => Answer(PlayerAnswer.GOOD);
    public void OnButtonAnswerEasy() => Answer(PlayerAnswer.EASY);

    private void Answer(PlayerAnswer playerAnswer)
    {
        // a rating counts once: the buttons go away until the next card is shown
        answerModeButtons?.SetActive(false);
        // The rating goes first: asking for the next card first could replace the current one
        // before its rating is handled.
        EventsManager.RaiseEvtProcessPlayerAnswer(playerAnswer, startTime);
        EventsManager.RaiseEvtRequestNextCard();
    }

    public void ShowQuestion(DataCard? card)
    {
        // Without a saved card nothing is changed on the display.
        if (card?.save == null) return;
        // Must come before the new question, or the previous card's answer would stay under it.
        HideAnswer();
        SaveDataExtensions.DeckStates(out var n, out var l, out var r);
        if (deckStates != null) deckStates.Text = DeckStatesText(n, l, r);

        // A card with no study record yet counts as new.
        var cardStatus = card.studySave?.status ?? CardStatus.NEW;
        // A lapsed card has no badge of its own and lights the one at index 1.
        for (var i = 0; i < status.Length; i++)
            status[i].SetActive((int)cardStatus == i || (i == 1 && cardStatus == CardStatus.LAPSE));

        questionModeButtons?.SetActive(true);
        var total = card.save.totalAnswers;
        if (showAnswersLabel != null) showAnswersLabel.Text = total > 1 ? SHOW_ANSWERS_TEXT : SHOW_ANSWER_TEXT;

        if (question != null) question.Text = FaceText(card.save.frontFace);
        SetPicture(questionSprite, LoadSprite(card.save.frontFace?.imageId));
        // The new text and picture change the content's height, so the pictures are fitted again.
        _fitPending = true;

        if (answerNumber != null)
        {
            // A total of 0 hides the line; 1 takes the singular text and anything above the
            // plural.
            answerNumber.GameObject.SetActive(total != 0);
            if (total != 0) answerNumber.Text = total.ToString(CultureInfo.InvariantCulture) + (total > 1 ? SEVERAL_ANSWERS_TEXT : ONE_ANSWER_TEXT);
        }
        if (cardScroll != null) cardScroll.VerticalNormalizedPosition = 1;

        startTime = MainController.Now;
        // The id and time are copied to locals so that the recorded statement describes this card,
        // even if it is built after startTime has moved on.
        var cardId = card.save.cardId;
        var shownAt = startTime;
        StatementManager.Record(() => LAStatementsExtend.ShowCard(cardId, shownAt));
    }

    /// <summary>The deck's counters in the status colours, separated by grey slashes.</summary>
    public static string DeckStatesText(int newCards, int toRepeat, int toReview)
    {
        // The colour tags need six bare digits, so Rgb drops the "#" and anything after the sixth
        // digit.
        var separator = "<color=#" + Rgb(new Color(0.5f, 0.5f, 0.5f)) + "> / </color>";
        return string.Format("<color=#{0}>Inédites : {1}</color>", Rgb(CardStatus.NEW.CardStatusColor()), newCards)
               + separator
               + string.Format("<color=#{0}>À repasser : {1}</color>", Rgb(CardStatus.LEARNING.CardStatusColor()), toRepeat)
               + separator
               + string.Format("<color=#{0}>À réviser {1}</color>", Rgb(CardStatus.REVIEW.CardStatusColor()), toReview);
    }

    /// <summary>Six upper-case hexadecimal digits of a colour, without "#".</summary>
    public static string Rgb(Color color) => color.ToHex().Substring(1, 6);

    public void ShowAnswer(DataCard card)
    {
        if (answer != null)
        {
            // HideAnswer deactivates both the label and its group, so both have to be activated
            // again.
            answer.GameObject.SetActive(true);
            answer.Text = FaceText(card.save?.backFace);
        }
        SetPicture(answerSprite, LoadSprite(card.save?.backFace?.imageId));
        answerGroup?.SetActive(true);
        // The answer adds height to the card, so the question's picture may now have to shrink as
        // well.
        _fitPending = true;
    }

    private void HideAnswer()
    {
        answer?.GameObject.SetActive(false);
        answerGroup?.SetActive(false);
        SetPicture(answerSprite, null);
    }

    public void DisplayNextIntervals()
    {
        var card = CurrentCard;
        if (card?.studySave == null) return;
        // The two arrays must keep the same order, as each label shows the result for the answer
        // at its index.
        var labels = new[] { nextIntervalAgain, nextIntervalHard, nextIntervalGood, nextIntervalEasy };
        var answers = new[] { PlayerAnswer.AGAIN, PlayerAnswer.HARD, PlayerAnswer.GOOD, PlayerAnswer.EASY };
        for (var i = 0; i < answers.Length; i++)
        {
            // A new copy for each rating: the calculation writes its result into the object it is
            // given, so this protects the real study data and lets all four ratings start from the
            // same state.
            var preview = new CardStudySave(card.studySave.cardId);
            card.CloneStudy(preview);
            RepetitionCalculator.Instance.ComputeRepetitionInterval(preview, answers[i], updateCard: false);
            if (labels[i] != null) labels[i]!.Text = RoundedTime(preview.currentInterval);
        }
    }

    /// <summary>An interval in its largest whole unit: "&lt;" and the next whole number when more than a tenth is left over.</summary>
    public static string RoundedTime(uint minutes)
    {
        // Tries the largest unit first and takes the first one the interval fills at least once.
        for (var i = TIME_UNITS.Count - 1; i >= 0; i--)
        {
            var (unit, name) = (TIME_UNITS[i].Key, TIME_UNITS[i].Value);
            var x = (float)minutes / (float)unit;
            if (x < 1) continue;
            var c = (int)MathF.Truncate(x);
            // 1500 minutes is about 1.04 days, within a tenth, and gives "1j"; 4000 is about 2.78
            // days and gives "<3j"; 90 is 1.5 hours and gives "<2h".
            return x - c > 0.1f
                ? "<" + (c + 1).ToString(CultureInfo.InvariantCulture) + name
                : c.ToString(CultureInfo.InvariantCulture) + name;
        }
        // Reached only below 60 minutes: 45 gives "45mn".
        return minutes.ToString(CultureInfo.InvariantCulture) + "mn";
    }

    /// <summary>The current deck's picture of the current card with that id; none for an empty or unreadable id.</summary>
    public Sprite? LoadSprite(string? imageId)
    {
        if (string.IsNullOrEmpty(imageId)) return null;
        var deck = GameDataManager.CurrentDeckOrNull;
        var card = CurrentCard;
        // A picture is stored under its deck and card, so both ids are needed besides its own.
        if (deck?.save == null || card?.save == null) return null;
        return CardPictures.Load(deck.save.deckId, card.save.cardId, imageId);
    }

    /// <summary>The face's text in the content language (or, when it has none, its first text).</summary>
    public static string FaceText(FaceSave? face)
    {
        var texts = face?.text;
        if (texts == null || texts.Count == 0) return "";
        // A language that is present with a null text gives an empty string; only a missing
        // language falls back to the first text.
        return texts.TryGetValue(StudyScreenServices.Localization.CurrentLanguageID, out var text) ? text ?? "" : texts.Values.First() ?? "";
    }

    internal static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        // A hidden image takes no space in the card and is left out by FitPictures.
        image.GameObject.SetActive(sprite != null);
    }
}

/// <summary>Card pictures read from storage for display.</summary>
public static class CardPictures
{
    public static Sprite? Load(uint deckId, uint cardId, string imageId)
    {
        try
        {
            var userId = GameDataManager.CurrentUserId;
            // A missing picture returns null without a log entry; only a failed read is logged.
            // Either way the caller just hides the image.
            if (!SaveManager.Image.Exists(userId, deckId, cardId, imageId)) return null;
            return new Sprite(SaveManager.Image.Read(userId, deckId, cardId, imageId));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Card picture " + imageId + " of card " + cardId + " unreadable:");
            return null;
        }
    }
}

/// <summary>The two faces of the card chosen in the deck's card list.</summary>
public class ViewCardSummary : Behaviour
{
    public Label? rectoText;
    public Image? rectoPicture;
    public Label? versoText;
    public Image? versoPicture;

    protected override void Awake()
    {
        // No card has been chosen yet, so both images start hidden.
        ViewQuestionAnswer.SetPicture(rectoPicture, null);
        ViewQuestionAnswer.SetPicture(versoPicture, null);
    }

    protected override void OnEnable()
    {
        EventsManager.EvtRefreshCardSummary += OnRefreshCardSummary;
        // Blanks the texts on each opening, as choices made while the summary was disabled weren't
        // received.
        if (rectoText != null) rectoText.Text = " ";
        if (versoText != null) versoText.Text = " ";
    }

    protected override void OnDisable() => EventsManager.EvtRefreshCardSummary -= OnRefreshCardSummary;

    protected override void OnDestroy() => EventsManager.EvtRefreshCardSummary -= OnRefreshCardSummary;

    public void OnRefreshCardSummary(uint deckId, uint cardId)
    {
        // Stays null both when the card doesn't exist and when reading it fails; the two cases
        // share the blank display below.
        CardSave? card = null;
        try
        {
            var userId = GameDataManager.CurrentUserId;
            if (SaveManager.Card.Exists(userId, deckId, cardId)) card = SaveManager.Card.Read(userId, deckId, cardId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewCardSummary ■ card " + cardId + " unreadable:");
        }
        if (card == null)
        {
            // Clears both faces, so the previously chosen card isn't left showing under the new
            // choice.
            if (rectoText != null) rectoText.Text = " ";
            if (versoText != null) versoText.Text = " ";
            ViewQuestionAnswer.SetPicture(rectoPicture, null);
            ViewQuestionAnswer.SetPicture(versoPicture, null);
            return;
        }
        if (rectoText != null) rectoText.Text = ViewQuestionAnswer.FaceText(card.frontFace);
        if (versoText != null) versoText.Text = ViewQuestionAnswer.FaceText(card.backFace);
        // Loaded with the ids from the event, not through LoadSprite, which looks in the deck and
        // card of the current study session.
        ViewQuestionAnswer.SetPicture(rectoPicture, string.IsNullOrEmpty(card.frontFace?.imageId) ? null : CardPictures.Load(deckId, cardId, card.frontFace.imageId));
        ViewQuestionAnswer.SetPicture(versoPicture, string.IsNullOrEmpty(card.backFace?.imageId) ? null : CardPictures.Load(deckId, cardId, card.backFace.imageId));
    }
}
