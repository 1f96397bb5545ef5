/*
 * Drives the revision profile screen: it opens a profile as a working copy, checks typed numbers,
 * and stores, creates, renames or deletes profiles. Open sets currentProfile; ViewEnable runs
 * Initialize the first time, then Refresh, which fills the widgets and takes the snapshot
 * HasUnsavedChanges compares with. Edits pass through OnFieldEdited and ModifyLearningParameter
 * into currentProfile and reach storage through Close and Save. Creating, renaming and deleting do
 * not wait for that: they go to the user save, and the EventsManager handlers bring dropdown and
 * working copy up to date. ViewDisable drops the working copy.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;
using static Managers.SoundsList;

namespace FlashCards.View;

/// <summary>Edits one revision profile and manages the user's profiles. The screen works on its own copy of the
/// profile; nothing of the settings is stored until the student validates. The default profile is read-only.</summary>
public sealed class ViewRevisionParameters : ViewBase
{
    public const string SETTINGS = "Paramètres pour : {0}";
    public const string OK = "OK";
    public const string CREATE = "Créer un nouveau profil";
    public const string CREATE_HEADER = "Nom du nouveau profil";
    public const string ADD_HEADER = "Nom du nouveau profil";
    public const string ADD_BTN_LABEL = "Créer le nouveau profil";
    public const string QUIT_HEADER = "Quitter les paramètres";
    public const string HINT_CLAMPED_MAX = "Ramené à {0}, la valeur la plus haute permise.";
    public const string HINT_CLAMPED_MIN = "Ramené à {0}, la valeur la plus basse permise.";
    public const string HINT_STEP_SHORTER = "Refusé : une étape ne peut pas être plus courte que la précédente ({0}).";
    public const string HINT_TOO_BIG = "Nombre trop grand : {0} au plus.";
    public const string VALIDATE_DESC_PROFILE = "Voulez-vous sauvegarder les modifications faites au profil \"{0}\" ?";
    /// <summary>
    /// Used when the profile has exactly two decks, so that one other is left; VALIDATE_DESC_DECKS
    /// takes the number of other decks for larger counts.
    /// </summary>
    public const string VALIDATE_DESC_DECK = "Ce profil est utilisé par 1 autre paquet. Préférez-vous modifier le profil (ce changement impactera aussi l'autre paquet qui l’utilise), ou créer un nouveau profil spécifiquement pour ce paquet ?";
    public const string VALIDATE_DESC_DECKS = "Ce profil est utilisé par {0} autres paquets. Préférez-vous modifier le profil (ce changement impactera tous les paquets qui l’utilisent), ou créer un nouveau profil spécifiquement pour ce paquet ?";
    public const string CANCEL_DESC = "Voulez-vous quitter sans sauvegarder les modifications faites au profil \"{0}\" ?";
    public const string DELETE_HEADER = "Voulez-vous vraiment effacer le profil \"{0}\" ?";
    public const string DELETE_DESC = "Tous les paquets qui l'utilisent actuellement utiliseront alors le profil de base.";
    public const string RENAME_HEADER = "Nom du profil";
    public const string REVERT_HEADER = "Restaurer les valeurs par défaut du profil \"{0}\"";
    public const string REVERT_DESC = "Voulez-vous vraiment restaurer les valeurs par défaut de ce profil, c'est-à-dire les réinitialiser aux valeurs du profil de base ?";
    public const string DECK_PROFILE = "{0} - Profile";

    /// <summary>
    /// Length of the field and container arrays, and the end of the chain in SetParameterValue.
    /// Initialize reads this many entries from LEARNING_STEP_ARRAY and LAPSE_STEP_ARRAY, so neither
    /// may be shorter.
    /// </summary>
    public const int STEP_FIELD_COUNT = 10;

    /// <summary>
    /// The working copy. Open sets it before the tab is shown, ViewDisable clears it, and Refresh
    /// falls back to profile 0 when it is null.
    /// </summary>
    public ProfileSave? currentProfile;
    /// <summary>
    /// Meaningful while onDeck is true; ViewDisable leaves the old number in place.
    /// </summary>
    public uint currentDeckId;
    /// <summary>
    /// True when the screen was opened for a deck. The header then names the deck, choosing a
    /// profile also assigns it to that deck, validating a shared profile offers to create a new
    /// one, and Close returns to the decks tab.
    /// </summary>
    public bool onDeck;
    /// <summary>
    /// Set by the first Initialize and not cleared afterwards, so listeners are added once. The
    /// profile event handlers do nothing until it is set, because the dropdown has not been filled
    /// yet.
    /// </summary>
    public bool isInitialized;
    /// <summary>The numeric fields and the setting each edits, in the order of the form.</summary>
    public readonly List<(InputField field, ProfileSettingType setting)> inputTypePairs = new();
    /// <summary>Under each number field: why the number typed was changed or refused.</summary>
    public readonly Dictionary<InputField, Label> fieldHints = new();

    public Label? headerLabel;
    public Dropdown? profileDropdown;
    public Button? revertPopup_Button;
    public Button? cancelPopup_Button;
    public Button? validatePopup_Button;
    public Button? addProfilePopup_Button;
    public Button? deleteProfilePopup_Button;
    public Button? renameProfilePopup_Button;
    public GameObject? advanceSettingsPopup;
    public Button? advanceSettingsPopup_Button;
    public Button? closeAdvanceSettingsPopup_Button;
    public Label? advanceSettingsArrow;

    public Label? learningStepCount;
    public Button? addLearningStepButton;
    public Button? removeLearningStepButton;
    public InputField?[] learningSteps = new InputField?[STEP_FIELD_COUNT];
    public GameObject?[] learningStepContainers = new GameObject?[STEP_FIELD_COUNT];
    public Label? lapseStepCount;
    public Button? addLapseStepButton;
    public Button? removeLapseStepButton;
    public InputField?[] lapseSteps = new InputField?[STEP_FIELD_COUNT];
    public GameObject?[] lapseStepContainers = new GameObject?[STEP_FIELD_COUNT];
    public Dropdown? appearanceOrder;

    public InputField? newCardPerDay;
    public InputField? passInterval;
    public InputField? easyInterval;
    public InputField? initialEase;
    public InputField? reviewDailyRevisionQuota;
    public InputField? reviewBonusEase;
    public InputField? reviewIntervalModifier;
    public InputField? reviewMaximumInterval;
    public InputField? lapseMinimumInterval;
    public InputField? generalIgnoreDelay;

    /// <summary>The deck's name in the current language (any stored name when it has none in that language).</summary>
    public static Func<string, uint, string?> DeckName { get; set; } = DefaultDeckName;

    public static string? DefaultDeckName(string userId, uint deckId) => ViewPopup.DeckName(SaveManager.Deck.Read(userId, deckId));

    /// <summary>
    /// Keeps the event handlers from being added twice, or removed without having been added.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// True between ViewEnable and ViewDisable. The profile events keep the dropdown current even
    /// while the screen is hidden, but they open or select a profile only when this is set.
    /// </summary>
    private bool _followUpsArmed;
    /// <summary>
    /// Set once the student has chosen to leave, so AskBeforeLeaving lets the tab change pass;
    /// ViewEnable resets it.
    /// </summary>
    private bool _discarding;
    /// <summary>
    /// Copy of the settings taken at the end of Refresh; null until the first one, and
    /// HasUnsavedChanges then answers false.
    /// </summary>
    private Dictionary<ProfileSettingType, uint>? _shownSettings;
    private bool _advancedOpen;

    /// <summary>The arrow's turn in degrees: 0 closed, −90 open.</summary>
    public float AdvanceSettingsArrowAngle { get; private set; }
    public bool IsAdvancedPanelOpen => _advancedOpen;
    /// <summary>The settings can be changed: any profile but the default one.</summary>
    public bool IsEditable => currentProfile != null && currentProfile.profileId != 0;

    private static string UserId => GameDataManager.CurrentUserId;
    /// <summary>
    /// Reads through SaveManager at each use and may throw, which is why the callers here wrap it
    /// in a try block and log.
    /// </summary>
    private static UserSave CurrentUser => SaveManager.User.Read(UserId);

    /// <summary>
    /// Null when there is no popup view; the methods that open a popup then return without asking
    /// anything.
    /// </summary>
    private static ChoicePopupElement? Popup => ViewPopup.Instance?.choicePopup;

    // ---- life cycle ----

    public override void ViewAwake()
    {
        // Subscribing here and not in ViewEnable lets an edit request or a profile change reach
        // the view while it is hidden.
        if (_subscribed) return;
        _subscribed = true;
        EventsManager.EvtEditProfile += Open;
        EventsManager.EvtProfileAdded += OnProfileAdded;
        EventsManager.EvtProfileDeleted += OnProfileDeleted;
        EventsManager.EvtProfileRenamed += OnProfileRenamed;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventsManager.EvtEditProfile -= Open;
        EventsManager.EvtProfileAdded -= OnProfileAdded;
        EventsManager.EvtProfileDeleted -= OnProfileDeleted;
        EventsManager.EvtProfileRenamed -= OnProfileRenamed;
    }

    public override void ViewEnable()
    {
        // the stored list may have changed while hidden (an erased save): the dropdown is read again at each opening
        if (!isInitialized) Initialize();
        else FillProfileList();
        _followUpsArmed = true;
        _discarding = false;
        // From now on a change of tab can be held back by AskBeforeLeaving; ViewDisable removes
        // the entry again.
        if (TabsManager.Instance is { } tabs) tabs.leaveGuards[TabSelect.TAB_REVISION_PARAMETERS] = AskBeforeLeaving;
        Refresh();
    }

    public override void ViewDisable()
    {
        // The manager may already be destroyed when the scene is torn down, hence the second test.
        if (TabsManager.Instance is { } tabs && !tabs.IsDestroyed) tabs.leaveGuards.Remove(TabSelect.TAB_REVISION_PARAMETERS);
        _followUpsArmed = false;
        // leaving by any way drops the working copy; the next opening reads the stored profile again
        currentProfile = null;
        // Without this reset, opening the tab directly after a deck visit would still act on that
        // deck.
        onDeck = false;
        if (_advancedOpen) SetAdvancedPanel(false);
    }

    private bool IsShown => GameObject.ActiveInHierarchy;

    // ---- opening ----

    public void Open(ProfileSave profile, uint deckId)
    {
        // Set before the call below, since Refresh uses the deck id for the header.
        currentDeckId = deckId;
        Open(profile, true);
    }

    /// <summary>
    /// Replaces the working copy, then refreshes in place if the screen is visible. If it is
    /// hidden, the tab is opened instead and ViewEnable does the refresh, with currentProfile and
    /// onDeck already set here.
    /// </summary>
    public void Open(ProfileSave profile, bool onDeck)
    {
        currentProfile = ReadWorkingCopy(profile);
        this.onDeck = onDeck;
        if (IsShown)
        {
            if (!isInitialized) Initialize();
            Refresh();
        }
        else TabsManager.Instance?.OnTabRevisionParameters();
    }

    /// <summary>Chooses entry <paramref name="index"/> of the profile list.</summary>
    public void Open(int index)
    {
        UserSave user;
        try
        {
            user = CurrentUser;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ user unreadable:");
            return;
        }
        // An index outside the list is ignored, so an empty profile list opens nothing.
        if (index < 0 || index >= user.profileList.Count) return;
        var profileId = user.profileList[index];
        // Choosing the profile already open changes nothing, which keeps the edits made so far.
        if (currentProfile != null && currentProfile.profileId == profileId) return;
        ProfileSave profile;
        try
        {
            profile = SaveManager.Profile.Read(UserId, profileId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile " + profileId + " unreadable:");
            return;
        }
        // On a deck, picking another profile in the list also assigns it to that deck; this does
        // not wait for validation.
        if (onDeck) user.TryChangeProfile(currentDeckId, profileId);
        Open(profile, onDeck);
    }

    /// <summary>
    /// Prefers the stored profile to the object passed in, which may be out of date. When the
    /// profile is not stored or cannot be read, the given one is copied instead, so the screen can
    /// still open.
    /// </summary>
    private static ProfileSave ReadWorkingCopy(ProfileSave profile)
    {
        try
        {
            if (SaveManager.Profile.Exists(UserId, profile.profileId)) return SaveManager.Profile.Read(UserId, profile.profileId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile " + profile.profileId + " unreadable, the given one is edited:");
        }
        return Copy(profile);
    }

    /// <summary>
    /// Copies settings and deck ids entry by entry into new collections, so edits to the copy do
    /// not reach the profile passed in.
    /// </summary>
    private static ProfileSave Copy(ProfileSave profile)
    {
        var copy = new ProfileSave(profile.profileId, profile.profileName);
        foreach (var (key, value) in profile.settings) copy.settings[key] = value;
        copy.deckIds.AddRange(profile.deckIds);
        return copy;
    }

    // ---- first activation ----

    private void Initialize()
    {
        // Set first, so a later ViewEnable takes the other branch; a second run would attach the
        // listeners again and, for example, make one press of + add two steps.
        isInitialized = true;
        revertPopup_Button?.OnClick.AddListener(OpenRevertPopup);
        cancelPopup_Button?.OnClick.AddListener(OpenCancelPopup);
        validatePopup_Button?.OnClick.AddListener(OpenValidatePopup);
        addProfilePopup_Button?.OnClick.AddListener(OpenAddProfilePopup);
        deleteProfilePopup_Button?.OnClick.AddListener(OpenDeletePopup);
        renameProfilePopup_Button?.OnClick.AddListener(OpenRenamePopup);
        advanceSettingsPopup_Button?.OnClick.AddListener(() =>
        {
            // The sound has to come before the toggle: it is chosen from _advancedOpen as it
            // stands before the press.
            PlayProfileOptionsSound();
            OpenprofileOptions();
        });
        closeAdvanceSettingsPopup_Button?.OnClick.AddListener(() =>
        {
            PlayProfileOptionsSound();
            OpenprofileOptions();
        });

        if (profileDropdown != null)
        {
            FillProfileList();
            // Resolves to Open(int), which takes the index of the chosen entry.
            profileDropdown.OnValueChanged.AddListener(Open);
        }

        inputTypePairs.Clear();
        // The pairs link the field at index i to the step setting at index i. Code that walks
        // inputTypePairs, such as ShowAllValues, SetEditable and FieldOf, knows just the fields
        // added here, so a new number field needs its own AddPair.
        for (var i = 0; i < STEP_FIELD_COUNT; i++) AddPair(learningSteps[i], ProfileSettingTypeHelper.LEARNING_STEP_ARRAY[i]);
        AddPair(newCardPerDay, ProfileSettingType.NEW_CARDS_PER_DAY);
        AddPair(passInterval, ProfileSettingType.GRADUATING_INTERVAL_DAYS);
        AddPair(easyInterval, ProfileSettingType.EASY_INTERVAL_DAYS);
        AddPair(initialEase, ProfileSettingType.STARTING_EASE);
        AddPair(reviewDailyRevisionQuota, ProfileSettingType.MAX_REVIEW_PER_DAY);
        AddPair(reviewBonusEase, ProfileSettingType.REVIEW_EASY_BONUS);
        AddPair(reviewIntervalModifier, ProfileSettingType.REVIEW_INTERVAL_MODIFIER);
        AddPair(reviewMaximumInterval, ProfileSettingType.REVIEW_MAXIMUM_INTERVAL);
        for (var i = 0; i < STEP_FIELD_COUNT; i++) AddPair(lapseSteps[i], ProfileSettingTypeHelper.LAPSE_STEP_ARRAY[i]);
        AddPair(lapseMinimumInterval, ProfileSettingType.LAPSE_MINIMUM_INTERVAL);
        AddPair(generalIgnoreDelay, ProfileSettingType.GENERAL_IGNORE_DELAY);
        foreach (var (field, setting) in inputTypePairs)
        {
            var f = field;
            var s = setting;
            // While typing, the text is only cleaned; the number is parsed and stored when editing
            // ends. Passing 1 on the way to typing 15 therefore does not trigger a clamp or a
            // refusal.
            f.OnValueChanged.AddListener(_ => KeepDigits(f));
            f.OnEndEdit.AddListener(text => OnFieldEdited(f, s, text));
        }

        removeLearningStepButton?.OnClick.AddListener(() => SetLearningStepValue(-1));
        addLearningStepButton?.OnClick.AddListener(() => SetLearningStepValue(+1));
        removeLapseStepButton?.OnClick.AddListener(() => SetLapseStepValue(-1));
        addLapseStepButton?.OnClick.AddListener(() => SetLapseStepValue(+1));

        if (appearanceOrder != null)
        {
            appearanceOrder.ClearOptions();
            appearanceOrder.AddOptions(ProfileSettingTypeHelper.AppearanceOrders);
            // The index of the option is the stored value; a negative index is stored as 0.
            appearanceOrder.OnValueChanged.AddListener(i =>
            {
                if (currentProfile != null) currentProfile.settings[ProfileSettingType.APPEARANCE_ORDER] = (uint)Math.Max(0, i);
            });
        }
    }

    private void AddPair(InputField? field, ProfileSettingType setting)
    {
        // A field that was not built is left out, and FieldOf then returns null for its setting,
        // which the methods taking a field accept.
        if (field != null) inputTypePairs.Add((field, setting));
    }

    /// <summary>
    /// Rebuilds the options in the order of profileList, so that an index in the dropdown is an
    /// index in that list. If the user cannot be read, the dropdown stays empty.
    /// </summary>
    private void FillProfileList()
    {
        if (profileDropdown == null) return;
        profileDropdown.ClearOptions();
        try
        {
            var user = CurrentUser;
            profileDropdown.AddOptions(user.profileList.Select(id => StoredName(id)).ToList());
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile list unreadable:");
        }
    }

    private static string StoredName(uint profileId)
    {
        try
        {
            return SaveManager.Profile.Read(UserId, profileId).profileName;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile " + profileId + " unreadable:");
            // An empty name keeps the entry in place; dropping it would shift the later entries
            // away from their positions in profileList.
            return "";
        }
    }

    // ---- every activation ----

    /// <summary>Shows the working copy (read profile 0 when there is none).</summary>
    public void Refresh()
    {
        if (currentProfile == null)
        {
            try
            {
                // Profile 0 is the one IsEditable refuses, so this fallback is shown with its
                // fields disabled.
                currentProfile = SaveManager.Profile.Read(UserId, 0u);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewRevisionParameters ■ profile 0 unreadable:");
            }
            if (currentProfile == null)
            {
                Log.Warning("ViewRevisionParameters ■ currentProfile null");
                return;
            }
        }
        SelectEntryOf(currentProfile.profileId);
        // With a deck the title names the deck and not the profile; the profile's name is then
        // visible in the dropdown.
        if (headerLabel != null) headerLabel.Text = string.Format(SETTINGS, onDeck ? CurrentDeckName() : currentProfile.profileName);
        // The panel closes at each refresh, so switching to another profile also folds the
        // advanced settings.
        SetAdvancedPanel(false);
        ShowAllValues();
        SetEditable(IsEditable);
        // the values as first shown (steps already kept in order): what the student's edits are measured against
        _shownSettings = new Dictionary<ProfileSettingType, uint>(currentProfile.settings);
    }

    private void SelectEntryOf(uint profileId)
    {
        if (profileDropdown == null) return;
        try
        {
            var index = CurrentUser.profileList.IndexOf(profileId);
            // Selecting without notification keeps this from calling Open(int) through the
            // dropdown's listener. An id missing from the list leaves the selection as it was.
            if (index >= 0) profileDropdown.SetValueWithoutNotify(index);
            profileDropdown.RefreshShownValue();
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ user unreadable:");
        }
    }

    private string CurrentDeckName()
    {
        try
        {
            // A deck without a name is shown by its id: deck 12 gives "12". An exception while
            // reading gives the same result.
            return DeckName(UserId, currentDeckId) ?? FileUtilsDecimal(currentDeckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ deck " + currentDeckId + " name unreadable:");
            return FileUtilsDecimal(currentDeckId);
        }
    }

    private static string FileUtilsDecimal(uint value) => value.ToString(CultureInfo.InvariantCulture);

    private void ShowAllValues()
    {
        // Hints belong to the last number typed, so they go before other values are shown.
        HideHints();
        // Also repairs the order of the steps in the working copy, because SetParameterValue
        // raises later steps where needed.
        foreach (var (field, setting) in inputTypePairs) SetParameterValue(field, setting);
        if (appearanceOrder != null && currentProfile != null)
        {
            // The list position is capped at 1: a stored 5 shows the second entry, while the
            // stored number itself stays 5 until the student chooses.
            appearanceOrder.SetValueWithoutNotify((int)Math.Min(currentProfile.settings[ProfileSettingType.APPEARANCE_ORDER], 1u));
            appearanceOrder.RefreshShownValue();
        }
        // A change of 0 keeps a count that is within bounds, but still redraws the number, the
        // buttons and the visible rows.
        SetLearningStepValue(0);
        SetLapseStepValue(0);
    }

    private void SetEditable(bool editable)
    {
        // For the default profile this turns off the fields and the buttons listed below. The
        // profile dropdown and the add button are not among them, so another profile can still be
        // chosen or created.
        foreach (var (field, _) in inputTypePairs) field.Interactable = editable;
        if (appearanceOrder != null) appearanceOrder.Interactable = editable;
        foreach (var button in new[] { revertPopup_Button, cancelPopup_Button, validatePopup_Button, deleteProfilePopup_Button, renameProfilePopup_Button })
            if (button != null) button.Interactable = editable;
        // the step buttons follow both the profile and the count's bounds
        SetLearningStepValue(0);
        SetLapseStepValue(0);
    }

    // ---- numeric fields ----

    private static void KeepDigits(InputField field)
    {
        var text = field.Text;
        // Keeps just the characters 0 to 9: "1a-5" becomes "15". The explicit range also drops
        // digits of other scripts, which int.TryParse would reject.
        var digits = new string(text.Where(c => c >= '0' && c <= '9').ToArray());
        // Writing without notification stops the change listener from calling this method again.
        if (digits != text) field.SetTextWithoutNotify(digits);
    }

    private void OnFieldEdited(InputField field, ProfileSettingType setting, string text)
    {
        // an empty field or a number beyond the 32-bit range keeps the stored value and the text as typed
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            ShowHint(field, string.IsNullOrEmpty(text) || currentProfile == null ? null
                : string.Format(HINT_TOO_BIG, Text(ProfileSettingTypeHelper.GetMaxValue(setting))));
            return;
        }
        // A null result hides a hint left from an earlier entry.
        ShowHint(field, ModifyLearningParameter(field, setting, value));
    }

    /// <summary>Shows under the field why its number was changed or refused; null hides it.</summary>
    private void ShowHint(InputField? field, string? reason)
    {
        if (field == null || !fieldHints.TryGetValue(field, out var hint)) return;
        hint.Text = reason ?? "";
        // A hint is a sibling of its row and would otherwise show alone when the field is hidden.
        hint.GameObject.SetActive(reason != null && field.GameObject.ActiveInHierarchy);
    }

    private void HideHints()
    {
        foreach (var hint in fieldHints.Values) hint.GameObject.SetActive(false);
    }

    /// <summary>Stores a typed value in the working copy within the setting's bounds; a step may not be shorter
    /// than the step before it. Returns why the value stored is not the one typed (French), or null.</summary>
    public string? ModifyLearningParameter(InputField? field, ProfileSettingType setting, int value)
    {
        if (currentProfile == null) return null;
        // For an ordinary setting steps is null and the order check is skipped; the first step, k
        // = 0, has nothing before it to compare with.
        var (steps, k) = StepPosition(setting);
        // Checked on the typed number before clamping. With a previous step of 10, typing 5 is
        // refused and the field goes back to its stored value, while typing 10 is accepted.
        if (steps != null && k >= 1 && value < (long)currentProfile.settings[steps[k - 1]])
        {
            field?.SetTextWithoutNotify(Text(currentProfile.settings[setting]));
            return string.Format(HINT_STEP_SHORTER, Text(currentProfile.settings[steps[k - 1]]));
        }
        uint clamped;
        try
        {
            clamped = ProfileSettingTypeHelper.GetClampedValue(setting, value);
        }
        catch (KeyNotFoundException e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ " + setting + " has no bounds:");
            field?.SetTextWithoutNotify(Text(currentProfile.settings[setting]));
            return null;
        }
        currentProfile.settings[setting] = clamped;
        // Shows the stored number, so "007" turns into "7", and passes a raised step on to those
        // after it.
        SetParameterValue(field, setting);
        // With a maximum of 100, for example, typing 250 stores 100 and returns the upper hint;
        // below the minimum the lower hint is returned. A value stored as typed gives null.
        if (value > clamped) return string.Format(HINT_CLAMPED_MAX, Text(clamped));
        if (value < clamped) return string.Format(HINT_CLAMPED_MIN, Text(clamped));
        return null;
    }

    /// <summary>Shows the working copy's value; a step then raises the next one to at least its own value, so
    /// each list of steps stays non-decreasing to its end.</summary>
    public void SetParameterValue(InputField? field, ProfileSettingType setting)
    {
        if (currentProfile == null) return;
        var value = currentProfile.settings[setting];
        field?.SetTextWithoutNotify(Text(value));
        var (steps, k) = StepPosition(setting);
        // Ends the chain at an ordinary setting or at the last step, index 9.
        if (steps == null || k >= STEP_FIELD_COUNT - 1) return;
        var next = steps[k + 1];
        var nextValue = Math.Max(value, currentProfile.settings[next]);
        // Calls back into ModifyLearningParameter, which calls this method for the following step,
        // so the raise runs to the end of the list. Steps 10, 5, 20 become 10, 10, 20. Steps
        // beyond the current count are raised too, and the returned hint is ignored, so a raised
        // neighbour shows no message.
        ModifyLearningParameter(FieldOf(next), next, (int)Math.Min(nextValue, int.MaxValue));
    }

    private static string Text(uint value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Tells which step list a setting belongs to and where; (null, -1) means it is not a step.
    /// </summary>
    private static (ProfileSettingType[]? Steps, int Index) StepPosition(ProfileSettingType setting)
    {
        var k = Array.IndexOf(ProfileSettingTypeHelper.LEARNING_STEP_ARRAY, setting);
        if (k >= 0) return (ProfileSettingTypeHelper.LEARNING_STEP_ARRAY, k);
        k = Array.IndexOf(ProfileSettingTypeHelper.LAPSE_STEP_ARRAY, setting);
        return k >= 0 ? (ProfileSettingTypeHelper.LAPSE_STEP_ARRAY, k) : (null, -1);
    }

    private InputField? FieldOf(ProfileSettingType setting)
    {
        foreach (var (field, s) in inputTypePairs)
            if (s == setting) return field;
        return null;
    }

    // ---- step editors ----

    public void SetLearningStepValue(int change) =>
        SetStepValue(learningStepCount, removeLearningStepButton, addLearningStepButton, learningStepContainers, ProfileSettingType.LEARNING_STEP_COUNT, change);

    /// <summary>
    /// Changes the number of lapse steps by the given amount; 0 only redraws, as in
    /// SetLearningStepValue.
    /// </summary>
    public void SetLapseStepValue(int change) =>
        SetStepValue(lapseStepCount, removeLapseStepButton, addLapseStepButton, lapseStepContainers, ProfileSettingType.LAPSE_STEP_COUNT, change);

    private void SetStepValue(Label? label, Button? minus, Button? plus, GameObject?[] containers, ProfileSettingType countSetting, int change)
    {
        if (currentProfile == null) return;
        // Added as a long because the stored count is unsigned: 0 with a change of -1 gives -1,
        // which is then raised to the minimum, where an unsigned sum would wrap to a huge number.
        var stored = (long)currentProfile.settings[countSetting] + change;
        var count = ProfileSettingTypeHelper.GetClampedValue(countSetting, (int)Math.Clamp(stored, int.MinValue, int.MaxValue));
        currentProfile.settings[countSetting] = count;
        if (label != null) label.Text = Text(count);
        var editable = IsEditable;
        // Each button is disabled at its own bound, and both are when the profile is read-only.
        if (minus != null) minus.Interactable = editable && count != ProfileSettingTypeHelper.GetMinValue(countSetting);
        if (plus != null) plus.Interactable = editable && count != ProfileSettingTypeHelper.GetMaxValue(countSetting);
        // With a count of 3, rows 0 to 2 show and 3 to 9 are hidden. The values of hidden steps
        // stay in the working copy and return when the count grows again.
        for (var i = 0; i < containers.Length; i++) containers[i]?.SetActive(i < count);
        // a step row that goes takes its hint along
        foreach (var (field, hint) in fieldHints)
            if (!field.GameObject.ActiveInHierarchy) hint.GameObject.SetActive(false);
    }

    // ---- advanced panel ----

    /// <summary>Opens the advanced settings when closed, closes them when open.</summary>
    public void OpenprofileOptions() => SetAdvancedPanel(!_advancedOpen);

    /// <summary>
    /// The single place that changes _advancedOpen, so panel, closing button and arrow stay in
    /// step. The open state is shown by swapping the glyph; the angle is recorded but not applied
    /// to the label here.
    /// </summary>
    private void SetAdvancedPanel(bool open)
    {
        _advancedOpen = open;
        advanceSettingsPopup?.SetActive(open);
        closeAdvanceSettingsPopup_Button?.GameObject.SetActive(open);
        AdvanceSettingsArrowAngle = open ? -90 : 0;
        if (advanceSettingsArrow != null) advanceSettingsArrow.Text = open ? "▼" : "▶";
    }

    public void PlayProfileOptionsSound()
    {
        if (!AudioManager.HasInstance) return;
        // Reads the state before the toggle: an open panel is about to close and gets the cancel
        // sound, a closed one the opening sound.
        AudioManager.Instance?.PlaySfx(_advancedOpen ? SoundNames.cancel : SoundNames.listOpen, 1, 0, 128);
    }

    // ---- popups ----

    private string ProfileName => currentProfile?.profileName ?? "";

    private void OpenRevertPopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(string.Format(REVERT_HEADER, ProfileName), REVERT_DESC, new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, Revert),
        });
    }

    private void OpenCancelPopup()
    {
        // With nothing to lose, the screen closes without a question.
        if (!HasUnsavedChanges())
        {
            Close(false);
            return;
        }
        var popup = Popup;
        if (popup == null) return;
        popup.Open(QUIT_HEADER, string.Format(CANCEL_DESC, ProfileName), new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, () => Close(false)),
        });
    }

    /// <summary>Leaving by another way than the screen's own buttons (a footer tab, the header): edits not yet
    /// stored are only dropped once the student says so.</summary>
    private bool AskBeforeLeaving(Action leave)
    {
        if (_discarding || !HasUnsavedChanges()) return false;
        var popup = Popup;
        if (popup == null) return false;
        popup.Open(QUIT_HEADER, string.Format(CANCEL_DESC, ProfileName), new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, () =>
            {
                // Set before leave, so that the guard answers false if the tab change consults it
                // again.
                _discarding = true;
                leave();
            }),
        });
        return true;
    }

    /// <summary>Whether a setting of the working copy differs from the values the screen opened with.</summary>
    public bool HasUnsavedChanges()
    {
        if (currentProfile == null || !IsEditable || _shownSettings == null) return false;
        // Compares values and not the fact of editing: a number changed and then put back counts
        // as no change. Names are not compared, as renaming does not go through the working copy's
        // settings.
        foreach (var (type, value) in currentProfile.settings)
            if (!_shownSettings.TryGetValue(type, out var shown) || shown != value) return true;
        return false;
    }

    private void OpenValidatePopup()
    {
        var popup = Popup;
        if (popup == null || currentProfile == null) return;
        var decks = currentProfile.deckIds.Count;
        // The list counts this deck as well, so a count above 1 means other decks share the
        // profile and the student can choose between changing it for them too and creating a new
        // one.
        if (onDeck && decks > 1)
        {
            // Two decks leave one other and use the singular text; four decks give "3 autres
            // paquets".
            var text = decks == 2 ? VALIDATE_DESC_DECK : string.Format(VALIDATE_DESC_DECKS, decks - 1);
            popup.Open(QUIT_HEADER, text, new[]
            {
                popup.DefaultCancelButtonEvent(),
                popup.AddButtonEvent(OK, () => Close(true)),
                popup.AddButtonEvent(CREATE, OpenCreateForDeckPopup),
            });
            return;
        }
        popup.Open(QUIT_HEADER, string.Format(VALIDATE_DESC_PROFILE, ProfileName), new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, () => Close(true)),
        });
    }

    /// <summary>
    /// Reached from the validation popup on a shared profile. The name passed along is built from
    /// the deck's, for example "Verbes - Profile".
    /// </summary>
    private void OpenCreateForDeckPopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(CREATE_HEADER, string.Format(DECK_PROFILE, CurrentDeckName()), new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent(OK, CreateProfile_ForDeck, refusal: name => NameRefusal(name, null)),
        });
    }

    private void OpenAddProfilePopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(ADD_HEADER, new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent(ADD_BTN_LABEL, CreateProfile, refusal: name => NameRefusal(name, null)),
        });
    }

    private void OpenDeletePopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(string.Format(DELETE_HEADER, ProfileName), DELETE_DESC, new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, DeleteProfile),
        });
    }

    private void OpenRenamePopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(RENAME_HEADER, ProfileName, new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent(OK, RenameProfile, refusal: name => NameRefusal(name, currentProfile?.profileId)),
        });
    }

    /// <summary>Why the name typed for a profile is refused, for the popups that ask for one.</summary>
    internal static string? NameRefusal(string name, uint? renamed)
    {
        try
        {
            return CurrentUser.ProfileNameRefusal(name, renamed);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ user unreadable:");
            // When the user cannot be read the name is not refused here; the operation that
            // follows reads the user again and logs its own failure.
            return null;
        }
    }

    // ---- operations ----

    /// <summary>Every setting of the working copy back to its default; nothing is stored.</summary>
    public void Revert()
    {
        if (currentProfile == null) return;
        // Changes the working copy alone. _shownSettings is left as it was, so restored values
        // that differ from those first shown count as unsaved and leaving asks for confirmation.
        foreach (var type in ProfileSettingTypeHelper.AllTypes) currentProfile.settings[type] = ProfileSettingTypeHelper.GetDefaultValue(type);
        ShowAllValues();
        SetEditable(IsEditable);
    }

    public void Save()
    {
        if (currentProfile == null) return;
        try
        {
            SaveManager.Profile.Write(UserId, currentProfile);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile " + currentProfile.profileId + " not written:");
            return;
        }
        // Reached only after a successful write, so analytics do not report a change that was not
        // stored.
        SaveDataExtensions.LearningAnalytics_ChangeProfile(currentProfile);
    }

    /// <summary>
    /// Leaves the screen, storing the working copy first when save is true. The destination depends
    /// on onDeck: the decks tab, or the revision planning tab.
    /// </summary>
    public void Close(bool save)
    {
        // the student chose with the screen's own buttons: the tab change does not ask again
        _discarding = true;
        if (save) Save();
        else if (currentProfile != null && profileDropdown != null)
        {
            try
            {
                var index = CurrentUser.profileList.IndexOf(currentProfile.profileId);
                if (index >= 0 && index < profileDropdown.Options.Count)
                {
                    // Without saving, the entry of the edited profile is read back from storage,
                    // so the dropdown shows the stored name.
                    profileDropdown.Options[index] = StoredName(currentProfile.profileId);
                    profileDropdown.RefreshShownValue();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewRevisionParameters ■ user unreadable:");
            }
        }
        if (onDeck) TabsManager.Instance?.OnTabDecks();
        else TabsManager.Instance?.OnTabRevisionPlanning();
    }

    /// <summary>
    /// A blank name creates nothing. No settings are passed, unlike CreateProfile_ForDeck;
    /// switching to the new profile is left to OnProfileAdded.
    /// </summary>
    public void CreateProfile(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        TryAdd(name, null);
    }

    /// <summary>A new profile holding the values being edited; the edited profile itself is not stored.</summary>
    public void CreateProfile_ForDeck(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || currentProfile == null) return;
        // Hands over a new dictionary, so the created profile does not share its settings with the
        // working copy.
        TryAdd(name, new Dictionary<ProfileSettingType, uint>(currentProfile.settings));
    }

    /// <summary>
    /// Logs a failure and returns normally, so an exception in storage does not reach the popup's
    /// button.
    /// </summary>
    private static void TryAdd(string name, IReadOnlyDictionary<ProfileSettingType, uint>? settings)
    {
        try
        {
            CurrentUser.TryAddProfile(name, out _, settings);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile \"" + name + "\" not created:");
        }
    }

    /// <summary>
    /// Does not touch the widgets or the working copy; OnProfileRenamed does that.
    /// </summary>
    public void RenameProfile(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || currentProfile == null) return;
        try
        {
            CurrentUser.TryRenameProfile(currentProfile.profileId, name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile not renamed:");
        }
    }

    public void DeleteProfile()
    {
        if (currentProfile == null) return;
        try
        {
            var user = CurrentUser;
            // Takes effect on confirmation, without waiting for validation, and the user save is
            // written just after. The dropdown entry and the move to another profile are handled
            // in OnProfileDeleted.
            user.TryDeleteProfile(currentProfile.profileId);
            SaveManager.User.Write(user);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ profile not deleted:");
        }
    }

    // ---- profile events ----

    private void OnProfileAdded(ProfileSave profile)
    {
        if (!isInitialized) return;
        // Appended at the end, which fits the use of the last index of profileList below.
        profileDropdown?.AddOptions(new[] { profile.profileName });
        if (!_followUpsArmed) return;
        try
        {
            var user = CurrentUser;
            if (onDeck)
            {
                // The deck is given the new profile and the user is written before the profile is
                // opened.
                user.TryChangeProfile(currentDeckId, profile.profileId);
                SaveManager.User.Write(user);
            }
            // Relies on the added profile being last in the list: with 4 profiles it opens index
            // 3.
            Open(user.profileList.Count - 1);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ new profile not opened:");
        }
    }

    private void OnProfileDeleted(uint profileId, int index)
    {
        if (!isInitialized) return;
        if (profileDropdown != null && index >= 0 && index < profileDropdown.Options.Count)
        {
            profileDropdown.Options.RemoveAt(index);
            // Removing the last entry while it is selected leaves the selection past the end: from
            // 4 entries with 3 selected, 3 remain, and the selection goes to 0.
            if (profileDropdown.Value >= profileDropdown.Options.Count) profileDropdown.SetValueWithoutNotify(0);
            profileDropdown.RefreshShownValue();
        }
        // While the screen is shown, the first profile of the list is opened in place of the
        // deleted one; when hidden, the next opening decides.
        if (_followUpsArmed) Open(0);
    }

    private void OnProfileRenamed(ProfileSave profile)
    {
        if (!isInitialized) return;
        int index;
        try
        {
            // Looks the profile up by id, since the dropdown holds names only and two of them
            // could be equal, as unreadable profiles all show an empty one.
            index = CurrentUser.profileList.IndexOf(profile.profileId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionParameters ■ user unreadable:");
            return;
        }
        if (profileDropdown != null && index >= 0 && index < profileDropdown.Options.Count)
        {
            profileDropdown.Options[index] = profile.profileName;
            profileDropdown.RefreshShownValue();
        }
        // the working copy takes up the new name, so validating later does not undo the renaming
        if (currentProfile != null && currentProfile.profileId == profile.profileId)
        {
            currentProfile.profileName = profile.profileName;
            // With a deck the title carries the deck's name, which a renamed profile does not
            // change.
            if (headerLabel != null && !onDeck) headerLabel.Text = string.Format(SETTINGS, profile.profileName);
        }
        if (_followUpsArmed && profileDropdown != null && index >= 0)
        {
            // Selects the renamed entry without notification, so Open(int) is not called and the
            // edits in progress stay.
            profileDropdown.SetValueWithoutNotify(index);
            profileDropdown.RefreshShownValue();
        }
    }
}
