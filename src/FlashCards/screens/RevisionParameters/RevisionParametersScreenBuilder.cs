/*
 * Creates the widgets of the revision profile screen in code and hands them to a
 * ViewRevisionParameters component, which holds the behaviour. Build lays out one column: header,
 * profile rows, a scrolling form and the action bar. The component is added before the form is
 * filled, because StepEditor writes into arrays it allocates and Hint registers labels in its
 * fieldHints. NumberRow and StepEditor both build on SettingRow and put a hidden hint under each
 * field. The view's Initialize attaches the actions later and skips widgets that are still null,
 * so the view's fields must be assigned before it runs.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Builds the revision parameters tab in code: the profile bar, the settings form with its two step
/// editors and the advanced panel, and the restore / cancel / validate bar.</summary>
public static class RevisionParametersScreenBuilder
{
    public const string NEW_PROFILE_LABEL = "Nouveau";
    public const string RENAME_LABEL = "Renommer";
    public const string DELETE_LABEL = "Effacer";
    public const string REVERT_LABEL = "Restaurer";
    public const string CANCEL_LABEL = "Annuler";
    public const string VALIDATE_LABEL = "Valider";
    public const string ADVANCED_LABEL = "Paramètres avancés";
    public const string CLOSE_ADVANCED_LABEL = "Masquer les paramètres avancés";
    public const string NEW_CARDS_SECTION = "Nouvelles cartes";
    public const string REVIEW_SECTION = "Révisions";
    public const string LAPSE_SECTION = "Échecs";
    public const string LEARNING_STEPS_LABEL = "Étapes d'apprentissage";
    public const string LAPSE_STEPS_LABEL = "Étapes après un échec";
    /// <summary>
    /// StepEditor passes the index plus one, so the row at index 0 reads "Étape 1 (minutes)"
    /// although its object is named with the 0.
    /// </summary>
    public const string STEP_LABEL = "Étape {0} (minutes)";
    public const string APPEARANCE_LABEL = "Ordre d'apparition";
    public const string NEW_CARDS_LABEL = "Nouvelles cartes par jour";
    public const string REVIEW_QUOTA_LABEL = "Révisions maximum par jour";
    public const string PASS_INTERVAL_LABEL = "Intervalle après réussite (jours)";
    public const string EASY_INTERVAL_LABEL = "Intervalle si facile (jours)";
    public const string INITIAL_EASE_LABEL = "Facilité de départ (%)";
    public const string EASY_BONUS_LABEL = "Bonus si facile (%)";
    public const string INTERVAL_MODIFIER_LABEL = "Modificateur d'intervalle (%)";
    public const string MAXIMUM_INTERVAL_LABEL = "Intervalle maximum (jours)";
    public const string LAPSE_MINIMUM_LABEL = "Intervalle minimum après un échec (minutes)";
    public const string IGNORE_DELAY_LABEL = "Temps de réponse minimum compté (secondes)";

    /// <summary>
    /// Shared by the profile row and the setting rows, so they keep the same height.
    /// </summary>
    private const float RowHeight = 112;
    /// <summary>
    /// Shared by NumberRow and StepEditor, so the number fields of both kinds of row have the same
    /// width.
    /// </summary>
    private const float FieldWidth = 220;

    /// <summary>
    /// Returns the view with its widgets assigned but without values: header, dropdown options and
    /// number fields start empty and are filled by the view's Initialize and Refresh.
    /// </summary>
    public static ViewRevisionParameters Build(RectTransform parent)
    {
        var root = UIFactory.Empty(parent, "ViewRevisionParameters");
        var column = UIFactory.Column(root, Theme.Spacing, new Padding(Theme.Margin, 32, Theme.Margin, 32), name: "Layout");

        var header = UIFactory.Text(column, "", 48, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Header").Height(72);
        // The header will hold a deck or profile name of unknown length in a fixed height, so it
        // stays on one line and is cut with an ellipsis.
        header.Wrap = false;
        header.Overflow = TextOverflow.Ellipsis;

        var profileRow = UIFactory.Row(column, Theme.Spacing, name: "Profile Row").Height(RowHeight);
        // Starts without options; FillProfileList adds the user's profiles in the order of the
        // stored list, since Open(int) uses the chosen index on that list.
        var dropdown = UIFactory.Dropdown(profileRow, Array.Empty<string>(), name: "Profile Dropdown").Flexible(width: 1).Sound();
        var add = UIFactory.Button(profileRow, NEW_PROFILE_LABEL, style: ButtonStyle.Secondary, name: "Add Profile").Width(260).DefaultSound();

        var manageRow = UIFactory.Row(column, Theme.Spacing, name: "Manage Row").Height(Theme.TouchHeight);
        manageRow.ChildForceExpandWidth = true;
        var rename = UIFactory.Button(manageRow, RENAME_LABEL, style: ButtonStyle.Secondary, name: "Rename Profile").DefaultSound();
        var delete = UIFactory.Button(manageRow, DELETE_LABEL, style: ButtonStyle.Danger, name: "Delete Profile").DefaultSound();

        // The flexible height gives the form the space the fixed rows leave. The action bar
        // belongs to the column and not to the scroll view, so it does not scroll away with the
        // settings.
        var area = UIFactory.Empty(column, "Form Area").Flexible(height: 1);
        UIFactory.ScrollView(area, out var form, spacing: 16, padding: new Padding(0, 8, 0, 24), scrollbar: true, name: "Form Scroll");

        // From here on the rows store their widgets straight into the view; the widgets made above
        // are kept in locals and assigned near the end.
        var view = SceneBuildlessAdd(root);

        Section(form, NEW_CARDS_SECTION);
        // The count label and the two buttons come back through out parameters, while fields and
        // containers are filled in place in the view's arrays, whose length decides how many step
        // rows are built.
        StepEditor(form, LEARNING_STEPS_LABEL, out view.learningStepCount, out view.removeLearningStepButton, out view.addLearningStepButton,
            view.learningSteps, view.learningStepContainers, "Learning", view);
        var appearanceRow = SettingRow(form, APPEARANCE_LABEL, "Appearance Order");
        // The options are added in Initialize, where the index of an option is also the value
        // stored for the setting.
        view.appearanceOrder = UIFactory.Dropdown(appearanceRow, Array.Empty<string>(), name: "Appearance Dropdown").Width(400).Sound();
        view.newCardPerDay = NumberRow(form, NEW_CARDS_LABEL, "New Cards Per Day", view);
        Section(form, REVIEW_SECTION);
        view.reviewDailyRevisionQuota = NumberRow(form, REVIEW_QUOTA_LABEL, "Review Quota", view);

        var advancedButton = UIFactory.Button(form, "", style: ButtonStyle.Ghost, name: "Advanced Button");
        // The button's own label is hidden in favour of a separate caption and arrow, which lets
        // the view swap the arrow's glyph and leave the caption alone. A button without a label
        // would throw here.
        UIFactory.LabelOf(advancedButton)!.GameObject.SetActive(false);
        var advancedCaption = UIFactory.Text(advancedButton, ADVANCED_LABEL, Theme.FontSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold, "Caption").Fill(0, 0, 96, 0);
        advancedCaption.Wrap = false;
        var arrow = UIFactory.Text(advancedButton, "▶", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter, name: "Arrow").Anchor(1, 0.5f, 80, 80, -8);

        // Grouping the advanced rows in a nested column lets the view show or hide them, along
        // with their hints, through one object.
        var advanced = UIFactory.Column(form, 16, name: "Advanced Settings");
        view.passInterval = NumberRow(advanced, PASS_INTERVAL_LABEL, "Pass Interval", view);
        view.easyInterval = NumberRow(advanced, EASY_INTERVAL_LABEL, "Easy Interval", view);
        view.initialEase = NumberRow(advanced, INITIAL_EASE_LABEL, "Initial Ease", view);
        view.reviewBonusEase = NumberRow(advanced, EASY_BONUS_LABEL, "Easy Bonus", view);
        view.reviewIntervalModifier = NumberRow(advanced, INTERVAL_MODIFIER_LABEL, "Interval Modifier", view);
        view.reviewMaximumInterval = NumberRow(advanced, MAXIMUM_INTERVAL_LABEL, "Maximum Interval", view);
        Section(advanced, LAPSE_SECTION);
        StepEditor(advanced, LAPSE_STEPS_LABEL, out view.lapseStepCount, out view.removeLapseStepButton, out view.addLapseStepButton,
            view.lapseSteps, view.lapseStepContainers, "Lapse", view);
        view.lapseMinimumInterval = NumberRow(advanced, LAPSE_MINIMUM_LABEL, "Lapse Minimum Interval", view);
        view.generalIgnoreDelay = NumberRow(advanced, IGNORE_DELAY_LABEL, "Ignore Delay", view);
        // A child of the form and not of the advanced column, so SetAdvancedPanel has to switch it
        // separately.
        var closeAdvanced = UIFactory.Button(form, CLOSE_ADVANCED_LABEL, style: ButtonStyle.Secondary, name: "Close Advanced Button");

        var actions = UIFactory.Row(column, Theme.Spacing, name: "Actions").Height(120);
        actions.ChildForceExpandWidth = true;
        var revert = UIFactory.Button(actions, REVERT_LABEL, style: ButtonStyle.Warning, name: "Revert").DefaultSound();
        var cancel = UIFactory.Button(actions, CANCEL_LABEL, style: ButtonStyle.Secondary, name: "Cancel").CancelSound();
        var validate = UIFactory.Button(actions, VALIDATE_LABEL, name: "Validate").DefaultSound();

        // A widget left out of these assignments stays null in the view, whose null checks then
        // pass over it silently: a button would appear but do nothing.
        view.headerLabel = header;
        view.profileDropdown = dropdown;
        view.addProfilePopup_Button = add;
        view.renameProfilePopup_Button = rename;
        view.deleteProfilePopup_Button = delete;
        view.revertPopup_Button = revert;
        view.cancelPopup_Button = cancel;
        view.validatePopup_Button = validate;
        view.advanceSettingsPopup = advanced.GameObject;
        view.advanceSettingsPopup_Button = advancedButton;
        view.closeAdvanceSettingsPopup_Button = closeAdvanced;
        view.advanceSettingsArrow = arrow;
        // Matches the view's _advancedOpen, which starts as false, and the ▶ given to the arrow
        // above.
        advanced.GameObject.SetActive(false);
        closeAdvanced.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Puts the component on the root itself, so the view's own GameObject is the whole screen and
    /// its IsShown follows the root.
    /// </summary>
    private static ViewRevisionParameters SceneBuildlessAdd(RectTransform root) => root.GameObject.AddComponent<ViewRevisionParameters>();

    private static void Section(UIParent parent, string title)
    {
        var label = UIFactory.Text(parent, title, Theme.SmallSize, Theme.Accent, TextAnchor.LowerLeft, FontStyle.Bold, "Section " + title).Height(64);
        label.Wrap = false;
    }

    /// <summary>A row with a caption on the left; the widget goes after it.</summary>
    private static HorizontalLayoutGroup SettingRow(UIParent parent, string caption, string name)
    {
        var row = UIFactory.Row(parent, Theme.Spacing, new Padding(0, 0, 12, 0), name: name).Height(RowHeight);
        // The flexible caption takes the width left over, which pushes a widget added after it to
        // the far end of the row.
        var label = UIFactory.Text(row, caption, Theme.SmallSize + 2, Theme.Text, name: "Caption").Flexible(width: 1);
        label.Wrap = true;
        return row;
    }

    /// <summary>
    /// The caller stores the returned field in the view; the setting it edits is tied to it later,
    /// by AddPair.
    /// </summary>
    private static InputField NumberRow(UIParent parent, string caption, string name, ViewRevisionParameters view)
    {
        var row = SettingRow(parent, caption, name);
        var field = UIFactory.InputField(row, "", name: "Field").Width(FieldWidth);
        // Ten digits hold 2147483647, the largest number OnFieldEdited can parse, but also greater
        // ones such as 9999999999, which that method answers with a hint.
        field.CharacterLimit = 10;
        if (field.TextComponent != null) field.TextComponent.Alignment = TextAnchor.MiddleRight;
        // Has to come after the row: the hint is a sibling of the row under the same parent, and
        // creation order places it beneath.
        Hint(parent, name, field, view);
        return field;
    }

    /// <summary>Under a field's row, right-aligned below the field: why the number typed was changed or refused.</summary>
    private static void Hint(UIParent parent, string name, InputField field, ViewRevisionParameters view)
    {
        var hint = UIFactory.Text(parent, "", Theme.SmallSize - 4, Theme.ErrorText, TextAnchor.MiddleRight, name: name + " Hint");
        hint.Wrap = true;
        hint.GameObject.SetActive(false);
        // ShowHint finds the label by its field, and SetStepValue goes through these pairs to hide
        // the hints of fields no longer on screen.
        view.fieldHints[field] = hint;
    }

    /// <summary>
    /// Builds the count row and then one row for each slot of fields, whatever count the profile
    /// has; SetStepValue later shows the rows below the count and hides the others. containers must
    /// be at least as long as fields, as both are written at the same index.
    /// </summary>
    private static void StepEditor(UIParent parent, string caption, out Label? count, out Button? minus, out Button? plus,
        InputField?[] fields, GameObject?[] containers, string name, ViewRevisionParameters view)
    {
        var row = SettingRow(parent, caption, name + " Step Count");
        minus = UIFactory.Button(row, "−", style: ButtonStyle.Secondary, name: "Remove Step").Width(Theme.TouchHeight).DefaultSound();
        count = UIFactory.Text(row, "", Theme.FontSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Count").Width(72);
        plus = UIFactory.Button(row, "+", style: ButtonStyle.Secondary, name: "Add Step").Width(Theme.TouchHeight).DefaultSound();
        for (var i = 0; i < fields.Length; i++)
        {
            var stepRow = SettingRow(parent, string.Format(STEP_LABEL, i + 1), name + " Step " + i);
            // Replaces the whole padding set by SettingRow: the 12 is repeated to keep it, and the
            // 48 sets the step rows apart from the count row above.
            stepRow.Padding = new Padding(48, 0, 12, 0);
            var label = UIFactory.LabelOf(stepRow);
            if (label != null) label.Color = Theme.TextMuted;
            var field = UIFactory.InputField(stepRow, "", name: "Field").Width(FieldWidth);
            field.CharacterLimit = 10;
            if (field.TextComponent != null) field.TextComponent.Alignment = TextAnchor.MiddleRight;
            fields[i] = field;
            // Hiding this object takes caption and field away together; the hint lies outside it
            // and has to be hidden on its own.
            containers[i] = stepRow.GameObject;
            Hint(parent, name + " Step " + i, field, view);
        }
    }
}
