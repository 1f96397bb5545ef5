using Engine;
using Norvane.Search;

namespace FlashCards.Tests.Search;

public class SearchExtensionsTests
{
    // bold only: short markup that keeps the expected texts readable
    private static readonly HighlightOptions Bold = new(Color.Clear, Color.Clear, bold: true);

    [Theory]
    [InlineData("Écrit à l'hôpital", "Ecrit a l'hopital")]
    [InlineData("Ça, c'est déjà Noël", "Ca, c'est deja Noel")]
    [InlineData("E\u0301crit", "Ecrit")] // decomposed input
    [InlineData("cœur", "cœur")] // œ has no decomposition
    [InlineData("", "")]
    public void RemoveDiacritics_drops_marks_only(string input, string expected) =>
        Assert.Equal(expected, SearchExtensions.RemoveDiacritics(input));

    [Theory]
    [InlineData("L'Anatomie du cœur", false, "LAnatomie du cœur")]
    [InlineData("L'Anatomie du cœur", true, "LAnatomieducœur")]
    [InlineData("Â-12 (b)!", true, "A12b")]
    [InlineData("x\ty", false, "x\ty")]
    [InlineData("?!.,;'", false, "")]
    public void RemoveNonLetterOrDigitCharacters_keeps_letters_digits_and_optionally_spaces(string input, bool removeSpaces, string expected) =>
        Assert.Equal(expected, SearchExtensions.RemoveNonLetterOrDigitCharacters(input, removeSpaces));

