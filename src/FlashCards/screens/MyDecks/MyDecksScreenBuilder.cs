/*
 * Builds the my-decks tab and the two templates its list is filled from, categories and decks.
 * Build lays out title, info texts, buttons, search field and list area in one column, then hands
 * these widgets to ViewDeckList and ViewMyDecks, which hold the behaviour. The templates are
 * chained by delegates: the list receives BuildCategory, and each category built that way receives
 * BuildDeck for its own decks. The widgets start with placeholder texts and hidden marks, which
 * the view components replace once they have data.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Builds the my-decks tab and its templates (category, deck element) in code.</summary>
public static class MyDecksScreenBuilder
{
    public const string TITLE = "Mes paquets";
    public const string IMPORT_LABEL = "Ajouter des paquets";
    public const string SYNC_LABEL = "Synchroniser";
    public const string SEARCH_PLACEHOLDER = "Rechercher un paquet, une UE, une année...";
    public const string DUE_CAPTION = "À revoir";
    public const string NEW_CAPTION = "Nouvelles";
    public const string NEW_DECK_MARK = "Nouveau";
    public const string UPDATE_MARK = "Mise à jour";

    /// <summary>
    /// BuildDeck places its pieces at fixed offsets inside this height. The tag text, for one,
    /// starts at 104 and is 100 high, so it ends at 204 and leaves 32 below it; a smaller value
    /// needs new offsets there.
    /// </summary>
    public const float DeckHeight = 236;
    public const float CategoryHeaderHeight = 112;

    /// <summary>The screen, filling <paramref name="parent"/>, inactive until its tab shows it.</summary>
    public static ViewMyDecks Build(UIParent parent)
    {
        var root = UIFactory.Empty(parent, "ViewMyDecks");
        // Switched off before the views are added, so that their fields are assigned by the time
        // the tab is first shown.
        root.GameObject.SetActive(false);
        var column = UIFactory.Column(root, Theme.Spacing, Padding.All(Theme.Margin), name: "Layout");

        var titleRow = UIFactory.Row(column, Theme.Spacing, name: "Title Row").Height(96);
        var title = UIFactory.Text(titleRow, TITLE, Theme.TitleSize, style: FontStyle.Bold, name: "Title").Flexible(width: 1);
        title.Wrap = false;
        // The title gets what the 340-wide sync button leaves over, so a long one is cut with an
        // ellipsis instead of wrapping out of the 96-high row.
        title.Overflow = TextOverflow.Ellipsis;
        var sync = UIFactory.Button(titleRow, SYNC_LABEL, style: ButtonStyle.Ghost, name: "Sync Button").Width(340).DefaultSound();

        var infoRow = UIFactory.Row(column, 16, name: "Info Row").Height(56);
        var info = UIFactory.Text(infoRow, ViewMyDecks.LIST_INFO_LOADING_TEXT, Theme.SmallSize + 4, Theme.TextMuted, name: "List Info").Flexible(width: 1);
        info.Wrap = false;
        info.Overflow = TextOverflow.Ellipsis;
        var loading = UIFactory.Text(infoRow, "Chargement…", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleRight, name: "Loading Indicator").Width(260);
        var searching = UIFactory.Text(infoRow, "Recherche…", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleRight, name: "Search Indicator").Width(260);
        // The loading indicator stays visible and this one is hidden, because the screen starts
        // out loading with no search under way.
        searching.GameObject.SetActive(false);

        var buttons = UIFactory.Row(column, Theme.Spacing, name: "Buttons").Height(112);
        var update = UIFactory.Button(buttons, ViewMyDecks.UPDATE_ALL_LOADING_TEXT, style: ButtonStyle.Secondary, name: "Update All").Flexible(width: 1).DefaultSound();
        var import = UIFactory.Button(buttons, IMPORT_LABEL, name: "Import Decks").Width(460).DefaultSound();
        // The "!" relies on the button having just been made with a text; without a label this
        // line would throw.
        UIFactory.LabelOf(update)!.FontSize = Theme.SmallSize + 2;

        var search = UIFactory.InputField(column, SEARCH_PLACEHOLDER, name: "Search Field");

        var contentLabel = UIFactory.Text(column, ViewDeckList.LOADING_TEXT, Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Content Label").Height(120);

        // Takes the height the fixed rows above leave free, so the list is the part that grows or
        // shrinks with the screen.
        var listArea = UIFactory.Empty(column, "List Area").Flexible(height: 1);
        var scroll = UIFactory.ScrollView(listArea, out var content, spacing: Theme.Spacing, padding: new Padding(0, 0, 0, Theme.Spacing), name: "Deck Scroll");
        UIFactory.Spacer(content, 8, "List End");

        var list = listArea.GameObject.AddComponent<ViewDeckList>();
        list.contentLabel = contentLabel;
        list.categoryParent = content.GameObject;
        // Only stored here. The list gets a way to make categories, and categoryParent above is
        // the scroll content they belong in.
        list.categoryClone = p => BuildCategory(p);
        list.searchField = search;
        // "Anatomie du cœur" is three words, as on the download screen
        list.separator = new[] { ' ', ',' };
        _ = scroll;

        var view = root.GameObject.AddComponent<ViewMyDecks>();
        view.themeTitle = title;
        view.listInfoLabel = info;
        view.loadingIndicator = loading.GameObject;
        view.searchLoadingIndicator = searching.GameObject;
        view.importDecksButton = import;
        view.syncStudyButton = sync;
        view.updateAllButton = update;
        view.updateAllLabel = UIFactory.LabelOf(update);
        view.viewDeckList = list;
        return view;
    }

    /// <summary>A category: a header that folds its decks away, then the decks.</summary>
    public static ViewCategory BuildCategory(UIParent parent)
    {
        var group = UIFactory.Column(parent, 16, name: "Category");
        group.ChildForceExpandWidth = true;
        var header = UIFactory.Panel(group, Theme.Panel, Theme.SmallRadius, "Category Header").Height(CategoryHeaderHeight);
        var headerButton = header.GameObject.AddComponent<Button>();
        headerButton.TargetGraphic = header;
        // The inset of 120 on the right keeps a long title clear of the arrow, which is 96 wide
        // and set 16 in from the edge.
        var title = UIFactory.Text(header, "", Theme.FontSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Fill(32, 0, 120, 0);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        var arrow = UIFactory.Text(header, "▼", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter, name: "Arrow").Anchor(1, 0.5f, 96, 96, -16);
        // The decks have a column of their own so that Expend can hide them by switching off one
        // object while the header stays visible.
        var decks = UIFactory.Column(group, 16, new Padding(24, 0, 0, 0), name: "Decks");

        var category = group.GameObject.AddComponent<ViewCategory>();
        // Passed as a delegate so that the state is read when the sound needs it, not fixed at
        // build time.
        headerButton.FoldoutSound(() => category.IsExpended);
        category.button = headerButton;
        category.disciplineTitle = title;
        category.deckContainer = decks.GameObject;
        category.deckClone = p => BuildDeck(p);
        // The category doesn't know the arrow; this closure keeps it in step. The arrow is built
        // as "▼" because a category starts expanded.
        category.onSwitchExpendState = expanded => arrow.Text = expanded ? "▼" : "▶";
        return category;
    }

    /// <summary>A deck element: name and tags on the left, the due and new counts on the right, the marks above them.</summary>
    public static ViewDeckComplex BuildDeck(UIParent parent)
    {
        // The panel carries the button and the ViewDeckComplex, so the whole surface of the entry
        // is the tap target.
        var panel = UIFactory.Panel(parent, Theme.PanelRaised, Theme.CornerRadius, "Deck").Height(DeckHeight);
        var button = panel.GameObject.AddComponent<Button>().DefaultSound();
        button.TargetGraphic = panel;

        var name = UIFactory.Text(panel, "", Theme.FontSize + 4, style: FontStyle.Bold, name: "Deck Name");
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        // Name and tags both stop 300 short of the right edge. The due count reaches 150 + 120 =
        // 270 in from that edge, which leaves 30 free between text and counts.
        name.Rect().TopBar(64, 28, 32, 300);
        var tags = UIFactory.Text(panel, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.UpperLeft, name: "Tags");
        tags.Overflow = TextOverflow.Ellipsis;
        tags.Rect().TopBar(100, 104, 32, 300);

        var marks = UIFactory.Row(panel, 12, alignment: TextAnchor.MiddleRight, name: "Marks");
        marks.ChildForceExpandHeight = true;
        // Without stretching, a badge keeps its own width whether one or both marks are shown.
        marks.ChildForceExpandWidth = false;
        marks.Rect().TopBar(44, 20, 24, 24);
        var update = Badge(marks, UPDATE_MARK, Theme.Accent, 200);
        var isNew = Badge(marks, NEW_DECK_MARK, Theme.Orange, 160);
        // Both marks start hidden. SetView shows the new mark for a deck not yet seen, and
        // SetNeedUpdate shows the update mark when the versions differ.
        update.SetActive(false);
        isNew.SetActive(false);

        // Each count is 120 wide and the offset places its right edge. The new count covers 24 to
        // 144 from the panel's right edge and the due count starts at 150, so 6 stay free between
        // them.
        var due = Count(panel, DUE_CAPTION, -150, out var dueValue);
        var fresh = Count(panel, NEW_CAPTION, -24, out var newValue);
        _ = due;
        _ = fresh;

        var deck = panel.GameObject.AddComponent<ViewDeckComplex>();
        deck.interactButton = button;
        deck.deckName = name;
        deck.tagsLabel = tags;
        // SetView writes the due count to field1 and the new count to field2, so swapping these
        // two lines would put each number over the wrong caption.
        deck.field1 = dueValue;
        deck.field2 = newValue;
        deck.updateNotification = update;
        deck.newNotification = isNew;
        deck.defaultTextName = Theme.Text;
        // SetView picks between these two colours by the corrupted flag; both are white until set
        // here.
        deck.corruptedTextName = Theme.Error;
        return deck;
    }

    /// <summary>
    /// Hands back the GameObject because the deck element only switches a mark on and off; its text
    /// and colour stay as built.
    /// </summary>
    private static GameObject Badge(UIParent parent, string text, Color color, float width)
    {
        var badge = UIFactory.Panel(parent, color, 22, text + " Mark").Width(width);
        var label = UIFactory.Text(badge, text, 26, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "Label");
        label.Wrap = false;
        return badge.GameObject;
    }

    /// <summary>
    /// The number label leaves through the out parameter for the deck element to write to, while
    /// the caption never changes after this.
    /// </summary>
    private static RectTransform Count(Image panel, string caption, float offsetX, out Label value)
    {
        var box = UIFactory.Empty(panel, caption + " Count");
        // Anchors and pivot share the panel's right edge, so offsetX must be negative to move the
        // box inwards.
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(1, 0);
        box.AnchoredPosition = new Vector2(offsetX, 76);
        box.SizeDelta = new Vector2(120, 140);
        value = UIFactory.Text(box, "0", Theme.TitleSize, alignment: TextAnchor.MiddleCenter, style: FontStyle.Bold, name: "Value");
        value.Rect().TopBar(76);
        value.Wrap = false;
        var label = UIFactory.Text(box, caption, 26, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Caption");
        label.Rect().TopBar(40, 80);
        label.Wrap = false;
        return box;
    }
}
