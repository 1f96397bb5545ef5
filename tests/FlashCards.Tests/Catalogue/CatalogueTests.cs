/*
 * Tests the download manager's list of decks on offer and its check of deck versions. Tests that
 * need the network run a routine through CatalogueWorld against a real portal on loopback and then
 * look at the recorded events, TempDecks, TempTags and the log. Tests of odd answers start no
 * portal and hand the JSON text straight to the Deserialize methods. Decks count as installed by
 * what the world writes to the user's save files, so that setup has to come before the routine
 * that reads the catalogue.
 */
using Engine;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Catalogue;

/// <summary>The catalogue and the version check, read from the portal server.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Deck 2 is alone in component 11, deck 5 in component 12 and deck 3 in subject 41, while 1, 3
    /// and 4 share component 10. The tag assertions rest on this spread.
    /// </summary>
    private static CatalogueWorld FiveDecks() => new(new[]
    {
        CatalogueWorld.SeedDeck(1, component: 10),
        CatalogueWorld.SeedDeck(2, component: 11),
        CatalogueWorld.SeedDeck(3, component: 10, subject: 41),
        CatalogueWorld.SeedDeck(4, version: "3"),
        CatalogueWorld.SeedDeck(5, component: 12),
    });

    [Fact]
    public void Installed_decks_are_left_out_but_counted()
    {
        using var world = FiveDecks();
        foreach (var id in new uint[] { 2, 4 }) world.MarkInstalled(id);

        world.Run(world.Manager.DownloadTempDecks(1));

        // The count covers all five decks of the portal, although just three end up on offer.
        Assert.Equal(new[] { "counted:5", "loaded" }, world.Events);
        Assert.Equal(new uint[] { 1, 3, 5 }, world.Manager.TempDecks.Keys);
        var tags = world.Manager.TempTags;
        // Keys are made of the tag group and the tag id: 1 for component, 2 for discipline, 4 for
        // subject. "1_10" survives through decks 1 and 3, while "1_11" goes with deck 2.
        Assert.Equal("Composante 10", tags["1_10"]);
        Assert.Equal("Composante 12", tags["1_12"]);
        Assert.Equal("Matière 41", tags["4_41"]);
        Assert.False(tags.ContainsKey("1_11"), "the tags of an installed deck are not named");
        Assert.Equal("Discipline 20", world.Manager.GetTagName(2, 20));
    }

    [Fact]
    public void A_deck_whose_files_exist_but_which_the_user_does_not_list_is_offered()
    {
        using var world = FiveDecks();
        // an installation stopped between the deck file and the user record
        SaveManager.Deck.Write(world.UserId, new DeckSave { deckId = 3 });
        // Deck 4 gets both its file and its index entry and disappears from the offer; deck 3 has
        // just the file and stays.
        world.MarkInstalled(4);

        world.Run(world.Manager.DownloadTempDecks(1));

        Assert.Equal(new uint[] { 1, 2, 3, 5 }, world.Manager.TempDecks.Keys);
    }

    [Fact]
    public void A_second_catalogue_replaces_the_first()
    {
        using var world = FiveDecks();
        // The first run fills the lists with all five decks, so leftovers would show after the
        // second.
        world.Run(world.Manager.DownloadTempDecks(1));
        world.MarkInstalled(1);
        world.MarkInstalled(5);

        world.Run(world.Manager.DownloadTempDecks(1));

        Assert.Equal(new uint[] { 2, 3, 4 }, world.Manager.TempDecks.Keys);
        // Component 12 belonged to deck 5 alone, so its tag must go together with the deck.
        Assert.False(world.Manager.TempTags.ContainsKey("1_12"));
    }

    [Fact]
    public void An_unknown_tag_key_is_named_as_missing_and_logged()
    {
        using var world = new CatalogueWorld(startPortal: false);
        Assert.Equal("MISSING TAG NAME", world.Manager.GetTagName("2_999"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Can't find tagKey #2_999"));
    }

    /// <summary>
    /// The last row is valid JSON but has the id 1 twice, which must fail the load and not keep one
    /// of the two.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"name\":\"pas un tableau\"}")]
    [InlineData("<html><body>Erreur</body></html>")]
    [InlineData("")]
    [InlineData("[{\"id\":1,\"name\":\"A\"},{\"id\":1,\"name\":\"A encore\"}]")]
    public void An_unreadable_catalogue_is_an_error_and_never_loaded(string answer)
    {
        using var world = new CatalogueWorld(startPortal: false);
        // Goes around the download, so no portal or routine is needed and the events are there
        // when the call returns.
        world.Manager.DeserializeTempDecks(answer, 1);

        Assert.Contains("error", world.Events);
        Assert.DoesNotContain("loaded", world.Events);
    }

    [Fact]
    public void A_member_that_cannot_be_read_is_skipped_and_the_rest_is_kept()
    {
        using var world = new CatalogueWorld(startPortal: false);
        // Names match regardless of case ("ID", "Name"). Dates are read day first, so "04-02-2025"
        // is 4 February, while "2023-09-12" is unreadable and leaves DateTime.MinValue; "beaucoup"
        // leaves 0 for the number.
        world.Manager.DeserializeTempDecks(
            "[{\"ID\":7,\"Name\":\"Cardiologie\",\"creationDateFormatted\":\"2023-09-12\",\"lastModificationDateFormatted\":\"04-02-2025\"," +
            "\"cardLength\":\"beaucoup\",\"memory\":1500,\"unknown\":{\"a\":1}}]", 1);

        Assert.Equal(new[] { "counted:1", "loaded" }, world.Events);
        var deck = world.Manager.TempDecks[7];
        Assert.Equal("Cardiologie", deck.name);
        Assert.Equal(DateTime.MinValue, deck.creationDateFormatted);
        Assert.Equal(new DateTime(2025, 2, 4), deck.lastModificationDateFormatted);
        Assert.Equal(0u, deck.cardLength);
        Assert.Equal(1500u, deck.memory);
    }

    /// <summary>
    /// Each action spoils static settings, so it must run after the world is built, because the
    /// constructor sets the same ones. Disposing the world clears them again.
    /// </summary>
    public static TheoryData<string, Action<CatalogueWorld>> CatalogueFailures() => new()
    {
        { "unknown client id", w => AppSettings.Configuration["Portal:GameId"] = "un-autre-jeu" },
        { "no portal listening", w => AppSettings.Configuration["Portal:BaseUrl"] = "http://127.0.0.1:9" },
        { "no token", w => PortailManager.TokenSource = () => Task.FromException<string>(new InvalidOperationException("pas de jeton")) },
    };

    [Theory]
    [MemberData(nameof(CatalogueFailures))]
    public void A_catalogue_that_cannot_be_downloaded_is_an_error(string name, Action<CatalogueWorld> spoil)
    {
        using var world = FiveDecks();
        spoil(world);
        world.Run(world.Manager.DownloadTempDecks(1));

        // The whole sequence is compared, so a "counted" or "loaded" beside the error would also
        // fail.
        Assert.True(world.Events.SequenceEqual(new[] { "error" }), name + ": " + string.Join(",", world.Events));
    }

    [Fact]
    public void Versions_from_the_portal_carry_the_suffix_and_missing_decks_are_warned_about()
    {
        using var world = FiveDecks();
        List<TempVersionnable>? versions = null;
        var failed = false;

        // Decks 4 and 1 have seed versions "3" and "1", and come back as "32" and "12" in the
        // order asked. Deck 99 does not exist, so three asked and two received gives the 1 in the
        // warning.
        world.Run(world.Manager.FetchDecksVersion(new uint[] { 4, 1, 99 }, v => versions = v, () => failed = true));

        Assert.False(failed);
        Assert.Equal(new[] { (4u, "32"), (1u, "12") }, versions!.Select(v => (v.id, v.version)));
        Assert.True(world.Logs.Contains(LogLevel.Warning,
            "Server did not send all asked deck data for the version check process. 1 deck(s) will be discarded"));
    }

    [Fact]
    public void Versions_that_cannot_be_downloaded_fail()
    {
        using var world = FiveDecks();
        // The portal was started with another client id, so it is up but does not know this game.
        AppSettings.Configuration["Portal:GameId"] = "un-autre-jeu";
        var outcome = "";

        world.Run(world.Manager.FetchDecksVersion(new uint[] { 1 }, _ => outcome = "success", () => outcome = "fail"));

        Assert.Equal("fail", outcome);
    }

    [Fact]
    public void An_unexpected_deck_in_the_version_answer_is_dropped_with_a_warning()
    {
        using var world = new CatalogueWorld(startPortal: false);
        // The suffix is added on this side: the answer holds "3" and the result "32". Deck 99 was
        // not asked for and is dropped, and deck 15 is missing, so the two warnings have separate
        // causes.
        var kept = world.Manager.DeserializeDecksVersion("[{\"id\":12,\"version\":\"3\"},{\"id\":99,\"version\":\"1\"}]", new uint[] { 12, 15 });

        Assert.Equal(new[] { (12u, "32") }, kept.Select(v => (v.id, v.version)));
        var warnings = world.Logs.Messages(LogLevel.Warning).ToList();
        Assert.Equal(new[]
        {
            "Server send an unexpected deck data for the version check process (#99)",
            "Server did not send all asked deck data for the version check process. 1 deck(s) will be discarded",
        }, warnings);
    }

    [Fact]
    public void A_version_answer_that_is_not_an_array_fails()
    {
        using var world = new CatalogueWorld(startPortal: false);
        Assert.ThrowsAny<Exception>(() => world.Manager.DeserializeDecksVersion("{\"id\":12}", new uint[] { 12 }));
    }
}
