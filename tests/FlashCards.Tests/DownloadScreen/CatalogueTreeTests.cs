/*
 * The download tab is opened over a small seeded catalogue and the resulting panels, deck lines
 * and messages are inspected. ThreeDecks supplies a catalogue whose tags overlap on purpose: a
 * discipline and a year are shared between decks, so the merged tag graph contains paths that no
 * deck follows. The view has to turn that graph into a tree where a deck appears once and panels
 * without decks stay hidden. Tests change the installed decks before calling Open, since the
 * catalogue is read when the tab opens. The last test builds a single line by itself and needs no
 * catalogue.
 */
using Engine;
using Engine.UI;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;
using static FlashCards.Tests.DownloadScreen.DownloadScreenWorld;

namespace FlashCards.Tests.DownloadScreen;

/// <summary>The catalogue shown as a tree of tag panels, and the messages of an empty or unreachable catalogue.</summary>
public sealed class CatalogueTreeTests
{
    /// <summary>
    /// The tens digit of an id mirrors its group, so 20 is a discipline and appears in keys as
    /// "2_20".
    /// </summary>
    private static readonly (uint, string) Sante = (10, "Faculté de Santé"), Droit = (11, "Faculté de Droit");
    private static readonly (uint, string) Medecine = (20, "Médecine"), Pharmacie = (21, "Pharmacie");
    private static readonly (uint, string) Annee1 = (30, "1re année"), Annee2 = (31, "2e année");
    private static readonly (uint, string) Anatomie = (40, "Anatomie générale"), Contrats = (41, "Contrats");

    /// <summary>
    /// Médecine serves both faculties and 1re année serves two disciplines. From deck 1 comes the
    /// link 20 to 30 and from deck 3 the link 20 to 31, which makes the empty path 11, 20, 30
    /// possible.
    /// </summary>
    private static DownloadScreenWorld ThreeDecks() => new(new[]
    {
        Deck(1, "Anatomie du cœur", Sante, Medecine, Annee1, Anatomie),
        Deck(2, "Plantes médicinales", Sante, Pharmacie, Annee1, Anatomie),
        Deck(3, "Droit des contrats", Droit, Medecine, Annee2, Contrats),
    });

    [Fact]
    public void Each_deck_sits_once_under_the_path_of_its_own_tags()
    {
        using var world = ThreeDecks();
        world.Open();

        Assert.Equal(new[] { "Faculté de Santé", "Faculté de Droit" }, world.TopPanels().Select(p => p.title!.Text));
        // Chain lists the nearest panel first, so the expected keys run from unit up to faculty.
        Assert.Equal(new[] { "4_40", "3_30", "2_20", "1_10" }, Chain(world.Line(1)));
        Assert.Equal(new[] { "4_40", "3_30", "2_21", "1_10" }, Chain(world.Line(2)));
        Assert.Equal(new[] { "4_41", "3_31", "2_20", "1_11" }, Chain(world.Line(3)));
        // Inactive objects are included because the lines sit inside collapsed panels at this
        // point.
        var lines = world.View.decksContainer!.GameObject.GetComponentsInChildren<ViewDeckDl>(includeInactive: true);
        Assert.Equal(new uint[] { 1, 2, 3 }, lines.Select(l => l.data.deckId).Order());

        // "Médecine" heads a panel under both faculties: the map keeps the later one, and says so
        Assert.True(world.Catalogue.Logs.Contains(LogLevel.Warning, "View Tag Dictionnary already have this key : 20"));
        Assert.Same(world.Line(3).ParentPanel!.ParentPanel!.ParentPanel, world.View.tags["2_20"]);
    }

