/*
 * Checks two ways of getting decks without the portal: DeckPreInstaller, which installs packaged
 * decks for a new user, and FakeDownloadManager, which a setting puts in place of the usual
 * manager. The preinstall tests hook the installer into SaveManager, read a new user's record to
 * set it off, and wait for the applied event before checking what was saved. The stand-by test
 * runs the ordinary manager calls and expects the same events as with a portal.
 */
using Data;
using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Catalogue;

/// <summary>Decks packaged with the application: installed for every new user, and the stand-by download manager.</summary>
public sealed class PackagedDeckTests
{
    /// <summary>
    /// SaveManager holds the hook in a static member, so it outlives a test. Disposing clears it,
    /// which keeps new users of later tests from getting packaged decks.
    /// </summary>
    private sealed class PreinstallHook : IDisposable
    {
        public PreinstallHook() => SaveManager.InstallPreInstalledDecks = DeckPreInstaller.ApplyPreinstalledDecks;
        public void Dispose() => SaveManager.InstallPreInstalledDecks = null;
    }

    [Fact]
    public void A_new_user_gets_the_packaged_decks_but_not_one_whose_picture_is_missing()
    {
        // the packaged texts are the portal's own full-deck answers
        string first, second;
        // This world serves only to produce the two answers and is disposed before the world under
        // test is built.
        using (var portal = new CatalogueWorld(new[]
        {
            CatalogueWorld.SeedDeck(7, cards: new[] { ("Que montre ce schéma ?", new[] { "Le cœur." }, "coeur-cavites.png", "") }),
            CatalogueWorld.SeedDeck(9, cards: new[]
            {
                ("Que montre ce tracé ?", new[] { "Un électrocardiogramme." }, "", "ecg-normal.jpg"),
                ("Combien de cavités compte le cœur ?", new[] { "Quatre." }, "", ""),
            }),
        }))
        {
            first = portal.FullDeckJson(7);
            second = portal.FullDeckJson(9);
        }
        var assets = Path.Combine(Path.GetTempPath(), "fc-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "PreinstalledDecks", "decks"));
        Directory.CreateDirectory(Path.Combine(assets, "PreinstalledDecks", "images"));
        File.WriteAllText(Path.Combine(assets, "PreinstalledDecks", "decks", "1-coeur.json"), first);
        File.WriteAllText(Path.Combine(assets, "PreinstalledDecks", "decks", "2-ecg.json"), second);
        // Only the picture of deck 9 is copied. Deck 7 needs coeur-cavites.png, so it must fail
        // while deck 9 still installs.
        File.Copy(Path.Combine(CatalogueWorld.ServerSeed, "images", "ecg-normal.jpg"), Path.Combine(assets, "PreinstalledDecks", "images", "ecg-normal.jpg"));
        try
        {
            using var world = new CatalogueWorld(startPortal: false, assetsPath: assets);
            using var hook = new PreinstallHook();
            var applied = 0;
            EventsManager.EvtPreInstalledDecksApplied += () => applied++;
            var manager = world.Manager;

            // Reading the record of a user who has none yet is what starts the preinstall; the
            // result is not needed here.
            SaveManager.User.Read(world.UserId);
            // Game time stands still while the decks are installed and runs again once they are
            // applied.
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(world.Host.RunUntil(() => applied > 0));
            // A few more frames give a repeated applied event the chance to show up in the count.
            world.Host.RunFrames(3);

            Assert.Equal(1, applied);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(new uint[] { 9 }, SaveManager.User.Read(world.UserId).deckIndex);
            Assert.True(SaveManager.Image.Exists(world.UserId, 9, 9001, "ecg-normal.jpg"));
            Assert.True(world.Logs.Contains(LogLevel.Error, "Failed to preinstall deck (DOWNLOAD_IMAGE)"));
            // The failure comes first and the completion after it, so one bad deck does not stop
            // those that follow.
            Assert.Equal(new[] { "fail:DOWNLOAD_IMAGE", "complete:9:9" }, world.Events);
            // Inactive objects are included, so an installer that was merely switched off would be
            // found too.
            Assert.Null(GameObject.FindObjectOfType<DeckPreInstaller>(includeInactive: true));

            // the logger of failures is gone with the installer
            world.Logs.Clear();
            // An array is not a deck, so this call fails, and a listener left behind would log
            // that failure.
            world.Run(manager.DeserializeAndSaveFullDeck(world.UserId, "[]", 1, manager));
            Assert.False(world.Logs.Contains(LogLevel.Error, "Failed to preinstall deck"));
        }
        finally
        {
            // A folder that cannot be deleted is left in place, so that cleaning up does not hide
            // the test's own result.
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_shipped_decks_install_with_their_pictures_for_a_new_user()
    {
        // No assets path is given, so the decks shipped with the application are used.
        using var world = new CatalogueWorld(startPortal: false);
        using var hook = new PreinstallHook();
        var applied = 0;
        EventsManager.EvtPreInstalledDecksApplied += () => applied++;

        SaveManager.User.Read(world.UserId);
        Assert.True(world.Host.RunUntil(() => applied > 0));

        var installed = SaveManager.User.Read(world.UserId).deckIndex;
        // The exact number of shipped decks; adding or removing one means changing it here.
        Assert.Equal(2, installed.Count);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        foreach (var deckId in installed)
        {
            var deck = SaveManager.Deck.Read(world.UserId, deckId);
            Assert.NotEqual("", deck.deckName[1]);
            var pictures = 0;
            foreach (var cardId in deck.cardIndex)
            {
                var card = SaveManager.Card.Read(world.UserId, deckId, cardId);
                foreach (var image in new[] { card.frontFace.imageId, card.backFace.imageId }.Where(i => i.Length > 0))
                {
                    Assert.True(SaveManager.Image.Exists(world.UserId, deckId, cardId, image));
                    pictures++;
                }
            }
            // Without at least one picture the loop above would check nothing and still pass.
            Assert.True(pictures > 0, "deck " + deckId + " has pictures");
        }
    }

    [Fact]
    public void The_setting_chooses_the_stand_by_manager_which_answers_from_the_packaged_set()
    {
        using var world = new CatalogueWorld(startPortal: false,
            settings: new Dictionary<string, string?> { ["Catalogue:UseStandbyDownloads"] = "true" });
        var manager = world.Manager;
        Assert.IsType<FakeDownloadManager>(manager);
        Assert.Same(manager, DownloadManager.Instance);

        world.Run(manager.DownloadTempDecks(1));
        Assert.Equal(new[] { "counted:5", "loaded" }, world.Events);

        // First throws if 203 is not in the listed set, so the download below is of a deck that
        // was offered.
        var deckId = manager.TempDecks.Values.First(d => d.id == 203).id;
        world.Run(manager.DownloadDeck(deckId, 1));
        Assert.Equal("complete:203:203", world.Events.Last());
        var deck = SaveManager.Deck.Read(world.UserId, deckId);
        Assert.Contains(deck.cardIndex, c => SaveManager.Card.Read(world.UserId, deckId, c).backFace.imageId.Length > 0
                                              || SaveManager.Card.Read(world.UserId, deckId, c).frontFace.imageId.Length > 0);

        List<TempVersionnable>? versions = null;
        // The list stays null if the failure callback runs instead, and the next assertion then
        // fails.
        world.Run(manager.FetchDecksVersion(new uint[] { 203, 102 }, v => versions = v, () => { }));
        // Sorted by id, so the test does not depend on the order in which versions come back; they
        // were asked for as 203, 102.
        Assert.Equal(new[] { (102u, "12"), (203u, "32") }, versions!.Select(v => (v.id, v.version)).OrderBy(v => v.Item1));

        world.Events.Clear();
        world.Run(manager.DownloadDeck(999, 1));
        // An unknown deck gives the same code as with the portal, so callers need not know which
        // manager is in use.
        Assert.Equal(new[] { "start:999", "fail:SERVER_ERROR" }, world.Events);
        Assert.True(world.Logs.Contains(LogLevel.Exception, "Asked deck (#999) is not available as fake data"));
    }

    [Fact]
    public void By_default_the_portal_manager_is_used()
    {
        using var world = new CatalogueWorld(startPortal: false);
        // Compares the exact type, so a manager derived from DownloadManager would not pass.
        Assert.Equal(typeof(DownloadManager), world.Manager.GetType());
    }
}
