/*
 * Assembles the download screen's object tree and wires its components by hand. Build creates the
 * layout, the search handler and the view, then hands BuildTagPanel and BuildDeckLine to the view
 * as factories for its list elements. All three methods follow the same order: switch the root
 * object off, create the children, add the component that drives them, assign its references and
 * return it still inactive. Showing the result is left to the caller or to the element's own
 * SetView.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Builds the download tab and its two templates (tag panel, deck line) in code.</summary>
public static class DownloadScreenBuilder
{
    public const string TITLE = "Télécharger des paquets";
    public const string SEARCH_PLACEHOLDER = "Rechercher un paquet, une matière, une année...";
    public const string LOADING_TEXT = "Chargement des paquets…";
    public const string SEARCHING_TEXT = "Recherche…";
    public const string CARDS_CAPTION = "Cartes";

    public const float PanelHeaderHeight = 112;
    public const float DeckLineHeight = 216;
    public const float FoldoutLeftPadding = 28;
    public const float ButtonWidth = 232;

    /// <summary>Header colours, darker with depth so that white titles stay readable.</summary>
    public static readonly Color[] TagColors =
    {
        Color.FromHex("#1A8A7A"), Color.FromHex("#2C5F8A"), Color.FromHex("#54477F"), Theme.PanelRaised,
    };

    /// <summary>The screen, filling <paramref name="parent"/>, inactive until its tab shows it.</summary>
    public static ViewBase Build(RectTransform parent)
    {
        var root = UIFactory.Empty(parent, "ViewDownloadDecks");
        // Must come before the components are added below: the view and the search handler then
        // receive their references before they wake.
        root.GameObject.SetActive(false);
        var column = UIFactory.Column(root, Theme.Spacing, new Padding(Theme.Margin, Theme.Margin, Theme.Margin, 0), name: "Layout");

        var title = UIFactory.Text(column, TITLE, Theme.TitleSize, style: FontStyle.Bold, name: "Title").Height(90);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;

        var search = UIFactory.InputField(column, SEARCH_PLACEHOLDER, name: "Search Field");

        // The fixed height keeps this row's place in the column when both labels are hidden, so
        // switching an indicator on or off does not shift the list below.
        var status = UIFactory.Row(column, Theme.Spacing, name: "Status Row").Height(48);
        var loading = UIFactory.Text(status, LOADING_TEXT, Theme.SmallSize, Theme.Accent, name: "Loading Indicator").Flexible(width: 1);
        var searching = UIFactory.Text(status, SEARCHING_TEXT, Theme.SmallSize, Theme.Accent, name: "Search Indicator").Flexible(width: 1);
        loading.GameObject.SetActive(false);
        searching.GameObject.SetActive(false);

        var error = UIFactory.Panel(column, Theme.Panel, Theme.CornerRadius, "Error Indicator");
        // The group controls the label's size, so the panel's height follows the wrapped message
        // plus 40 of padding on each side.
        var errorColumn = error.GameObject.AddComponent<VerticalLayoutGroup>();
        errorColumn.Padding = Padding.All(40);
        errorColumn.ChildControlWidth = true;
        errorColumn.ChildControlHeight = true;
        errorColumn.ChildForceExpandWidth = true;
        var errorLabel = UIFactory.Text(error, "", Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Error Label");
        errorLabel.Wrap = true;
        error.GameObject.SetActive(false);

        // The one child of the column with a flexible height, so it takes what the title, search
        // field, status row and error panel leave.
        var listArea = UIFactory.Empty(column, "List Area").Flexible(height: 1);
        // The bottom margin is put inside the scrolled content, while the outer column has none:
        // the list reaches the screen's lower edge, yet its last line can still scroll clear of
        // it.
        UIFactory.ScrollView(listArea, out var content, spacing: 16, padding: new Padding(0, 0, 0, Theme.Margin), name: "Deck Scroll");

        var handler = root.GameObject.AddComponent<SearchHandler_DownloadDecks>();
        // With these separators "anatomie coeur" counts as two words, and a deck must match both,
        // in its name or its tags.
        handler.separator = new[] { ' ', ',' };

        var view = root.GameObject.AddComponent<ViewDownloadDecks>();
        // This is the shared static array and not a copy, so changing an element through the view
        // would change TagColors too.
        view.tagColors = TagColors;
        // The two builders are passed as methods, not as ready objects: each call creates a fresh
        // element under the parent it is given.
        view.tagClone = BuildTagPanel;
        view.deckClone = BuildDeckLine;
        view.foldoutLeftPadding = FoldoutLeftPadding;
        view.decksContainer = content;
        view.loadingIndicator = loading.GameObject;
        view.searchIndicator = searching.GameObject;
        view.errorIndicator = error.GameObject;
        view.errorLabel = errorLabel;
        view.searchField = search;
        view.searchHandler = handler;
        return view;
    }

    /// <summary>A tag panel: a header that folds its children away, then the children.</summary>
    public static ViewTagPanelElt BuildTagPanel(RectTransform parent)
    {
        var group = UIFactory.Column(parent, 16, name: "Tag Panel");
        // configured before it wakes; SetView shows it
        group.GameObject.SetActive(false);
        var holder = UIFactory.Empty(group, "Header Holder").Height(PanelHeaderHeight);
        var header = UIFactory.Panel(holder, TagColors[0], Theme.SmallRadius, "Header");
        var button = header.GameObject.AddComponent<Button>();
        button.TargetGraphic = header;
        var arrow = UIFactory.Text(header, ViewTagPanelElt.ARROW_COLLAPSED, Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter, name: "Arrow")
            .Anchor(0, 0.5f, 72, 72, 16);
        // The arrow and the title ignore raycasts, which leaves the header image, the button's
        // target graphic, to receive the press.
        arrow.RaycastTarget = false;
        // The arrow covers 16 to 88 from the left edge, so a title starting at 96 keeps a gap of
        // 8.
        var title = UIFactory.Text(header, "", Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Fill(96, 0, 28, 0);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.RaycastTarget = false;
        var container = UIFactory.Column(group, 16, name: "Container");

        var panel = group.GameObject.AddComponent<ViewTagPanelElt>();
        panel.title = title;
        panel.headerImage = header;
        panel.arrowImage = arrow;
        panel.headerHolder = holder;
        panel._container = container.Rect();
        panel.headerButton = button;
        // The sound takes a lambda, so the fold state is read when the lambda runs and not while
        // the panel is being built.
        button.FoldoutSound(() => !panel.IsCollapsed).OnClick.AddListener(panel.Collapse);
        return panel;
    }

    /// <summary>A deck line: the name above the card count; on the right the download button, which shows the
    /// deck's size next to its picture.</summary>
    public static ViewDeckDl BuildDeckLine(RectTransform parent)
    {
        // The holder keeps the line's height in the list while the body inside it can move:
        // SetIndent insets only the body's left side.
        var holder = UIFactory.Empty(parent, "Deck Line").Height(DeckLineHeight);
        // configured before it wakes; SetView shows it
        holder.GameObject.SetActive(false);
        var body = UIFactory.Panel(holder, Theme.Panel, Theme.CornerRadius, "Body");

        var name = UIFactory.Text(body, "", Theme.FontSize, style: FontStyle.Bold, name: "Deck Name");
        // two lines at most: long names wrap before they are cut
        name.Wrap = true;
        name.Overflow = TextOverflow.Ellipsis;
        name.Alignment = TextAnchor.UpperLeft;
        // The name takes 24 to 124 from the top and the info row 144 to 192, within a line of 216.
        // On the right both keep 232 + 56 = 288 free: the button and its inset of 32 use 264,
        // leaving a gap of 24. Change these numbers together.
        name.Rect().TopBar(100, 24, 32, ButtonWidth + 56);

        var info = UIFactory.Row(body, 16, name: "Info");
        // Without forced expansion the caption and the count keep their widths of 112 and 160 and
        // sit side by side.
        info.ChildForceExpandWidth = false;
        info.Rect().TopBar(48, 144, 32, ButtonWidth + 56);
        var caption = UIFactory.Text(info, CARDS_CAPTION, Theme.SmallSize, Theme.TextMuted, name: "Cards Caption").Width(112);
        caption.Wrap = false;
        var cards = UIFactory.Text(info, "", Theme.SmallSize, Theme.Text, style: FontStyle.Bold, name: "Card Count").Width(160);
        cards.Wrap = false;
        cards.Overflow = TextOverflow.Ellipsis;

        var buttonImage = UIFactory.Image(body, Theme.Accent, name: "Download Button").Anchor(1, 0.5f, ButtonWidth, 104, -32);
        // Half the button's height of 104, which makes its ends fully round.
        buttonImage.CornerRadius = 52;
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var icon = UIFactory.Image(buttonImage, Theme.TextOnAccent, DownloadIcons.Download, "Icon").Anchor(0, 0.5f, 64, 64, 24);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The left inset of 88 is where the icon ends, 24 + 64, so the size text never runs under
        // the picture.
        var size = UIFactory.Text(buttonImage, "", Theme.SmallSize, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "Size").Fill(88, 0, 16, 0);
        size.Wrap = false;
        size.Overflow = TextOverflow.Ellipsis;

        var line = holder.GameObject.AddComponent<ViewDeckDl>();
        line.deckName = name;
        line.field1 = cards;
        line.field2 = size;
        line.body = body.Rect();
        line.downloadButton = button;
        // This field receives the icon, not the button's background. The line hides it during a
        // download and later swaps its sprite for the check mark, while the coloured button stays
        // visible.
        line.buttonImage = icon;
        line.downloadSprite = DownloadIcons.Download;
        line.checkSprite = DownloadIcons.Check;
        // The line manages this same listener afterwards: OnButtonDownload removes it when a
        // download starts, and ResetButton adds it back after a failure or a cancel. After a
        // success it stays removed.
        button.OnClick.AddListener(line.OnButtonDownload);
        return line;
    }
}
