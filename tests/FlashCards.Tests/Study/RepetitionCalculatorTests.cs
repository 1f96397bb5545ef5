/*
 * Checks how an answer to a flash card turns into its next interval, status, ease and step
 * counters. The tests open a storage sandbox, install a session deck whose profile carries the
 * settings, call the calculator on a hand-built card and compare the returned interval and the
 * changed card with numbers worked out by hand. The calculator keeps its step arrays in static
 * fields filled from the session profile, so a profile has to be installed before a computation.
 * Intervals are in minutes and ease is in percent, so 250 multiplies an interval by 2.5.
 */
using Engine;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class RepetitionCalculatorTests
{
    /// <summary>
    /// Installs a default profile with id 0 as the session's profile. The edit runs before
    /// UpdateData because that call loads the calculator's static step arrays; a step changed
    /// afterwards under the same id would not be sure to reach them.
    /// </summary>
    private static ProfileSave LoadProfile(Action<ProfileSave>? edit = null)
    {
        var profile = new ProfileSave(0, ProfileSave.DEFAULT_PROFILE_NAME);
        edit?.Invoke(profile);
        GameDataManager.Instance!.currentDeck = new DataDeck(new DeckSave { deckId = 1 }, new DeckStudySave(1), profile);
        RepetitionCalculator.UpdateData();
        return profile;
    }

    /// <summary>
    /// Builds a card with id 1 whose omitted numbers are 0. seenTime and the last-seen stamp stay
    /// unset, which lets the worked examples prove that a plain computation leaves both alone.
    /// </summary>
    private static CardStudySave Card(CardStatus status, uint interval = 0, uint ease = 0, uint learningStep = 0, uint lapseStep = 0) =>
        new(1) { status = status, currentInterval = interval, easeFactor = ease, learningStep = learningStep, lapseStep = lapseStep };

    // start status, learning step, lapse step, interval, ease, answer -> status, interval, ease, learning step, lapse step
    public static IEnumerable<object[]> WorkedExamples => new object[][]
    {
        new object[] { CardStatus.NEW, 0u, 0u, 0u, 0u, PlayerAnswer.AGAIN, CardStatus.LEARNING, 1u, 250u, 0u, 0u },
        new object[] { CardStatus.NEW, 0u, 0u, 0u, 0u, PlayerAnswer.HARD, CardStatus.LEARNING, 5u, 250u, 0u, 0u },
        new object[] { CardStatus.NEW, 0u, 0u, 0u, 0u, PlayerAnswer.GOOD, CardStatus.LEARNING, 10u, 250u, 1u, 0u },
        new object[] { CardStatus.NEW, 0u, 0u, 0u, 0u, PlayerAnswer.EASY, CardStatus.REVIEW, 5760u, 250u, 0u, 0u },
        new object[] { CardStatus.LEARNING, 1u, 0u, 10u, 250u, PlayerAnswer.AGAIN, CardStatus.LEARNING, 1u, 250u, 0u, 0u },
        new object[] { CardStatus.LEARNING, 1u, 0u, 10u, 250u, PlayerAnswer.HARD, CardStatus.LEARNING, 720u, 250u, 1u, 0u },
        new object[] { CardStatus.LEARNING, 1u, 0u, 10u, 250u, PlayerAnswer.GOOD, CardStatus.REVIEW, 1440u, 250u, 2u, 0u },
        new object[] { CardStatus.LEARNING, 1u, 0u, 10u, 250u, PlayerAnswer.EASY, CardStatus.REVIEW, 5760u, 250u, 1u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 1440u, 250u, PlayerAnswer.AGAIN, CardStatus.LAPSE, 10u, 250u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 1440u, 250u, PlayerAnswer.HARD, CardStatus.REVIEW, 144u, 235u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 1440u, 250u, PlayerAnswer.GOOD, CardStatus.REVIEW, 3600u, 250u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 1440u, 250u, PlayerAnswer.EASY, CardStatus.REVIEW, 4680u, 265u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 3600u, 250u, PlayerAnswer.HARD, CardStatus.REVIEW, 360u, 235u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 3600u, 250u, PlayerAnswer.GOOD, CardStatus.REVIEW, 9000u, 250u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 3600u, 250u, PlayerAnswer.EASY, CardStatus.REVIEW, 11700u, 265u, 2u, 0u },
        new object[] { CardStatus.LAPSE, 2u, 0u, 10u, 250u, PlayerAnswer.AGAIN, CardStatus.LAPSE, 1440u, 250u, 2u, 0u },
        new object[] { CardStatus.LAPSE, 2u, 0u, 10u, 250u, PlayerAnswer.HARD, CardStatus.LAPSE, 1440u, 250u, 2u, 0u },
        new object[] { CardStatus.LAPSE, 2u, 0u, 10u, 250u, PlayerAnswer.GOOD, CardStatus.REVIEW, 1440u, 230u, 2u, 1u },
        new object[] { CardStatus.LAPSE, 2u, 0u, 10u, 250u, PlayerAnswer.EASY, CardStatus.REVIEW, 5760u, 250u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 300000u, 500u, PlayerAnswer.GOOD, CardStatus.REVIEW, 525600u, 500u, 2u, 0u },
        // an answer outside the four ratings: learning keeps everything, review only clamps, lapse only raises to its minimum
        new object[] { CardStatus.NEW, 0u, 0u, 0u, 0u, (PlayerAnswer)7, CardStatus.LEARNING, 0u, 250u, 0u, 0u },
        new object[] { CardStatus.LEARNING, 1u, 0u, 10u, 250u, (PlayerAnswer)7, CardStatus.LEARNING, 10u, 250u, 1u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 600000u, 250u, (PlayerAnswer)7, CardStatus.REVIEW, 525600u, 250u, 2u, 0u },
        new object[] { CardStatus.REVIEW, 2u, 0u, 0u, 250u, (PlayerAnswer)7, CardStatus.REVIEW, 1u, 250u, 2u, 0u },
        new object[] { CardStatus.LAPSE, 2u, 1u, 10u, 250u, (PlayerAnswer)7, CardStatus.LAPSE, 1440u, 250u, 2u, 1u },
    };

    /// <summary>
    /// Some rows traced: a new card rated HARD gets the integer mean of steps 1 and 10, so 5. At
    /// the last learning step HARD averages 1 with the graduating day, (1 + 1440) / 2 = 720. Review
    /// GOOD gives 1440 * 2.5 = 3600, EASY adds a factor of 1.3 for 4680, and HARD takes a tenth,
    /// 144. EASY multiplies by the ease held before its own rise to 265. 300000 * 5 is cut to
    /// 525600, which is 365 days.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void WorkedExamplesWithTheDefaultProfile(CardStatus status, uint learningStep, uint lapseStep, uint interval, uint ease,
        PlayerAnswer answer, CardStatus expectedStatus, uint expectedInterval, uint expectedEase, uint expectedLearningStep, uint expectedLapseStep)
    {
        using var sandbox = new StorageSandbox();
        LoadProfile();
        var card = Card(status, interval, ease, learningStep, lapseStep);
        // The card is changed in place and the interval is also returned, so the asserts compare
        // both with one expected number.
        var result = RepetitionCalculator.Instance.ComputeRepetitionInterval(card, answer);
        Assert.Equal(expectedInterval, result);
        Assert.Equal(expectedInterval, card.currentInterval);
        Assert.Equal(expectedStatus, card.status);
        Assert.Equal(expectedEase, card.easeFactor);
        Assert.Equal(expectedLearningStep, card.learningStep);
        Assert.Equal(expectedLapseStep, card.lapseStep);
        // Without updateCard the call schedules but does not count or stamp the answer, even
        // though it has already rewritten the other fields of the card.
        Assert.Equal(0ul, card.seenTime);
        Assert.Equal(0L, card.LastSeenBinary);
    }

    [Fact]
    public void RealAnswerStampsAndCountsEvenALeech()
    {
        using var sandbox = new StorageSandbox();
        LoadProfile();
        var now = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        StudyClock.Source = () => now;
        var leech = Card(CardStatus.LEECH, 77, 210, 1, 1);
        // A leech is not scheduled: the call returns 0 while the record keeps its interval of 77,
        // its ease and its steps. The count and the stamp depend on updateCard alone, so they
        // still change.
        Assert.Equal(0u, RepetitionCalculator.Instance.ComputeRepetitionInterval(leech, PlayerAnswer.GOOD, updateCard: true));
        Assert.Equal((CardStatus.LEECH, 77u, 210u, 1u, 1u), (leech.status, leech.currentInterval, leech.easeFactor, leech.learningStep, leech.lapseStep));
        Assert.Equal(1ul, leech.seenTime);
        Assert.Equal(now, leech.LastSeenDateTime);
        Assert.Equal(BinaryDate.Encode(now), leech.LastSeenBinary);
    }

    // learning steps, graduating days, learning step, answer -> interval
    public static TheoryData<uint[], uint, uint, PlayerAnswer, uint> LearningEdges => new()
    {
        { new uint[] { 1, 10 }, 2, 1, PlayerAnswer.HARD, 1440 },
        { new uint[] { 1, 1 }, 1, 0, PlayerAnswer.HARD, 1 },
        // a step left at its default 0: (1 + 0) halved is 0, raised to 1
        { new uint[] { 1, 0 }, 1, 0, PlayerAnswer.HARD, 1 },
    };

    /// <summary>
    /// HARD averages the first step with the one after the current step. In the first row step 1 is
    /// the last of two, so the graduating interval takes the place of the next step: 2 days are
    /// 2880 minutes, and (1 + 2880) / 2 is 1440 in integer division. In the second row (1 + 1) / 2
    /// stays at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(LearningEdges))]
    public void LearningHardAveragesWithTheFirstStep(uint[] steps, uint graduatingDays, uint learningStep, PlayerAnswer answer, uint expected)
    {
        using var sandbox = new StorageSandbox();
        LoadProfile(p =>
        {
            // The count is set along with the values because it decides how many of the step
            // settings are read.
            p.settings[ProfileSettingType.LEARNING_STEP_COUNT] = (uint)steps.Length;
            for (var i = 0; i < steps.Length; i++) p.settings[ProfileSettingTypeHelper.LEARNING_STEP_ARRAY[i]] = steps[i];
            p.settings[ProfileSettingType.GRADUATING_INTERVAL_DAYS] = graduatingDays;
        });
        // The starting interval of 10 plays no part in the expected values; they come from the
        // step settings and the learning step alone.
        var card = Card(CardStatus.LEARNING, 10, 250, learningStep);
        Assert.Equal(expected, RepetitionCalculator.Instance.ComputeRepetitionInterval(card, answer));
        Assert.Equal(CardStatus.LEARNING, card.status);
    }

    /// <summary>
    /// The minimum has the last word. In the first row 2880 * 2.5 = 7200 exceeds the one-day
    /// maximum of 1440, yet the result is the minimum of 2000. In the second row 250000 is cut to
    /// 1440, and in the third 100 / 10 = 10 is raised to 50.
    /// </summary>
    [Theory]
    [InlineData(2000u, PlayerAnswer.GOOD, 2880u, 2000u)] // a minimum above the maximum wins
    [InlineData(1u, PlayerAnswer.GOOD, 100000u, 1440u)] // beyond the maximum of one day: cut
    [InlineData(50u, PlayerAnswer.HARD, 100u, 50u)] // a tenth of 100 is raised to the minimum
    public void ReviewIntervalIsClampedToTheProfileBounds(uint minimum, PlayerAnswer answer, uint interval, uint expected)
    {
        using var sandbox = new StorageSandbox();
        LoadProfile(p =>
        {
            p.settings[ProfileSettingType.REVIEW_MINIMUM_INTERVAL] = minimum;
            // The maximum is given in days and the minimum in minutes, so 1 here means 1440
            // minutes.
            p.settings[ProfileSettingType.REVIEW_MAXIMUM_INTERVAL] = 1;
        });
        var card = Card(CardStatus.REVIEW, interval, 250);
        Assert.Equal(expected, RepetitionCalculator.Instance.ComputeRepetitionInterval(card, answer));
    }

    /// <summary>
    /// A failed review does not scale the old interval: 5000 is dropped and the profile's first
    /// lapse step of 3 minutes is taken as it stands.
    /// </summary>
    [Fact]
    public void ReviewAgainGivesTheFirstLapseStepUnclamped()
    {
        using var sandbox = new StorageSandbox();
        LoadProfile(p => p.settings[ProfileSettingType.LAPSE_STEP_0] = 3);
        var card = Card(CardStatus.REVIEW, 5000, 250);
        Assert.Equal(3u, RepetitionCalculator.Instance.ComputeRepetitionInterval(card, PlayerAnswer.AGAIN));
        Assert.Equal(CardStatus.LAPSE, card.status);
    }

    /// <summary>
    /// HARD on a review takes 15 from the ease and GOOD on a lapse takes 20. Ease is unsigned, so
    /// 10 - 15 would wrap to a huge factor; the rows on both sides of the step (15 and 16, 19 and
    /// 20) pin the floor at 0.
    /// </summary>
    [Theory]
    [InlineData(CardStatus.REVIEW, PlayerAnswer.HARD, 10u, 0u)]
    [InlineData(CardStatus.REVIEW, PlayerAnswer.HARD, 15u, 0u)]
    [InlineData(CardStatus.REVIEW, PlayerAnswer.HARD, 16u, 1u)]
    [InlineData(CardStatus.LAPSE, PlayerAnswer.GOOD, 19u, 0u)]
    [InlineData(CardStatus.LAPSE, PlayerAnswer.GOOD, 20u, 0u)]
    [InlineData(CardStatus.LAPSE, PlayerAnswer.GOOD, 250u, 230u)]
    public void EaseStopsAtZeroInsteadOfWrapping(CardStatus status, PlayerAnswer answer, uint ease, uint expected)
    {
        using var sandbox = new StorageSandbox();
        LoadProfile();
        var card = Card(status, 1440, ease);
        RepetitionCalculator.Instance.ComputeRepetitionInterval(card, answer);
        Assert.Equal(expected, card.easeFactor);
    }

    /// <summary>
    /// The second profile is installed without calling UpdateData, so the computation itself has to
    /// notice that the session's profile id went from 0 to 5 and reload the static arrays. A
    /// calculator that kept the old steps would return 1 here instead of 7.
    /// </summary>
    [Fact]
    public void ChangingTheSessionProfileReloadsTheStepArrays()
    {
        using var sandbox = new StorageSandbox();
        LoadProfile();
        Assert.Equal(new uint[] { 1, 10 }, RepetitionCalculator.LEARNING_STEPS);
        var other = new ProfileSave(5, "Autre");
        other.settings[ProfileSettingType.LEARNING_STEP_COUNT] = 3;
        other.settings[ProfileSettingType.LEARNING_STEP_0] = 7;
        GameDataManager.Instance!.currentDeck = new DataDeck(new DeckSave { deckId = 2 }, new DeckStudySave(2), other);
        var card = Card(CardStatus.LEARNING, 10, 250);
        Assert.Equal(7u, RepetitionCalculator.Instance.ComputeRepetitionInterval(card, PlayerAnswer.AGAIN));
        // Raising the count to 3 brings in the third step at its default of 100, while the second
        // keeps its default of 10.
        Assert.Equal(new uint[] { 7, 10, 100 }, RepetitionCalculator.LEARNING_STEPS);
        Assert.Equal(5u, RepetitionCalculator.profileId);
    }

    /// <summary>
    /// Even a computation without updateCard moves a new card to LEARNING and gives it the starting
    /// ease. A caller that only wants to show the next interval therefore has to pass a copy.
    /// </summary>
    [Fact]
    public void PreviewOfANewCardChangesThePassedRecord()
    {
        using var sandbox = new StorageSandbox();
        LoadProfile(p => p.settings[ProfileSettingType.STARTING_EASE] = 300);
        var stored = new DataCard(new CardSave { cardId = 1 }, Card(CardStatus.NEW));
        var copy = new CardStudySave(1);
        // CloneStudy fills the record it is given, so the computation below works on the copy and
        // the stored card stays NEW.
        stored.CloneStudy(copy);
        RepetitionCalculator.Instance.ComputeRepetitionInterval(copy, PlayerAnswer.GOOD);
        Assert.Equal((CardStatus.LEARNING, 300u), (copy.status, copy.easeFactor));
        Assert.Equal(CardStatus.NEW, stored.studySave.status);
    }
}
