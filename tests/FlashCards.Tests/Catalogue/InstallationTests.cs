/*
 * Downloads decks from a seeded portal, installs them, and checks the files, the saved records,
 * the raised events and the queued statement. Most tests go through DownloadDeck, which raises a
 * start event, asks the portal and then saves. Tests that need a damaged answer pass altered text
 * straight to DeserializeAndSaveFullDeck, which raises no start event. world.Run drives a routine
 * to its end, while the order test steps the host itself to see on which frame each file appears.
 */
using System.Collections;
using Engine;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.Xapi;
using Tools;

namespace FlashCards.Tests.Catalogue;

/// <summary>Downloading a deck from the portal server and installing it: files, records, failures and cancellation.</summary>
public sealed class InstallationTests
{
    private const uint DeckId = 7;

    /// <summary>
    /// Each tuple holds the question, its answers, the question picture and the answer picture. The
    /// three cards of deck 7 cover a picture on the front, two answers without a picture, and a
    /// picture on the back, so one install makes three cards plus two pictures, five steps. Deck 8
    /// is there to be refused to a guest.
    /// </summary>
    private static CatalogueWorld World() => new(new[]
    {
        CatalogueWorld.SeedDeck(DeckId, version: "3", cards: new[]
        {
            ("Sur ce schéma, quelle cavité reçoit les veines caves ?", new[] { "L'oreillette droite." }, "coeur-cavites.png", ""),
            ("Citez deux valves auriculo-ventriculaires.", new[] { "La valve tricuspide.", "La valve mitrale." }, "", ""),
            ("Que montre ce tracé ?", new[] { "Un électrocardiogramme normal." }, "", "ecg-normal.jpg"),
        }),
        CatalogueWorld.SeedDeck(8, restrictedTo: new[] { CatalogueWorld.PartnerUniversity }),
    });

    private static UserSave UserOf(CatalogueWorld world) => SaveManager.User.Read(world.UserId);

    [Fact]
    public void Installing_writes_images_cards_names_deck_and_user_record_in_that_order()
    {
        using var world = World();
        var u = world.UserId;
        var deckFolder = "/Users/" + u + "/Decks/7/";
        // Listed in the order the install must follow; the position in this array is used again
        // below to settle ties.
        var marks = new (string name, Func<bool> seen)[]
        {
            ("image 1", () => File.Exists(world.DataPath + deckFolder + "7001_coeur-cavites.png")),
            ("card 1", () => File.Exists(world.DataPath + deckFolder + "7001.card")),
            ("card 2", () => File.Exists(world.DataPath + deckFolder + "7002.card")),
            ("image 3", () => File.Exists(world.DataPath + deckFolder + "7003_ecg-normal.jpg")),
            ("card 3", () => File.Exists(world.DataPath + deckFolder + "7003.card")),
            ("names", () => FileHolds("/localization.fc", "\"4_40\"")),
            ("deck", () => File.Exists(world.DataPath + deckFolder + "deck.fc")),
            ("user", () => FileHolds("/Users/" + u + "/user.fc", "\"deckIndex\":[7]")),
        };
        var firstFrame = new Dictionary<string, int>();
        // For localization.fc and user.fc the presence of the file says little, as neither belongs
        // to one deck. The text shows when the data of deck 7 went in.
        bool FileHolds(string path, string text) => File.Exists(world.DataPath + path) && File.ReadAllText(world.DataPath + path).Contains(text);

        var progress = new List<(uint Deck, int Done, int Total)>();
        // Subscribed before the routine starts, so that the report of zero steps done is caught
        // too.
        world.Manager.onInstallProgress += (deck, done, total) => progress.Add((deck, done, total));
        var running = world.Manager.StartRoutine(world.Manager.DownloadDeck(DeckId, 1));
        // The frame limit ends the loop if the routine hangs; the checks below then fail instead
        // of the test never returning.
        for (var frame = 0; running.IsRunning && frame < 3000; frame++)
        {
            world.Host.Step();
            // Only the first sighting is kept, and several marks may share a frame.
            foreach (var (name, seen) in marks)
                if (!firstFrame.ContainsKey(name) && seen()) firstFrame[name] = frame;
        }

        // progress counts three cards and two pictures, from none to all, one step at a time
        Assert.All(progress, p => Assert.Equal((DeckId, 5), (p.Deck, p.Total)));
        Assert.Equal(Enumerable.Range(0, 6), progress.Select(p => p.Done));

        Assert.Equal(new[] { "start:7", "complete:7:7" }, world.Events);
        // Checked before the order, so that a mark never seen is reported with the frames of the
        // others.
        Assert.True(firstFrame.Count == marks.Length, string.Join(", ", firstFrame.Select(p => p.Key + "@" + p.Value)));
        // Marks of the same frame are sorted by their expected place, so image 1 and card 1 may
        // appear together without failing. Pairs that need a frame between them are checked
        // strictly afterwards.
        Assert.Equal(marks.Select(m => m.name), firstFrame.OrderBy(p => p.Value).ThenBy(p => Array.FindIndex(marks, m => m.name == p.Key)).Select(p => p.Key));
        // a card's file follows its last image in the same step; every step then waits a frame
        foreach (var (before, after) in new[] { ("card 1", "card 2"), ("card 2", "image 3"), ("card 3", "deck"), ("deck", "user") })
            Assert.True(firstFrame[before] < firstFrame[after], before + " a frame before " + after);
        // a deck file never lacks the names of its tags
        Assert.True(File.GetLastWriteTimeUtc(world.DataPath + "/localization.fc") <= File.GetLastWriteTimeUtc(world.DataPath + deckFolder + "deck.fc"));
    }

