/*
 * Checks the small pieces behind the decks tab: the comparator that orders names, the tag line
 * under a deck, the deck element itself, the screen's labels and the deletion question. The first
 * two are called directly with plain values. The others run in a StudyScreensWorld, which supplies
 * the shell, the stored decks and the frame loop, so they step frames before reading any text that
 * is filled in later.
 */
using FlashCards.Data;
using FlashCards.View;

namespace FlashCards.Tests.StudyScreens;

public class DeckElementTests
{
    /// <summary>
    /// Runs of digits compare by value: 2 precedes 10, and a prefix precedes the longer text. The
    /// 20 and 21 digit numbers exceed 64 bits and 3000000000 exceeds a signed 32-bit integer, so
    /// parsing into those types would break these cases.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Deck 2", "Deck 10", "Deck 1" }, new[] { "Deck 1", "Deck 2", "Deck 10" })]
    [InlineData(new[] { "abcd", "abc" }, new[] { "abc", "abcd" })]
    [InlineData(new[] { "Anatomie 10", "Anatomie 2" }, new[] { "Anatomie 2", "Anatomie 10" })]
    [InlineData(new[] { "UE 99999999999999999999", "UE 100000000000000000000", "UE 7" }, new[] { "UE 7", "UE 99999999999999999999", "UE 100000000000000000000" })]
    [InlineData(new[] { "x 3000000000", "x 2999999999" }, new[] { "x 2999999999", "x 3000000000" })]
    public void NaturalOrder(string[] input, string[] expected)
    {
        var sorted = input.ToList();
        sorted.Sort(AlphanumComparatorFast.Instance);
        Assert.Equal(expected, sorted);
    }

    /// <summary>
    /// A null on either side compares as equal. "Deck 007" and "Deck 7" have the same numeric
    /// value, and the result 2 matches their difference in length, 8 characters against 6.
    /// </summary>
    [Theory]
    [InlineData("Deck 2", "Deck 2", 0)]
    [InlineData(null, "Deck 2", 0)]
    [InlineData("Deck 2", null, 0)]
    [InlineData("Deck 007", "Deck 7", 2)]
    public void ComparatorEdges(string? x, string? y, int expected)
    {
        Assert.Equal(expected, AlphanumComparatorFast.Instance.Compare(x, y));
    }

    /// <summary>
    /// Tags keep the order of the arguments, so a test can pass them shuffled and see what
    /// BuildTagLine does with the order.
    /// </summary>
    private static ViewDeckComplex.Data WithTags(params (TagGroup group, string name)[] tags)
    {
        var data = new ViewDeckComplex.Data(1);
        foreach (var (group, name) in tags) data.tags.Add(new TempTag { group = (uint)group, name = name });
        return data;
    }

    [Fact]
    public void TagLineTakesYearThenUeThenInterdisciplinaryTags()
    {
        // The order is shuffled on purpose: groups are rearranged, the two UE tags keep their
        // relative order, and discipline and chapter are left out. With only a chapter, nothing
        // remains and the line reads "Aucun".
        var data = WithTags((TagGroup.UE, "UE1"), (TagGroup.DISCIPLINE, "Anatomie"), (TagGroup.INTERDISCIPLINARY_TAGS, "Transversal"),
            (TagGroup.YEAR, "PASS"), (TagGroup.UE, "UE2"), (TagGroup.CHAPTER, "Chapitre 1"));
        Assert.Equal("PASS, UE1, UE2, Transversal", ViewDeckComplex.BuildTagLine(data, null));
        Assert.Equal("Aucun", ViewDeckComplex.BuildTagLine(WithTags((TagGroup.CHAPTER, "Chapitre 1")), null));
    }

    [Fact]
    public void TagLineStopsBeforeTheTagThatFollowsNinetyCharacters()
    {
        var long1 = new string('a', 50);
        var long2 = new string('b', 45);
        // The limit is tested before a tag is added, not after: at 50 characters the second tag
        // still goes in whole, giving 50 + 2 + 45 = 97. That is past 90, so both "UE court" and
        // "Inter" are dropped.
        var data = WithTags((TagGroup.YEAR, long1), (TagGroup.UE, long2), (TagGroup.UE, "UE court"), (TagGroup.INTERDISCIPLINARY_TAGS, "Inter"));
        Assert.Equal(long1 + ", " + long2, ViewDeckComplex.BuildTagLine(data, null));
        var shorter = WithTags((TagGroup.YEAR, new string('a', 40)), (TagGroup.UE, "UE2"));
        Assert.Equal(new string('a', 40) + ", UE2", ViewDeckComplex.BuildTagLine(shorter, null));
    }

