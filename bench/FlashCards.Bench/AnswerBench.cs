/*
 * Creates a temporary data folder, writes one deck into it through SaveManager, then runs the
 * session code and plain file work over the same records in turn, so that each figure printed has
 * a floor taken on the same disk. Run drives it in a fixed order: configuration, host and user
 * first, then BuildDeck, then the timed session starts, then the timed answers, which go on from
 * the session the last start left open. Phases is an optional second pass that calls the session's
 * steps directly instead of raising events. The folder is deleted on the way out, whether the run
 * ended well or not.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.Bench;

/// <summary>Answer latency of a study session (answer, list rebuild, draw through the main controller) on a
/// deck of N cards whose study records are on disk, against the floor of the two durable record writes an
/// answer must make; and the session start (first start after launch: nothing in memory) against a raw read
/// of the deck's study files.</summary>
public sealed class AnswerBench : IBenchScenario
{
    /// <summary>
    /// Also the name of the folder under Users from which the study and deck files are read raw, so
    /// the records and the floors meet in one place.
    /// </summary>
    private const string UserId = "bench";
    private const uint DeckId = 7;
    
    public string Name => "answer";
    public string Usage => "answer --cards N [--fresh|--unstudied] [--answers K] [--new M] [--starts S]";

    /// <summary>
    /// Returns 0 after a full run, 1 when a start leaves no current card and 2 for arguments out of
    /// range. A number that does not parse throws here, before the temporary folder exists.
    /// </summary>
    public int Run(string[] args)
    {
        var cards = int.Parse(Program.Option(args, "cards") ?? "1000", CultureInfo.InvariantCulture);
        // Counts the sampled answers; the warm-up answers come on top. A deck of 10000 cards or
        // more gets 30 by default, since an answer takes longer there, a smaller one 60.
        var answers = int.Parse(Program.Option(args, "answers") ?? (cards >= 10000 ? "30" : "60"), CultureInfo.InvariantCulture);
        // new unseen cards are stamped and written again at every rebuild: one durable write each per answer
        // --unstudied: fresh as downloaded, without any study file yet
        var unstudied = args.Contains("--unstudied");
        // Having no study files implies that the cards are new, so --unstudied turns this on as
        // well, and --new is then ignored.
        var fresh = unstudied || args.Contains("--fresh");
        var newCards = fresh ? cards : int.Parse(Program.Option(args, "new") ?? "0", CultureInfo.InvariantCulture);
        var starts = int.Parse(Program.Option(args, "starts") ?? "5", CultureInfo.InvariantCulture);
        // The half-deck limit holds for --new alone: with 1000 cards, 500 new ones pass and 501
        // end the run, while --fresh sets newCards to 1000 and is let through.
        if (cards < 20 || answers < 1 || starts < 1 || newCards < 0 || (!fresh && newCards > cards / 2))
        {
            Console.Error.WriteLine("answer: --cards must be at least 20, --answers and --starts at least 1, --new at most half the cards");
            return 2;
        }
        var root = Path.Combine(Path.GetTempPath(), "fc-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Set before the host is created and the first record is written, so that writing and
        // reading back go by one configuration.
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = "5F3A9C17E2B4D608" });
        Log.ConsoleEnabled = false;
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it works in.
            using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = root });
            StudyServices.User = new BenchUser(UserId);
            var setup = Stopwatch.StartNew();
            BuildDeck(cards, newCards, writeStudy: !unstudied);
            Console.WriteLine($"deck of {cards} cards built in {setup.Elapsed.TotalSeconds:F1} s ({newCards} new, the others seen, about half of them due)");

            var session = GameDataManager.Instance!;
            // The answer loop below speaks to the controller through events alone, so without
            // these listeners the raised answers would reach nobody and the loop would time
            // nothing.
            MainController.Instance.AddListeners();
            var studyFolder = Path.Combine(root, "Users", UserId, "Study");
            // Listed once, before the first start. With --unstudied there are no study files yet,
            // so the array is empty, the raw read loops over nothing and files=0 is printed.
            var studyFiles = Directory.Exists(studyFolder) ? Directory.GetFiles(studyFolder, "*.scard") : Array.Empty<string>();

            // session start, each time as the first one after launch: the records are read from disk
            var startSamples = new List<double>();
            var settleSamples = new List<double>();
            var readFloors = new List<double>();
            // what a start must also do: read the deck record and replace the deck's study record durably
            var startFloors = new List<double>();
            var deckFile = Path.Combine(root, "Users", UserId, "Decks", DeckId.ToString(CultureInfo.InvariantCulture), "deck.fc");
            // Sums up over the starts: with 5 starts each study file is counted ten times, twice
            // per start, and the deck file five times. Printing the total also gives the reads a
            // visible use.
            long bytes = 0;
            for (var i = 0; i < starts; i++)
            {
                // Runs a frame outside the clock, so that work left from the previous round is not
                // charged to this start.
                host.Step();
                // Drops the study records held in memory; without it the second and later starts
                // would not have to go to the disk and would look faster than a first one.
                SaveManager.CardStudy.ClearView();
                var clock = Stopwatch.StartNew();
                session.OnPlayDeck(DeckId);
                clock.Stop();
                startSamples.Add(clock.Elapsed.TotalMilliseconds);
                // the deck study record still reaching the disk behind the first card: waited for apart
                clock.Restart();
                // Has to come before the .sdeck file is read further down, as that record may
                // still be on its way to the disk when OnPlayDeck returns.
                AtomicFile.Settle();
                clock.Stop();
                settleSamples.Add(clock.Elapsed.TotalMilliseconds);
                // Checked on every start, because times taken from a session without a card would
                // mean nothing. The finally block still cleans up after this return.
                if (session.currentCard == null)
                {
                    Console.Error.WriteLine("answer: the session did not start");
                    return 1;
                }
                // This floor takes the bytes of the study files alone, without parsing them, so
                // the ratio to it shows what the session adds on top of the reading.
                clock.Restart();
                foreach (var file in studyFiles) bytes += File.ReadAllBytes(file).Length;
                clock.Stop();
                readFloors.Add(clock.Elapsed.TotalMilliseconds);
                // Read while the clock is stopped, so that fetching the bytes to be written does
                // not count towards the floor. The copy goes to a .bench name, which leaves the
                // real record alone and does not match the *.scard searches.
                var deckStudy = File.ReadAllBytes(Path.Combine(studyFolder, DeckId + ".sdeck"));
                clock.Restart();
                foreach (var file in studyFiles) bytes += File.ReadAllBytes(file).Length;
                bytes += File.ReadAllBytes(deckFile).Length;
                // in the records' own folder, as the answer floor below
                AtomicFile.WriteAllBytes(Path.Combine(studyFolder, "floor-deck.bench"), deckStudy);
                clock.Stop();
                startFloors.Add(clock.Elapsed.TotalMilliseconds);
            }

            // With 60 answers the loop runs 65 times and drops the first 5 times; with --answers 1
            // it runs twice and keeps the second.
            var warmUp = Math.Min(5, answers);
            var samples = new List<double>();
            // Taken in turn by index, so over four answers two are GOOD, one EASY and one HARD,
            // and each run gives the same sequence.
            var answerKinds = new[] { PlayerAnswer.GOOD, PlayerAnswer.EASY, PlayerAnswer.HARD, PlayerAnswer.GOOD };
            // the floor of an answer: two durable replaces of record-sized files (the card and the deck records),
            // in the records' own folder and after each answer, so that both meet the same folder and the same
            // state of the disk (a replace in a folder of a thousand files fresh from the set-up costs more)
            var floorFolder = studyFolder;
            var floors = new List<double>();
            // Filled on the first pass and reused, so later floors write the same bytes and do not
            // depend on how the records change.
            byte[]? cardBytes = null, deckBytes = null;
            for (var i = 0; i < warmUp + answers; i++)
            {
                host.Step();
                // Taken right before the answer is raised, so the event carries a moment with
                // practically no thinking time behind it.
                var start = MainController.Now;
                var clock = Stopwatch.StartNew();
                // The order matters: the answer has to be processed before the next card is asked
                // for, since the draw works on the lists as that answer left them. Both calls
                // share one clock, as the student waits for both.
                EventsManager.RaiseEvtProcessPlayerAnswer(answerKinds[i % answerKinds.Length], start);
                EventsManager.RaiseEvtRequestNextCard();
                clock.Stop();
                if (i >= warmUp) samples.Add(clock.Elapsed.TotalMilliseconds);

                // Read after the first answer and not before the loop, because with --unstudied
                // there is no .scard file until an answer has written one; the index 0 relies on
                // that.
                cardBytes ??= File.ReadAllBytes(Directory.GetFiles(studyFolder, "*.scard")[0]);
                deckBytes ??= File.ReadAllBytes(Path.Combine(studyFolder, DeckId + ".sdeck"));
                // The clock is restarted after the two reads, so the floor holds the writes alone.
                // It runs in the warm-up passes too, which gets the creation of the .bench files
                // out of the way before sampling.
                clock.Restart();
                AtomicFile.WriteAllBytes(Path.Combine(floorFolder, "floor-card.bench"), cardBytes);
                AtomicFile.WriteAllBytes(Path.Combine(floorFolder, "floor-deck.bench"), deckBytes);
                clock.Stop();
                if (i >= warmUp) floors.Add(clock.Elapsed.TotalMilliseconds);
            }
            // The controller is detached before Phases, which calls the session's methods itself.
            MainController.Instance.RemoveListeners();
            if (args.Contains("--phases")) Phases(session, host);

            var p50 = Median(samples);
            var floor = Median(floors);
            var startMs = Median(startSamples);
            var readFloor = Median(readFloors);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "answers={0} p90_ms={1:F3} max_ms={2:F3} files={3} bytes_read={4} cores={5}",
                answers, Stats.Percentile(samples, 0.9), samples.Max(), studyFiles.Length, bytes, Environment.ProcessorCount));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "answer-latency cards={0} fresh={1} p50_ms={2:F3} p95_ms={3:F3} floor_ms={4:F3} ratio={5:F2}",
                cards, fresh ? "true" : "false", p50, Stats.Percentile(samples, 0.95), floor, p50 / floor));
            // Argument 4 stands right behind the card count and brings its own leading space,
            // giving "cards=1000 unstudied=true ms=" or, without the flag, "cards=1000 ms=".
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session-start cards={0}{4} ms={1:F3} floor_ms={2:F3} ratio={3:F2}",
                cards, startMs, readFloor, startMs / readFloor, unstudied ? " unstudied=true" : ""));
            // Start and settle times are added pair by pair before the median is taken, as the sum
            // of two medians need not belong to any real start. This needs both lists filled once
            // per start, in the same order.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session-start-write-behind cards={0} settle_p50_ms={1:F3} settle_max_ms={2:F3} start_plus_settle_p50_ms={3:F3}",
                cards, Median(settleSamples), settleSamples.Max(), Median(startSamples.Select((s, k) => s + settleSamples[k]).ToList())));
            var startFloor = Median(startFloors);
            // The same start time as above, set against the larger floor that includes the durable
            // write.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session-start-with-write cards={0} ms={1:F3} floor_ms={2:F3} ratio={3:F2} (floor: the raw reads and one durable replace of the deck study record)",
                cards, startMs, startFloor, startMs / startFloor));
            return 0;
        }
        finally
        {
            StudyServices.Reset();
            // A folder that cannot be removed for an IOException is left behind, so that the
            // clean-up does not hide the result or an earlier error.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // where an answer's time goes, for looking into it
    private static void Phases(GameDataManager session, HeadlessHost host)
    {
        // Summed milliseconds over the 20 rounds, in the order answer, rebuild, available, draw;
        // the division by 20 at the end turns them into means, unlike the medians printed by Run.
        var t = new double[4];
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            var c = Stopwatch.StartNew();
            session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);
            t[0] += c.Elapsed.TotalMilliseconds;
            // Rebuild, availability check and draw share one read scope per round, while the
            // answer before them runs outside it. Moving a step across this border changes what
            // its time means.
            using (CardStudyReads.BeginScope())
            {
                c.Restart();
                session.PrepareRandomLists();
                t[1] += c.Elapsed.TotalMilliseconds;
                c.Restart();
                // The result is dropped; the call is made for its time.
                session.AvailableCardToPlay();
                t[2] += c.Elapsed.TotalMilliseconds;
                c.Restart();
                session.DrawNextCardToPlay();
                t[3] += c.Elapsed.TotalMilliseconds;
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "phases_ms answer={0:F3} rebuild={1:F3} available={2:F3} draw={3:F3}", t[0] / 20, t[1] / 20, t[2] / 20, t[3] / 20));
    }

    private static void BuildDeck(int cards, int newCards, bool writeStudy)
    {
        // Ids run from 1001 upwards: 1000 cards get 1001 to 2000. The position in this array, not
        // the id, later decides whether a card is new.
        var ids = Enumerable.Range(1, cards).Select(i => (uint)(1000 + i)).ToArray();
        var deck = new DeckSave { deckId = DeckId, cardIndex = ids, authorName = "Banc d'essai" };
        deck.deckName[1] = "Paquet de mesure";
        SaveManager.User.Read(UserId);
        SaveManager.Deck.Write(UserId, deck);
        var now = DateTime.UtcNow;
        // The fixed seed gives the same mix of states and intervals on each run with the same
        // arguments, so that two runs can be compared; the dates still move with the clock.
        var random = new Random(12345);
        // Changed in memory through the loop and written once after it, which spares a write of
        // the user record per card.
        var user = SaveManager.User.Read(UserId);
        user.deckIndex.Add(DeckId);
        for (var i = 0; i < ids.Length; i++)
        {
            var card = new CardSave { cardId = ids[i] };
            card.frontFace.text[1] = "Question " + i;
            card.backFace.text[1] = "Réponse " + i + "\n";
            SaveManager.Card.Write(UserId, DeckId, card);

            // The first newCards positions keep the state the constructor gives them; the rest are
            // overwritten below as seen cards.
            var study = new CardStudySave(ids[i]);
            if (i >= newCards)
            {
                var due = random.Next(2) == 0;
                study.seenTime = (ulong)random.Next(1, 20);
                study.easeFactor = 250;
                // One in ten is LEARNING, one in ten LAPSE and the other eight REVIEW, on average.
                study.status = random.Next(10) switch { 0 => CardStatus.LEARNING, 1 => CardStatus.LAPSE, _ => CardStatus.REVIEW };
                // In minutes, as the AddMinutes call below shows: 1440 is one day, and the largest
                // draw, 39999, is a little under 28 days.
                study.currentInterval = study.status == CardStatus.REVIEW ? (uint)random.Next(1440, 40000) : 1440u;
                study.learningStep = study.status == CardStatus.LEARNING ? 1u : 2u;
                // A due card was last seen longer ago than its interval: with 1440 and a draw of
                // 60 it was seen 1500 minutes ago, so it has been due for an hour. Any other card
                // is dated 30 days ahead, so it cannot fall due during the run. Negating the uint
                // gives a long in C#, so the value does not wrap.
                study.LastSeenDateTime = due ? now.AddMinutes(-study.currentInterval - random.Next(1, 5000)) : now.AddDays(30);
            }
            // Skips the study file and the index entry together, so that the user's index does not
            // name a record that was not written.
            if (!writeStudy) continue;
            SaveManager.CardStudy.Write(UserId, study);
            user.cardStudyIndex.Add(ids[i]);
        }
        SaveManager.User.Write(user);
    }

    /// <summary>
    /// Nearest rank takes an existing sample and does not average: of 4 values it returns the
    /// second smallest, of 60 the 30th.
    /// </summary>
    private static double Median(List<double> values) => Stats.Percentile(values, 0.5);

}
