/*
 * Assembles the profile screen's control tree and hands the controls to the ViewProfileParameters
 * component placed on its root. Build adds each block to one scrolling column, so the order of its
 * calls is the order on screen. SwitchRow, Divider and SyncEntry make the repeated or nested parts
 * and return what the screen must hold on to. Apart from the sounds, no behaviour is attached
 * here: a control is of use to the screen only once the closing callback of Build has stored it in
 * a field.
 */
using Engine;
using Engine.UI;
using FlashCards.Scenes;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.View;

/// <summary>Builds the profile and settings screen: a scrolling column of the guest notice, the three switches,
/// the page buttons, the development entry to the synchronisation dialog and the two account actions.</summary>
public static class ViewProfileParametersBuilder
{
    public const string TITLE = "Profil et paramètres";
    public const string SETTINGS_HEADER = "Paramètres";
    public const string DATA_SHARE_LABEL = "Partager mes données d'utilisation";
    public const string MUSIC_LABEL = "Musique";
    public const string SOUND_EFFECTS_LABEL = "Effets sonores";
    public const string DATA_POLITICS_LABEL = "Politique de collecte des données";
    public const string CONTACT_US_LABEL = "Nous contacter";
    public const string CREATE_CARDS_LABEL = "Créer des cartes";
    public const string CREATE_CARDS_TEXT = "Votre université fait partie du réseau : découvrez comment créer vos propres cartes.";
    public const string SYNC_LABEL = "Synchronisation des données d'étude";
    public const string SYNC_HINT = "Version de développement";
    public const string RESET_LABEL = "Effacer la sauvegarde";
    public const string LOGOUT_LABEL = "Se déconnecter";

    private const float RowHeight = 120;
    private const float ButtonHeight = 120;