    public static TheoryData<string, char[]?, string[]> SplitCases => new()
    {
        { "L'Anatomie du cœur", new[] { ' ' }, new[] { "LANATOMIE", "DU", "COEUR" } },
        { "anatomie,cœur", Array.Empty<char>(), new[] { "ANATOMIE", "COEUR" } },
        { "anatomie,cœur", null, new[] { "ANATOMIE", "COEUR" } },
        { "anatomie cœur", Array.Empty<char>(), new[] { "ANATOMIECOEUR" } }, // a comma only: the space is cleaned away
        { "Anatomie du cœur, cæcum", new[] { ' ', ',' }, new[] { "ANATOMIE", "DU", "COEUR", "CAECUM" } },
        { ",,écrit;;' ;x", new[] { ',', ';' }, new[] { "ECRIT", "", "X" } }, // empty pieces dropped, cleaned pieces may be empty
        { "", new[] { ' ' }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void CleanAndSplit_gives_upper_case_words_in_order(string input, char[]? separator, string[] expected) =>
        Assert.Equal(expected, SearchExtensions.CleanAndSplit(input, separator));

    public static TheoryData<string, string[], bool, string> HighlightCases => new()
    {
        // only the first occurrence is marked
        { "Banane", new[] { "ANA" }, true, "B<b>ana</b>ne" },
        // overlapping words merge into one stretch
        { "Anatomie", new[] { "ANAT", "NATOMIE" }, true, "<b>Anatomie</b>" },
        // nested words merge too
        { "Anatomie", new[] { "ANATOMIE", "TOM" }, true, "<b>Anatomie</b>" },
        // touching words stay two highlights in this order...
        { "Anatomie", new[] { "ANA", "TOMIE" }, true, "<b>Ana</b><b>tomie</b>" },
        // ...and merge in the other, where the equal positions sort the other way
        { "Anatomie", new[] { "TOMIE", "ANA" }, true, "<b>Anatomie</b>" },
        // the text keeps its own accents and case
        { "Écrit à l'hôpital", new[] { "ECRIT", "HOPITAL" }, true, "<b>Écrit</b> à l'<b>hôpital</b>" },
        { "Le cœur bat", new[] { "COEUR" }, true, "Le <b>cœur</b> bat" },
        // joined letters: typed either way, the highlight covers the original letters
        { "Le cœur bat", new[] { "OEUR" }, true, "Le c<b>œur</b> bat" },
        { "Cæcum et ŒDÈME", new[] { "CAECUM", "OEDEME" }, true, "<b>Cæcum</b> et <b>ŒDÈME</b>" },
        { "Le coeur bat", new[] { "COEUR" }, true, "Le <b>coeur</b> bat" },
        // a word ending or starting inside a joined letter takes the whole letter
        { "Cœur", new[] { "CO", "EUR" }, true, "<b>Cœur</b>" },
        // a word built from an apostrophe text is not found in a text that keeps its apostrophe
        { "L'Anatomie", new[] { "LANATOMIE" }, false, "L'Anatomie" },
        { "Banane", new[] { "POMME" }, false, "Banane" },
        // a decomposed text: the marks stay inside the highlight
        { "Le E\u0301crit", new[] { "ECRIT" }, true, "Le <b>E\u0301crit</b>" },
        { "", new[] { "ANA" }, false, "" },
    };

    [Theory]
    [MemberData(nameof(HighlightCases))]
    public void ContainsAtLeastOneArg_marks_the_matches(string text, string[] words, bool found, string expected)
    {
        Assert.Equal(found, SearchExtensions.ContainsAtLeastOneArg(text, words, Bold, out var highlighted, out _, out _));
        Assert.Equal(expected, highlighted);
    }

    [Fact]
    public void ContainsArgs_reports_found_and_missing_words_and_first_occurrence_pairs()
    {
        var any = SearchExtensions.ContainsArgs("Banane", new[] { "POMME", "ANA", "NE" }, false,
            out var found, out var notFound, out var ids);

        Assert.True(any);
        Assert.Equal(new[] { 1, 2 }, found);
        Assert.Equal(new[] { 0 }, notFound);
        Assert.Equal(new[] { (1, true), (4, false), (4, true), (6, false) }, ids);

        Assert.False(SearchExtensions.ContainsArgs("Banane", new[] { "POMME", "ANA" }, true, out _, out _, out _));
        Assert.True(SearchExtensions.ContainsArgs("Banane", new[] { "NAN", "ANA" }, true, out _, out _, out _));
    }

    [Fact]
    public void ContainsAtLeastOneArg_returns_the_indexes_when_nothing_is_found()
    {
        Assert.False(SearchExtensions.ContainsAtLeastOneArg("Banane", new[] { "POMME", "KIWI" }, Bold,
            out _, out var found, out var notFound));
        Assert.Empty(found);
        Assert.Equal(new[] { 0, 1 }, notFound);
    }

    [Fact]
    public void Highlight_with_default_options_wraps_the_match_in_mark_then_color()
    {
        SearchExtensions.ContainsAtLeastOneArg("Banane", new[] { "ANA" }, HighlightOptions.Default, out var highlighted, out _, out _);
        Assert.Equal("B<mark=#FFEB04FF><color=#000000FF>ana</mark></color>ne", highlighted);
    }

    [Fact]
    public void HighlighSearch_holds_positions_outside_the_text_to_its_end()
    {
        var ids = new List<(int position, bool isStart)> { (4, true), (40, false) };
        Assert.Equal("Bana<b>ne</b>", SearchExtensions.HighlighSearch("Banane", ids, Bold));
    }

    public static TheoryData<HighlightOptions, string, string> MarkupCases => new()
    {
        { HighlightOptions.Default, "<mark=#FFEB04FF><color=#000000FF>", "</mark></color>" },
        // an alpha of 0 gives no colour tag
        { new HighlightOptions(Color.Black.WithAlpha(0), HighlightOptions.Yellow), "<mark=#FFEB04FF>", "</mark>" },
        { new HighlightOptions(new Color(1, 0, 0), Color.Clear, true, true, true, true, HighlightOptions.FontStyle.Lowercase),
            "<color=#FF0000FF><b><i><u><s><lowercase>", "</color></b></i></u></s></lowercase>" },
        { new HighlightOptions(Color.Clear, new Color(0, 0, 1, 0.5f), italics: true, fontStyle: HighlightOptions.FontStyle.Smallcaps),
            "<mark=#0000FF80><i><smallcaps>", "</mark></i></smallcaps>" },
        { new HighlightOptions(Color.Clear, Color.Clear, underline: true, fontStyle: HighlightOptions.FontStyle.Uppercase), "<u><uppercase>", "</u></uppercase>" },
        { new HighlightOptions(Color.Clear, Color.Clear), "", "" },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void HighlightOptions_markup(HighlightOptions options, string start, string end)
    {
        Assert.Equal(start, options.HighlightStart);
        Assert.Equal(end, options.HighlightEnd);
    }
}
