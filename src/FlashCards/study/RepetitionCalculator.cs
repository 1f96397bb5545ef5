/*
 * Schedules a card: the status in its record picks the learning, review or lapse rules, and the
 * chosen method changes the record and returns the interval. A card goes from NEW through LEARNING
 * to REVIEW; a failed review moves it to LAPSE, from which GOOD or EASY can lead back to REVIEW.
 * The steps sit in static arrays that Instance reloads when the current deck's profile id changes,
 * while the other settings are read from CurrentProfileHelper at each use. Fetch Instance again
 * before computing, or the steps may belong to the previous deck's profile.
 */
using Engine;
using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>Turns one answer to one card into the card's next interval (minutes). Arithmetic is single
/// precision with truncation toward zero, so stored intervals stay the same from build to build.</summary>
public sealed class RepetitionCalculator
{
    private static RepetitionCalculator? _instance;

    public static uint profileId = uint.MaxValue;
    public static uint[] LEARNING_STEPS = Array.Empty<uint>();
    public static uint[] LAPSE_STEPS = Array.Empty<uint>();

    private RepetitionCalculator() { }

    public static RepetitionCalculator Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new RepetitionCalculator();
                UpdateData();
            }
            else if (profileId != CurrentProfileId)
            {
                // Only the ids are compared: when the steps change within the same profile,
                // UpdateData or InitStepsArrays has to be called to load them.
                UpdateData();
            }
            return _instance;
        }
    }

    private static uint CurrentProfileId => GameDataManager.CurrentDeckOrNull?.profileSave?.profileId ?? 0;

    public static void UpdateData()
    {
        var deck = GameDataManager.CurrentDeckOrNull;
        Log.Info("RepetitionCalculator CD=" + (deck?.ToString() ?? "null"));
        profileId = deck?.profileSave?.profileId ?? 0;
        InitStepsArrays();
    }

    public static void InitStepsArrays()
    {
        if (CurrentProfileHelper.currProfile == null)
        {
            LEARNING_STEPS = Array.Empty<uint>();
            LAPSE_STEPS = Array.Empty<uint>();
            return;
        }
        LEARNING_STEPS = CurrentProfileHelper.GetLearningSteps();
        LAPSE_STEPS = CurrentProfileHelper.GetLapseSteps();
    }

    public uint NEW_CARDS_PER_DAY => CurrentProfileHelper.NEW_CARDS_PER_DAY;
    public uint MAX_REVIEW_PER_DAY => CurrentProfileHelper.MAX_REVIEW_PER_DAY;
    public uint STARTING_EASE => CurrentProfileHelper.INITIAL_EASE;
    public uint INTERVAL_MODIFIER => CurrentProfileHelper.INTERVAL_MODIFIER;
    public uint LAPSE_MODIFIER => CurrentProfileHelper.LAPSE_MODIFIER;
    public uint LAPSE_MINIMUM_INTERVAL => CurrentProfileHelper.LAPSE_MINIMUM_INTERVAL;
    public uint EASY_BONUS => CurrentProfileHelper.EASY_BONUS;
    public uint HARD_FACTOR => CurrentProfileHelper.HARD_FACTOR;
    /// <summary>
    /// Converts days to minutes. The product would wrap from 2982617 days on; the largest interval
    /// bound, 36500 days, gives 52560000.
    /// </summary>
    public uint GRADUATING_INTERVAL => unchecked(CurrentProfileHelper.GRADUATING_INTERVAL_DAYS * 1440u);
    public uint EASY_INTERVAL => unchecked(CurrentProfileHelper.EASY_INTERVAL_DAYS * 1440u);
    public uint REVIEW_MAXIMUM_INTERVAL => unchecked(CurrentProfileHelper.MAXIMUM_INTERVAL * 1440u);
    public uint REVIEW_MINIMUM_INTERVAL => CurrentProfileHelper.MINIMUM_INTERVAL;

    /// <summary>Applies the answer to the record in place and returns the new interval. With
    /// <paramref name="updateCard"/> the record is also stamped with the answer time and counted.</summary>
    public uint ComputeRepetitionInterval(CardStudySave cStudy, PlayerAnswer answer, bool updateCard = false)
    {
        // A NEW card gets its starting values and then goes through the learning rules in the same
        // call, so GOOD on it already moves on to the second step.
        if (cStudy.status == CardStatus.NEW)
        {
            cStudy.learningStep = 0;
            cStudy.lapseStep = 0;
            cStudy.easeFactor = STARTING_EASE;
            cStudy.status = CardStatus.LEARNING;
        }
        // The status held before the answer picks the rules; one not named here returns 0 and
        // leaves the record's interval alone.
        var result = cStudy.status switch
        {
            CardStatus.LEARNING => UpdateLearningInterval(cStudy, answer),
            CardStatus.REVIEW => UpdateReviewInterval(cStudy, answer),
            CardStatus.LAPSE => UpdateLapseInterval(cStudy, answer),
            _ => 0u,
        };
        // The status, steps, ease and interval may already have changed by now, whatever
        // updateCard says, so a caller that only previews an answer has to pass a copy.
        if (updateCard)
        {
            cStudy.LastSeenDateTime = StudyClock.UtcNow;
            cStudy.seenTime += 1;
        }
        return result;
    }

    public uint UpdateLearningInterval(CardStudySave cStudy, PlayerAnswer answer)
    {
        // AGAIN and HARD read the first step, so they need a loaded profile with at least one
        // step.
        var steps = LEARNING_STEPS;
        var count = (uint)steps.Length;
        switch (answer)
        {
            case PlayerAnswer.AGAIN:
                cStudy.learningStep = 0;
                cStudy.currentInterval = steps[0];
                break;
            case PlayerAnswer.HARD:
            {
                // HARD stays on its step and takes the mean of the first step and the next one, or
                // of the first step and the graduating interval when no step follows. With steps 1
                // and 10 and 1440 to graduate, it gives (1 + 10) / 2 = 5 on step 0 and (1 + 1440)
                // / 2 = 720 on step 1.
                var next = cStudy.learningStep + 1 < count ? steps[cStudy.learningStep + 1] : GRADUATING_INTERVAL;
                cStudy.currentInterval = Math.Max(1u, unchecked(steps[0] + next) / 2u);
                break;
            }
            case PlayerAnswer.GOOD:
                // With steps 1 and 10, the first GOOD gives 10 and the second reaches count 2 and
                // graduates. A step already past the end of a shortened list graduates too.
                cStudy.learningStep += 1;
                if (cStudy.learningStep < count)
                {
                    cStudy.currentInterval = steps[cStudy.learningStep];
                }
                else
                {
                    cStudy.status = CardStatus.REVIEW;
                    cStudy.currentInterval = GRADUATING_INTERVAL;
                }
                break;
            case PlayerAnswer.EASY:
                cStudy.status = CardStatus.REVIEW;
                cStudy.currentInterval = EASY_INTERVAL;
                break;
        }
        return cStudy.currentInterval;
    }

    public uint UpdateReviewInterval(CardStudySave cStudy, PlayerAnswer answer)
    {
        float interval = cStudy.currentInterval;
        var ease = cStudy.easeFactor;
        uint result;
        switch (answer)
        {
            case PlayerAnswer.AGAIN:
                // A failed review returns early: the review bounds are not applied and the ease
                // stays as it is until GOOD ends the lapse.
                cStudy.status = CardStatus.LAPSE;
                cStudy.lapseStep = 0;
                cStudy.currentInterval = LAPSE_STEPS[0];
                return cStudy.currentInterval;
            case PlayerAnswer.HARD:
            {
                float modified = Percent(INTERVAL_MODIFIER) * interval;
                float product = modified * Percent(HARD_FACTOR);
                result = Trunc(product);
                cStudy.easeFactor = SubtractFloored(ease, 15);
                break;
            }
            case PlayerAnswer.GOOD:
            {
                // An interval of 1440 with modifier 100 and ease 250 gives 1440 * 1.0 * 2.5 =
                // 3600. GOOD keeps the ease, while HARD and EASY change it by 15 for the next
                // review only, after the interval is computed.
                float modified = Percent(INTERVAL_MODIFIER) * interval;
                float product = modified * Percent(ease);
                result = Trunc(product);
                break;
            }
            case PlayerAnswer.EASY:
            {
                float modified = Percent(INTERVAL_MODIFIER) * interval;
                float eased = modified * Percent(ease);
                float product = eased * Percent(EASY_BONUS);
                result = Trunc(product);
                cStudy.easeFactor = unchecked(ease + 15);
                break;
            }
            default:
                result = cStudy.currentInterval;
                break;
        }
        // The minimum is applied last, so it wins over a lower maximum. An unnamed answer keeps
        // its interval but passes through these bounds too.
        result = Math.Max(REVIEW_MINIMUM_INTERVAL, Math.Min(REVIEW_MAXIMUM_INTERVAL, result));
        cStudy.currentInterval = result;
        return result;
    }

    public uint UpdateLapseInterval(CardStudySave cStudy, PlayerAnswer answer)
    {
        var steps = LAPSE_STEPS;
        var count = (uint)steps.Length;
        float interval = cStudy.currentInterval;
        uint result;
        switch (answer)
        {
            case PlayerAnswer.AGAIN:
                cStudy.lapseStep = 0;
                result = steps[0];
                break;
            case PlayerAnswer.HARD:
            {
                var next = cStudy.lapseStep + 1 < count ? steps[cStudy.lapseStep + 1] : Trunc(Percent(LAPSE_MODIFIER) * interval);
                result = unchecked(LEARNING_STEPS[0] + next) / 2u;
                break;
            }
            case PlayerAnswer.GOOD:
                cStudy.lapseStep += 1;
                if (cStudy.lapseStep < count)
                {
                    result = steps[cStudy.lapseStep];
                }
                else
                {
                    Log.Info("Passage au stage Review : " + cStudy.cardId);
                    cStudy.status = CardStatus.REVIEW;
                    // Takes a share of the interval stored by the previous answer: 10 minutes at
                    // 10 percent give 1, which the minimum below may then raise.
                    result = Trunc(Percent(LAPSE_MODIFIER) * interval);
                    cStudy.easeFactor = SubtractFloored(cStudy.easeFactor, 20);
                }
                break;
            case PlayerAnswer.EASY:
                Log.Info("Passage au stage Review : " + cStudy.cardId);
                result = EASY_INTERVAL;
                cStudy.status = CardStatus.REVIEW;
                break;
            default:
                result = cStudy.currentInterval;
                break;
        }
        // This floor covers the steps as well as the final interval; unlike a review, a lapse has
        // no upper bound.
        result = Math.Max(LAPSE_MINIMUM_INTERVAL, result);
        cStudy.currentInterval = result;
        return result;
    }

    /// <summary>S/100 in single precision.</summary>
    private static float Percent(uint value)
    {
        float f = value;
        float r = f / 100f;
        return r;
    }

    /// <summary>Truncation toward zero to unsigned 32 bits, saturating above the range.</summary>
    private static uint Trunc(float value)
    {
        if (float.IsNaN(value) || value <= 0f) return 0;
        // As a float this constant rounds to 4294967296, so the test catches every value too large
        // for a uint; the next float below, 4294967040, still fits.
        if (value >= 4294967295f) return uint.MaxValue;
        return (uint)value;
    }

    // The ease stops at 0 instead of wrapping around; eases that stay at or above 0 are unaffected.
    private static uint SubtractFloored(uint ease, uint amount) => ease >= amount ? ease - amount : 0;
}