    [Fact]
    public void Panels_start_collapsed_and_a_header_click_opens_one_level()
    {
        using var world = ThreeDecks();
        world.Open();

        // ToList takes a snapshot, so the texts must be collected again after the click.
        var visible = UIQuery.VisibleTexts().Select(v => v.Text).ToList();
        Assert.Contains("Faculté de Santé", visible);
        Assert.DoesNotContain("Médecine", visible);
        Assert.All(world.View.tags.Values, p => Assert.True(p.IsCollapsed));
        Assert.Equal(0, world.View.tags["1_10"].ArrowAngle);

        // Clicks at a screen point found from the visible text, which also exercises hit testing
        // instead of calling the handler directly.
        world.Host.Click(UIQuery.FindClickPoint("Faculté de Santé")!.Value);

        var santé = world.View.tags["1_10"];
        Assert.False(santé.IsCollapsed);
        Assert.Equal(-90, santé.ArrowAngle);
        visible = UIQuery.VisibleTexts().Select(v => v.Text).ToList();
        Assert.Contains("Médecine", visible);
        Assert.Contains("Pharmacie", visible);
        Assert.DoesNotContain("1re année", visible);
        // The line stays inactive in the hierarchy because its year and unit panels are still
        // collapsed beneath the opened faculty.
        Assert.False(world.Line(1).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_panel_on_a_path_without_decks_is_made_but_hidden()
    {
        using var world = ThreeDecks();
        world.Open();

        // Médecine under the law faculty links to both years, but only deck 3 follows that path
        var medecineInDroit = world.Line(3).ParentPanel!.ParentPanel!.ParentPanel!;
        var years = medecineInDroit.data.childTags;
        // The panel takes its links from the shared discipline node, so it lists year 30 although
        // no law deck uses it.
        Assert.Equal(new[] { "3_31", "3_30" }.Order(), years.Order());
        // tagType 3 is the unit level, where decks hang. A unit with no childDeck is the end of a
        // path that exists in the links but in no deck's trace.
        var emptyUnits = world.View.decksContainer!.GameObject.GetComponentsInChildren<ViewTagPanelElt>(includeInactive: true)
            .Where(p => p.data.tagType == 3 && p.data.childDeck.Count == 0).ToList();
        Assert.NotEmpty(emptyUnits);
        Assert.All(emptyUnits, p => Assert.Equal(0, p.ActiveChildCount));
        Assert.All(emptyUnits, p => Assert.False(p.GameObject.ActiveSelf, p.data.tagKey + " is shown without decks"));
        // the year above the empty unit only counts what it shows
        var year30InDroit = world.View.decksContainer!.GameObject.GetComponentsInChildren<ViewTagPanelElt>(includeInactive: true)
            .Single(p => p.data.tagKey == "3_30" && p.ParentPanel == medecineInDroit);
        // Hiding travels upwards: the empty units leave year 30 with nothing to show, so it hides
        // as well, and Médecine counts year 31 alone.
        Assert.False(year30InDroit.GameObject.ActiveSelf);
        Assert.Equal(1, medecineInDroit.ActiveChildCount);

        // so a search that leaves out the law faculty's one deck leaves none of its panels on screen
        world.Search("anatomie");
        var droit = world.TopPanels().Single(p => p.data.tagKey == "1_11");
        Assert.False(droit.GameObject.ActiveSelf);
        Assert.DoesNotContain(droit.GameObject.GetComponentsInChildren<ViewTagPanelElt>(), p => p.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Decks_with_only_default_tags_form_one_default_chain()
    {
        // Neither deck has a classifying tag, so both receive the same four defaults and must
        // share one chain.
        using var world = new DownloadScreenWorld(new[] { Untagged(1, "Sans étiquette"), Untagged(2, "Autre paquet") });
        world.Open();

        var top = Assert.Single(world.TopPanels());
        Assert.Equal("Composante par défaut", top.title!.Text);
        var names = new List<string>();
        // Inserting at the front while walking upwards gives the names from top to bottom, the
        // reverse of Chain.
        for (var panel = world.Line(1).ParentPanel; panel != null; panel = panel.ParentPanel) names.Insert(0, panel.title!.Text);
        Assert.Equal(new[] { "Composante par défaut", "Discipline par défaut", "Niveau d'étude par défaut", "Matière par défaut" }, names);
        Assert.Same(world.Line(1).ParentPanel, world.Line(2).ParentPanel);
        Assert.Equal(2, world.Line(1).ParentPanel!.ActiveChildCount);
    }

    /// <summary>
    /// An empty catalogue and one whose decks are all installed give the same message; a failed
    /// connection has its own.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "no portal", ViewDownloadDecks.ERROR_COMMUNICATION_SERVER },
        { "empty catalogue", ViewDownloadDecks.ERROR_NO_DECK_DOWNLOADABLE },
        { "all installed", ViewDownloadDecks.ERROR_NO_DECK_DOWNLOADABLE },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_catalogue_with_nothing_to_show_says_why(string situation, string message)
    {
        // The "no portal" case still passes a deck, so the missing server is what leaves the
        // screen empty.
        var decks = situation == "empty catalogue" ? Array.Empty<Newtonsoft.Json.Linq.JObject>()
            : new[] { Deck(1, "Anatomie du cœur", Sante, Medecine, Annee1, Anatomie) };
        using var world = new DownloadScreenWorld(decks, startPortal: situation != "no portal");
        if (situation == "all installed") world.Catalogue.MarkInstalled(1);

        world.Open();

        Assert.Empty(world.TopPanels());
        Assert.True(world.View.errorIndicator!.ActiveInHierarchy);
        Assert.True(world.View.errorLabel!.GameObject.ActiveInHierarchy);
        Assert.Equal(message, world.View.errorLabel.Text);
        Assert.False(world.View.loadingIndicator!.ActiveSelf);
        // The label's text and active flag could be right while it is covered or off screen, so
        // its visibility is checked separately.
        Assert.True(UIQuery.IsTextVisible(message), "the message is not on screen");
    }

    [Fact]
    public void The_catalogue_size_is_kept_and_installed_decks_are_left_out()
    {
        using var world = ThreeDecks();
        world.Catalogue.MarkInstalled(2);

        world.Open();

        // The saved count covers the whole catalogue, 3, including the installed deck that the
        // tree leaves out.
        Assert.Equal(3, SaveManager.User.Read(world.Catalogue.UserId).availableDeckOnlineCount);
        Assert.Equal(new uint[] { 1, 3 }, world.View.decks.Keys.Order());
        Assert.False(world.View.errorIndicator!.ActiveSelf);
    }

    [Fact]
    public void Reopening_the_tab_rebuilds_the_tree_from_a_fresh_catalogue()
    {
        using var world = ThreeDecks();
        world.Open();
        world.Close();
        // Marked while the tab is closed, so the change shows only if opening reads the catalogue
        // again and does not reuse the old tree.
        world.Catalogue.MarkInstalled(1);

        world.Open();

        Assert.Equal(new uint[] { 2, 3 }, world.View.decks.Keys.Order());
        Assert.Equal(2, world.TopPanels().Count);
        // Destroyed lines of the first tree are filtered out, leaving those that belong to the
        // rebuilt one.
        var lines = world.View.decksContainer!.GameObject.GetComponentsInChildren<ViewDeckDl>(includeInactive: true)
            .Where(l => GameObject.IsAlive(l.GameObject)).ToList();
        Assert.Equal(2, lines.Count);
    }

    /// <summary>
    /// Zero shows as "?". Sizes round up and change unit strictly above 1000: 1000 stays "1000 o",
    /// 1001 gives 1.001 and so "2 Ko", and 1500000 gives 1.5 and so "2 Mo".
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, "?", "?")]
    [InlineData(12u, 1500000u, "12", "2 Mo")]
    [InlineData(1u, 1000u, "1", "1000 o")]
    [InlineData(40u, 1001u, "40", "2 Ko")]
    public void A_deck_line_shows_its_card_count_and_rounded_size(uint cards, uint memory, string cardText, string sizeText)
    {
        using var world = new DownloadScreenWorld(startPortal: false);
        var line = DownloadScreenBuilder.BuildDeckLine(UIFactory.Empty(UIFactory.Canvas("Lines"), "Holder"));

        line.SetView(new ViewDeckDl.Data { deckId = 7, deckName = "Paquet", cardNumber = cards, memory = memory, parentKey = "4_40" });

        Assert.Equal(cardText, line.field1!.Text);
        Assert.Equal(sizeText, line.field2!.Text);
        Assert.True(line.GameObject.ActiveSelf);
    }
}
