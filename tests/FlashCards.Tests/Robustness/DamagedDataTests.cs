/*
 * Damages stored files one at a time and checks that the application still starts and leaves the
 * other study files byte for byte the same. The fixture makes one template folder by a real guest
 * launch, and the cases only read it. For each kind of file the test copies the template, takes a
 * snapshot of the study data, damages the file, restarts, and compares. Problems are gathered in a
 * list and asserted at the end, so one run reports on all the kinds instead of stopping at the
 * first.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using FlashCards.Robustness;
using FlashCards.Tests.Screens;
using FlashCards.View;
using Managers;
using Norvane.Portal;
using Norvane.SaveTools;

namespace FlashCards.Tests.Robustness;

/// <summary>Each kind of stored file damaged in turn, then a restart through the whole application: no exception
/// escapes its handling, the student reaches the decks and the settings, and the other study data is untouched.</summary>
public sealed partial class DamagedDataTests : IClassFixture<DamagedDataTests.Installation>
{
    /// <summary>One guest launch to the main screen, kept as the template every case starts from.</summary>
    public sealed class Installation : IDisposable
    {
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "damaged-template-" + Guid.NewGuid().ToString("N"));

        public Installation()
        {
            // Disposed when the constructor ends, so the template is no longer in use by a running
            // application when the cases copy it.
            using var world = new ShellWorld(Folder, assetsPath: FlashCards.Tests.StudyScreens.StudyScreensWorld.ShippedAssets);
            world.Launch(guest: true);
            Assert.True(world.Host.RunUntil(() => world.InScene(FlashCardsApp.MainScene) && world.Visible("Mes paquets"), maxFrames: 60 * 30));
            // Leaves time after the main screen appears for writes still under way to reach the
            // template.
            world.Host.RunSeconds(3);
        }

        public void Dispose() => ShellWorld.DeleteFolder(Folder);
    }

    /// <summary>
    /// One text serves all file kinds, so it mixes members of several records: wrong types, nulls,
    /// a duplicated id, a negative number where ids are unsigned, and the largest uint and long
    /// values. The "$type" member names a system class, which a reader that honours type names
    /// would try to create.
    /// </summary>
    private const string HostileJson =
        "{\"$type\":\"System.Diagnostics.Process, System\",\"deckIndex\":[4294967295,4294967295],\"userIndex\":null," +
        "\"profileList\":\"texte\",\"cardIndex\":null,\"deckName\":{\"1\":null},\"tags\":[{\"group\":99999}]," +
        "\"settings\":{\"0\":-1,\"1\":4294967295},\"currentInterval\":4294967295,\"lastSeenTime\":9223372036854775807," +
        "\"profileName\":{\"a\":1},\"tagLocalization\":[1,2],\"value\":null}";

    private readonly Installation _installation;

    public DamagedDataTests(Installation installation) => _installation = installation;

    /// <summary>One file of each kind: names with their numbers and ids blanked out.</summary>
    private string[] OneFileOfEachKind() =>
        Directory.EnumerateFiles(_installation.Folder, "*", SearchOption.AllDirectories)
            .Select(f => f[_installation.Folder.Length..].Replace('\\', '/'))
            .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .GroupBy(f => Numbers().Replace(Ids().Replace(f, "ID"), "N"))
            .Select(g => g.Order(StringComparer.Ordinal).First())
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Ids are blanked before numbers: "anon_3F2A/Decks/12/7.card" becomes "ID/Decks/N/N.card". In
    /// the other order the id would turn into "anon_NFNA", no longer match, and split one kind into
    /// several.
    /// </summary>
    [GeneratedRegex("anon_[0-9A-F]+")]
    private static partial Regex Ids();

    /// <summary>
    /// Files that differ only in digits form one kind, represented by its first path in ordinal
    /// order, so the same template gives the same choice.
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex Numbers();

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("a directory")]
    [InlineData("valid cipher, hostile JSON")]
    public void A_damaged_file_of_any_kind_never_traps_the_student_nor_touches_the_other_data(string damage)
    {
        var kinds = OneFileOfEachKind();
        // Guards against an empty success: a template without card or login files would let the
        // test pass with the important kinds untried.
        Assert.True(kinds.Any(k => k.EndsWith(".card", StringComparison.Ordinal)) && kinds.Any(k => k.StartsWith("/LoginData/", StringComparison.Ordinal)), string.Join(", ", kinds));
        var problems = new List<string>();
        foreach (var target in kinds)
        {
            // Each file gets a fresh copy, so damage from one round cannot explain a failure in
            // the next.
            var folder = Path.Combine(Path.GetTempPath(), "damaged-" + Guid.NewGuid().ToString("N"));
            try
            {
                Copy(_installation.Folder, folder);
                var before = StudyData(folder, target);
                // False means that this file has no hostile form; the copy is still deleted, since
                // finally also runs on continue.
                if (!Damage(folder, target, damage)) continue;
                problems.AddRange(Restart(folder, target).Select(p => target + " (" + damage + "): " + p));
                var after = StudyData(folder, target);
                // Goes through the earlier files only, so files the restart adds are accepted,
                // while a missing or altered one is reported.
                foreach (var (path, bytes) in before)
                    if (!after.TryGetValue(path, out var now) || !now.AsSpan().SequenceEqual(bytes))
                        problems.Add(target + " (" + damage + "): " + path + " was changed or lost");
            }
            finally
            {
                ShellWorld.DeleteFolder(folder);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A second launch: the main screen, then each tab and the settings.</summary>
    private static List<string> Restart(string folder, string target)
    {
        var problems = new List<string>();
        using var world = new ShellWorld(folder, assetsPath: FlashCards.Tests.StudyScreens.StudyScreensWorld.ShippedAssets);
        world.Launch(guest: true);
        // Waits up to 1800 frames. On a timeout the visible texts go into the report and the tabs
        // are skipped, but the logs are still searched.
        if (!world.Host.RunUntil(() => world.InScene(FlashCardsApp.MainScene) && world.Visible("Mes paquets"), maxFrames: 60 * 30))
            problems.Add("the decks screen was never reached; visible: " + string.Join(" | ", UIQuery.VisibleTexts().Select(v => v.Text).Take(12)));
        else
        {
            var tabs = TabsManager.Instance!;
            foreach (var visit in new Action[] { tabs.OnTabRevisionPlanning, tabs.OnTabRevisionParameters, tabs.OnTabDownload, tabs.OnTabCards, tabs.OnTabDecks })
            {
                // Posted to the main loop instead of called here, so the visit runs during the
                // host's frames as application work, and the second that follows gives its loading
                // time to fail.
                MainLoop.Post(visit);
                world.Host.RunSeconds(1);
            }
            if (ViewOverlay.Instance?.header?.profileButton is { } profile)
            {
                MainLoop.Post(profile.OnClick.Invoke);
                world.Host.RunSeconds(1);
            }
        }
        // Done after the visits, so the log covers start-up and each screen. Only the first line
        // of a message is kept, which leaves out stack traces.
        problems.AddRange(world.Logs.Entries.Where(EscapedHandling.IsEscape).Select(e => "escaped: " + e.Message.Split('\n')[0]));
        return problems;
    }

    /// <summary>The study records and deck contents other than the damaged file (the account folder is left out:
    /// a damaged key file drops what it protected, by design).</summary>
    private static Dictionary<string, byte[]> StudyData(string folder, string damaged) =>
        Directory.Exists(folder + "/Users")
            ? Directory.EnumerateFiles(folder + "/Users", "*", SearchOption.AllDirectories)
                .Select(f => f[folder.Length..].Replace('\\', '/'))
                .Where(f => f != damaged && (f.Contains("/Decks/", StringComparison.Ordinal) || f.Contains("/Study/", StringComparison.Ordinal)) && !f.EndsWith(".tmp", StringComparison.Ordinal))
                .ToDictionary(f => f, f => File.ReadAllBytes(folder + f))
            : new Dictionary<string, byte[]>();

    /// <summary>
    /// Returns whether the file was altered. The original bytes are read first because several
    /// cases depend on their length or content.
    /// </summary>
    private static bool Damage(string folder, string target, string damage)
    {
        var path = folder + target;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                return true;
            case "truncated":
                // Integer division rounds down: 5 bytes leave 2, and a single byte leaves none.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                return true;
            case "random bytes":
                // At least 64 bytes, so that even an empty file is turned into noise. Seeding with
                // the path length repeats the same noise for the same file, which makes a failure
                // reproducible.
                var noise = new byte[Math.Max(64, bytes.Length)];
                new Random(target.Length).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                return true;
            case "a directory":
                // The file has to go before a directory can take its name. The entry inside keeps
                // the directory from being empty, so a plain non-recursive delete fails on it too.
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                return true;
            default:
                var hostile = HostileImage(folder, target, bytes);
                if (hostile == null) return false;
                File.WriteAllBytes(path, hostile);
                return true;
        }
    }

    /// <summary>The hostile JSON stored as the file's own kind would be: enciphered under the same password, or plain.</summary>
    private static byte[]? HostileImage(string folder, string target, byte[] original)
    {
        using var settings = new ShellWorld(folder);
        var name = Path.GetFileName(target);
        var deck = DeckOf().Match(target);
        // The deck id in the path is the password: "/Decks/12/deck.fc" is enciphered under "12".
        if (name == "deck.fc" && deck.Success) return FileUtils.CipherString(HostileJson, deck.Groups[1].Value);
        if (name.EndsWith(".card", StringComparison.Ordinal) && deck.Success)
        {
            // A card's password comes from the sum of deck id and card number: in deck 12,
            // "1203.card" gives 1215. Dropping five characters removes ".card".
            var key = (uint)(uint.Parse(deck.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + uint.Parse(name[..^5], System.Globalization.CultureInfo.InvariantCulture));
            return FileUtils.CipherString(HostileJson, FileUtils.Decimal(key));
        }
        if (target.StartsWith("/LoginData/", StringComparison.Ordinal))
        {
            // The key file has its own password; the other login files use the account key.
            if (name == AccountModel.KEY_FILE + ".fs") return FileUtils.CipherString(HostileJson, ShellWorldKeyCypher);
            return FileUtils.CipherString(HostileJson, AccountModel.GET_KEY);
        }
        var text = System.Text.Encoding.UTF8.GetString(original).TrimStart();
        // Other files are replaced only when they start like JSON. Null tells Damage to leave the
        // file alone, as plain JSON would not be a valid form of it.
        return text.StartsWith('{') || text.StartsWith('[') ? System.Text.Encoding.UTF8.GetBytes(HostileJson) : null;
    }

    /// <summary>
    /// Has to match the password the application reads the key file with; otherwise the content
    /// would not decipher to JSON and the case would only repeat the random bytes one.
    /// </summary>
    private const string ShellWorldKeyCypher = "T3st#Key!x9Z";

    [GeneratedRegex("/Decks/([0-9]+)/")]
    private static partial Regex DeckOf();

    private static void Copy(string from, string to)
    {
        // Directories come first because File.Copy does not create them. CreateDirectory also
        // makes missing parents, so the order of enumeration does not matter.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(to + dir[from.Length..]);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, to + file[from.Length..]);
    }
}
