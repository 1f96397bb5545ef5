/*
 * Tests the search on the decks screen: which decks and categories stay visible, what gets
 * highlighted and which message explains an empty result. Most tests take a loaded screen from
 * Loaded and then call Search, which starts a search and steps frames until the list is idle
 * again. Visibility is read from ActiveSelf, since decks that do not match stay in the dictionary
 * and are only hidden. Highlighting is read by comparing Text, which includes the mark tags, with
 * PlainText, which does not.
 */
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.StudyScreens;

public class DeckListSearchTests
{
    /// <summary>
    /// Hands the world over undisposed: the caller owns it and disposes it through its own using
    /// declaration.
    /// </summary>
    private static (StudyScreensWorld world, ViewMyDecks view) Loaded()
    {
        var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"), (TagGroup.DISCIPLINE, 2, "Pharmacologie"),
            (TagGroup.UE, 3, "UE5 Cardiologie"), (TagGroup.YEAR, 4, "DFGSM2"), (TagGroup.CHAPTER, 5, "Valvules"));
        // Year and UE show up in the tag line of the deck. The chapter does not, and the
        // "valvules" case below relies on a search not finding it.
        world.InstallDeck(1, "Cœur et vaisseaux", 2, new[]
        {
            new TagSave((uint)TagGroup.DISCIPLINE, 1), new TagSave((uint)TagGroup.YEAR, 4),
            new TagSave((uint)TagGroup.UE, 3), new TagSave((uint)TagGroup.CHAPTER, 5),
        });
        world.InstallDeck(2, "Antibiotiques", 2, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 2) });
        var view = world.OpenMyDecks();
        Assert.True(world.RunUntilLoaded(view.viewDeckList!));
        return (world, view);
    }

    /// <summary>
    /// LaunchSearch only starts the work, so results are valid once IsBusy is false.
    /// </summary>
    private static void Search(StudyScreensWorld world, ViewDeckList list, string text)
    {
        list.LaunchSearch(text);
        Assert.True(world.Host.RunUntil(() => !list.IsBusy, 200));
    }

    [Fact]
    public void WordsFoundInTheNameAndATagShowTheDeckWithBothHighlighted()
    {
        var (world, view) = Loaded();
        using var _ = world;
        var list = view.viewDeckList!;
        // The event brackets a search, true when it starts and false when it ends, each raised
        // once.
        var searching = new List<bool>();
        list.SearchingDecks += searching.Add;
        // One word is in the deck name, the other is the start of a word in the UE tag, so both
        // labels must carry marks.
        Search(world, list, "vaisseaux, cardio");
        Assert.Equal(new[] { true, false }, searching);
        Assert.Equal(1, list.SearchedDeckCount);
        var heart = list.DeckDictionary[1];
        Assert.True(heart.GameObject.ActiveSelf);
        Assert.False(list.DeckDictionary[2].GameObject.ActiveSelf);
        // Deck 2 is the only one in its category, so the title goes away with it.
        Assert.False(list.CategoryDictionary[2].GameObject.ActiveSelf);
        Assert.Contains("<mark=", heart.deckName!.Text);
        Assert.Equal("Cœur et vaisseaux", heart.deckName.PlainText);
        Assert.Contains("<mark=", heart.tagsLabel!.Text);
        Assert.Equal("DFGSM2, UE5 Cardiologie", heart.tagsLabel.PlainText);
        Assert.False(list.contentLabel!.GameObject.ActiveSelf);

        // an empty search restores every deck and its plain texts
        Search(world, list, "");
        Assert.Equal(2, list.SearchedDeckCount);
        Assert.True(list.DeckDictionary[2].GameObject.ActiveSelf);
        Assert.Equal("Cœur et vaisseaux", heart.deckName.Text);
        Assert.Equal("DFGSM2, UE5 Cardiologie", heart.tagsLabel.Text);
        Assert.Equal("Anatomie", list.CategoryDictionary[1].disciplineTitle!.Text);
    }

    /// <summary>
    /// Three spellings of one search. "et" is below the three-letter minimum but does not block the
    /// other words, "oe" matches the joined letter, and case and repeated separators do not matter.
    /// </summary>
    [Theory]
    [InlineData("Cœur et vaisseaux")]
    [InlineData("coeur vaisseaux")]
    [InlineData("COEUR,   cardiologie")]
    public void WordsSplitOnSpacesAndCommasAndJoinedLettersFold(string text)
    {
        var (world, view) = Loaded();
        using var _ = world;
        var list = view.viewDeckList!;
        Search(world, list, text);
        Assert.Equal(1, list.SearchedDeckCount);
        var heart = list.DeckDictionary[1];
        Assert.True(heart.GameObject.ActiveSelf);
        Assert.StartsWith("<mark=", heart.deckName!.Text);
        // Five typed letters, "coeur", match four in the name, so the mark must be placed by
        // positions in the displayed text and not in the folded one.
        Assert.Contains(">Cœur</", heart.deckName.Text);
        Assert.Equal("Cœur et vaisseaux", heart.deckName.PlainText);
    }

    /// <summary>
    /// "valvules" is a chapter that deck 1 really carries, yet chapters are not searched. "ab" is
    /// too short to be searched at all and gets its own message.
    /// </summary>
    [Theory]
    [InlineData("valvules", "Aucun paquet correspondant à la recherche")]
    [InlineData("zzz", "Aucun paquet correspondant à la recherche")]
    [InlineData("ab", "Veuillez entrer au moins 3 caractères alphanumériques par mot recherché pour effectuer une recherche")]
    public void ASearchWithoutResultSaysWhy(string text, string message)
    {
        var (world, view) = Loaded();
        using var _ = world;
        var list = view.viewDeckList!;
        Search(world, list, text);
        Assert.Equal(0, list.SearchedDeckCount);
        Assert.All(list.DeckDictionary.Values, d => Assert.False(d.GameObject.ActiveSelf));
        Assert.True(list.contentLabel!.GameObject.ActiveSelf);
        Assert.Equal(message, list.contentLabel.Text);
    }

    [Fact]
    public void AMatchInTheDisciplineHighlightsTheCategoryTitle()
    {
        var (world, view) = Loaded();
        using var _ = world;
        var list = view.viewDeckList!;
        // The word appears only in the discipline, not in the name "Antibiotiques", so the
        // category title takes the mark.
        Search(world, list, "pharma");
        Assert.Equal(1, list.SearchedDeckCount);
        Assert.Contains("<mark=", list.CategoryDictionary[2].disciplineTitle!.Text);
        Assert.True(list.DeckDictionary[2].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Deck 3 sits in the corrupted category but keeps its discipline, so "anatomie" finds both
    /// decks. For "abîmé" only the corrupted category stays, because no deck listed under Anatomie
    /// matches.
    /// </summary>
    [Theory]
    [InlineData("vaisseaux", new uint[] { 1 }, true)]
    [InlineData("abîmé", new uint[] { 3 }, false)]
    [InlineData("anatomie", new uint[] { 1, 3 }, true)]
    public void ADamagedDeckOfTheSameDisciplineNeverHidesTheCategoryOfAMatch(string text, uint[] shown, bool anatomyShown)
    {
        var world = new StudyScreensWorld();
        using var _ = world;
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"), (TagGroup.UE, 3, "UE5 Cardiologie"));
        world.InstallDeck(1, "Cœur et vaisseaux", 2, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1), new TagSave((uint)TagGroup.UE, 3) });
        // a UE without a name marks the deck damaged once its discipline is known
        world.InstallDeck(3, "Abîmé", 2, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1), new TagSave((uint)TagGroup.UE, 77) });
        var view = world.OpenMyDecks();
        var list = view.viewDeckList!;
        Assert.True(world.RunUntilLoaded(list));
        Assert.True(list.DeckDictionary[3].data.corrupted);

        Search(world, list, text);
        Assert.Equal(shown.Length, list.SearchedDeckCount);
        Assert.Equal(shown, list.DeckDictionary.Where(d => d.Value.GameObject.ActiveSelf).Select(d => d.Key).Order());
        Assert.Equal(anatomyShown, list.CategoryDictionary[1].GameObject.ActiveSelf);
        // The corrupted category follows its own deck: visible exactly when deck 3 is among the
        // results.
        Assert.Equal(shown.Contains(3u), list.CorruptedCategory!.GameObject.ActiveSelf);
        // This title stays unmarked in all three cases, even when the search matched the
        // discipline of the deck under it.
        Assert.Equal("<color=red>CORRUPTED DECKS</color>", list.CorruptedCategory.disciplineTitle!.Text);
        Assert.False(list.contentLabel!.GameObject.ActiveSelf);
    }
}
