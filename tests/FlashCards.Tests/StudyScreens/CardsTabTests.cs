/*
 * Drives the cards tab end to end: a fake world installs decks, CardsTabScreenBuilder builds the
 * screen on its canvas, and the tests step frames until the card list and the deck dropdown have
 * loaded. A deck reaches the screen in two ways, through the static RaiseEvtSeeCards event or
 * through a choice in the dropdown. Both loads run over several frames, so a test waits on their
 * loading flags before it reads rows or options. Due dates are also checked directly, under
 * several machine cultures.
 */
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.StudyScreens;

public class CardsTabTests
{
    /// <summary>
    /// The ids match the names registered in World: UE 1 and 2 exist, so passing either gives a
    /// deck whose tags all resolve.
    /// </summary>
    private static TagSave[] Tags(uint ue) => new[]
    {
        new TagSave((uint)TagGroup.DISCIPLINE, 1), new TagSave((uint)TagGroup.UE, ue), new TagSave((uint)TagGroup.YEAR, 1),
    };

    private static StudyScreensWorld World()
    {
        var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"), (TagGroup.UE, 1, "UE1"), (TagGroup.UE, 2, "UE2"), (TagGroup.YEAR, 1, "PASS"));
        return world;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("")]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    public void DueDatesAreFrenchWhateverTheMachineCulture(string culture)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
            // The interval counts in minutes, so 1440 is one day: 28 December 23:00 UTC becomes 29
            // December 23:00. The late hour matters, since a shift to a zone ahead of UTC would
            // print 30/12.
            var study = new CardStudySave(1) { seenTime = 1, currentInterval = 1440, LastSeenDateTime = new DateTime(2026, 12, 28, 23, 0, 0, DateTimeKind.Utc) };
            Assert.Equal("29/12/2026", ViewDeckCardsList.GetCardDueString(study));
            // Day and month are both below 13 here, so a month-first culture would give
            // 01/05/2027, which still looks like a valid date.
            study.LastSeenDateTime = new DateTime(2027, 1, 4, 10, 0, 0, DateTimeKind.Utc);
            Assert.Equal("05/01/2027", ViewDeckCardsList.GetCardDueString(study));
        }
        finally
        {
            // The culture belongs to the running thread, so without this a failed assert would
            // leave it changed for whatever runs there next.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheCardListShowsDashesForUnseenCardsAndSelectsTheFirstCard()
    {
        using var world = World();
        var deck = world.InstallDeck(7, "Anatomie 2", 3, Tags(1));
        // Only the second card gets a record: 6 May plus 1440 minutes gives the 07/05/2030
        // expected below, while the other two cards stay unseen and show dashes.
        world.WriteCardStudy(deck.cardIndex[1], CardStatus.REVIEW, new DateTime(2030, 5, 6, 8, 0, 0, DateTimeKind.Utc), 1440);
        var summaries = new List<(uint, uint)>();
        // Subscribed before the screen is built, so the list catches both raises in order: the
        // clearing pair (0, 0), then deck 7 with its first card.
        EventsManager.EvtRefreshCardSummary += (d, c) => summaries.Add((d, c));
        var view = CardsTabScreenBuilder.Build(world.Canvas);
        // The request comes before the view is activated, so the screen has to hold on to the deck
        // id until it can load the cards.
        EventsManager.RaiseEvtSeeCards(7);
        Assert.Equal(ScreenTab.Cards, world.Shell.Tabs.Single());
        view.GameObject.SetActive(true);
        // Asserting the result of RunUntil makes a load that never ends fail here, not later on
        // missing rows.
        Assert.True(world.Host.RunUntil(() => !view.cardsList!.IsLoading, 100));

        var rows = view.cardsList!.CardList;
        Assert.Equal(3, rows.Count);
        Assert.Equal("---", rows[0].dateDue!.Text);
        Assert.Equal("07/05/2030", rows[1].dateDue!.Text);
        Assert.Equal("Inédite", rows[0].status!.Text);
        Assert.Equal("À réviser", rows[1].status!.Text);
        Assert.Equal("Question 1 de Anatomie 2", rows[0].textRecto!.Text);
        Assert.Equal(new[] { (0u, 0u), (7u, deck.cardIndex[0]) }, summaries);
        Assert.True(rows[0].IsSelected);
        Assert.True(world.TextVisible("Réponse 1"));

        // Selection is exclusive: choosing the third row must also clear the first one and swap
        // the answer on display.
        rows[2].OnClickListElt();
        Assert.False(rows[0].IsSelected);
        Assert.True(rows[2].IsSelected);
        Assert.True(world.TextVisible("Réponse 3"));
        // Nobody touched the dropdown; its caption follows the deck that the event asked for.
        Assert.Equal("Anatomie 2", view.deckDropdown!.dropdown!.CaptionText!.Text);
    }

    [Fact]
    public void TheDropdownSortsNaturallyListsDecksWithoutUeUnderTheNeutralLabelAndDropsItsPlaceholderOnTheFirstChoice()
    {
        using var world = World();
        // The four decks separate the two sort keys, UE name first and deck name second. "Autre
        // UE" comes last despite its A because UE2 follows UE1, and "Anatomie 2" precedes
        // "Anatomie 10" because digits compare as numbers.
        world.InstallDeck(1, "Anatomie 10", 1, Tags(1));
        world.InstallDeck(2, "Anatomie 2", 1, Tags(1));
        world.InstallDeck(3, "Sans UE", 1, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1), new TagSave((uint)TagGroup.YEAR, 1) });
        world.InstallDeck(4, "Autre UE", 1, Tags(2));
        var view = CardsTabScreenBuilder.Build(world.Canvas);
        view.GameObject.SetActive(true);
        var dropdown = view.deckDropdown!;
        Assert.Equal(new[] { "<i>Chargement des paquets...</i>" }, dropdown.dropdown!.Options);
        Assert.True(world.Host.RunUntil(() => !dropdown.IsLoadingDeckList, 100));
        // "Non classé" stands for the missing UE and sorts among the UE names
        Assert.Equal(new[] { "Veuillez choisir un paquet", "Sans UE", "Anatomie 2", "Anatomie 10", "Autre UE" }, dropdown.dropdown.Options);
        Assert.Equal("Veuillez choisir un paquet", dropdown.dropdown.CaptionText!.Text);

        var selected = new List<uint>();
        dropdown.DeckSelected += selected.Add;
        // Index 3 still counts the placeholder at 0, so it means "Anatomie 10", deck 1. Once the
        // placeholder is gone the same deck sits at index 2, and that shift must not raise a
        // second selection.
        dropdown.dropdown.Value = 3;
        Assert.Equal(new uint[] { 1 }, selected);
        Assert.Equal(new[] { "Sans UE", "Anatomie 2", "Anatomie 10", "Autre UE" }, dropdown.dropdown.Options);
        Assert.Equal(2, dropdown.dropdown.Value);
        Assert.True(world.Host.RunUntil(() => !view.cardsList!.IsLoading, 100));
        Assert.Single(view.cardsList!.CardList);
    }

    [Theory]
    [InlineData(TagGroup.UE)]
    [InlineData(TagGroup.YEAR)]
    [InlineData(TagGroup.DISCIPLINE)]
    public void TheCardsOfADeckMissingATagGroupOpen(TagGroup missing)
    {
        using var world = World();
        // Drops exactly one group from an otherwise complete tag set, so each case isolates one
        // missing tag.
        world.InstallDeck(9, "Incomplet", 2, Tags(1).Where(t => t.group != (uint)missing).ToArray());
        var view = CardsTabScreenBuilder.Build(world.Canvas);
        EventsManager.RaiseEvtSeeCards(9);
        view.GameObject.SetActive(true);
        // Cards and dropdown load separately, so both flags are needed before either is read.
        Assert.True(world.Host.RunUntil(() => !view.cardsList!.IsLoading && !view.deckDropdown!.IsLoadingDeckList, 100));
        Assert.Equal(2, view.cardsList!.CardList.Count);
        Assert.Equal("Incomplet", view.deckDropdown!.dropdown!.CaptionText!.Text);
        Assert.Contains("Incomplet", view.deckDropdown.dropdown.Options);
        // An exception that is logged and not thrown would let the asserts above pass, hence this
        // look at the log.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == Engine.LogLevel.Exception);
    }

    [Fact]
    public void TheDropdownLooksFocusedWhileItsListIsOpen()
    {
        using var world = World();
        world.InstallDeck(1, "Anatomie 10", 1, Tags(1));
        world.InstallDeck(2, "Anatomie 2", 1, Tags(1));
        var view = CardsTabScreenBuilder.Build(world.Canvas);
        view.GameObject.SetActive(true);
        var dropdown = view.deckDropdown!.dropdown!;
        Assert.True(world.Host.RunUntil(() => !view.deckDropdown.IsLoadingDeckList, 100));
        var animator = dropdown.GameObject.GetComponent<Engine.Animator>()!;
        var frame = (Engine.UI.Image)dropdown.TargetGraphic!;
        // Kept before opening, so the end of the test can check that closing brings back this very
        // colour.
        var rest = frame.OutlineColor;

        world.ClickText("Veuillez choisir un paquet");
        world.Host.RunFrames(2);
        Assert.True(dropdown.IsExpanded);
        var checker = Assert.Single(Engine.GameObject.FindObjectsOfType<DropdownActivationChecker>());
        Assert.True(checker.IsOpen);
        Assert.True(animator.GetBool(DropdownFocused.FOCUSED));
        Assert.Equal(Engine.UI.Theme.Accent, frame.OutlineColor);
        // The click writes this message at error level, so an error in the log is expected here.
        Assert.True(world.Logs.Contains(Engine.LogLevel.Error, "ONCLICK !!!"));

        // Puts the animator in "Open" by hand, so that the "Idle" checked below can only come from
        // closing the list.
        animator.Play("Open");
        world.ClickText("Anatomie 10");
        world.Host.RunFrames(2);
        Assert.False(dropdown.IsExpanded);
        Assert.False(checker.IsOpen);
        Assert.False(animator.GetBool(DropdownFocused.FOCUSED));
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(rest, frame.OutlineColor);
        Assert.Equal("Anatomie 10", dropdown.CaptionText!.Text);
    }

    [Fact]
    public void WithNoDeckTheDropdownSaysSoAndChoosingRaisesNothing()
    {
        using var world = World();
        var view = CardsTabScreenBuilder.Build(world.Canvas);
        view.GameObject.SetActive(true);
        var dropdown = view.deckDropdown!;
        Assert.True(world.Host.RunUntil(() => !dropdown.IsLoadingDeckList, 100));
        Assert.Equal(new[] { "Aucun paquet disponible" }, dropdown.dropdown!.Options);
        Assert.Equal("Aucun paquet disponible", dropdown.dropdown.CaptionText!.Text);
        var selected = 0;
        dropdown.DeckSelected += _ => selected++;
        // Calls the handler directly with the index of the only option, which is a message and not
        // a deck, so no selection may follow.
        dropdown.DropdownValueChanged(0);
        Assert.Equal(0, selected);
    }
}
