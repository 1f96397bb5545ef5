using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.Hosting;
using Engine.UI;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;

namespace FlashCards.Bench;

/// <summary>Opening the statistics screen on every deck (D decks of N cards, a history of H answers): the figures
/// computed from the stored records and the history, the charts filled and one frame laid out and drawn, against
/// the floor of reading the same study files and the history raw. The process does what the application does
/// before: the code warm-up of launch (unless --no-warm-up), then the decks tab; its first opening is the one a
/// student waits for after launch. --keep DIR builds the data set for user --user in DIR, keeps it and stops.</summary>
public sealed class StatsBench : IBenchScenario
{
    private const string UserId = "bench";

    public string Name => "stats";
    public string Usage => "stats [--decks D] [--cards N] [--history H] [--runs R] [--no-warm-up] [--keep DIR --user ID]";

    public int Run(string[] args)
    {
        var decks = int.Parse(Program.Option(args, "decks") ?? "10", CultureInfo.InvariantCulture);
        var cards = int.Parse(Program.Option(args, "cards") ?? "1000", CultureInfo.InvariantCulture);
        var history = int.Parse(Program.Option(args, "history") ?? "100000", CultureInfo.InvariantCulture);
        var runs = int.Parse(Program.Option(args, "runs") ?? "15", CultureInfo.InvariantCulture);
        if (decks < 1 || cards < 1 || history < 0 || runs < 1)
        {
            Console.Error.WriteLine("stats: --decks, --cards and --runs at least 1, --history at least 0");
            return 2;
        }
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = "5F3A9C17E2B4D608" });
        Log.ConsoleEnabled = false;
        var keep = Program.Option(args, "keep");
        if (keep != null) return Keep(keep, Program.Option(args, "user") ?? UserId, decks, cards, history);
        var root = Path.Combine(Path.GetTempPath(), "fc-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = root }, width: 1080, height: 1920);
            StudyServices.User = new BenchUser(UserId);
            var setup = Stopwatch.StartNew();
            Build(root, UserId, decks, cards, history);
            Console.WriteLine($"{decks} decks of {cards} cards and {history} answers built in {setup.Elapsed.TotalSeconds:F1} s");

            // launch: the application compiles its code in the background while the first screens show
            var warmUp = args.Contains("--no-warm-up") ? null : CodeWarmUp.Start(typeof(ViewStatistics).Assembly, typeof(EngineRuntime).Assembly);
            var warmUpClock = Stopwatch.StartNew();

            // the application's order: the decks tab loads at start, then the statistics are opened
            var decksCanvas = UIFactory.Canvas("Decks");
            var decksScreen = MyDecksScreenBuilder.Build(decksCanvas);
            var list = decksScreen.viewDeckList!;
            var decksClock = Stopwatch.StartNew();
            decksScreen.GameObject.SetActive(true);
            if (!new FrameTimes().RunUntil(host, () => !list.IsLoadingDecks))
            {
                Console.Error.WriteLine("stats: the decks tab did not load");
                return 1;
            }
            var decksLoad = decksClock.Elapsed.TotalMilliseconds;
            decksScreen.GameObject.SetActive(false);
            host.Step();

            // a student reaches the statistics seconds after launch: by then the warm-up has ended
            var warmUpMethods = warmUp?.GetAwaiter().GetResult() ?? 0;
            var warmUpMs = warmUpClock.Elapsed.TotalMilliseconds;

            var canvas = UIFactory.Canvas("Bench");
            var view = StatisticsScreenBuilder.Build(canvas.RectTransform);
            view.ViewAwake();
            host.Step();
            var samples = new List<double>();
            const int skipped = 3;
            // the first opening after the decks tab; later ones only read what changed
            var first = 0.0;
            var firstCompiled = 0L;
            var firstGcPause = 0.0;
            for (var i = 0; i < skipped + runs; i++)
            {
                var compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
                var pause = GC.GetTotalPauseDuration();
                var clock = Stopwatch.StartNew();
                view.ViewEnable();
                host.Step();
                clock.Stop();
                if (i == 0)
                {
                    first = clock.Elapsed.TotalMilliseconds;
                    firstCompiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
                    firstGcPause = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
                }
                if (i >= skipped) samples.Add(clock.Elapsed.TotalMilliseconds);
            }
            var figures = view.Figures!;
            if (figures.CardCount != decks * cards)
            {
                Console.Error.WriteLine("stats: " + figures.CardCount + " cards counted instead of " + decks * cards);
                return 1;
            }
            // an opening with nothing kept (as if the decks tab had not loaded): every file is read
            SaveManager.CardStudy.ClearView();
            var coldClock = Stopwatch.StartNew();
            view.ViewEnable();
            host.Step();
            var cold = coldClock.Elapsed.TotalMilliseconds;
            if (view.Figures!.DueNow != figures.DueNow || view.Figures.CardCount != figures.CardCount)
            {
                Console.Error.WriteLine("stats: the opening from the files alone counts other figures");
                return 1;
            }

            // where the time goes: the records, the history, the screen
            var records = new List<double>();
            var reads = new List<double>();
            var computes = new List<double>();
            var scope = StatisticsScope.AllDecks(UserId);
            for (var i = 0; i < runs; i++)
            {
                var clock = Stopwatch.StartNew();
                StudyStatistics.ReadDeckRecords(UserId, scope.DeckIds);
                records.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                ReviewHistory.Read(UserId);
                reads.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                StudyStatistics.Compute(UserId, scope);
                computes.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"parts p50: study_records_ms={Stats.Percentile(records, 0.5):F1} history_ms={Stats.Percentile(reads, 0.5):F1} compute_all_ms={Stats.Percentile(computes, 0.5):F1}");

            var studyFiles = Directory.GetFiles(Path.Combine(root, "Users", UserId, "Study"), "*.scard");
            var historyFile = Path.Combine(root, "Users", UserId, "Study", "history.log");
            var floors = new List<double>();
            long bytes = 0;
            for (var i = 0; i < skipped + runs; i++)
            {
                var clock = Stopwatch.StartNew();
                foreach (var file in studyFiles) bytes += File.ReadAllBytes(file).Length;
                if (File.Exists(historyFile)) bytes += File.ReadAllBytes(historyFile).Length;
                clock.Stop();
                if (i >= skipped) floors.Add(clock.Elapsed.TotalMilliseconds);
            }
            var p50 = Stats.Percentile(samples, 0.5);
            var floor = Stats.Percentile(floors, 0.5);
            Console.WriteLine(warmUp == null
                ? "warm_up=none (--no-warm-up)"
                : $"warm_up_ms={warmUpMs:F0} methods={warmUpMethods} (at launch, in the background; ended before the first opening)");
            Console.WriteLine($"first_open_ms={first:F1} methods_compiled={firstCompiled} gc_pause_ms={firstGcPause:F1} (the first opening after launch and the decks tab)");
            Console.WriteLine($"decks_tab_load_ms={decksLoad:F1} cold_open_ms={cold:F1} (an opening with nothing kept, code compiled)");
            Console.WriteLine($"runs={runs} warm_p50_ms={p50:F1} p90_ms={Stats.Percentile(samples, 0.9):F1} due_now={figures.DueNow} answers_30d={figures.AnswersPerDay.Sum()} files={studyFiles.Length} bytes_read={bytes}");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stats-open decks={0} cards={1} history={2} p50_ms={3:F1} floor_ms={4:F1} ratio={5:F2}",
                decks, cards, history, p50, floor, p50 / floor));
            return 0;
        }
        finally
        {
            StudyServices.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // the data set in a folder of its own, for the application to open (with --data)
    private static int Keep(string root, string userId, int decks, int cards, int history)
    {
        Directory.CreateDirectory(root);
        using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = Path.GetFullPath(root) }, width: 1080, height: 1920);
        StudyServices.User = new BenchUser(userId);
        try
        {
            // the tags of a deck already installed, so that the application files the new decks under a known discipline
            var installed = SaveManager.User.Read(userId).deckIndex.Where(id => SaveManager.Deck.Exists(userId, id)).ToArray();
            var tags = installed.Length > 0 ? SaveManager.Deck.Read(userId, installed[0]).tags : null;
            Build(Path.GetFullPath(root), userId, decks, cards, history, tags);
            Console.WriteLine($"{decks} decks of {cards} cards and {history} answers of user {userId} kept in {root}");
            return 0;
        }
        finally
        {
            StudyServices.Reset();
        }
    }

    private static void Build(string root, string userId, int decks, int cards, int history, TagSave[]? tags = null)
    {
        var user = SaveManager.User.Read(userId);
        var now = DateTime.UtcNow;
        var random = new Random(4242);
        var study = Path.Combine(root, "Users", userId, "Study");
        Directory.CreateDirectory(study);
        for (var d = 0; d < decks; d++)
        {
            var deckId = (uint)(10 + d);
            var ids = Enumerable.Range(1, cards).Select(i => (uint)(deckId * 100000 + i)).ToArray();
            var deck = new DeckSave { deckId = deckId, cardIndex = ids, tags = tags ?? new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1) } };
            deck.deckName[1] = "Paquet " + deckId;
            SaveManager.Deck.Write(userId, deck);
            user.deckIndex.Add(deckId);
            foreach (var id in ids)
            {
                // the card itself, which the decks tab checks for
                var card = new CardSave { cardId = id };
                card.frontFace.text[1] = "Question " + id;
                SaveManager.Card.Write(userId, deckId, card);
                var record = new CardStudySave(id);
                if (random.Next(5) > 0)
                {
                    record.seenTime = (ulong)random.Next(1, 20);
                    record.easeFactor = 250;
                    record.status = random.Next(10) switch { 0 => CardStatus.LEARNING, 1 => CardStatus.LAPSE, _ => CardStatus.REVIEW };
                    record.currentInterval = record.status == CardStatus.REVIEW ? (uint)random.Next(1440, 60000) : 10u;
                    record.LastSeenDateTime = now.AddMinutes(-random.Next(0, 40000));
                }
                // written plainly: the set-up is not what is measured
                File.WriteAllText(Path.Combine(study, id.ToString(CultureInfo.InvariantCulture) + ".scard"), Norvane.SaveTools.StoredJson.Serialize(record));
                user.cardStudyIndex.Add(id);
            }
        }
        SaveManager.User.Write(user);
        using var writer = new StreamWriter(Path.Combine(study, "history.log"));
        for (var i = 0; i < history; i++)
        {
            var deckId = (uint)(10 + random.Next(decks));
            var before = random.Next(4) == 0 ? CardStatus.NEW : CardStatus.REVIEW;
            var record = new ReviewRecord(ReviewRecordKind.Answer, now.AddMinutes(-random.Next(0, 90 * 1440)), deckId,
                (uint)(deckId * 100000 + random.Next(1, cards + 1)), (PlayerAnswer)random.Next(4), before, CardStatus.REVIEW, 1440, 4000);
            writer.Write(ReviewHistory.Format(record));
        }
    }

}