    [Fact]
    public void An_installed_deck_holds_what_the_portal_sent()
    {
        using var world = World();
        world.Run(world.Manager.DownloadDeck(DeckId, 1));
        var u = world.UserId;

        var deck = SaveManager.Deck.Read(u, DeckId);
        // The seed gives version 3 but the stored text is 32, so do not expect the seeded value
        // here.
        Assert.Equal("32", deck.version);
        // Texts are kept by language, and 1 is the language passed to DownloadDeck.
        Assert.Equal("Paquet 7", deck.deckName[1]);
        Assert.Equal("Description du paquet 7", deck.description[1]);
        Assert.Equal(new uint[] { 7001, 7002, 7003 }, deck.cardIndex);
        Assert.Equal("Dr Claire Martin", deck.authorName);
        Assert.Equal(CatalogueWorld.PartnerUniversity, deck.authorUniversityId);
        Assert.Empty(deck.availableUniversitiesIndex);
        Assert.Equal("12/09/2023", deck.creationDate);
        Assert.Equal("04/02/2025", deck.lastModificationDate);
        // A tag key joins the two numbers GetTagName takes: 4_40 is read back with (4, 40).
        Assert.Equal(new[] { "1_10", "2_20", "3_30", "4_40" }, deck.tags.Select(t => t.TagKey));
        Assert.Equal("Matière 40", LocalizationManager.Instance!.GetTagName(4, 40));
        Assert.Equal(new uint[] { DeckId }, UserOf(world).deckIndex);

        var pictured = SaveManager.Card.Read(u, DeckId, 7001);
        Assert.Equal("coeur-cavites.png", pictured.frontFace.imageId);
        Assert.Equal("image", pictured.frontFace.faceTag);
        Assert.Equal("", pictured.backFace.imageId);
        // Each answer is followed by a line break, the last one included, so a single answer ends
        // with one as well.
        Assert.Equal("L'oreillette droite.\n", pictured.backFace.text[1]);
        Assert.Equal("12", pictured.version);

        var twoAnswers = SaveManager.Card.Read(u, DeckId, 7002);
        Assert.Equal("La valve tricuspide.\nLa valve mitrale.\n", twoAnswers.backFace.text[1]);
        Assert.Equal("Citez deux valves auriculo-ventriculaires.", twoAnswers.frontFace.text[1]);
        // Both counts follow the number of answers sent, two for this card.
        Assert.Equal((2, 2), (twoAnswers.totalAnswers, twoAnswers.expectedAnswers));
        Assert.Equal(("", ""), (twoAnswers.frontFace.imageId, twoAnswers.backFace.imageId));
        Assert.Equal(2023u, twoAnswers.writingYear);
        Assert.Equal("Paquet 7 — 2", twoAnswers.cardName[1]);
        Assert.Equal(new[] { "1_10", "2_20", "3_30", "4_40" }, twoAnswers.tags.Select(t => t.TagKey));
        // The whole list is compared, so a leftover or unexpected file in the deck folder fails as
        // well. A picture's file name is the card id, an underscore and the image id.
        Assert.Equal(new[] { "7001.card", "7001_coeur-cavites.png", "7002.card", "7003.card", "7003_ecg-normal.jpg", "deck.fc" },
            world.DataFiles("/Users/" + u + "/Decks/7").Select(Path.GetFileName));

        var sent = Texture.Decode(File.ReadAllBytes(Path.Combine(world.SeedFolder, "images", "ecg-normal.jpg")));
        var stored = SaveManager.Image.Read(u, DeckId, 7003, "ecg-normal.jpg");
        Assert.Equal((sent.Width, sent.Height), (stored.Width, stored.Height));
        // Decoded pixels are compared instead of file bytes, so the stored file may be encoded
        // differently as long as the picture is the same.
        Assert.Equal(sent.Pixels, stored.Pixels);
    }

