/*
 * Launches the executable as a guest, once in a window and once headless, and lets an input script
 * look for texts of the main screen. The tests see the run from outside, by its exit code, its
 * output and, for the window, a screenshot. Each test has its own temporary data folder, deleted
 * afterwards.
 */
using Engine;

namespace FlashCards.EndToEnd;

public class ShellTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-shell").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_guest_run_reaches_the_main_screen_in_a_window()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var shot = Path.Combine(_data, "main.png");
        var script = Path.Combine(_data, "check.script");
        File.WriteAllText(script, "expect Mes paquets\nexpect Télécharger\n");
        var result = AppProcess.Run(new[] { "--data", Path.Combine(_data, "app"), "--guest", "--quit-after", "10", "--screenshot", shot, "--input-script", script },
            TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("[GuestAutopilot] pressing \"OK\"", result.Output);
        var image = Texture.Decode(File.ReadAllBytes(shot));
        // No --window option was passed, so this is also a check of the default size.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // the chosen footer tab is drawn in the accent teal
        var teal = 0;
        // Four bytes per pixel, the fourth ignored. Low red with high green and blue counts: (0,
        // 200, 180) does, white (255, 255, 255) does not, as its red is over 80.
        for (var i = 0; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i] < 80 && image.Pixels[i + 1] > 180 && image.Pixels[i + 2] > 150) teal++;
        Assert.True(teal > 50, $"only {teal} teal pixels");
    }

    [Fact]
    public void A_headless_guest_run_reaches_the_main_screen()
    {
        var script = Path.Combine(_data, "check.script");
        File.WriteAllText(script, "expect Mes paquets\n");
        // Needs no display, hence no HasDisplay check.
        var result = AppProcess.Run(new[] { "--headless", "--data", Path.Combine(_data, "app"), "--guest", "--quit-after", "30", "--input-script", script },
            TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
    }
}
