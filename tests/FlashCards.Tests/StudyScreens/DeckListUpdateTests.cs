/*
 * Drives the deck list of a simulated study world through its version checks and its updates, and
 * checks the resulting states, labels, popups and events. Loaded installs the decks, lets a test
 * set the catalogue's answers, opens the screen and steps frames until loading and version checks
 * have ended. A test then acts on the list or on one deck, advances frames through world.Host and
 * reads what the catalogue and the shell recorded. Portal versions have to be set before the
 * screen opens, because the checks start with it; failures, held decks and install callbacks only
 * have to be set before the update starts.
 */
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.StudyScreens;

public class DeckListUpdateTests
{
    private static readonly TagSave Anatomy = new((uint)TagGroup.DISCIPLINE, 1);

    /// <summary>
    /// The callback runs after the decks are installed and before the screen opens, so that version
    /// answers are in place for the first check. The caller owns the returned world and disposes
    /// it.
    /// </summary>
    private static (StudyScreensWorld world, ViewMyDecks view) Loaded(int decks, Action<StudyScreensWorld>? before = null)
    {
        var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"));
        for (uint i = 1; i <= decks; i++) world.InstallDeck(i, "Paquet " + i, 2, new[] { Anatomy });
        before?.Invoke(world);
        var view = world.OpenMyDecks();
        Assert.True(world.RunUntilLoaded(view.viewDeckList!));
        // The wait ends on IDLE as well as on ERROR, so the test of a failed request can use this
        // helper too; callers that care assert which state they got.
        world.Host.RunUntil(() => view.viewDeckList!.IsCheckingVersion != ViewDeckList.VersionCheckState.WORKING, 200);
        return (world, view);
    }

    /// <summary>
    /// A batch leaves as soon as five decks are waiting, even while others still load. Twelve decks
    /// fill two batches; the remaining two never reach five, so they go out only once loading has
    /// ended.
    /// </summary>
    [Fact]
    public void TwelveDecksAreCheckedInBatchesOfFiveFiveAndTwoTheLastOnceLoadingEnded()
    {
        var world = new StudyScreensWorld();
        using var _ = world;
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"));
        for (uint i = 1; i <= 12; i++) world.InstallDeck(i, "Paquet " + i, 1, new[] { Anatomy });
        var list = world.OpenMyDecks().viewDeckList!;
        // Stays at -1 unless the end of loading is signalled. The comparison with the second
        // batch's frame would then fail, so a missing event cannot go unnoticed.
        var loadedAt = -1;
        list.LoadingDecks += on => { if (!on) loadedAt = Engine.Time.FrameCount; };
        Assert.True(world.Host.RunUntil(() => list.IsCheckingVersion == ViewDeckList.VersionCheckState.IDLE, 500));
        Assert.Equal(new[] { 5, 5, 2 }, world.Catalogue.VersionBatches.Select(b => b.Length));
        // Joined together, the batches must give 1 to 12 in order, which rules out a deck skipped
        // or asked for twice.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (uint)i), world.Catalogue.VersionBatches.SelectMany(b => b));
        Assert.True(world.Catalogue.BatchFrames[1] < loadedAt);
        Assert.True(world.Catalogue.BatchFrames[2] > loadedAt);
    }

    [Fact]
    public void OutdatedDecksAreMarkedAndCountedOnTheUpdateAllButton()
    {
        var (world, view) = Loaded(3, w =>
        {
            // The installed decks carry version "1", so deck 1 matches the portal while decks 2
            // and 3 differ from it and count as outdated.
            w.Catalogue.PortalVersions[1] = "1";
            w.Catalogue.PortalVersions[2] = "2";
            w.Catalogue.PortalVersions[3] = "3";
        });
        using var _ = world;
        var list = view.viewDeckList!;
        Assert.Equal(ViewDeckList.VersionCheckState.IDLE, list.IsCheckingVersion);
        Assert.Equal(new uint[] { 2, 3 }, list.DecksThatNeedUpdate.Select(d => d.data.deckId));
        Assert.False(list.DeckDictionary[1].updateNotification!.ActiveSelf);
        Assert.True(list.DeckDictionary[2].updateNotification!.ActiveSelf);
        Assert.Equal("Mettre à jour 2 paquets", view.updateAllLabel!.Text);
        Assert.True(view.updateAllButton!.Interactable);

        // The button only asks for confirmation. No choice is pressed here, so the test ends with
        // the question open.
        view.OnButtonUpdateDecks();
        var popup = world.Shell.LastPopup;
        Assert.Equal("2 mises à jour !", popup.Header);
        Assert.Equal("Des mises à jour sont disponibles pour 2 paquets.\nFaire toutes les mises à jour ?", popup.Text);
        Assert.Equal(new[] { "Annuler", "Mettre à jour" }, popup.Labels);
    }

