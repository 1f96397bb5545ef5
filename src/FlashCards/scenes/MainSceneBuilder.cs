/*
 * Assembles the app's main scene in code, then hands the parts to the components that run it.
 * Build makes a hidden screen for each tab in ScreenTitles, using the tab's entry in
 * ScreenBuilders or else a placeholder, and adds the welcome card, header, footer, popups and
 * loading overlay. The Shell object is created after them because its components receive the
 * screens, the tab buttons, the header and the footer. The private methods create the controls,
 * attach sounds and some clicks, and pass the references to a view.
 */
using Engine;
using Engine.UI;
using FlashCards.Data;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.UI.Popup;
using Norvane.Portal;

namespace FlashCards.Scenes;

/// <summary>Builds the scene "Main": header, tab screens, welcome message, footer, popups and the progress overlay.</summary>
public static class MainSceneBuilder
{
    /// <summary>
    /// Build insets the content area by this at the top and by FooterHeight at the bottom. The bars
    /// use the same two constants, so they and the screens do not overlap.
    /// </summary>
    public const float HeaderHeight = 168;
    public const float FooterHeight = 200;
    /// <summary>The widest the screens and the footer's tabs grow on a wide window; the rest is margin.</summary>
    public const float ReadingWidth = 1320;
    public const string APP_TITLE = "FlashCards";
    /// <summary>
    /// Goes through string.Format with the user name as its one argument, so {0} is the sole index
    /// it may hold.
    /// </summary>
    public const string WELCOME_TITLE = "Bonjour {0} !";
    public const string WELCOME_TEXT = "Choisissez un onglet en bas de l'écran pour réviser vos paquets, en télécharger de nouveaux ou suivre votre planning.";
    public const string PLACEHOLDER_TEXT = "Cet écran arrive bientôt.";

    /// <summary>The footer buttons in index order: caption, icon, tab.</summary>
    public static readonly (string Caption, string Icon, TabSelect Tab)[] FooterTabs =
    {
        ("Paquets", "▤", TabSelect.TAB_DECKS),
        ("Cartes", "❐", TabSelect.TAB_CARDS),
        ("Planning", "▦", TabSelect.TAB_REVISION_PLANNING),
        ("Télécharger", "⇩", TabSelect.TAB_DOWNLOAD),
        ("Profil", "☺", TabSelect.TAB_SYNCHRO),
    };

    /// <summary>The title of each tab's screen until the screen itself is built.</summary>
    public static readonly (TabSelect Tab, string Title)[] ScreenTitles =
    {
        (TabSelect.TAB_DECKS, "Mes paquets"),
        (TabSelect.TAB_CARDS, "Cartes du paquet"),
        (TabSelect.TAB_DOWNLOAD, "Télécharger des paquets"),
        (TabSelect.TAB_REVISION_PLANNING, "Planning de révision"),
        (TabSelect.TAB_SYNCHRO, "Profil et paramètres"),
        (TabSelect.TAB_REVISION_PARAMETERS, "Paramètres de révision"),
        (TabSelect.TAB_QUESTION_ANSWER, "Questions"),
        (TabSelect.TAB_STATISTICS, ViewStatistics.TITLE),
    };

    /// <summary>Screens of the other issues plug in here: tab → builder of the screen under its parent.</summary>
    public static readonly Dictionary<TabSelect, Func<RectTransform, ViewBase>> ScreenBuilders = new()
    {
        [TabSelect.TAB_DOWNLOAD] = DownloadScreenBuilder.Build,
        [TabSelect.TAB_REVISION_PARAMETERS] = RevisionParametersScreenBuilder.Build,
        [TabSelect.TAB_REVISION_PLANNING] = RevisionPlanningScreenBuilder.Build,
        [TabSelect.TAB_STATISTICS] = StatisticsScreenBuilder.Build,
    };

