/*
 * Assembles the cards tab from code-made UI pieces and wires the components that drive it. Build
 * stacks title, deck dropdown, column headers, scrolling list and card summary in one column under
 * a hidden root, then hands the dropdown and list components to a ViewDeck. Card rows are made
 * later: the list holds a delegate to BuildCardRow and calls it as it loads cards. The fields of
 * ViewDeck must be assigned before its SetUp runs, because SetUp subscribes to the dropdown it
 * finds there.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Builds the cards tab: the deck dropdown, the scrolling card list and the card summary.</summary>
public static class CardsTabScreenBuilder
{
    public const string TITLE = "Cartes du paquet";
    public const string HEADER_CARD = "Question";
    public const string HEADER_DUE = "Prochaine";
    public const string HEADER_STATUS = "Statut";

    /// <summary>While its list is open the dropdown looks focused: its frame takes the accent colour.</summary>
    public static Animator BuildOpenStateAnimation(Dropdown dropdown)
    {
        var animator = dropdown.GameObject.AddComponent<Animator>();
        var focused = dropdown.GameObject.AddComponent<DropdownFocused>();
        focused.animator = animator;
        dropdown.OnClick.AddListener(focused.ONCLICK);
        dropdown.ListShown += list => list.AddComponent<DropdownActivationChecker>().dropdownAnimator = animator;
        if (dropdown.TargetGraphic is Image frame)
        {
            // Read once, before any change, so that closing the list gives back the outline the
            // frame had when this method ran.
            var rest = frame.OutlineColor;
            animator.BoolChanged += (name, on) =>
            {
                // Other animator booleans pass through here too, so the name is checked before the
                // outline is touched.
                if (name == DropdownFocused.FOCUSED) frame.OutlineColor = on ? Theme.Accent : rest;
            };
        }
        return animator;
    }

    public static ViewDeck Build(UIParent parent)
    {
        var root = UIFactory.Empty(parent, "ViewDeck");
        // Hidden while it is being built; ViewDeck loads its cards in OnEnable, once the tab is
        // shown.
        root.GameObject.SetActive(false);
        var column = UIFactory.Column(root, Theme.Spacing, Padding.All(Theme.Margin), name: "Layout");
        var title = UIFactory.Text(column, TITLE, Theme.TitleSize, style: FontStyle.Bold, name: "Title").Height(96);
        title.Wrap = false;

        var dropdownHolder = UIFactory.Empty(column, "Deck Dropdown Holder").Height(112);
        var dropdown = UIFactory.Dropdown(dropdownHolder, Array.Empty<string>(), name: "Deck Dropdown").Fill();
        dropdown.Sound();
        var deckDropdown = dropdown.GameObject.AddComponent<ViewDeckDropdown>();
        deckDropdown.dropdown = dropdown;
        BuildOpenStateAnimation(dropdown);

        // The gap of 16, the side paddings 28 and 20 and the widths 120 (flexible), 220 and 200
        // repeat those of BuildCardRow. Change both together, or the headings no longer stand over
        // their columns.
        var headers = UIFactory.Row(column, 16, new Padding(28, 0, 20, 0), name: "Headers").Height(44);
        headers.ChildForceExpandWidth = false;
        UIFactory.Text(headers, HEADER_CARD, 28, Theme.TextMuted, name: "Card Header").Width(120, 120).Flexible(width: 1);
        UIFactory.Text(headers, HEADER_DUE, 28, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Due Header").Width(220, 220);
        UIFactory.Text(headers, HEADER_STATUS, 28, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Status Header").Width(200, 200);

        var listArea = UIFactory.Empty(column, "Card List Area").Flexible(height: 1);
        UIFactory.ScrollView(listArea, out var content, spacing: 12, name: "Card Scroll");
        var cards = listArea.GameObject.AddComponent<ViewDeckCardsList>();
        cards._cardsParent = content.GameObject;
        // LoadCardList calls this with the scroll content as parent and fills the returned row
        // straight away.
        cards.cardTemplate = p => BuildCardRow(p);

        var summaryArea = UIFactory.Empty(column, "Summary Area").Height(420);
        QuestionAnswerScreenBuilder.BuildSummary(summaryArea);

        var view = root.GameObject.AddComponent<ViewDeck>();
        view.deckDropdown = deckDropdown;
        view.cardsList = cards;
        // the deck popup's "see cards" must reach the tab while it is still hidden
        view.SetUp();
        return view;
    }

    /// <summary>
    /// Builds a row with empty texts that SetView fills. The background panel is both the button's
    /// target graphic and the surface whose colour marks the selected card.
    /// </summary>
    public static ViewDeckCardElt BuildCardRow(UIParent parent)
    {
        var background = UIFactory.Panel(parent, Theme.PanelRaised, Theme.SmallRadius, "Card Row").Height(120);
        var button = background.GameObject.AddComponent<Button>().DefaultSound();
        button.TargetGraphic = background;
        var row = UIFactory.Row(background, 16, new Padding(28, 12, 20, 12), name: "Row");
        row.ChildForceExpandWidth = false;
        var text = UIFactory.Text(row, "", Theme.SmallSize, name: "Recto").Width(120, 120).Flexible(width: 1);
        text.Overflow = TextOverflow.Ellipsis;
        var due = UIFactory.Text(row, "", Theme.SmallSize - 2, Theme.TextMuted, TextAnchor.MiddleCenter, name: "Due").Width(220, 220);
        due.Wrap = false;
        // White is only the starting colour: SetView replaces it with the colour of the card's
        // status.
        var statusBox = UIFactory.Panel(row, Color.White, 20, "Status").Width(200, 200);
        var status = UIFactory.Text(statusBox, "", 26, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "Label");
        status.Wrap = false;

        var element = background.GameObject.AddComponent<ViewDeckCardElt>();
        element.textRecto = text;
        element.dateDue = due;
        element.status = status;
        element.statusBackground = statusBox;
        element.background = background;
        // The click only raises the summary event with the ids stored by SetView. The row changes
        // colour when that event comes back to it through OnRefresh.
        button.OnClick.AddListener(element.OnClickListElt);
        return element;
    }
}