    [Fact]
    public void An_installed_deck_queues_the_statement_of_a_downloaded_deck()
    {
        using var world = World();
        world.Run(world.Manager.DownloadDeck(DeckId, 1));

        var statement = Assert.Single(StatementManager.Instance!.listStatements);
        Assert.Equal("http://activitystrea.ms/schema/1.0/add", statement.verb!.id!.ToString());
        // The closing brace in the text ends the number, so deck 70 would not match.
        Assert.Contains("deck-id\":7}", XapiJson.Serialize(statement));
    }

    [Fact]
    public void Downloading_again_updates_the_files_and_keeps_names_of_other_languages()
    {
        using var world = World();
        world.Run(world.Manager.DownloadDeck(DeckId, 1));
        var card = SaveManager.Card.Read(world.UserId, DeckId, 7002);
        // Gives the card a text the portal does not send for language 1. The second download must
        // merge into the stored card to keep it; writing a new card would lose it.
        card.frontFace.text[2] = "Name two atrioventricular valves.";
        SaveManager.Card.Write(world.UserId, DeckId, card);

        world.Run(world.Manager.DownloadDeck(DeckId, 1));

        var again = SaveManager.Card.Read(world.UserId, DeckId, 7002);
        Assert.Equal("Name two atrioventricular valves.", again.frontFace.text[2]);
        Assert.Equal("Citez deux valves auriculo-ventriculaires.", again.frontFace.text[1]);
        // Still one entry: installing a listed deck again does not add its id twice.
        Assert.Equal(new uint[] { DeckId }, UserOf(world).deckIndex);
        Assert.Equal(new[] { "start:7", "complete:7:7", "start:7", "complete:7:7" }, world.Events);
    }

    /// <summary>
    /// Starts from the portal's own answer and changes one point, so that the rest stays valid and
    /// only that point can make the install fail.
    /// </summary>
    private static string Spoiled(CatalogueWorld world, Action<JObject> change)
    {
        var json = JObject.Parse(world.FullDeckJson(DeckId));
        change(json);
        return json.ToString();
    }

    private static void Garbage(CatalogueWorld world, string path)
    {
        // The folder is made first because this runs before an install has created it.
        Directory.CreateDirectory(Path.GetDirectoryName(world.DataPath + path)!);
        File.WriteAllText(world.DataPath + path, "ceci n'est pas un fichier chiffré");
    }

    /// <summary>
    /// A folder standing where a file belongs makes writing that file fail. For card 7002 this
    /// gives CARD_DATA_WRITE, while an unreadable file in the same place gives CARD_DATA_EDIT.
    /// </summary>
    private static void Folder(CatalogueWorld world, string path) => Directory.CreateDirectory(world.DataPath + path);

    /// <summary>
    /// The first First is the first answer's property and the second its value, so the answer's key
    /// need not be known.
    /// </summary>
    private static void AnswerPicture(JObject deck, string picture) =>
        ((JObject)((JObject)deck["cards"]!["7003"]!)["answers"]!.First!.First!)["picture"] = picture;

