/*
 * Assembles the study screen's widget tree and connects it to ViewQuestionAnswer, which holds the
 * behaviour. Build creates the root inactive, lays out the widgets from top to bottom, adds the
 * view, hands it the widgets and hooks up the buttons; the caller gets the view back still
 * inactive and must activate it. The four rating buttons are described by parallel arrays that
 * share one index, from 0 for again to 3 for easy. BuildSummary makes the separate two-sided
 * preview used by ViewCardSummary.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;
using FlashCards.Data;

namespace FlashCards.View;

/// <summary>Builds the question and answer tab in code: counters, the card (question, pictures, answer under a
/// divider) in a scroll view, then the show-answer button or the four rating buttons with their keys.</summary>
public static class QuestionAnswerScreenBuilder
{
    /// <summary>
    /// Indexed by rating, in the order again, hard, good, easy; the keys below and the arrays in
    /// Build follow the same order.
    /// </summary>
    public static readonly string[] RatingLabels = { "Encore", "Difficile", "Correct", "Facile" };
    /// <summary>
    /// These are only the hints drawn on the buttons. The keys themselves are tested in
    /// ViewQuestionAnswer.Update, so a change must be made in both places.
    /// </summary>
    public static readonly string[] RatingKeys = { "1", "2", "3", "4" };
    public const string SHOW_ANSWER_KEY = "Espace";
    public const string UNDO_KEY = "Ctrl+Z";
    /// <summary>
    /// The easy button shares the Primary style with the good one; this colour tells them apart.
    /// </summary>
    public static readonly Color EasyColor = Color.FromHex("#4C9AFF");

    public static ViewQuestionAnswer Build(UIParent parent)
    {
        var root = UIFactory.Empty(parent, "ViewQuestionAnswer");
        // Inactive while being built, so that the view's OnEnable doesn't try to show a card
        // before its fields are assigned.
        root.GameObject.SetActive(false);
        var column = UIFactory.Column(root, Theme.Spacing, Padding.All(Theme.Margin), name: "Layout");

        var states = UIFactory.Text(column, "", Theme.SmallSize + 4, alignment: TextAnchor.MiddleCenter, name: "Deck States").Height(60);
        // Kept on one line; counters too long for the width end in an ellipsis.
        states.Wrap = false;
        states.Overflow = TextOverflow.Ellipsis;

        var undoRow = UIFactory.Row(column, 0, name: "Undo Row").Height(96);
        // Without forced widths the flexible gap takes the spare room and pushes the button to the
        // right end.
        undoRow.ChildForceExpandWidth = false;
        UIFactory.Empty(undoRow, "Gap").Flexible(width: 1);
        var undo = UIFactory.Button(undoRow, AnswerUndo.UNDO_LABEL, style: ButtonStyle.Secondary, name: "Undo").Width(640);
        var undoLabel = UIFactory.LabelOf(undo)!;
        undoLabel.FontSize = 30;
        // The right inset of 150 keeps the label clear of the key hint drawn over the same button.
        undoLabel.Rect().Stretch(20, 0, 150, 0);
        UIFactory.Text(undo, UNDO_KEY, 24, Theme.TextMuted, TextAnchor.MiddleRight, name: "Key").Rect().Stretch(0, 0, 24, 0);

        // The only flexible height in the column, so the card takes what the fixed-height rows
        // leave.
        var card = UIFactory.Panel(column, Theme.Panel, Theme.CornerRadius, "Card").Flexible(height: 1);
        var scroll = UIFactory.ScrollView(card, out var content, spacing: 28, padding: new Padding(44, 36, 44, 44), name: "Card Scroll");

        var top = UIFactory.Row(content, 16, name: "Status Row").Height(56);
        top.ChildForceExpandWidth = false;
        // Badge i stands for the CardStatus with value i; ViewQuestionAnswer colours and lights
        // them by that index.
        var badges = new GameObject[3];
        for (var i = 0; i < 3; i++) badges[i] = Badge(top, ((CardStatus)i).CardStatusToString());
        UIFactory.Empty(top, "Gap").Flexible(width: 1);
        var count = UIFactory.Text(top, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, name: "Answer Number").Width(420);
        count.Wrap = false;

        var question = UIFactory.Text(content, "", 58, alignment: TextAnchor.UpperCenter, style: FontStyle.Bold, name: "Question");
        var questionPicture = Picture(content, "Question Picture");

        // Divider, answer and answer picture sit in one group so that hiding it removes all three,
        // while the question above stays.
        var answerGroup = UIFactory.Column(content, 28, name: "Answer Group");
        UIFactory.Image(answerGroup, Theme.Divider, name: "Divider").Height(4);
        var answer = UIFactory.Text(answerGroup, "", 46, alignment: TextAnchor.UpperCenter, name: "Answer");
        var answerPicture = Picture(answerGroup, "Answer Picture");

        // the bottom controls: one of the two groups shows
        var controls = UIFactory.Empty(column, "Controls").Height(200);
        // Both modes fill the same area of controls, so showing one in place of the other doesn't
        // move the card.
        var questionMode = UIFactory.Empty(controls, "Question Mode");
        var show = UIFactory.Button(questionMode, ViewQuestionAnswer.SHOW_ANSWER_TEXT, name: "Show Answer");
        show.Rect().Stretch();
        show.DefaultSound();
        var showLabel = UIFactory.LabelOf(show)!;
        showLabel.FontSize = 48;
        // The larger bottom inset leaves a band for the key hint under the label.
        showLabel.Rect().Stretch(24, 8, 24, 56);
        UIFactory.Text(show, SHOW_ANSWER_KEY, 28, Theme.TextOnAccent.WithAlpha(0.7f), TextAnchor.MiddleCenter, name: "Key").Rect().BottomBar(48, 16);

        var answerMode = UIFactory.Row(controls, 20, name: "Answer Mode");
        var intervals = new Label[4];
        // Added before the rating buttons, because their handlers are methods of this instance.
        var view = root.GameObject.AddComponent<ViewQuestionAnswer>();
        var actions = new Action[] { view.OnButtonAnswerReview, view.OnButtonAnswerDifficult, view.OnButtonAnswerCorrect, view.OnButtonAnswerEasy };
        var styles = new[] { ButtonStyle.Danger, ButtonStyle.Warning, ButtonStyle.Primary, ButtonStyle.Primary };
        var ratings = new Button?[4];
        for (var i = 0; i < 4; i++)
        {
            var button = UIFactory.Button(answerMode, RatingLabels[i], null, styles[i], RatingLabels[i]).Flexible(width: 1);
            // The sound callback runs on a later click, when the loop variable would already be 4
            // for all the buttons; this copy keeps each button's own number. The listener needs no
            // copy, as actions[i] is read right away.
            var rating = i;
            button.Sound(a => a.PlayQAButtonSound(rating)).OnClick.AddListener(actions[i]);
            ratings[i] = button;
            if (i == 3) ((Image)button.TargetGraphic!).Color = EasyColor;
            // The again button has the danger style and takes the normal text colour; the others
            // use the colour meant for accents.
            var fg = i == 0 ? Theme.Text : Theme.TextOnAccent;
            var name = UIFactory.LabelOf(button)!;
            name.FontSize = 34;
            name.Rect().TopBar(48, 20, 8, 8);
            var interval = UIFactory.Text(button, "", 50, fg, TextAnchor.MiddleCenter, FontStyle.Bold, "Interval");
            // Interval texts can begin with "<", as in "<3j", which rich text could take for the
            // start of a tag.
            interval.RichText = false;
            interval.Wrap = false;
            interval.Rect().TopBar(64, 72, 8, 8);
            var key = UIFactory.Text(button, RatingKeys[i], 26, fg.WithAlpha(0.7f), TextAnchor.MiddleCenter, name: "Key");
            key.Rect().BottomBar(36, 14);
            intervals[i] = interval;
        }
        // The screen starts in question mode; an active group here would make IsAnswerShown true
        // before an answer is shown.
        answerMode.GameObject.SetActive(false);

        // The view finds no widgets by itself; a field left out here stays null and its part of
        // the screen is skipped.
        view.status = badges;
        view.question = question;
        view.questionSprite = questionPicture;
        view.answerNumber = count;
        view.answerGroup = answerGroup.GameObject;
        view.answer = answer;
        view.answerSprite = answerPicture;
        view.deckStates = states;
        view.questionModeButtons = questionMode.GameObject;
        view.showAnswersLabel = showLabel;
        view.answerModeButtons = answerMode.GameObject;
        // The indices follow the rating order used in the loop above.
        view.nextIntervalAgain = intervals[0];
        view.nextIntervalHard = intervals[1];
        view.nextIntervalGood = intervals[2];
        view.nextIntervalEasy = intervals[3];
        view.cardScroll = scroll;
        view.undoButton = undo;
        view.showAnswerButton = show;
        view.ratingButtons = ratings;
        show.OnClick.AddListener(view.OnButtonDisplayAnswer);
        undo.OnClick.AddListener(view.OnButtonUndo);
        return view;
    }

    private static GameObject Badge(UIParent parent, string text)
    {
        // White only as a starting colour; ViewQuestionAnswer.Start tints the badge by status.
        var badge = UIFactory.Panel(parent, Color.White, 28, text + " Badge").Width(230);
        var label = UIFactory.Text(badge, text, 28, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "Label");
        label.Wrap = false;
        return badge.GameObject;
    }

    /// <summary>A picture scaled to fit a band, keeping its proportions; the band narrows when the card is full.</summary>
    internal static Image Picture(UIParent parent, string name)
    {
        // Starts at full height; FitPictures lowers it later when the card doesn't fit.
        var image = UIFactory.Image(parent, Color.White, name: name).Height(ViewQuestionAnswer.PictureHeight);
        image.PreserveAspect = true;
        // Hidden until SetPicture receives a sprite, so a card without a picture leaves no empty
        // band.
        image.GameObject.SetActive(false);
        return image;
    }

    /// <summary>The card summary of the cards tab: front and back side by side.</summary>
    public static ViewCardSummary BuildSummary(UIParent parent)
    {
        var row = UIFactory.Row(parent, Theme.Spacing, name: "Card Summary");
        var summary = row.GameObject.AddComponent<ViewCardSummary>();
        (Label, Image) Face(string title)
        {
            // Each call makes one equal half of the row and returns the two widgets the summary
            // has to fill.
            var panel = UIFactory.Panel(row, Theme.Panel, Theme.CornerRadius, title).Flexible(width: 1);
            var scroll = UIFactory.ScrollView(panel, out var content, spacing: 12, padding: new Padding(24, 20, 24, 20));
            _ = scroll;
            UIFactory.Text(content, title, Theme.SmallSize - 4, Theme.Accent, style: FontStyle.Bold, name: "Title").Height(36);
            var text = UIFactory.Text(content, " ", Theme.SmallSize, name: "Text");
            // A fixed height: FitPictures handles only the study screen's pictures, and a long
            // face scrolls instead.
            var picture = UIFactory.Image(content, Color.White, name: "Picture").Height(200);
            picture.PreserveAspect = true;
            return (text, picture);
        }
        (summary.rectoText, summary.rectoPicture) = Face("Recto");
        (summary.versoText, summary.versoPicture) = Face("Verso");
        return summary;
    }
}
