/*
 * Checks the question and answer screen: the wording of intervals, the previews on the rating
 * buttons, the labels, the picture height, and the limits put on extreme profiles and dates.
 * Playing prepares a one-card world: it saves the card and its study state, puts them in the
 * session held by GameDataManager, and only then builds and activates the screen, which shows what
 * the session holds. The picture test follows the same order by hand, because it also needs a
 * window size and a stored image. Tests call the view's button handlers, then read its labels or
 * the saved state.
 */
using Norvane.FlashCards;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Norvane.Tools.Serializable;

namespace FlashCards.Tests.StudyScreens;

public class QuestionAnswerTests
{
    /// <summary>
    /// Whole multiples of a unit are printed as they are; anything else is rounded up and marked
    /// with "&lt;". So 90 minutes, or 1.5 hours, gives "&lt;2h", 144 gives "&lt;3h", and 3600, or
    /// 2.5 days, gives "&lt;3j". A month is 30 days (43200 minutes) and a year 365 days (525600).
    /// </summary>
    [Theory]
    [InlineData(1u, "1mn")]
    [InlineData(10u, "10mn")]
    [InlineData(90u, "<2h")]
    [InlineData(144u, "<3h")]
    [InlineData(720u, "12h")]
    [InlineData(1440u, "1j")]
    [InlineData(3600u, "<3j")]
    [InlineData(4680u, "<4j")]
    [InlineData(5760u, "4j")]
    [InlineData(43200u, "1mo")]
    [InlineData(525600u, "1a")]
    [InlineData(0u, "0mn")]
    public void RoundedTime(uint minutes, string text) => Assert.Equal(text, ViewQuestionAnswer.RoundedTime(minutes));

    /// <summary>
    /// Expected texts are in button order: again, hard, good, easy. The two LAPSE rows differ only
    /// in their interval, 10 against 1440 minutes, and expect the same previews.
    /// </summary>
    public static TheoryData<CardStatus, uint, uint, string[]> Previews => new()
    {
        { CardStatus.NEW, 0, 0, new[] { "1mn", "5mn", "10mn", "4j" } },
        { CardStatus.REVIEW, 1440, 0, new[] { "10mn", "<3h", "<3j", "<4j" } },
        { CardStatus.LAPSE, 10, 0, new[] { "1j", "1j", "1j", "4j" } },
        { CardStatus.LAPSE, 1440, 0, new[] { "1j", "1j", "1j", "4j" } },
    };

    /// <summary>
    /// The caller disposes the returned world. The returned card is the one placed in the session,
    /// so tests can check it after the screen has acted.
    /// </summary>
    private static (StudyScreensWorld world, ViewQuestionAnswer view, DataCard card) Playing(CardStatus status, uint interval, int totalAnswers = 1)
    {
        var world = new StudyScreensWorld();
        var deck = world.InstallDeck(3, "Reins", 1, card: _ => new CardSave
        {
            frontFace = new FaceSave { text = new SerializableDictionary<uint, string> { [1] = "Où est le rein ?" } },
            backFace = new FaceSave { text = new SerializableDictionary<uint, string> { [1] = "Rétropéritoine" } },
            totalAnswers = totalAnswers,
        });
        // A new card has never been seen, hence a seenTime of 0 for that status and a non-zero one
        // for the others.
        var study = new CardStudySave(deck.cardIndex[0]) { status = status, currentInterval = interval, easeFactor = 250, seenTime = status == CardStatus.NEW ? 0u : 3u, LastSeenDateTime = DateTime.UtcNow };
        SaveManager.CardStudy.Write(world.UserId, study);
        var session = GameDataManager.Instance!;
        session.currentDeck = new DataDeck(deck, SaveManager.DeckStudy.Read(world.UserId, 3), SaveManager.Profile.Read(world.UserId, 0u));
        var card = new DataCard(SaveManager.Card.Read(world.UserId, 3, deck.cardIndex[0]), study);
        session.currentCard = card;
        var view = QuestionAnswerScreenBuilder.Build(world.Canvas);
        view.GameObject.SetActive(true);
        // The screen gets one frame after activation before its labels are read.
        world.Host.Step();
        return (world, view, card);
    }