    public static ViewBase Build(RectTransform parent)
    {
        // The enum member is joined as text, so the object is named "View TAB_SYNCHRO": this
        // screen carries the name of the synchronisation tab.
        var root = UIFactory.Empty(parent, "View " + TabSelect.TAB_SYNCHRO);
        UIFactory.ScrollView(root, out var content, Theme.Spacing, new Padding(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin), name: "Scroll");
        // The layout group is expected on the content that ScrollView returns; without it the next
        // line would fail on null. It is set to size its children both ways, which the fixed
        // heights given below depend on.
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;

        UIFactory.Text(content, TITLE, Theme.TitleSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Height(100);

        // Built empty and stored as userNameLabel, so the text comes from the screen. The line has
        // a fixed height, hence the ellipsis for a long name.
        var guest = UIFactory.Text(content, "", Theme.FontSize, Theme.Orange, TextAnchor.MiddleLeft, FontStyle.Bold, "UserName").Height(64);
        guest.Overflow = TextOverflow.Ellipsis;

        // Spacing is 0 because the dividers alone separate the rows. The padding of 32 given here
        // lasts only until the next statement replaces it with uneven values.
        var settings = SceneBuild.Card(content, 0, "Settings", spacing: 0, padding: 32);
        settings.Padding = new Padding(40, 24, 32, 24);
        UIFactory.Text(settings, SETTINGS_HEADER, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold, "Header").Height(64);
        // Only this row's label is kept, as the screen holds a reference to it; the other two rows
        // discard theirs.
        var dataShare = SwitchRow(settings, DATA_SHARE_LABEL, "DataShare", out var dataShareLabel);
        Divider(settings);
        var music = SwitchRow(settings, MUSIC_LABEL, "Music", out _);
        Divider(settings);
        var soundEffects = SwitchRow(settings, SOUND_EFFECTS_LABEL, "SoundEffects", out _);

        var dataPolitics = UIFactory.Button(content, DATA_POLITICS_LABEL, style: ButtonStyle.Secondary, name: "DataPolitics").Height(ButtonHeight).DefaultSound();
        var contactUs = UIFactory.Button(content, CONTACT_US_LABEL, style: ButtonStyle.Secondary, name: "ContactUs").Height(ButtonHeight).DefaultSound();

        // The explanation and its button share this card, and the screen receives the card's
        // object as createCardsContainer, so showing or hiding that one object acts on both.
        var createColumn = SceneBuild.Card(content, 0, "CreateCardsContainer", spacing: Theme.Spacing, padding: 32);
        SceneBuild.Paragraph(createColumn, CREATE_CARDS_TEXT, Theme.SmallSize, Theme.TextMuted, name: "Text");
        var createCards = UIFactory.Button(createColumn, CREATE_CARDS_LABEL, name: "CreateCards").Height(ButtonHeight).DefaultSound();

        // Both results sit on the same object: the button is a component of the container, so
        // deactivating the container takes the button with it.
        var (syncContainer, syncButton) = SyncEntry(content);

        UIFactory.Spacer(content, 8);
        var resetSave = UIFactory.Button(content, RESET_LABEL, style: ButtonStyle.Danger, name: "ResetSave").Height(ButtonHeight).DefaultSound();
        var logOut = UIFactory.Button(content, LOGOUT_LABEL, style: ButtonStyle.Warning, name: "LogOut").Height(ButtonHeight).DefaultSound();

        // Hands over the references by hand. A control added above also needs a field and an
        // assignment here, otherwise the screen cannot reach it.
        return SceneBuild.Add<ViewProfileParameters>(root, v =>
        {
            v.userNameLabel = guest;
            v.dataShare = dataShare;
            v.dataShareLabel = dataShareLabel;
            v.music = music;
            v.soundEffects = soundEffects;
            v.dataPolitics = dataPolitics;
            v.contactUs = contactUs;
            v.createCards = createCards;
            v.createCardsContainer = createColumn.GameObject;
            v.syncContainer = syncContainer;
            v.syncButton = syncButton;
            v.resetSave = resetSave;
            v.logOut = logOut;
        });
    }

    /// <summary>A row with its label on the left and an on/off switch on the right.</summary>
    private static Toggle SwitchRow(UIParent parent, string text, string name, out Label label)
    {
        // The row takes the name of the setting while its children are always "Label" and
        // "Switch", so a switch is told apart by its parent's name.
        var row = UIFactory.Row(parent, Theme.Spacing, default, TextAnchor.MiddleLeft, name).Height(RowHeight);
        // Without forced expansion the spare width goes to the label, the only flexible child, and
        // the switch stays 136 wide at the right edge.
        row.ChildForceExpandWidth = false;
        label = UIFactory.Text(row, text, Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, name: "Label").Flexible(1);
        label.Wrap = true;
        // The toggle's own text is empty because the caption is the separate label of the row,
        // which can wrap.
        var toggle = UIFactory.Toggle(row, "", style: ToggleStyle.Switch, name: "Switch").Width(136, 136).Sound();
        return toggle;
    }

    /// <summary>
    /// Called between rows only, never after the last: three switches take two dividers.
    /// </summary>
    private static void Divider(UIParent parent) => UIFactory.Image(parent, Theme.Divider, name: "Divider").Height(2);

    /// <summary>The status button of the synchronisation, which opens its dialog.</summary>
    private static (GameObject Container, Button Button) SyncEntry(UIParent parent)
    {
        var panel = UIFactory.Panel(parent, Theme.Panel, Theme.CornerRadius, "SyncEntry").Height(150);
        // The button goes on the panel's own object, so the whole entry is clickable and the panel
        // is the graphic that shows its state.
        var button = panel.GameObject.AddComponent<Button>().DefaultSound();
        button.TargetGraphic = panel;
        // The cloud starts 28 from the left edge and is 130 wide, so it ends at 158; the text
        // column below starts at 190, which leaves a gap of 32. Change these numbers together.
        var cloudArea = UIFactory.Empty(panel, "Cloud").Anchor(0, 0.5f, 130, 130, 28);
        UIFactory.Text(cloudArea, "☁", 132, Theme.Text, TextAnchor.MiddleCenter, name: "CloudLogo");
        var disc = UIFactory.Image(cloudArea, Theme.Orange, name: "IconDisc").Anchor(1, 1, 56, 56);
        // Half of the disc's 56, which turns the square image into a circle.
        disc.CornerRadius = 28;
        // The disc is decoration above the button, so it must not catch the pointer in its place.
        disc.RaycastTarget = false;
        // A child of the disc, so it disappears when the disc's object is switched off. The tick
        // below is a child of the cloud instead and can be shown without the disc.
        var big = UIFactory.Text(disc, "", 34, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "BigIcon");
        var small = UIFactory.Text(cloudArea, "✓", 40, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold, "SmallIcon").Anchor(1, 1, 48, 48);
        // The entry starts with the orange disc visible and the tick hidden; SyncAccessButton
        // receives both icons to change that.
        small.GameObject.SetActive(false);
        var group = disc.GameObject.AddComponent<UIComponentGroup>();
        var texts = UIFactory.Column(panel, 4, default, TextAnchor.MiddleLeft, "Texts").Fill(190, 24, 32, 24);
        texts.ChildForceExpandHeight = false;
        UIFactory.Text(texts, SYNC_LABEL, Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Label").Height(56).GetComponent<Label>()!.Overflow = TextOverflow.Ellipsis;
        UIFactory.Text(texts, SYNC_HINT, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, name: "Hint").Height(44);
        SceneBuild.Add<SyncAccessButton>(panel, s =>
        {
            s.button = button;
            s.cloudIconBackgroundGroup = group;
            s.validColor = Theme.Accent;
            s.warningColor = Theme.Orange;
            s.conflictColor = Theme.Error;
            // The second size repeats the 56 by 56 the disc is built with above, so a change to
            // one calls for the same change to the other.
            s.validSize = new Vector2(44, 44);
            s.invalidSize = new Vector2(56, 56);
            s.cloudBigIcon = big;
            s.cloudSmallIcon = small;
        });
        return (panel.GameObject, button);
    }
}
