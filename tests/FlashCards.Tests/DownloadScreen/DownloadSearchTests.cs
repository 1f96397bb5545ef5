/*
 * Checks the search box of the download screen by what stays visible after a text is typed. Each
 * test builds the same world of three decks, opens the screen, types through the world or straight
 * into the field, then reads the view: deck lines, tag panels, titles and indicators. Decks 1 and
 * 2 share their first three tags and deck 3 sits in a separate branch, so one query can hide a
 * line, a panel or a whole branch. The world is disposed at the end of each test, so no state
 * passes between them.
 */
using Engine.UI;
using FlashCards.View;
using Norvane.Search;
using static FlashCards.Tests.DownloadScreen.DownloadScreenWorld;

namespace FlashCards.Tests.DownloadScreen;

/// <summary>The search box: lines hidden and shown with their panels, matches highlighted, and the messages.</summary>
public sealed class DownloadSearchTests
{
    /// <summary>
    /// Each tag is an id and a name. The ids come back in the panel keys the tests look up: the
    /// first tag of a deck gives "1_10" or "1_11", the second "2_20", so the leading digit is the
    /// depth in the tag chain.
    /// </summary>
    private static readonly (uint, string) Sante = (10, "Faculté de Santé"), Droit = (11, "Faculté de Droit");
    private static readonly (uint, string) Medecine = (20, "Médecine"), Prive = (21, "Droit privé");
    private static readonly (uint, string) Annee1 = (30, "1re année"), Annee2 = (31, "2e année");

    /// <summary>
    /// Returns the world already open, and the caller must dispose it. The last tag of each deck
    /// repeats a word of the deck's name, so one query can match both the line and the panel above
    /// it.
    /// </summary>
    private static DownloadScreenWorld ThreeDecks()
    {
        var world = new DownloadScreenWorld(new[]
        {
            Deck(1, "Anatomie du cœur", Sante, Medecine, Annee1, (40, "Anatomie générale")),
            Deck(2, "Biochimie structurale", Sante, Medecine, Annee1, (41, "Biochimie")),
            Deck(3, "Droit des contrats", Droit, Prive, Annee2, (42, "Contrats")),
        });
        world.Open();
        return world;
    }

    /// <summary>
    /// Takes the markers from the default options, so the expected texts follow them if they
    /// change.
    /// </summary>
    private static string Marked(string text) =>
        HighlightOptions.Default.HighlightStart + text + HighlightOptions.Default.HighlightEnd;

    /// <summary>
    /// Reads ActiveInHierarchy, so a line that is active itself but sits under a hidden panel does
    /// not count as shown. The ids are sorted because the dictionary promises no order.
    /// </summary>
    private static uint[] Shown(DownloadScreenWorld world) =>
        world.View.decks.Where(d => d.Value.GameObject.ActiveInHierarchy).Select(d => d.Key).Order().ToArray();

    /// <summary>
    /// Case and accents are ignored, and a comma separates words as a space does. "sante,
    /// biochimie" keeps deck 2 only, since deck 1 has the first word but not the second. "anatomie
    /// droit" finds nothing although both words exist, because they belong to different decks. "ab
    /// cd" gets the message for words that are too short rather than the one for no match.
    /// </summary>
    [Theory]
    [InlineData("anatomie", new uint[] { 1 }, null)]
    [InlineData("MEDECINE", new uint[] { 1, 2 }, null)]
    [InlineData("droit contrats", new uint[] { 3 }, null)]
    [InlineData("sante, biochimie", new uint[] { 2 }, null)]
    [InlineData("anatomie droit", new uint[0], SearchHandler_DownloadDecks.NO_MATCH_TEXT)]
    [InlineData("zzzz", new uint[0], SearchHandler_DownloadDecks.NO_MATCH_TEXT)]
    [InlineData("ab cd", new uint[0], SearchHandler_DownloadDecks.TOO_SHORT_TEXT)]
    public void A_line_stays_when_every_word_is_in_its_name_or_its_tags(string typed, uint[] expected, string? message)
    {
        using var world = ThreeDecks();

        world.Search(typed);

        Assert.Equal(expected, Shown(world));
        Assert.Equal((uint)expected.Length, world.View.searchHandler!.SearchedDeckCount);
        Assert.False(world.View.searchIndicator!.ActiveSelf);
        Assert.Equal(message != null, world.View.errorIndicator!.ActiveSelf);
        if (message != null)
        {
            Assert.True(world.View.errorLabel!.GameObject.ActiveInHierarchy);
            Assert.Equal(message, world.View.errorLabel.Text);
        }
    }

