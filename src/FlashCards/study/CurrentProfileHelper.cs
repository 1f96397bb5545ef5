/*
 * Gives the study code named access to the settings of the loaded deck's profile. The named
 * properties go through Get, which takes the profile from the session and looks up one setting;
 * the step methods go through GetSteps, which combines several such lookups. A deck must be loaded
 * first, which is why OnPlayDeck sets currentDeck before it reads the review limit.
 */
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>Typed reads of the profile of the deck loaded in the study session. Nothing is cached:
/// every accessor reads the profile's dictionary at the time of the call.</summary>
public static class CurrentProfileHelper
{
    public static ProfileSave? currProfile => GameDataManager.CurrentDeckOrNull?.profileSave;

    private static uint Get(ProfileSettingType type)
    {
        // currProfile is null with no deck loaded, without a running engine or while quitting, so
        // a read at those times throws.
        var profile = currProfile ?? throw new InvalidOperationException("No deck is loaded in the study session");
        return profile.settings[type];
    }

    /// <summary>
    /// Only the stored value 1 turns this on; any other value reads as false.
    /// </summary>
    public static bool RANDOM_APPEARANCE_ORDER => Get(ProfileSettingType.APPEARANCE_ORDER) == 1;
    public static uint INITIAL_EASE => Get(ProfileSettingType.STARTING_EASE);
    public static uint EASY_INTERVAL_DAYS => Get(ProfileSettingType.EASY_INTERVAL_DAYS);
    public static uint EASY_BONUS => Get(ProfileSettingType.REVIEW_EASY_BONUS);
    public static uint INTERVAL_MODIFIER => Get(ProfileSettingType.REVIEW_INTERVAL_MODIFIER);
    public static uint GRADUATING_INTERVAL_DAYS => Get(ProfileSettingType.GRADUATING_INTERVAL_DAYS);
    public static uint HARD_FACTOR => Get(ProfileSettingType.REVIEW_HARD_FACTOR);
    public static uint LAPSE_MODIFIER => Get(ProfileSettingType.LAPSE_INTERVAL_MODIFIER);
    public static uint LAPSE_MINIMUM_INTERVAL => Get(ProfileSettingType.LAPSE_MINIMUM_INTERVAL);
    public static uint MAXIMUM_INTERVAL => Get(ProfileSettingType.REVIEW_MAXIMUM_INTERVAL);
    public static uint MINIMUM_INTERVAL => Get(ProfileSettingType.REVIEW_MINIMUM_INTERVAL);
    public static uint NEW_CARDS_PER_DAY => Get(ProfileSettingType.NEW_CARDS_PER_DAY);
    public static uint MAX_REVIEW_PER_DAY => Get(ProfileSettingType.MAX_REVIEW_PER_DAY);
    public static uint GENERAL_IGNORE_DELAY => Get(ProfileSettingType.GENERAL_IGNORE_DELAY);

    public static uint[] GetLearningSteps() => GetSteps(ProfileSettingType.LEARNING_STEP_COUNT, ProfileSettingTypeHelper.LEARNING_STEP_ARRAY);

    public static uint[] GetLapseSteps() => GetSteps(ProfileSettingType.LAPSE_STEP_COUNT, ProfileSettingTypeHelper.LAPSE_STEP_ARRAY);

    private static uint[] GetSteps(ProfileSettingType countType, ProfileSettingType[] stepTypes)
    {
        // The count selects the leading entries of stepTypes: 2 reads stepTypes[0] and
        // stepTypes[1], 0 gives an empty array, and a count above stepTypes.Length throws.
        var count = Get(countType);
        var steps = new uint[count];
        for (var i = 0; i < count; i++) steps[i] = Get(stepTypes[i]);
        return steps;
    }
}