    /// <summary>
    /// A row holds the expected code, a name for the failure message, what to damage and what to
    /// start. Damage and start are delegates because both need the world that the test creates, and
    /// the damage is done first.
    /// </summary>
    public static TheoryData<string, string, Action<CatalogueWorld>, Func<CatalogueWorld, IEnumerator>> Failures() => new()
    {
        { "SERVER_ERROR", "deck unknown to the portal", _ => { }, w => w.Manager.DownloadDeck(999, 1) },
        { "SERVER_ERROR", "deck kept for the partner university", _ => { }, w => w.Manager.DownloadDeck(8, 1) },
        { "SERVER_ERROR", "no token", _ => PortailManager.TokenSource = () => Task.FromException<string>(new InvalidOperationException()), w => w.Manager.DownloadDeck(DeckId, 1) },
        { "USER_DATA_READ", "unreadable user record", w => Garbage(w, "/Users/" + w.UserId + "/user.fc"), w => w.Manager.DownloadDeck(DeckId, 1) },
        { "SERVER_DATA_READ", "not a deck", _ => { }, w => w.Manager.DeserializeAndSaveFullDeck(w.UserId, "[1,2,3]", 1, w.Manager) },
        { "SERVER_DATA_READ", "not JSON", _ => { }, w => w.Manager.DeserializeAndSaveFullDeck(w.UserId, "<html>Maintenance</html>", 1, w.Manager) },
        { "CARD_DATA_EDIT", "unreadable card file", w => Garbage(w, "/Users/" + w.UserId + "/Decks/7/7002.card"), w => w.Manager.DownloadDeck(DeckId, 1) },
        { "DOWNLOAD_IMAGE", "picture unknown to the portal", _ => { },
            w => w.Manager.DeserializeAndSaveFullDeck(w.UserId, Spoiled(w, d => AnswerPicture(d, "absente.png")), 1, w.Manager) },
        { "DOWNLOAD_IMAGE", "picture id leaving the deck folder", _ => { },
            w => w.Manager.DeserializeAndSaveFullDeck(w.UserId, Spoiled(w, d => AnswerPicture(d, "../../../../evil.png")), 1, w.Manager) },
        { "CARD_DATA_WRITE", "card file cannot be written", w => Folder(w, "/Users/" + w.UserId + "/Decks/7/7002.card"), w => w.Manager.DownloadDeck(DeckId, 1) },
        { "DECK_DATA_WRITE", "deck file cannot be written", w => Folder(w, "/Users/" + w.UserId + "/Decks/7/deck.fc"), w => w.Manager.DownloadDeck(DeckId, 1) },
        { "USER_DATA_WRITE", "names cannot be written", w => Folder(w, "/localization.fc"), w => w.Manager.DownloadDeck(DeckId, 1) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failed_step_reports_its_reason_once_and_leaves_the_deck_uninstalled(string code, string name,
        Action<CatalogueWorld> spoil, Func<CatalogueWorld, IEnumerator> start)
    {
        using var world = World();
        spoil(world);
        world.Run(start(world));

        // Start events are left out because only the rows using DownloadDeck raise one. What
        // remains must be exactly one failure, so a second report or a completion after it also
        // fails the test.
        var outcomes = world.Events.Where(e => !e.StartsWith("start:", StringComparison.Ordinal)).ToList();
        Assert.True(outcomes.SequenceEqual(new[] { "fail:" + code }), name + ": " + string.Join(",", world.Events));
        // the names are written after the user record, so a deck whose names could not be written is listed
        if (code is not ("USER_DATA_READ" or "USER_DATA_WRITE")) Assert.DoesNotContain(DeckId, UserOf(world).deckIndex);
        // Searches the whole root and not just the deck folder, as a picture id with parent steps
        // could land elsewhere.
        Assert.Empty(Directory.EnumerateFiles(world.Root, "evil.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_picture_stops_the_deck_after_the_cards_before_it_were_saved()
    {
        using var world = World();
        world.Run(world.Manager.DeserializeAndSaveFullDeck(world.UserId, Spoiled(world, d => AnswerPicture(d, "absente.png")), 1, world.Manager));

        // A card is written after its pictures, so 7003 has no file, and deck.fc is missing
        // because it comes after the cards. What was saved before the failure stays on disk;
        // nothing is rolled back.
        Assert.Equal(new[] { "7001.card", "7001_coeur-cavites.png", "7002.card" },
            world.DataFiles("/Users/" + world.UserId + "/Decks/7").Select(Path.GetFileName));
        Assert.Equal(new[] { "fail:DOWNLOAD_IMAGE" }, world.Events);
    }

    [Fact]
    public void A_picture_id_that_would_leave_the_deck_folder_is_never_asked_for()
    {
        using var world = World();
        world.Run(world.Manager.DeserializeAndSaveFullDeck(world.UserId, Spoiled(world, d => AnswerPicture(d, "../7001.card")), 1, world.Manager));

        Assert.Equal(new[] { "fail:DOWNLOAD_IMAGE" }, world.Events);
        Assert.True(world.Logs.Contains(LogLevel.Exception, "image id refused"));
        // GET_Image logs the address it prepares, so the missing entry shows that no request was
        // made for this id.
        Assert.False(world.Logs.Contains(LogLevel.Information, "7003/../7001.card"));
        Assert.DoesNotContain("/Users/" + world.UserId + "/Decks/7/7003.card", world.DataFiles());
    }

    [Fact]
    public void Cancelling_during_the_request_drops_the_answer_without_a_failure()
    {
        using var world = World();
        var token = new CancelToken();
        var cancellable = new List<bool>();
        token.OnCancellable += on =>
        {
            cancellable.Add(on);
            // Posted instead of called directly, so that the token finishes telling its listeners
            // before it is cancelled.
            if (on) MainLoop.Post(token.Cancel);
        };

        world.Run(world.Manager.DownloadDeck(DeckId, 1, token));

        Assert.Equal(new[] { "start:7", "canceled" }, world.Events);
        // The token opens for cancelling once and closes again; cancelling outside that span would
        // log the warning checked below.
        Assert.Equal(new[] { true, false }, cancellable);
        Assert.Empty(world.DataFiles("/Users/" + world.UserId + "/Decks"));
        Assert.DoesNotContain(DeckId, UserOf(world).deckIndex);
        Assert.False(world.Logs.Contains(LogLevel.Warning, "not in a cancellable state"));

        // the next download of the same deck is not affected by the earlier cancel
        world.Run(world.Manager.DownloadDeck(DeckId, 1, new CancelToken()));
        Assert.Equal("complete:7:7", world.Events.Last());
    }

    [Fact]
    public void Every_seed_deck_of_the_portal_installs_for_a_signed_in_student()
    {
        using var world = new CatalogueWorld();
        // Needed for the restricted decks, which the portal does not list to a guest.
        world.SignIn();
        var manager = world.Manager;
        world.Run(manager.DownloadTempDecks(1));
        // Copied into a list because the manager's own set changes later: the refresh at the end
        // leaves it empty.
        var ids = manager.TempDecks.Keys.Order().ToList();
        Assert.True(ids.Count >= 10, "seed decks: " + ids.Count);
        var restricted = manager.TempDecks.Values.Where(d => d.availableUniversitiesID is { Count: > 0 }).Select(d => d.id).ToList();
        // Guards the test itself: without a restricted deck in the seed, signing in would prove
        // nothing.
        Assert.NotEmpty(restricted);

        foreach (var id in ids) world.Run(manager.DownloadDeck(id, 1));

        Assert.Equal(ids.Select(id => "complete:" + id + ":" + id), world.Events.Where(e => e.StartsWith("complete:", StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Events, e => e.StartsWith("fail:", StringComparison.Ordinal));
        // Decks were installed in ascending id order, one after the other, and the user record
        // keeps that order.
        Assert.Equal(ids, UserOf(world).deckIndex);
        foreach (var id in ids)
        {
            var deck = SaveManager.Deck.Read(world.UserId, id);
            Assert.InRange(deck.cardIndex.Length, 20, 60);
            foreach (var cardId in deck.cardIndex)
            {
                var card = SaveManager.Card.Read(world.UserId, id, cardId);
                // An empty image id means the face has no picture, so there is no file to look
                // for.
                foreach (var image in new[] { card.frontFace.imageId, card.backFace.imageId }.Where(i => i.Length > 0))
                    Assert.True(SaveManager.Image.Exists(world.UserId, id, cardId, image), id + "/" + cardId + "/" + image);
            }
        }

        world.Events.Clear();
        world.Run(manager.DownloadTempDecks(1));
        Assert.Equal(new[] { "counted:" + ids.Count, "loaded" }, world.Events);
        // The count still covers the decks the portal lists, but installed decks at their current
        // version are not kept as available, so nothing is left.
        Assert.Empty(manager.TempDecks);
    }
}