    [Theory]
    // a short card keeps its picture whole; a long answer makes it give up height, down to its least
    [InlineData(540, 960, 1, false)]
    [InlineData(540, 960, 14, true)]
    // a wide window (no reading width here) has room for what a phone cannot show
    [InlineData(1920, 1080, 14, false)]
    [InlineData(1920, 1080, 90, true)]
    public void PicturesShrinkUntilTheAnsweredCardFitsWithoutScrolling(int width, int height, int answerSentences, bool shrinks)
    {
        var world = new StudyScreensWorld();
        using var _ = world;
        // The window size is set before the screen is built, so that the layout starts from it.
        world.Host.Runtime.Screen.Width = width;
        world.Host.Runtime.Screen.Height = height;
        var answer = string.Join(" ", Enumerable.Repeat("Le ventricule gauche éjecte le sang dans l'aorte.", answerSentences));
        var deck = world.InstallDeck(4, "Cœur", 1, card: _ => new CardSave
        {
            frontFace = new FaceSave { text = new SerializableDictionary<uint, string> { [1] = "Que montre ce schéma ?" }, imageId = "" },
            backFace = new FaceSave { text = new SerializableDictionary<uint, string> { [1] = answer }, imageId = "schema.png" },
            totalAnswers = 1,
        });
        // The image is stored under the same deck and card ids, and its name matches the imageId
        // of the back face; that is how the answer finds its picture.
        SaveManager.Image.Write(world.UserId, 4, deck.cardIndex[0], new Engine.Texture(400, 300) { Name = "schema.png" });
        var study = new CardStudySave(deck.cardIndex[0]) { status = CardStatus.NEW };
        SaveManager.CardStudy.Write(world.UserId, study);
        var session = GameDataManager.Instance!;
        session.currentDeck = new DataDeck(deck, SaveManager.DeckStudy.Read(world.UserId, 4), SaveManager.Profile.Read(world.UserId, 0u));
        session.currentCard = new DataCard(SaveManager.Card.Read(world.UserId, 4, deck.cardIndex[0]), study);
        var view = QuestionAnswerScreenBuilder.Build(world.Canvas);
        view.GameObject.SetActive(true);
        world.Host.Step();

        view.OnButtonDisplayAnswer();
        // Heights are read only after further frames, so that the layout can follow the answer
        // that has just appeared.
        world.Host.RunFrames(2);

        var picture = view.answerSprite!;
        Assert.True(picture.GameObject.ActiveInHierarchy);
        var pictureHeight = picture.GetComponent<Engine.UI.LayoutElement>()!.PreferredHeight;
        // The upper bound is one below the full height, so a picture that did not shrink cannot
        // pass as shrunk.
        if (shrinks) Assert.InRange(pictureHeight, ViewQuestionAnswer.PictureMinHeight, ViewQuestionAnswer.PictureHeight - 1);
        else Assert.Equal(ViewQuestionAnswer.PictureHeight, pictureHeight);
        // At its least height the picture has nothing more to give, and a very long answer may
        // still scroll. Above that height the content has to fit the viewport, with half a unit
        // allowed for rounding.
        if (pictureHeight > ViewQuestionAnswer.PictureMinHeight)
            Assert.True(view.cardScroll!.Content!.Size.Y <= view.cardScroll.Viewport!.Size.Y + 0.5f, "the card scrolls");
    }

    [Theory]
    [MemberData(nameof(Previews))]
    public void PreviewsFollowTheDefaultProfileAndLeaveTheCardAlone(CardStatus status, uint interval, uint _, string[] expected)
    {
        var (world, view, card) = Playing(status, interval);
        using var __ = world;
        view.OnButtonDisplayAnswer();
        Assert.Equal(expected, new[] { view.nextIntervalAgain!.Text, view.nextIntervalHard!.Text, view.nextIntervalGood!.Text, view.nextIntervalEasy!.Text });
        // Previews are computed without applying a rating, so the card keeps the status, interval
        // and ease of 250 that Playing gave it.
        Assert.Equal(status, card.studySave.status);
        Assert.Equal(interval, card.studySave.currentInterval);
        Assert.Equal(250u, card.studySave.easeFactor);
        Assert.True(view.answerGroup!.ActiveSelf);
        Assert.False(view.questionModeButtons!.ActiveSelf);
    }

