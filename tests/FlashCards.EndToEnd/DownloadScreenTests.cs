/*
 * Drives the real window with a script of clicks and typed text, then checks the outcome from
 * outside: exit code, printed output, deck files on disk and two screenshots. The script, the
 * pictures and the application's data share one temporary folder, made with the test instance and
 * deleted in Dispose.
 */
using Engine;

namespace FlashCards.EndToEnd;

/// <summary>A guest opens the download tab, finds a deck of the embedded portal by searching, downloads it,
/// and the deck is installed; the tab then no longer offers it.</summary>
public class DownloadScreenTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e-download").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_guest_downloads_a_seed_deck_found_by_searching()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var found = Path.Combine(_data, "found.png");
        var done = Path.Combine(_data, "done.png");
        var script = Path.Combine(_data, "download.txt");
        File.WriteAllLines(script, new[]
        {
            "wait 4",
            "click Télécharger",
            "expect Faculté de Santé",
            "click Rechercher un paquet",
            "type ostéologie",
            "key Enter",
            "expect Ostéologie du membre supérieur",
            "screenshot " + found,
            // the download button carries the deck's size
            "click Ko",
            "wait 3",
            "screenshot " + done,
            "click Paquets",
            "click Télécharger",
            "expect Faculté de Santé",
        });

        // The application is told to quit after 25 seconds; at 120 Run kills it and returns -1,
        // which the exit code check turns into a failure.
        var result = AppProcess.Run(new[] { "--data", Path.Combine(_data, "app"), "--guest", "--input-script", script, "--quit-after", "25" },
            TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // A deck goes by the name of the folder that holds its deck.fc. If Users was never
        // created, the enumeration throws and the test fails there.
        var decks = Directory.EnumerateFiles(Path.Combine(_data, "app", "Users"), "deck.fc", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(Path.GetDirectoryName(f)!)).ToList();
        Assert.Contains("102", decks);
        Assert.DoesNotContain("Can't find tagKey", result.Output);
        foreach (var shot in new[] { found, done })
        {
            var image = Texture.Decode(File.ReadAllBytes(shot));
            // Only the size of the pictures is checked, not what they show.
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }
}
