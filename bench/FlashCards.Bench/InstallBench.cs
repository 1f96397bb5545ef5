/*
 * Generates a deck with pictures as seed files, starts a portal server on them in this process and
 * has the application's DownloadManager install the deck over HTTP. Run owns the folder and the
 * server and repeats RunRound, which creates a host with an empty data folder of its own each
 * time, so that no round finds the deck already installed. A round shows and hides the decks
 * screen, installs, then shows the screen again, with one FrameTimes for the install and one for
 * the list. WriteSeed and Picture produce the content.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using PortalServer;

namespace FlashCards.Bench;

/// <summary>Downloading and installing one large deck from a portal server on loopback: request, reading, one
/// picture request per pictured card, enciphered card, picture and deck files, one frame between steps; then
/// the my-decks screen loading the installed deck. Prints the time of each frame's own work.</summary>
public sealed class InstallBench : IBenchScenario
{
    private const string InstallUser = "anon_bench";
    /// <summary>
    /// Given to the server as its ClientId and to the application as Portal:GameId, so that both
    /// sides name the same client.
    /// </summary>
    private const string GameId = "flashcards-bench";
    private const uint DeckId = 900;

    public string Name => "install";
    public string Usage => "install [--cards 500] [--pictures 100] [--rounds 3] [--gc-latency sustained]";

    public int Run(string[] args)
    {
        var cards = int.Parse(Program.Option(args, "cards") ?? "500");
        var pictures = int.Parse(Program.Option(args, "pictures") ?? "100");
        var rounds = int.Parse(Program.Option(args, "rounds") ?? "3");
        // for comparing the collector's modes; the application keeps the default
        if (Program.Option(args, "gc-latency") == "sustained") System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var root = Path.Combine(Path.GetTempPath(), "fc-bench-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Must be finished before the server starts, which is handed this folder as its seed.
            WriteSeed(Path.Combine(root, "seed"), cards, pictures);
            // Run is synchronous, so the asynchronous start is waited for here; the base address
            // is known once it has finished.
            var portal = PortalHost.StartAsync(new PortalServerOptions
            {
                DataFolder = Path.Combine(root, "portal"),
                SeedFolder = Path.Combine(root, "seed"),
                ClientId = GameId,
            }).GetAwaiter().GetResult();
            // The inner try stops the server before the outer finally deletes the folder that
            // holds its data and seed.
            try
            {
                for (var r = 1; r <= rounds; r++) RunRound(portal.BaseUrl, Path.Combine(root, "data" + r), r, cards, pictures);
            }
            finally
            {
                portal.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void RunRound(string baseUrl, string dataFolder, int round, int cards, int pictures)
    {
        Directory.CreateDirectory(dataFolder);
        // Set anew in each round and before the host is created, because the portal's address is
        // not known until the server runs.
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = baseUrl,
            ["Portal:GameId"] = GameId,
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
        });
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = dataFolder });
        StudyServices.User = new BenchUser(InstallUser);
        var manager = DownloadManager.Instance!;
        // Stays empty when neither event is raised, for example when the frame budget runs out;
        // otherwise it holds "installed" or the reason of the failure, and is printed as it
        // stands.
        var outcome = "";
        manager.onCompleteDeckDownload += (_, _) => outcome = "installed";
        manager.onFailDeckDownload += reason => outcome = reason;
        host.Step();
        // as in the application: the decks tab was shown before the student went to download
        var canvas = Engine.UI.UIFactory.Canvas();
        var screen = FlashCards.View.MyDecksScreenBuilder.Build(canvas);
        screen.GameObject.SetActive(true);
        // This first load is waited for untimed, so the later showing measures the return to a
        // screen that has been shown before.
        host.RunUntil(() => !screen.viewDeckList!.IsLoadingDecks);
        screen.GameObject.SetActive(false);
        host.Step();

        // Holds the starting frame number here and, after the install, the difference, which is
        // the number of frames the download took.
        var frames = Time.FrameCount;
        var clock = Stopwatch.StartNew();
        var running = manager.StartRoutine(manager.DownloadDeck(DeckId, 1));
        var installFrames = new FrameTimes();
        // Ends when the routine stops, by success or failure, or after 900 seconds. Its result is
        // not used; the outcome and the stored deck tell how it went.
        installFrames.RunUntil(host, () => !running.IsRunning, maxWallSeconds: 900);
        // This is wall time including the waits for HTTP answers, whereas FrameTimes counts the
        // frames' own work. The milliseconds a frame in the round line can therefore be far higher
        // than those in the summary lines.
        clock.Stop();
        frames = Time.FrameCount - frames;

        // back to the decks tab right after: the my-decks screen lists the new deck
        var listFrames = new FrameTimes();
        screen.GameObject.SetActive(true);
        listFrames.RunUntil(host, () => !screen.viewDeckList!.IsLoadingDecks, maxWallSeconds: 900);
        Log.ConsoleEnabled = true;

        // Counted from the deck record on disk and not from the event, so a failed install shows
        // as 0 cards and 0 cards per second.
        var stored = SaveManager.Deck.Exists(InstallUser, DeckId) ? SaveManager.Deck.Read(InstallUser, DeckId).cardIndex.Length : 0;
        Console.WriteLine($"round {round}: {outcome}, {stored}/{cards} cards and {pictures} pictures in {clock.Elapsed.TotalSeconds:F2} s, " +
                          $"{stored / clock.Elapsed.TotalSeconds:F0} cards per second, {frames} frames " +
                          $"({clock.Elapsed.TotalMilliseconds / Math.Max(1, frames):F2} ms a frame)");
        Console.WriteLine($"install cards={cards} {installFrames.Summary()}");
        Console.WriteLine($"decks-tab-after-install cards={cards} {listFrames.Summary()}");
        Console.WriteLine($"gc install {installFrames.GcSummary()} / decks tab {listFrames.GcSummary()} " +
                          $"(server_gc={System.Runtime.GCSettings.IsServerGC} latency={System.Runtime.GCSettings.LatencyMode})");
        Console.WriteLine($"longest frames (index:ms) install {installFrames.Worst()} / decks tab {listFrames.Worst()}");
        // Treats install and list as one stretch seen by the student: the longest frame is the
        // larger of the two, and the counts of slow frames are added.
        Console.WriteLine($"install+decks-tab cards={cards} longest_ms={Math.Max(installFrames.Longest, listFrames.Longest):F1} " +
                          $"over_16_7ms={installFrames.Over(16.7) + listFrames.Over(16.7)} over_33ms={installFrames.Over(33) + listFrames.Over(33)} cores={Environment.ProcessorCount}");
        StudyServices.Reset();
    }

    private static void WriteSeed(string folder, int cards, int pictures)
    {
        Directory.CreateDirectory(Path.Combine(folder, "decks"));
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        File.WriteAllText(Path.Combine(folder, "accounts.json"), "[]");
        // Spreads the pictures evenly: 500 cards and 100 pictures give a step of 5, so cards 0, 5,
        // up to 495 have one. With more pictures than cards the step is 1 and each card gets one.
        // The inner Max avoids a division by zero for --pictures 0, where the test in the loop
        // then lets none through.
        var step = Math.Max(1, cards / Math.Max(1, pictures));
        var list = new JArray();
        for (var i = 0; i < cards; i++)
        {
            var picture = "";
            if (i % step == 0 && i / step < pictures)
            {
                // The same name goes to the image file and into the card's qPicture, which is how
                // the two are matched; a card without a picture keeps the empty string.
                picture = "schema-" + i + ".png";
                File.WriteAllBytes(Path.Combine(folder, "images", picture), SaveUtils.EncodePng(Picture(i)));
            }
            list.Add(new JObject
            {
                ["q"] = "Question " + (i + 1) + " : quel est le rôle de la structure numéro " + (i + 1) + " dans ce système ?",
                ["a"] = new JArray("Elle assure la fonction " + (i + 1) + ", décrite au chapitre " + (i % 12 + 1) + ".", "Elle dépend de la structure " + i + "."),
                ["qPicture"] = picture,
            });
        }
        var deck = new JObject
        {
            ["id"] = DeckId, ["version"] = "1", ["name"] = "Grand paquet", ["description"] = "Un paquet de " + cards + " cartes.",
            ["author"] = "Banc d'essai", ["originUniversityID"] = "", ["created"] = "01-09-2024", ["modified"] = "01-10-2024", ["entryDate"] = 2024,
            ["component"] = new JObject { ["id"] = 10, ["name"] = "Faculté de Santé" },
            ["discipline"] = new JObject { ["id"] = 20, ["name"] = "Médecine" },
            ["level"] = new JObject { ["id"] = 30, ["name"] = "1re année" },
            ["subject"] = new JObject { ["id"] = 40, ["name"] = "Anatomie générale" },
            ["cards"] = list,
        };
        // Named after the deck id, which is also the id the download asks for.
        File.WriteAllText(Path.Combine(folder, "decks", DeckId + ".json"), deck.ToString());
    }

    // a 320×240 picture with a little structure, so the PNG is not trivially small
    private static Texture Picture(int seed)
    {
        const int w = 320, h = 240;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Rows follow each other with four bytes a pixel: x=10, y=2 starts at (2 * 320 + 10) *
            // 4 = 2600.
            var o = (y * w + x) * 4;
            // A ramp from left to right, from 0 to 254, the same in all pictures; the next two
            // channels depend on the seed.
            pixels[o] = (byte)(x * 255 / w);
            // Moves the vertical ramp by 7 per seed, wrapping at 256, so that pictures differ: row
            // 0 has 0 for seed 0 and 35 for seed 5.
            pixels[o + 1] = (byte)((y + seed * 7) % 256);
            pixels[o + 2] = (byte)((x ^ y ^ seed) & 0xFF);
            pixels[o + 3] = 255;
        }
        return new Texture(w, h, pixels);
    }

}
