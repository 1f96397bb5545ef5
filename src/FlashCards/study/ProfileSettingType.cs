/*
 * Numbers the settings of a revision profile and gives each a default, a minimum and a maximum.
 * The enum value doubles as the position in the three tables, which Table turns into dictionaries
 * for the getters and GetClampedValue to read. A new setting therefore needs an enum value, a
 * higher SETTING_COUNT and one more entry in each table, at the same position.
 */
namespace Norvane.FlashCards;

/// <summary>The settings of a revision profile; every profile holds a value for each.</summary>
public enum ProfileSettingType
{
    LEARNING_STEP_COUNT = 0,
    LEARNING_STEP_0 = 1,
    LEARNING_STEP_1 = 2,
    LEARNING_STEP_2 = 3,
    LEARNING_STEP_3 = 4,
    LEARNING_STEP_4 = 5,
    LEARNING_STEP_5 = 6,
    LEARNING_STEP_6 = 7,
    LEARNING_STEP_7 = 8,
    LEARNING_STEP_8 = 9,
    LEARNING_STEP_9 = 10,
    APPEARANCE_ORDER = 11,
    NEW_CARDS_PER_DAY = 12,
    GRADUATING_INTERVAL_DAYS = 13,
    EASY_INTERVAL_DAYS = 14,
    STARTING_EASE = 15,
    MAX_REVIEW_PER_DAY = 16,
    REVIEW_EASY_BONUS = 17,
    REVIEW_INTERVAL_MODIFIER = 18,
    REVIEW_MAXIMUM_INTERVAL = 19,
    REVIEW_MINIMUM_INTERVAL = 20,
    REVIEW_HARD_FACTOR = 21,
    LAPSE_STEP_COUNT = 22,
    LAPSE_STEP_0 = 23,
    LAPSE_STEP_1 = 24,
    LAPSE_STEP_2 = 25,
    LAPSE_STEP_3 = 26,
    LAPSE_STEP_4 = 27,
    LAPSE_STEP_5 = 28,
    LAPSE_STEP_6 = 29,
    LAPSE_STEP_7 = 30,
    LAPSE_STEP_8 = 31,
    LAPSE_STEP_9 = 32,
    LAPSE_MINIMUM_INTERVAL = 33,
    LAPSE_INTERVAL_MODIFIER = 34,
    GENERAL_IGNORE_DELAY = 35,
}

/// <summary>Defaults and bounds of the profile settings.</summary>
public static class ProfileSettingTypeHelper
{
    /// <summary>
    /// Has to equal the highest enum value plus one (35 + 1), since Table and AllTypes count up
    /// from 0 without gaps.
    /// </summary>
    public const int SETTING_COUNT = 36;

    /// <summary>
    /// Index 0 is LEARNING_STEP_0 (enum value 1); renumbering the enum means moving these ranges
    /// too.
    /// </summary>
    public static readonly ProfileSettingType[] LEARNING_STEP_ARRAY = Enumerable.Range(1, 10).Select(i => (ProfileSettingType)i).ToArray();
    public static readonly ProfileSettingType[] LAPSE_STEP_ARRAY = Enumerable.Range(23, 10).Select(i => (ProfileSettingType)i).ToArray();

    /// <summary>Labels of the appearance orders, by value.</summary>
    public static readonly string[] AppearanceOrders = { "dans l'ordre d'ajout", "au hasard" };

    /// <summary>
    /// The rows hold settings 0 to 10, 11 to 21, 22 to 32 and 33 to 35, so the 20 in the second row
    /// belongs to NEW_CARDS_PER_DAY (12).
    /// </summary>
    public static readonly IReadOnlyDictionary<ProfileSettingType, uint> DEFAULT_VALUES = Table(
        2, 1, 10, 100, 500, 999, 0, 0, 0, 0, 0,
        1, 20, 1, 4, 250, 200, 130, 100, 365, 1, 10,
        1, 10, 100, 500, 999, 0, 0, 0, 0, 0, 0,
        1440, 10, 60);

    // The review maximum is edited on screen and needs bounds; the three other unbounded settings get
    // bounds wide enough to keep their defaults valid.
    public static readonly IReadOnlyDictionary<ProfileSettingType, uint> MIN_VALUES = Table(
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        0, 1, 1, 4, 250, 200, 130, 100, 1, 1, 1,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1440, 1, 60);

    /// <summary>
    /// The 1 that opens the second row is the last index of AppearanceOrders; a third label needs
    /// it raised to 2.
    /// </summary>
    public static readonly IReadOnlyDictionary<ProfileSettingType, uint> MAX_VALUES = Table(
        10, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999,
        1, 40, 2, 8, 500, 400, 260, 200, 36500, 1440, 100,
        10, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999, 9999,
        9999, 100, 120);

    private static IReadOnlyDictionary<ProfileSettingType, uint> Table(params uint[] values)
    {
        // Catches a missing or surplus number, but not two swapped ones.
        if (values.Length != SETTING_COUNT) throw new InvalidOperationException("setting table of wrong length");
        var table = new Dictionary<ProfileSettingType, uint>();
        for (var i = 0; i < values.Length; i++) table.Add((ProfileSettingType)i, values[i]);
        return table;
    }

    public static IEnumerable<ProfileSettingType> AllTypes => Enumerable.Range(0, SETTING_COUNT).Select(i => (ProfileSettingType)i);

    public static uint GetDefaultValue(ProfileSettingType type) => DEFAULT_VALUES[type];
    public static uint GetMinValue(ProfileSettingType type) => MIN_VALUES[type];
    public static uint GetMaxValue(ProfileSettingType type) => MAX_VALUES[type];

    /// <summary>The value limited to the setting's bounds (single precision, truncated toward zero).</summary>
    public static uint GetClampedValue(ProfileSettingType type, int value)
    {
        // The bounds go no higher than 36500, which a float holds exactly, so rounding of very
        // large inputs can't change the result. For NEW_CARDS_PER_DAY, -5 gives 1 and 50 gives 40.
        float min = GetMinValue(type);
        float max = GetMaxValue(type);
        float v = value;
        if (v < min) v = min;
        if (v > max) v = max;
        return (uint)v;
    }
}