    [Fact]
    public void A_word_found_only_in_a_tag_highlights_the_panel_title_and_hides_the_other_branch()
    {
        using var world = ThreeDecks();

        world.Search("medecine");

        // Three steps up from the line: the deck's own last tag (40), the year (30), then the
        // subject (20), whose title holds the match.
        var medecine = world.Line(1).ParentPanel!.ParentPanel!.ParentPanel!;
        Assert.Equal("2_20", medecine.data.tagKey);
        Assert.Equal(Marked("Médecine"), medecine.title!.Text);
        Assert.Equal("Anatomie du cœur", world.Line(1).deckName!.Text);
        Assert.False(world.View.tags["1_11"].GameObject.ActiveSelf, "the law faculty holds no shown deck");
        Assert.True(world.View.tags["1_10"].GameObject.ActiveSelf);
        // the search opened the chain down to the lines it shows
        Assert.True(world.Line(2).GameObject.ActiveInHierarchy);
        Assert.Contains("Biochimie structurale", UIQuery.VisibleTexts().Select(v => v.Text));
    }

    [Fact]
    public void A_word_in_the_deck_name_is_highlighted_there()
    {
        using var world = ThreeDecks();

        world.Search("coeur anat");

        // "coeur" finds "cœur"; the highlights stay on the original letters
        Assert.Equal(new uint[] { 1 }, Shown(world));
        // The query words need not follow the order of the name, and "anat" marks only the four
        // letters it matches inside "Anatomie".
        Assert.Equal(Marked("Anat") + "omie du " + Marked("cœur"), world.Line(1).deckName!.Text);

        world.Search("contrats");

        Assert.Equal("Droit des " + Marked("contrats"), world.Line(3).deckName!.Text);
        // The panel title is matched too and keeps its capital, although the query is in lower
        // case.
        Assert.Equal(Marked("Contrats"), world.Line(3).ParentPanel!.title!.Text);
    }

    [Fact]
    public void Clearing_the_search_shows_every_deck_with_plain_names_and_open_panels()
    {
        using var world = ThreeDecks();
        world.Search("droit");
        Assert.Equal(new uint[] { 3 }, Shown(world));

        world.Search("");

        Assert.Equal(new uint[] { 1, 2, 3 }, Shown(world));
        Assert.Equal("Droit des contrats", world.Line(3).deckName!.Text);
        Assert.All(world.View.tags.Values, p => Assert.Equal(p.data.tagName, p.title!.Text));
        // Climbs from each line to the root, since a single collapsed ancestor would hide the
        // line.
        foreach (var line in world.View.decks.Values)
            for (var panel = line.ParentPanel; panel != null; panel = panel.ParentPanel)
                Assert.False(panel.IsCollapsed, panel.data.tagKey + " stayed collapsed");
        Assert.False(world.View.errorIndicator!.ActiveSelf);
        Assert.True(world.View.tags["1_11"].GameObject.ActiveSelf, "the law faculty is back");
    }

    [Fact]
    public void Hiding_then_showing_keeps_the_panel_counts_balanced()
    {
        using var world = ThreeDecks();
        // Counts taken before any search are the reference. Deck 2 alone is left, then deck 1
        // alone, then all come back; a line counted twice when hidden or shown would leave a
        // different number.
        var before = world.View.tags.ToDictionary(t => t.Key, t => t.Value.ActiveChildCount);

        world.Search("biochimie");
        world.Search("anatomie");
        world.Search("");

        Assert.Equal(before, world.View.tags.ToDictionary(t => t.Key, t => t.Value.ActiveChildCount));
        Assert.All(world.View.tags.Values.Where(p => p.ActiveChildCount > 0), p => Assert.True(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Reopening_the_tab_empties_the_search_box()
    {
        using var world = ThreeDecks();
        world.Search("droit");
        world.Close();

        world.Open();

        Assert.Equal("", world.View.searchField!.Text);
        Assert.Equal(new uint[] { 1, 2, 3 }, world.View.decks.Keys.Order());
        Assert.False(world.View.searchHandler!.IsBusy);
    }

    [Fact]
    public void Searching_ends_with_the_search_also_when_the_tab_is_left_during_it()
    {
        using var world = ThreeDecks();
        var indicator = world.View.searchIndicator!;

        // a newer search replaces a running one: the indicator stays until the newer one ends
        world.View.searchField!.Text = "anatomie";
        world.Host.RunSeconds(1.02);
        Assert.True(world.View.searchHandler!.IsBusy);
        Assert.True(indicator.ActiveSelf);
        world.Search("droit");
        Assert.False(indicator.ActiveSelf);

        // left half-way: nothing searches any more, nor says it does when the tab comes back
        world.View.searchField!.Text = "biochimie";
        world.Host.RunSeconds(1.02);
        Assert.True(indicator.ActiveSelf);
        // Closing must end the running search and its indicator, as the checks on both sides of
        // the reopening show.
        world.Close();
        Assert.False(indicator.ActiveSelf);
        world.Open();
        Assert.False(indicator.ActiveSelf);
        Assert.False(world.View.searchHandler.IsBusy);
        world.Search("contrats");
        Assert.False(indicator.ActiveSelf);
        Assert.Equal(new uint[] { 3 }, Shown(world));
    }
}