    [Fact]
    public void TheElementShowsCountsDimmedAtZeroAndTheNewMarkOnlyOnTheDecksTab()
    {
        using var world = new StudyScreensWorld();
        var element = MyDecksScreenBuilder.BuildDeck(world.Canvas);
        // A zero and a nonzero count in one element show the dimming applied per field: 0 gets
        // alpha 0.8, 12 stays fully white.
        var data = new ViewDeckComplex.Data(5) { name = "Rein", dutySessionCount = 0, newCardsSessionCount = 12, isSeen = false };
        world.Shell.Current = ScreenTab.Cards;
        element.SetView(data);
        Assert.Equal("0", element.field1!.Text);
        Assert.Equal(new Engine.Color(1, 1, 1, 0.8f), element.field1.Color);
        Assert.Equal("12", element.field2!.Text);
        Assert.Equal(Engine.Color.White, element.field2.Color);
        Assert.False(element.newNotification!.ActiveSelf);
        Assert.Equal("Aucun", element.tagsLabel!.Text);
        // Same unseen data, other tab: the mark depends on both the current tab and isSeen, and
        // the last step below flips isSeen alone.
        world.Shell.Current = ScreenTab.Decks;
        element.SetView(data);
        Assert.True(element.newNotification.ActiveSelf);
        element.SetView(data with { isSeen = true });
        Assert.False(element.newNotification.ActiveSelf);
    }

    [Fact]
    public void MyDecksLabelsFollowTheCounts()
    {
        using var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"));
        for (uint i = 1; i <= 3; i++) world.InstallDeck(i, "Paquet " + i, 1);
        // One seen deck out of three gives the singular label; marking deck 3 later gives the
        // plural.
        world.MarkDeckSeen(2);
        var view = world.OpenMyDecks();
        Assert.Equal("Chargement des paquets...", view.listInfoLabel!.Text);
        Assert.Equal("Vérification de mises à jour", view.updateAllLabel!.Text);
        Assert.True(world.RunUntilLoaded(view.viewDeckList!));
        Assert.Equal("1 paquet entamé / 3 total", view.listInfoLabel.Text);
        world.MarkDeckSeen(3);
        // Marking a deck seen only changes the stored state; the label follows after this reload
        // has finished.
        view.OnDeckUpdate();
        Assert.True(world.RunUntilLoaded(view.viewDeckList!));
        Assert.Equal("2 paquets entamés / 3 total", view.listInfoLabel.Text);
        world.Host.RunUntil(() => view.viewDeckList!.IsCheckingVersion == ViewDeckList.VersionCheckState.IDLE, 100);
        Assert.Equal("Tous vos paquets sont à jour !", view.updateAllLabel.Text);
        Assert.True(world.TextVisible("Paquet 1"));
        Assert.True(world.TextVisible("Anatomie"));

        view.OnButtonImportDeck();
        Assert.Equal(ScreenTab.Download, world.Shell.Tabs.Last());
        view.OnButtonSyncStudy();
        Assert.Equal("Synchronisation", world.Shell.LastPopup.Header);
        Assert.Equal("Fonctionnalité en cours de développement.", world.Shell.LastPopup.Text);
        Assert.Equal(new[] { "Retour" }, world.Shell.LastPopup.Labels);
    }

    [Fact]
    public void TheDeletionQuestionNamesTheDeckInTheCurrentLanguage()
    {
        using var world = new StudyScreensWorld();
        var deck = world.InstallDeck(5, "Cœur", 1);
        // Another language comes first in the dictionary, so taking the first entry would show
        // "Heart". The deck is then written back, because the question must come from the stored
        // deck.
        deck.deckName = new Norvane.Tools.Serializable.SerializableDictionary<uint, string> { [2] = "Heart", [StudyScreensWorld.Language] = "Cœur" };
        Norvane.FlashCards.Save.SaveManager.Deck.Write(world.UserId, deck);
        var layer = Engine.UI.UIFactory.Canvas("Popups", 100);
        layer.GameObject.AddComponent<Engine.UI.CanvasGroup>();
        var choice = FlashCards.Scenes.MainSceneBuilder.BuildChoicePopup(layer, "ChoicePopup");
        FlashCards.Scenes.SceneBuild.Add<Norvane.FlashCards.UI.Popup.ViewPopup>(layer, p => p.choicePopup = choice);
        // Gives the new popup components a frame before the event that they must answer is raised.
        world.Host.Step();

        // Posted to the main loop, so the event is raised while frames run, and the text is read
        // only after two of them.
        Engine.MainLoop.Post(() => FlashCards.Controller.EventsManager.RaiseEvtAskDeleteDeck(5));
        world.Host.RunFrames(2);
        Assert.Equal("Voulez-vous vraiment effacer le paquet “Cœur” ?", choice.headerLabel!.Text);
    }
}
