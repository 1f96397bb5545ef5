using FlashCards.Scenes;
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Builds the revision planning tab in code: the title with the new-profile button, then the list of
/// profile panels, each holding its decks.</summary>
public static class RevisionPlanningScreenBuilder
{
    public const string TITLE = "Planning de révision";
    public const string CREATE_LABEL = "Nouveau profil";
    public const string SETTINGS_LABEL = "Paramètres";
    /// <summary>The profile's statistics (the header is too narrow for the whole word).</summary>
    public const string STATS_LABEL = "Stats";
    public const float PanelHeaderHeight = 124;

    public static ViewRevisionPlanning Build(RectTransform parent)
    {
        var root = UIFactory.Empty(parent, "ViewRevisionPlanning");
        var column = UIFactory.Column(root, Theme.Spacing, new Padding(Theme.Margin, 32, Theme.Margin, 24), name: "Layout");

        var titleRow = UIFactory.Row(column, Theme.Spacing, name: "Title Row").Height(112);
        var title = UIFactory.Text(titleRow, TITLE, 52, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Flexible(width: 1);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        var create = UIFactory.Button(titleRow, CREATE_LABEL, name: "Create Profile").Width(380).DefaultSound();

        var infoRow = UIFactory.Row(column, Theme.Spacing, name: "Info Row").Height(96);
        var contentLabel = UIFactory.Text(infoRow, ViewDeckList.LOADING_TEXT, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, name: "Content Label").Flexible(width: 1);
        contentLabel.Wrap = false;
        contentLabel.Overflow = TextOverflow.Ellipsis;
        var statistics = UIFactory.Button(infoRow, ViewStatistics.TITLE, style: ButtonStyle.Secondary, name: "Statistics").Width(360).DefaultSound();
        statistics.OnClick.AddListener(() => ViewStatistics.Open(FlashCards.Data.StatisticsScope.AllDecks(FlashCards.Data.GameDataManager.CurrentUserId)));

        var listArea = UIFactory.Empty(column, "List Area").Flexible(height: 1);
        var scroll = UIFactory.ScrollView(listArea, out var content, spacing: Theme.Spacing, padding: new Padding(0, 0, 0, Theme.Spacing), scrollbar: true, name: "Profile Scroll");
        UIFactory.Spacer(content, 8, "List End");

        var list = listArea.GameObject.AddComponent<ViewDeckList>();
        list.contentLabel = contentLabel;
        list.categoryParent = content.GameObject;

        var view = root.GameObject.AddComponent<ViewRevisionPlanning>();
        view.createProfileButton = create;
        view.viewDeckList = list;
        view.scrollbar = scroll.VerticalScrollbar;
        list.categoryClone = p => BuildPanel(p, list, view);
        return view;
    }

    /// <summary>A profile panel: a header with the profile's name, its deck count, the settings button and the
    /// folding arrow, then its decks.</summary>
    public static ViewProfilePanelElt BuildPanel(UIParent parent, ViewDeckList list, ViewRevisionPlanning planning)
    {
        var group = UIFactory.Column(parent, 16, name: "Profile Panel");
        group.ChildForceExpandWidth = true;
        var header = UIFactory.Panel(group, Theme.Panel, Theme.SmallRadius, "Profile Header").Height(PanelHeaderHeight);
        var headerButton = header.GameObject.AddComponent<Button>();
        headerButton.TargetGraphic = header;
        var arrow = UIFactory.Text(header, "▼", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter, name: "Arrow").Anchor(0, 0.5f, 72, 72, 16);
        var title = UIFactory.Text(header, "", Theme.FontSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold, "Title");
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Rect().TopBar(56, 12, 96, 470);
        var count = UIFactory.Text(header, "", 28, Theme.TextMuted, TextAnchor.MiddleLeft, name: "Deck Count");
        count.Wrap = false;
        count.Overflow = TextOverflow.Ellipsis;
        count.Rect().TopBar(44, 68, 96, 470);
        var settings = UIFactory.Button(header, SETTINGS_LABEL, style: ButtonStyle.Secondary, name: "Settings Button").Anchor(1, 0.5f, 280, 92, -16).DefaultSound();
        if (UIFactory.LabelOf(settings) is { } settingsLabel) settingsLabel.FontSize = Theme.SmallSize;
        var stats = UIFactory.Button(header, STATS_LABEL, style: ButtonStyle.Secondary, name: "Statistics Button").Anchor(1, 0.5f, 150, 92, -312).DefaultSound();
        if (UIFactory.LabelOf(stats) is { } statsLabel) statsLabel.FontSize = Theme.SmallSize;
        var decks = UIFactory.Column(group, 16, new Padding(24, 0, 0, 0), name: "Decks");

        var panel = group.GameObject.AddComponent<ViewProfilePanelElt>();
        headerButton.FoldoutSound(() => panel.IsExpended);
        panel.button = headerButton;
        panel.disciplineTitle = title;
        panel.deckContainer = decks.GameObject;
        panel.deckClone = p => MyDecksScreenBuilder.BuildDeck(p);
        panel.onSwitchExpendState = expanded => arrow.Text = expanded ? "▼" : "▶";
        panel.onDeckCountChanged = n => count.Text = string.Format(DeckCountText(n), n);
        panel.onDeckCountChanged(0);
        panel.settingsPopupButton = settings;
        panel.viewDeckListParent = list;
        panel.viewRevisionPlanning = planning;
        panel.ConnectSettingsButton();
        stats.OnClick.AddListener(() => ViewStatistics.Open(FlashCards.Data.StatisticsScope.Profile(FlashCards.Data.GameDataManager.CurrentUserId, panel.Id)));
        return panel;
    }

    private static string DeckCountText(int count) => count switch
    {
        0 => "Aucun paquet",
        1 => "{0} paquet",
        _ => "{0} paquets",
    };
}