    [Fact]
    public void AFailedVersionRequestStopsTheChecksAndLocksTheUpdateAllButton()
    {
        var (world, view) = Loaded(2, w =>
        {
            w.Catalogue.FailVersions = true;
            // With a working request, "9" would mark deck 1 as outdated. The zero count below
            // therefore shows that a failed request marks nothing.
            w.Catalogue.PortalVersions[1] = "9";
        });
        using var _ = world;
        Assert.Equal(ViewDeckList.VersionCheckState.ERROR, view.viewDeckList!.IsCheckingVersion);
        Assert.Equal("Mise à jour indisponible", view.updateAllLabel!.Text);
        Assert.False(view.updateAllButton!.Interactable);
        Assert.Equal(0, view.viewDeckList.NeedUpdateCount);
        Assert.All(view.viewDeckList.DeckDictionary.Values, d => Assert.False(d.data.needUpdate));
    }

    [Fact]
    public void UpdatingThreeDecksShowsTheDeckBeingUpdatedAndReloadsTheList()
    {
        var (world, view) = Loaded(3);
        using var _ = world;
        var list = view.viewDeckList!;
        var events = new List<string>();
        list.DeckUpdated += () => events.Add("updated");
        list.DeckUpdateError += () => events.Add("error");
        // Read before the update, because the list is reloaded once the run ends.
        var lastName = list.DeckDictionary[3].data.name;
        // Sorted by id because a dictionary promises no order, while the labels, the progress and
        // the download order checked below depend on it.
        list.UpdateDecks(list.DeckDictionary.Values.OrderBy(d => d.data.deckId).ToArray());
        var loading = world.Shell.LoadingView;
        Assert.True(loading.IsOpen);
        // the label names the deck being updated
        Assert.Equal("Mise à jour de 3 paquets...\n\"" + list.DeckDictionary[1].data.name + "\" (1/3)", loading.Label);
        Assert.True(loading.CancelShown);
        Assert.True(loading.CancelEnabled);
        var labels = new HashSet<string>();
        // Labels are collected inside the wait condition, since the text changes during the run
        // and a look afterwards would miss the ones in between.
        Assert.True(world.Host.RunUntil(() => { labels.Add(loading.Label); return !loading.IsOpen; }, 200));
        Assert.Contains("Mise à jour de 3 paquets...\n\"" + lastName + "\" (3/3)", labels);
        // the bar follows the cards installed, deck after deck: from 0 to full, never back, never beyond
        Assert.Equal(0f, loading.Progress[0]);
        Assert.Equal(1f, loading.Progress[^1], 4);
        Assert.Equal(loading.Progress.OrderBy(p => p), loading.Progress);
        // Three equal decks of two cards make each deck worth a third of the bar. A value strictly
        // between 0 and 1/3 shows that the bar moves within the first deck, and the value near 1/3
        // marks its end, with a tolerance for float rounding.
        Assert.Contains(loading.Progress, p => p > 0 && p < 1f / 3);
        Assert.Contains(loading.Progress, p => Math.Abs(p - 1f / 3) < 1e-4);
        Assert.Equal(new uint[] { 1, 2, 3 }, world.Catalogue.Downloads);
        Assert.Equal(new[] { "updated" }, events);
        Assert.Empty(world.Shell.Popups);
        // the screen reloads the whole list
        Assert.True(list.IsLoadingDecks);
        // The reload has to be running already, as checked just above; otherwise this wait could
        // end at once on the list loaded earlier.
        Assert.True(world.RunUntilLoaded(list));
        Assert.Equal(3, list.DeckCount);
    }

