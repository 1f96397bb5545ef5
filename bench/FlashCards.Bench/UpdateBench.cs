/*
 * Times two installations of one generated deck in a fresh data folder: version 1 into the empty
 * folder as the floor, then version 2 over it as the update. Each round has its own folder and
 * host, and Install steps the host's frames until the installation routine ends. MoveCards then
 * times the renaming of the stored card files, which empties the deck folder, so it has to come
 * last in a round. The medians over the rounds and the ratio of update to floor are printed.
 */
using System.Diagnostics;
using Data;
using Engine;
using Engine.Hosting;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;

namespace FlashCards.Bench;

/// <summary>Updating an installed deck, every card changed, against installing the same deck the first time in
/// the same folder and run (the floor: the same card, deck and index writes, without the old versions kept aside).</summary>
public sealed class UpdateBench : IBenchScenario
{
    private const string BenchUserId = "anon_bench";
    private const uint DeckId = 910;

    public string Name => "update";
    public string Usage => "update [--cards 1000] [--rounds 3]";

    public int Run(string[] args)
    {
        var cards = int.Parse(Program.Option(args, "cards") ?? "1000");
        var rounds = int.Parse(Program.Option(args, "rounds") ?? "3");
        var root = Path.Combine(Path.GetTempPath(), "fc-bench-update-" + Guid.NewGuid().ToString("N"));
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF" });
        Log.ConsoleEnabled = false;
        var first = new List<double>();
        var update = new List<double>();
        var moves = new List<double>();
        try
        {
            for (var r = 1; r <= rounds; r++)
            {
                var data = Path.Combine(root, "data" + r);
                Directory.CreateDirectory(data);
                using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = data });
                StudyServices.User = new BenchUser(BenchUserId);
                host.Step();
                // The order matters: the first call finds no deck, the second finds the same deck
                // and card ids with another version and other question texts, so it takes the
                // update path for all the cards.
                first.Add(Install(host, DeckText(cards, "1")));
                update.Add(Install(host, DeckText(cards, "2")));
                var stored = SaveManager.Deck.Read(BenchUserId, DeckId);
                // Checks that the update really landed before its time is used: a stored version
                // still starting with 1, or a missing card, ends the bench with an exception.
                if (stored.cardIndex.Length != cards || !stored.version.StartsWith('2')) throw new InvalidOperationException("update not installed");
                moves.Add(MoveCards(data));
                // The user service is static, so it is reset before the next round sets up its own
                // host and user.
                StudyServices.Reset();
            }
        }
        finally
        {
            Log.ConsoleEnabled = true;
            // A temporary folder that cannot be deleted does not spoil the figures, so the failure
            // is ignored.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        // Medians, so that one slow round weighs little. An update of 300 ms against a first
        // installation of 200 ms prints ratio 1.50.
        var ms = Stats.Percentile(update, 0.5);
        var floor = Stats.Percentile(first, 0.5);
        Console.WriteLine($"update cards={cards} rounds={rounds} ms={ms:F1} floor_ms={floor:F1} ratio={ms / floor:F2} " +
                          $"(update {string.Join(" ", update.Select(v => v.ToString("F0")))}; first install {string.Join(" ", first.Select(v => v.ToString("F0")))}) " +
                          $"card_moves_ms={Stats.Percentile(moves, 0.5):F1}");
        return 0;
    }

    // what keeping the old versions adds: one rename per card, aside and back
    private static double MoveCards(string data)
    {
        var deck = Path.Combine(data, "Users", BenchUserId, "Decks", DeckId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var aside = Path.Combine(data, "aside");
        Directory.CreateDirectory(aside);
        var files = Directory.GetFiles(deck, "*.card");
        var clock = Stopwatch.StartNew();
        // One rename per card file, in one direction and inside the same data folder, so the cost
        // is that of directory entries and not of copying contents.
        foreach (var file in files) File.Move(file, Path.Combine(aside, Path.GetFileName(file)));
        clock.Stop();
        return clock.Elapsed.TotalMilliseconds;
    }

    // wall time of the installation, frames included (one step per card, as in the application)
    private static double Install(HeadlessHost host, string text)
    {
        var manager = DownloadManager.Instance!;
        // The manager tells of a failed installation through its event, so the handler keeps the
        // reason here; the empty text means that none was reported.
        var failed = "";
        void OnFail(string reason) => failed = reason;
        manager.onFailDeckDownload += OnFail;
        var clock = Stopwatch.StartNew();
        var running = manager.StartRoutine(manager.DeserializeAndSaveFullDeck(BenchUserId, text, 1, new PreinstallImageGetter(new Dictionary<string, Texture>())));
        // The routine advances as the host steps its frames, so this call has to drive them until
        // the routine stops running.
        host.RunUntil(() => !running.IsRunning, maxFrames: 1_000_000);
        clock.Stop();
        // Taken off again so that a later installation on the same manager does not also call this
        // one's handler.
        manager.onFailDeckDownload -= OnFail;
        // Throwing instead of returning keeps the time of a failed installation out of the
        // medians.
        if (failed != "") throw new InvalidOperationException("installation failed: " + failed);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Builds the deck as the JSON text the installer reads. The version is written into the deck,
    /// the cards and the question texts, so two versions of the deck differ in all their cards.
    /// </summary>
    private static string DeckText(int cards, string version)
    {
        var list = new JObject();
        for (var i = 1; i <= cards; i++)
        {
            // Card ids are the deck id followed by five digits: deck 910, card 1 gives 91000001.
            // The ids stay inside the deck's own range up to 99999 cards.
            var id = DeckId * 100_000 + (uint)i;
            list[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JObject
            {
                ["id"] = id, ["version"] = version, ["author"] = "Banc d'essai", ["creationDateFormatted"] = "01-09-2024",
                ["lastModificationDateFormatted"] = "01-10-2024", ["tags"] = new JArray(), ["cardName"] = "Carte " + i,
                ["entryDate"] = 2024, ["reversible"] = false, ["expectedAnswers"] = 1, ["picture"] = "NULL",
                ["question"] = "Question " + i + " (version " + version + ") : quel est le rôle de la structure numéro " + i + " ?",
                ["questionTag"] = "texte", ["answerTag"] = "texte",
                ["answers"] = new JObject { [id + "1"] = new JObject { ["answer"] = "Elle assure la fonction " + i + ".", ["picture"] = "NULL" } },
            };
        }
        return new JObject
        {
            ["id"] = DeckId, ["version"] = version, ["name"] = "Grand paquet", ["description"] = "Un paquet de " + cards + " cartes.",
            ["author"] = "Banc d'essai", ["creationDateFormatted"] = "01-09-2024", ["lastModificationDateFormatted"] = "01-10-2024",
            ["tags"] = new JArray(), ["cards"] = list,
        }.ToString();
    }
}