    /// <summary>
    /// Follows the dependencies between the parts: the screens come before the question screen's
    /// audio and the MainViewManager that lists them, the footer before the component that takes
    /// its buttons, and GameManager last, when the rest is in place.
    /// </summary>
    public static void Build(Scene scene)
    {
        // the study session registers the user in the local record when created
        if (!GameDataManager.HasInstance) new GameObject("GameDataManager").AddComponent<GameDataManager>();

        var canvas = UIFactory.Canvas("Main");
        // If a menu clip is already playing, UIAudio.Start lets it go on, so opening this scene
        // does not restart music begun in the launcher.
        canvas.GameObject.AddComponent<UIAudio>().playMenuMusicOnStart = true;
        UIFactory.Panel(canvas, Theme.Background, 0, "Background");
        var content = UIFactory.Empty(canvas, "Content").Stretch(0, HeaderHeight, 0, FooterHeight);
        // On a window wider than 1320 the screens stop growing; the background panel hangs from
        // the canvas, outside this limit.
        content.MaxWidth = ReadingWidth;

        var screens = new Dictionary<TabSelect, ViewBase?>();
        // ScreenTitles decides which screens exist: this loop does not call a builder registered
        // for a tab missing from it. The question tab must stay in the list, since it is read
        // below with an indexer that throws on a missing key.
        foreach (var (tab, title) in ScreenTitles)
        {
            // The title goes to the placeholder only; a registered builder gets just the parent.
            // With the table as declared, TAB_DOWNLOAD goes to DownloadScreenBuilder and TAB_DECKS
            // gets a placeholder.
            var view = ScreenBuilders.TryGetValue(tab, out var build) ? build(content) : Placeholder(content, tab, title);
            view.GameObject.SetActive(false);
            screens[tab] = view;
        }
        // added while the screen is hidden: its music starts only when the screen shows
        SceneBuild.Add<UIAudio>(screens[TabSelect.TAB_QUESTION_ANSWER]!, a => a.isQuestionAnswerCanvas = true);
        var welcome = BuildWelcome(content);
        var header = BuildHeader(canvas);
        var footer = BuildFooter(canvas, out var tabButtons);

        BuildPopups();
        BuildLoading();

        var shell = new GameObject("Shell");
        SceneBuild.Add<KeepTabHighlight>(shell, k => k.buttons.AddRange(tabButtons));
        // screens first, then the overlay: both follow the tab change in that order
        SceneBuild.Add<MainViewManager>(shell, m => { foreach (var (k, v) in screens) m.screens[k] = v; });
        SceneBuild.Add<ViewOverlay>(shell, o =>
        {
            o.welcomeMessage = welcome;
            o.header = header;
            o.footer = footer;
        });
        new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>
    /// Gives a tab without a builder a title and a card with a short notice. The root is named
    /// after the enum value, so the cards tab becomes "View TAB_CARDS".
    /// </summary>
    private static PlaceholderView Placeholder(RectTransform parent, TabSelect tab, string title)
    {
        var root = UIFactory.Empty(parent, "View " + tab);
        var column = UIFactory.Column(root, Theme.Spacing, new Padding(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin), name: "Column");
        var label = UIFactory.Text(column, title, Theme.TitleSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Height(100);
        var card = UIFactory.Panel(column, Theme.Panel, Theme.CornerRadius, "Card").Height(240);
        UIFactory.Text(card, PLACEHOLDER_TEXT, Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Soon").Fill(Theme.Margin, 0, Theme.Margin, 0);
        return SceneBuild.Add<PlaceholderView>(root, v =>
        {
            v.title = title;
            v.titleLabel = label;
            // the question screen runs without the footer, as the study screen will
            v.overlayFooterVisible = tab != TabSelect.TAB_QUESTION_ANSWER;
        });
    }

    private static GameObject BuildWelcome(RectTransform parent)
    {
        var root = UIFactory.Empty(parent, "WelcomeMessage");
        var column = SceneBuild.Card(root, 1080 - 2 * Theme.Margin, "WelcomeCard", spacing: 32);
        // The name is read once, while the scene is built. Without a portal manager, as when the
        // launcher was not built first, the guest name is used.
        var name = PortalManager.HasInstance ? PortalManager.Instance!.GetUsername() : PortalManager.GUEST_NAME;
        // The title's box is 90 high, so a long user name is cut with an ellipsis instead of
        // running out of the card.
        UIFactory.Text(column, string.Format(WELCOME_TITLE, name), Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title")
            .Height(90).GetComponent<Label>()!.Overflow = TextOverflow.Ellipsis;
        SceneBuild.Paragraph(column, WELCOME_TEXT, Theme.FontSize, Theme.TextMuted, TextAnchor.UpperCenter, name: "Text");
        return root.GameObject;
    }

    /// <summary>
    /// Makes the top bar and gives its two buttons to HeaderManager. The profile button gets its
    /// click action here; the close button gets only its sound.
    /// </summary>
    private static HeaderManager BuildHeader(Canvas canvas)
    {
        var bar = UIFactory.Panel(canvas, Theme.Panel, 0, "Header").TopBar(HeaderHeight);
        var profile = UIFactory.Button(bar, "☺", style: ButtonStyle.Secondary, name: "ProfileButton").Anchor(0, 0.5f, 112, 112, Theme.Margin);
        // Half of the 112 side, which turns the square button into a circle.
        profile.GetComponent<Image>()!.CornerRadius = 56;
        // TabsManager.Instance is looked up at the click, not now, because the footer that creates
        // the manager is built after the header. If there is none by then, the tab change is
        // skipped.
        profile.Sound(a => a.PlayTabButtonSound()).OnClick.AddListener(() => TabsManager.Instance?.OnTabSynchro());
        UIFactory.Text(bar, APP_TITLE, 52, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title").Fill(200, 0, 200, 0);
        var closeImage = UIFactory.Image(bar, Color.White, name: "CloseButton").Anchor(1, 0.5f, 112, 112, -Theme.Margin);
        closeImage.Color = Color.White;
        closeImage.CornerRadius = 56;
        var close = closeImage.GameObject.AddComponent<Button>().CancelSound();
        close.TargetGraphic = closeImage;
        UIFactory.Text(closeImage, "✕", 52, Theme.Background, TextAnchor.MiddleCenter, FontStyle.Bold, "Cross");
        return SceneBuild.Add<HeaderManager>(bar, h =>
        {
            h.profileButton = profile;
            h.closeButton = close;
        });
    }

    private static TabsManager BuildFooter(Canvas canvas, out List<TabButton> buttons)
    {
        var bar = UIFactory.Panel(canvas, Theme.Panel, 0, "Footer").BottomBar(FooterHeight);
        UIFactory.Image(bar, Theme.Divider, name: "Edge").TopBar(3);
        var row = UIFactory.Row(bar, 0, new Padding(12, 12, 12, 12), TextAnchor.MiddleCenter, "Tabs");
        row.Rect().MaxWidth = ReadingWidth;
        row.ChildForceExpandWidth = true;
        var tabs = bar.GameObject.AddComponent<TabsManager>();
        buttons = new List<TabButton>();
        foreach (var (caption, icon, tab) in FooterTabs)
        {
            var cell = UIFactory.Image(row, Color.Clear, name: "Tab " + caption);
            var highlight = UIFactory.Image(cell, Color.Clear, name: "Highlight").Fill(8, 4, 8, 4);
            highlight.CornerRadius = Theme.CornerRadius;
            // Left out of hit tests, so a tap goes to the cell behind it, which carries the
            // TabButton.
            highlight.RaycastTarget = false;
            // Offsets count from the cell's top: the icon takes 16 to 112 and the caption 116 to
            // 160. The bar's 200 less 12 of padding at top and bottom leaves 176, so both fit.
            var iconLabel = UIFactory.Text(cell, icon, 64, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Icon").TopBar(96, 16);
            var captionLabel = UIFactory.Text(cell, caption, 28, Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold, "Caption").TopBar(44, 116);
            // The caption's box is 44 high, room for one line, so a caption too wide for its cell
            // ends in an ellipsis rather than wrapping.
            captionLabel.Wrap = false;
            captionLabel.Overflow = TextOverflow.Ellipsis;
            var button = cell.GameObject.AddComponent<TabButton>();
            button.highlight = highlight;
            button.icon = iconLabel;
            button.caption = captionLabel;
            // The listener runs long after the loop has ended, so it captures the tab of this
            // pass. The button made in the second pass, for example, keeps calling OnChangeTab
            // with TAB_CARDS.
            var target = tab;
            button.Sound(a => a.PlayTabButtonSound()).OnClick.AddListener(() => tabs.OnChangeTab(target));
            buttons.Add(button);
        }
        return tabs;
    }

    /// <summary>
    /// Creates the dimmed backdrop first and the four popups after it, so that they are drawn over
    /// it. ViewPopup gets the backdrop's button along with them.
    /// </summary>
    private static void BuildPopups()
    {
        // This canvas is given 100 and the loading canvas 200, which puts the progress overlay
        // above an open popup.
        var canvas = UIFactory.Canvas("Popups", 100);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var dim = UIFactory.Image(canvas, Theme.Overlay, name: "Background");
        var dimButton = dim.GameObject.AddComponent<Button>();
        // With no target graphic the button has nothing to tint, so the backdrop keeps its colour
        // when pressed.
        dimButton.TargetGraphic = null;

        var choice = BuildChoicePopup(canvas, "ChoicePopup");
        var extended = PolicyPopupBuilder.Build(canvas);
        var deck = BuildDeckPopup(canvas);
        var sync = SyncDialogBuilder.Build(canvas);
        SceneBuild.Add<ViewPopup>(canvas, p =>
        {
            p.backgroundButton = dimButton;
            p.choicePopup = choice;
            p.extendedChoicePopup = extended;
            p.playDeckPopup = deck;
            p.syncPopup = sync;
        });
    }

    /// <summary>A choice popup: a centred card holding the title, the text, the input, the check box and the buttons.</summary>
    public static ChoicePopupElement BuildChoicePopup(Canvas canvas, string name)
    {
        var root = UIFactory.Empty(canvas, name);
        var column = SceneBuild.Card(root, 1080 - 2 * Theme.Margin, "Container", spacing: 36);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var header = SceneBuild.Paragraph(column, "", 52, Theme.Text, TextAnchor.UpperCenter, FontStyle.Bold, "Header");
        var description = SceneBuild.Paragraph(column, "", Theme.FontSize, Theme.TextMuted, TextAnchor.UpperCenter, name: "Description");
        var input = UIFactory.InputField(column, "Votre texte", name: "Input");
        var inputLimit = SceneBuild.Paragraph(column, "", 32, Theme.TextMuted, TextAnchor.UpperRight, name: "InputLimit");
        var inputError = SceneBuild.Paragraph(column, "", Theme.SmallSize, Theme.ErrorText, TextAnchor.UpperLeft, name: "InputError");
        inputError.GameObject.SetActive(false);
        var toggle = UIFactory.Toggle(column, "", false, name: "Check").Sound();
        var area = UIFactory.Empty(column, "ButtonArea");
        // The area is created empty, so the column is told its height here; at first the row
        // inside it holds just the hidden template.
        UIFactory.Layout(area).PreferredHeight = 132;
        var buttons = UIFactory.Row(area, Theme.Spacing, default, TextAnchor.MiddleCenter, "Buttons");
        buttons.ChildForceExpandWidth = true;
        var template = UIFactory.Button(buttons, "", name: "ButtonTemplate");
        // The template stays off and takes no room in the row. The factory passed to the popup
        // below makes its buttons through PopupButton instead.
        template.GameObject.SetActive(false);
        // The optional parts start switched off, like the error line above, and take no room in
        // the column. The header and the button area stay on, so a plain question shows no gaps.
        input.GameObject.SetActive(false);
        inputLimit.GameObject.SetActive(false);
        toggle.GameObject.SetActive(false);
        description.GameObject.SetActive(false);
        var popup = SceneBuild.Add<ChoicePopupElement>(root, p =>
        {
            p.container = column.Rect();
            p.canvasGroup = group;
            p.headerLabel = header;
            p.actionDescriptionLabel = description;
            p.inputField = input;
            p.inputLimitLabel = inputLimit;
            p.inputErrorLabel = inputError;
            p.toggle = toggle;
            p.buttonContainer = buttons.Rect();
            p.button = template;
            p.buttonFactory = parent => PopupButton(parent);
        }).Sound();
        root.GameObject.SetActive(false);
        return popup;
    }

    private static Button PopupButton(RectTransform parent)
    {
        var b = UIFactory.Button(parent, "", name: "Button");
        if (UIFactory.LabelOf(b) is { } label)
        {
            label.Overflow = TextOverflow.Ellipsis;
            // three buttons share the row: long labels take two lines
            label.Wrap = true;
            label.FontSize = 36;
        }
        // the buttons share the row equally, whatever their labels
        UIFactory.Layout(b).PreferredWidth = 1;
        // Equal requests and equal shares: with 900 free after the spacing, three buttons get 300
        // each and two get 450.
        UIFactory.Layout(b).FlexibleWidth = 1;
        return b;
    }

    /// <summary>
    /// Unlike in the choice popup, the parts inside are left switched on; the deck's own texts
    /// start empty. Only the root is switched off, at the end.
    /// </summary>
    private static PlayDeckPopupElement BuildDeckPopup(Canvas canvas)
    {
        var root = UIFactory.Empty(canvas, "PlayDeckPopup");
        var column = SceneBuild.Card(root, 1080 - 2 * Theme.Margin, "Container", spacing: 28);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var name = SceneBuild.Paragraph(column, "", 52, Theme.Text, TextAnchor.UpperCenter, FontStyle.Bold, "DeckName");
        var revision = SceneBuild.Paragraph(column, "", Theme.FontSize, Theme.Text, name: "RevisionData");
        var bytes = UIFactory.Text(column, "", Theme.SmallSize, Theme.TextMuted, name: "Bytes").Height(48);
        var tagsArea = UIFactory.Empty(column, "TagsArea");
        // A fixed height for the tags: a long list scrolls inside it instead of pushing the
        // buttons below further down.
        UIFactory.Layout(tagsArea).PreferredHeight = 120;
        var tagsScroll = UIFactory.ScrollView(tagsArea, out var tagsContent, 0, name: "TagsScroll");
        var tags = SceneBuild.Paragraph(tagsContent, "", Theme.SmallSize, Theme.TextMuted, name: "Tags");
        var profileRow = UIFactory.Row(column, Theme.Spacing, default, TextAnchor.MiddleLeft, "ProfileRow").Height(112);
        // Starts with no options, and stretches over the width the row has left beside the edit
        // button's 260.
        var dropdown = UIFactory.Dropdown(profileRow, Array.Empty<string>(), name: "ProfileDropdown").Flexible(1).Sound();
        var edit = UIFactory.Button(profileRow, "Modifier", style: ButtonStyle.Secondary, name: "EditProfile").Width(260).DefaultSound();
        var actions = UIFactory.Row(column, Theme.Spacing, default, TextAnchor.MiddleCenter, "Actions").Height(132);
        actions.ChildForceExpandWidth = true;
        var delete = UIFactory.Button(actions, "Supprimer", style: ButtonStyle.Danger, name: "Delete").DefaultSound();
        var cards = UIFactory.Button(actions, "Voir les cartes", style: ButtonStyle.Secondary, name: "SeeCards").DefaultSound();
        var statistics = UIFactory.Button(actions, ViewStatistics.TITLE, style: ButtonStyle.Secondary, name: "Statistics").DefaultSound();
        var play = UIFactory.Button(column, "Réviser", name: "Play").Height(132).DefaultSound();
        var popup = SceneBuild.Add<PlayDeckPopupElement>(root, p =>
        {
            p.container = column.Rect();
            p.canvasGroup = group;
            p.deckNameLabel = name;
            p.revisionDataLabel = revision;
            p.byteLabel = bytes;
            p.tagsLabel = tags;
            p.tagsScroll = tagsScroll;
            p.profileDropdown = dropdown;
            p.editProfileButton = edit;
            p.deleteDeckButton = delete;
            p.seeCardsButton = cards;
            p.statisticsButton = statistics;
            p.playButton = play;
        });
        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Lays a dimmed backdrop with a card over the scene. ViewLoading receives the backdrop's game
    /// object, which holds the card too, so switching that one object shows or hides both.
    /// </summary>
    private static void BuildLoading()
    {
        var canvas = UIFactory.Canvas("Loading", 200);
        var background = UIFactory.Image(canvas, Theme.Overlay, name: "LoadingBackground");
        var column = SceneBuild.Card(background, 1080 - 4 * Theme.Margin, "LoadingContainer", spacing: 36);
        var label = SceneBuild.Paragraph(column, "", Theme.FontSize, Theme.Text, TextAnchor.UpperCenter, name: "LoadingLabel");
        // A radius of 12 on a height of 24 gives fully rounded ends, and the bar inside uses the
        // same radius to match.
        var track = UIFactory.Panel(column, Theme.Divider, 12, "ProgressTrack").Height(24);
        var bar = UIFactory.Panel(track, Theme.Accent, 12, "ProgressBar");
        var cancel = UIFactory.Button(column, ChoicePopupElement.CANCEL, style: ButtonStyle.Secondary, name: "CancelButton").Height(120).CancelSound();
        SceneBuild.Add<ViewLoading>(canvas, v =>
        {
            v.loadingBackgroundAndContainer = background.GameObject;
            v.progressBar = bar;
            v.loadingLabel = label;
            v.cancelButton = cancel;
        });
    }
}