    /// <summary>
    /// A single failure is reported with its error code; several are reported as a count without
    /// codes. Ids 1 and 3 give the count of 2.
    /// </summary>
    public static TheoryData<uint[], string, string> FailureCases => new()
    {
        { new uint[] { 2 }, "Erreur de mise à jour", "Un paquet n'a pas pu être mis à jour.\n(CARD_DATA_WRITE)" },
        { new uint[] { 1, 3 }, "Erreur de mise à jour", "2 paquets n'ont pas pus être mis à jour à cause d'erreurs." },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedUpdatesAreReportedAtTheEnd(uint[] failing, string header, string text)
    {
        var (world, view) = Loaded(3);
        using var _ = world;
        foreach (var id in failing) world.Catalogue.Failures[id] = "CARD_DATA_WRITE";
        var list = view.viewDeckList!;
        var events = new List<string>();
        list.DeckUpdated += () => events.Add("updated");
        list.DeckUpdateError += () => events.Add("error");
        list.UpdateDecks(list.DeckDictionary.Values.OrderBy(d => d.data.deckId).ToArray());
        Assert.True(world.Host.RunUntil(() => !world.Shell.LoadingView.IsOpen, 200));
        // every deck was tried, failures did not stop the run
        Assert.Equal(new uint[] { 1, 2, 3 }, world.Catalogue.Downloads);
        var popup = world.Shell.LastPopup;
        Assert.Equal(header, popup.Header);
        Assert.Equal(text, popup.Text);
        Assert.Equal(new[] { "Ok" }, popup.Labels);
        // Both events come once for the whole run, error first. The update event is still raised
        // because other decks did change: with deck 2 failing, decks 1 and 3 were updated.
        Assert.Equal(new[] { "error", "updated" }, events);
    }

    [Fact]
    public void CancellingTheSecondOfFiveUpdatesEndsTheRunAtOnce()
    {
        var (world, view) = Loaded(5);
        using var _ = world;
        // Holding deck 2 keeps its download from finishing, so the cancel below falls in the
        // middle of it, after deck 1 is complete.
        world.Catalogue.Holding.Add(2);
        var list = view.viewDeckList!;
        var events = new List<string>();
        list.DeckUpdated += () => events.Add("updated");
        list.DeckUpdateCanceled += () => events.Add("canceled");
        list.UpdateDecks(list.DeckDictionary.Values.OrderBy(d => d.data.deckId).ToArray());
        Assert.True(world.Host.RunUntil(() => world.Catalogue.Downloads.Contains(2u), 100));
        world.Host.RunFrames(2);
        world.Shell.LoadingView.PressCancel();
        Assert.False(world.Shell.LoadingView.IsOpen);
        var popup = world.Shell.LastPopup;
        Assert.Equal("Mises à jour annulées", popup.Header);
        // Only deck 1 was finished, so 5 - 1 = 4: the interrupted deck 2 counts as not updated,
        // together with 3, 4 and 5.
        Assert.Equal("4 sur 5 paquets n'ont pas été mis à jour.", popup.Text);
        Assert.Equal(new[] { "canceled", "updated" }, events);
        // Extra frames give a leftover run the chance to start deck 3 or to open a second popup;
        // neither may happen.
        world.Host.RunFrames(20);
        Assert.Equal(new uint[] { 1, 2 }, world.Catalogue.Downloads);
        Assert.Single(world.Shell.Popups);
    }

    /// <summary>
    /// Here the download is not held and cannot be interrupted. The cancel is only noted: the
    /// loading view stays open until deck 1 is done, and deck 2 is never started.
    /// </summary>
    [Fact]
    public void CancellingAnUncancellableDownloadEndsTheRunAfterIt()
    {
        var (world, view) = Loaded(2);
        using var _ = world;
        var list = view.viewDeckList!;
        var events = new List<string>();
        list.DeckUpdated += () => events.Add("updated");
        list.DeckUpdateCanceled += () => events.Add("canceled");
        list.UpdateDecks(list.DeckDictionary.Values.OrderBy(d => d.data.deckId).ToArray());
        world.Host.Step();
        world.Shell.LoadingView.PressCancel();
        // the cancel control stays visible but disabled
        Assert.True(world.Shell.LoadingView.CancelShown);
        Assert.False(world.Shell.LoadingView.CancelEnabled);
        Assert.True(world.Shell.LoadingView.IsOpen);
        Assert.True(world.Host.RunUntil(() => !world.Shell.LoadingView.IsOpen, 100));
        Assert.Equal(new uint[] { 1 }, world.Catalogue.Downloads);
        Assert.Equal("Mise à jour annulée", world.Shell.LastPopup.Header);
        // Deck 1 completed in spite of the cancel, so one deck out of two is left and the singular
        // wording is used.
        Assert.Equal("Un paquet n'a pas été mis à jour.", world.Shell.LastPopup.Text);
        Assert.Equal(new[] { "canceled", "updated" }, events);
    }

    [Fact]
    public void AcceptingADeckUpdateOpensItsPopupOnceTheListShowsItAgain()
    {
        var (world, view) = Loaded(2, w => w.Catalogue.PortalVersions[2] = "2");
        using var _ = world;
        // Stores version "2" once the deck is installed. The reloaded list reads the deck from the
        // save, and the popup opened at the end must show this version.
        world.Catalogue.OnInstalled = id =>
        {
            var deck = SaveManager.Deck.Read(world.UserId, id);
            deck.version = "2";
            SaveManager.Deck.Write(world.UserId, deck);
        };
        var list = view.viewDeckList!;
        var outdated = list.DeckDictionary[2];
        // Clicking an outdated deck offers the update first instead of opening the deck's popup.
        outdated.OnClick();
        var popup = world.Shell.LastPopup;
        Assert.Equal("Mise à jour de \"Paquet 2\"", popup.Header);
        Assert.Equal("Une mise à jour pour ce paquet est disponible.\nVoulez-vous la télécharger ?", popup.Text);
        Assert.Equal(new[] { "Non", "Oui" }, popup.Labels);
        world.Shell.Press("Oui");
        Assert.True(world.Host.RunUntil(() => world.Shell.PlayPopups.Count > 0, 300));
        var opened = world.Shell.PlayPopups.Single();
        Assert.Equal(2u, opened.deckId);
        Assert.Equal("2", opened.version);
        // The popup can open before the list has finished loading, so loading is completed and the
        // count checked again: the rest of the reload must not open a second one.
        Assert.True(world.RunUntilLoaded(list));
        Assert.Single(world.Shell.PlayPopups);
    }

    [Fact]
    public void RefusingADeckUpdateOpensItsPopupAtOnceAndAFailedUpdateOpensNone()
    {
        var (world, view) = Loaded(2, w => w.Catalogue.PortalVersions[2] = "2");
        using var _ = world;
        var list = view.viewDeckList!;
        list.DeckDictionary[2].OnClick();
        world.Shell.Press("Non");
        // Refusing leaves the deck as installed, so its popup opens at once with version "1".
        Assert.Equal("1", world.Shell.PlayPopups.Single().version);

        world.Catalogue.Failures[2] = "SERVER_ERROR";
        list.DeckDictionary[2].OnClick();
        world.Shell.Press("Oui");
        Assert.True(world.Host.RunUntil(() => world.Shell.LastPopup.Header == "Erreur de mise à jour", 200));
        Assert.True(world.RunUntilLoaded(list));
        world.Host.RunFrames(5);
        // The one popup left is the one opened by the refusal. The five frames after the reload
        // leave time for a late one, so a failed update is shown to open none.
        Assert.Single(world.Shell.PlayPopups);
    }
}
