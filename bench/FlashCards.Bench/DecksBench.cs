/*
 * Writes a set of decks to disk through SaveManager, builds the real my-decks screen on a headless
 * host and times three ways of filling it: first showing, refresh, and hiding then showing again.
 * Run creates the host and sets the user before BuildDeck, which reads the shared UserId field.
 * Each phase has its own FrameTimes, which steps the host until the list reports that it has
 * stopped loading. Raw reads of the same files follow, for comparison, and the results are printed
 * last.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Norvane.Tools.Serializable;

namespace FlashCards.Bench;

/// <summary>The my-decks screen over D decks of N cards (mixed study records): its first load and a refresh,
/// with the time of each frame's own work and the study files read, against a raw read of those files.</summary>
public sealed class DecksBench : IBenchScenario
{
    /// <summary>
    /// Not a constant, because Run replaces it with --user; that has to happen before BuildDeck and
    /// the path building, which both read it.
    /// </summary>
    private static string UserId = "bench";
    private const uint Language = 1;

    public string Name => "decks";
    public string Usage => "decks [--decks 10] [--cards 1000] [--fresh] [--data DIR --user ID (keeps the decks there, for a run of the application)]";

    /// <summary>
    /// Returns 2 for counts below 1, and 1 when fewer decks are listed than were built, so a screen
    /// that loaded too little does not pass as a fast one.
    /// </summary>
    public int Run(string[] args)
    {
        var decks = int.Parse(Program.Option(args, "decks") ?? "10", CultureInfo.InvariantCulture);
        var cards = int.Parse(Program.Option(args, "cards") ?? "1000", CultureInfo.InvariantCulture);
        if (decks < 1 || cards < 1)
        {
            Console.Error.WriteLine("decks: --decks and --cards must be at least 1");
            return 2;
        }
        // A folder named here is used as it is and survives the run, while the temporary one is
        // deleted in the finally block.
        var keep = Program.Option(args, "data");
        UserId = Program.Option(args, "user") ?? "bench";
        var root = keep ?? Path.Combine(Path.GetTempPath(), "fc-bench-decks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = "5F3A9C17E2B4D608" });
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = root });
            StudyServices.User = new BenchUser(UserId);
            var setup = Stopwatch.StartNew();
            var fresh = args.Contains("--fresh");
            // Deck ids start at 10, so deck 10 exists in every run and can be read by that id
            // further down. The deck number doubles as the random seed, which gives each deck its
            // own mix, repeated from run to run.
            for (var d = 0; d < decks; d++) BuildDeck((uint)(10 + d), cards, d, fresh);
            Console.WriteLine($"{decks} decks of {cards} cards built in {setup.Elapsed.TotalSeconds:F1} s");

            var canvas = Engine.UI.UIFactory.Canvas();
            var screen = MyDecksScreenBuilder.Build(canvas);
            var list = screen.viewDeckList!;
            var load = new FrameTimes();
            var clock = Stopwatch.StartNew();
            // RunUntil tests its condition before the first frame, so the list must already report
            // loading when this call returns; otherwise the phase would end with no frames. The
            // same holds for the refresh and the second showing.
            screen.GameObject.SetActive(true);
            load.RunUntil(host, () => !list.IsLoadingDecks);
            var loadWall = clock.Elapsed.TotalSeconds;

            var refresh = new FrameTimes();
            clock.Restart();
            screen.OnDeckUpdate();
            refresh.RunUntil(host, () => !list.IsLoadingDecks);
            var refreshWall = clock.Elapsed.TotalSeconds;

            // leaving the tab and coming back
            screen.GameObject.SetActive(false);
            // One untimed frame lets the hiding take effect before the screen is shown again.
            host.Step();
            var reshow = new FrameTimes();
            clock.Restart();
            screen.GameObject.SetActive(true);
            reshow.RunUntil(host, () => !list.IsLoadingDecks);
            var reshowWall = clock.Elapsed.TotalSeconds;

            // With --fresh no study record is written, so the folder may be missing; the file list
            // is then empty.
            var studyFolder = Path.Combine(root, "Users", UserId, "Study");
            var files = Directory.Exists(studyFolder) ? Directory.GetFiles(studyFolder, "*.scard") : Array.Empty<string>();
            clock.Restart();
            long bytes = 0;
            foreach (var file in files) bytes += File.ReadAllBytes(file).Length;
            var rawRead = clock.Elapsed.TotalMilliseconds;

            clock.Restart();
            // Reads one whole deck record through SaveManager, to be set against the next step,
            // which stops at the deciphered bytes.
            SaveManager.Deck.Read(UserId, 10);
            var deckRead = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            // The key argument is the deck's id as text, the same "10" that names its folder. The
            // clock covers reading the file and deciphering it, without building a DeckSave from
            // the result.
            var rawDeck = FileUtils.DecipherData(File.ReadAllBytes(Path.Combine(root, "Users", UserId, "Decks", "10", "deck.fc")), "10");
            Console.WriteLine($"deck_record_read_ms={deckRead.ToString("F1", CultureInfo.InvariantCulture)} decipher_only_ms={clock.Elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)} bytes={rawDeck.Length}");
            Console.WriteLine($"listed={list.DeckCount} study_files={files.Length} raw_read_ms={rawRead.ToString("F1", CultureInfo.InvariantCulture)} cores={Environment.ProcessorCount}");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "decks-load decks={0} cards={1} wall_s={2:F2} {3}", decks, cards, loadWall, load.Summary()));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "decks-refresh decks={0} cards={1} wall_s={2:F2} {3}", decks, cards, refreshWall, refresh.Summary()));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "decks-reshow decks={0} cards={1} wall_s={2:F2} {3}", decks, cards, reshowWall, reshow.Summary()));
            Console.WriteLine("longest frames (index:ms) load " + load.Worst() + " / refresh " + refresh.Worst() + " / reshow " + reshow.Worst());
            // Not tested for equality, since a folder given with --data can already hold decks
            // from before and list more than were built now.
            return list.DeckCount >= decks ? 0 : 1;
        }
        finally
        {
            StudyServices.Reset();
            if (keep == null)
                try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void BuildDeck(uint deckId, int cards, int seed, bool fresh)
    {
        // Deck 10 gets 1000001, 1000002 and so on, deck 11 starts at 1100001. Study records are
        // written per user without a deck id, so card ids must differ between decks; this holds up
        // to 100000 cards a deck.
        var ids = Enumerable.Range(1, cards).Select(i => deckId * 100_000 + (uint)i).ToArray();
        var deck = new DeckSave
        {
            deckId = deckId,
            deckName = new SerializableDictionary<uint, string> { [Language] = "Paquet " + deckId },
            cardIndex = ids,
            tags = new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1) },
        };
        // Read, completed and written back, so names already stored for other tags and languages
        // stay. Each deck repeats this with the same tag, which just sets the same name again.
        var local = SaveManager.Localization.Read();
        if (!local.tagLocalization.TryGetValue(Language, out var names))
            local.tagLocalization[Language] = names = new SerializableDictionary<string, string>();
        names[SaveDataExtensions.GetTagLocalisationKey(TagGroup.DISCIPLINE, 1)] = "Médecine";
        SaveManager.Localization.Write(local);
        var now = DateTime.UtcNow;
        var random = new Random(seed);
        // Read afresh for each deck and written at its end, so the deck and study indexes grow
        // from one call to the next and do not replace each other.
        var user = SaveManager.User.Read(UserId);
        for (var i = 0; i < ids.Length; i++)
        {
            var card = new CardSave { cardId = ids[i] };
            card.frontFace.text[Language] = "Question " + i;
            card.backFace.text[Language] = "Réponse " + i;
            SaveManager.Card.Write(UserId, deckId, card);
            // a third never studied (no record), the others seen, about half of them due
            if (fresh || i % 3 == 0) continue;
            // Drawn for studied cards alone: of 1000 cards, the 334 whose position divides by 3
            // have been skipped above, which leaves 666 with a record.
            var due = random.Next(2) == 0;
            var study = new CardStudySave(ids[i]) { seenTime = (ulong)random.Next(1, 20), easeFactor = 250 };
            study.status = random.Next(10) switch { 0 => CardStatus.LEARNING, 1 => CardStatus.LAPSE, _ => CardStatus.REVIEW };
            study.currentInterval = study.status == CardStatus.REVIEW ? (uint)random.Next(1440, 40000) : 1440u;
            // The interval counts in minutes. A due card with 1440 and a draw of 100 was seen 1540
            // minutes ago, past its interval; a card that is not due is dated 30 days ahead and
            // stays so through the run.
            study.LastSeenDateTime = due ? now.AddMinutes(-study.currentInterval - random.Next(1, 5000)) : now.AddDays(30);
            SaveManager.CardStudy.Write(UserId, study);
            user.cardStudyIndex.Add(ids[i]);
        }
        // The deck record follows its cards, and the user's index comes last, so the index names
        // the deck once its records have been written.
        SaveManager.Deck.Write(UserId, deck);
        user.deckIndex.Add(deckId);
        SaveManager.User.Write(user);
    }

}