    /// <summary>
    /// The badges stand for new, lapsed and review, in that order; a LEECH card lights none. A
    /// total of 0 or 1 keeps the singular label and 3 takes the plural. With 0 the count is hidden,
    /// which the null expresses.
    /// </summary>
    [Theory]
    [InlineData(CardStatus.NEW, 3, "Afficher les Réponses", "3 réponses possibles", new[] { true, false, false })]
    [InlineData(CardStatus.LAPSE, 1, "Afficher la Réponse", "1 réponse possible", new[] { false, true, false })]
    [InlineData(CardStatus.REVIEW, 0, "Afficher la Réponse", null, new[] { false, false, true })]
    [InlineData(CardStatus.LEECH, 1, "Afficher la Réponse", "1 réponse possible", new[] { false, false, false })]
    public void QuestionShowsItsLabelCountAndBadge(CardStatus status, int total, string label, string? count, bool[] badges)
    {
        var (world, view, _) = Playing(status, 10, total);
        using var __ = world;
        Assert.Equal("Où est le rein ?", view.question!.Text);
        Assert.Equal(label, view.showAnswersLabel!.Text);
        Assert.Equal(count != null, view.answerNumber!.GameObject.ActiveSelf);
        if (count != null) Assert.Equal(count, view.answerNumber.Text);
        Assert.Equal(badges, view.status.Select(b => b.ActiveSelf));
        Assert.False(view.answerGroup!.ActiveSelf);
        // Only the fixed parts of the text are compared, which leaves the card counts free.
        Assert.StartsWith("<color=#FFFFFF>Inédites : ", view.deckStates!.Text);
        Assert.Contains("<color=#808080> / </color><color=#FA9419>À repasser : ", view.deckStates.Text);
        Assert.Contains("<color=#27D4B8>À réviser ", view.deckStates.Text);
    }

    [Fact]
    public void AProfileWithEverySettingOutOfRangeIsClampedOnReadAndRatingsKeepWorking()
    {
        // About half the range of uint: an interval that grew more than roughly twofold from here
        // would no longer fit.
        var (world, view, card) = Playing(CardStatus.REVIEW, uint.MaxValue / 2);
        using var _ = world;
        var hostile = new ProfileSave(0, "Cassé");
        foreach (var type in ProfileSettingTypeHelper.AllTypes) hostile.settings[type] = uint.MaxValue;
        SaveManager.Profile.Write(world.UserId, hostile);

        var read = SaveManager.Profile.Read(world.UserId, 0u);
        foreach (var type in ProfileSettingTypeHelper.AllTypes)
            Assert.InRange(read.settings[type], ProfileSettingTypeHelper.GetMinValue(type), ProfileSettingTypeHelper.GetMaxValue(type));

        var session = GameDataManager.Instance!;
        // The session receives the profile as read back, so the rating below works with the
        // clamped settings.
        session.currentDeck = new DataDeck(session.currentDeck!.save, session.currentDeck.studySave, read);
        view.OnButtonDisplayAnswer();
        view.OnButtonAnswerEasy();
        world.Host.RunFrames(5);
        // An exception that was logged rather than thrown would not fail the test by itself, so
        // the log is searched for one.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == Engine.LogLevel.Exception);
        var stored = SaveManager.CardStudy.Read(world.UserId, card.save.cardId);
        // An interval that wrapped around could put the next display in the past.
        Assert.True(stored.NextDisplayTime > DateTime.UtcNow);
    }

    /// <summary>
    /// The card was last seen on the last day that DateTime can hold. Adding uint.MaxValue minutes,
    /// some 8,000 years, would pass the end of the range, so the result stays at MaxValue. An
    /// interval of 0 adds nothing and returns the last seen date itself.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue)]
    [InlineData(0u)]
    public void NextDisplayTimeHoldsAtTheLastDateInsteadOfThrowing(uint interval)
    {
        var study = new CardStudySave(1) { currentInterval = interval, LastSeenDateTime = new DateTime(9999, 12, 31, 0, 0, 0, DateTimeKind.Utc) };
        Assert.Equal(interval == 0 ? study.LastSeenDateTime : DateTime.MaxValue, study.NextDisplayTime);
        Assert.Equal(DateTime.MaxValue, BinaryDate.Decode(long.MaxValue));
    }
}
