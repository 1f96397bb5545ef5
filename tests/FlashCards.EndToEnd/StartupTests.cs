/*
 * Checks the command line from two sides: by running the executable and reading its exit code,
 * output and error text, and by calling the CommandLine class directly for the help text and
 * option parsing. Only the last test opens a window and needs a display.
 */
using Engine;

namespace FlashCards.EndToEnd;

public class StartupTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Headless_run_quits_after_the_asked_application_time()
    {
        // Sixty seconds of application time must fit, start-up included, into sixty seconds of
        // real time, so the headless clock has to run faster than the real one.
        var result = AppProcess.Run(new[] { "--headless", "--data", _data, "--quit-after", "60" }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains(_data, result.Output);
    }

    [Theory]
    [InlineData("--bogus", "Option inconnue")]
    [InlineData("--quit-after", "attend une valeur")]
    [InlineData("--portal ftp://x", "http ou https")]
    public void Bad_options_are_refused_with_a_french_message(string args, string message)
    {
        var result = AppProcess.Run(args.Split(' '), TimeSpan.FromSeconds(30));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [Fact]
    public void Help_lists_every_script_step_and_the_window_option()
    {
        // The dot does not match a line break, so each step must stand on the same line as
        // --input-script. The word boundaries keep "key" from being found inside a longer word
        // such as "keyboard".
        foreach (var step in new[] { "wait", "click", "type", "key", "scroll", "screenshot", "expect" })
            Assert.Matches(@"--input-script .*\b" + step + @"\b", FlashCards.Desktop.CommandLine.Usage);
        Assert.Contains("--window LxH", FlashCards.Desktop.CommandLine.Usage);
        Assert.Contains("Pour quitter", FlashCards.Desktop.CommandLine.Usage);
        var line = FlashCards.Desktop.CommandLine.Parse(new[] { "--window", "1280x800" });
        Assert.True(line.WindowGiven);
        Assert.Equal((1280, 800), (line.WindowWidth, line.WindowHeight));
        // WindowGiven tells a size that was asked for from the default one.
        Assert.False(FlashCards.Desktop.CommandLine.Parse(Array.Empty<string>()).WindowGiven);
    }

    [Fact]
    public void Windowed_run_writes_a_screenshot_with_text_on_it()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var shot = Path.Combine(_data, "shot.png");
        var result = AppProcess.Run(new[] { "--data", _data, "--quit-after", "2", "--screenshot", shot }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = Texture.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));
        // text is drawn in white on the dark theme: some pixels must be near white
        var white = 0;
        // Steps over four bytes per pixel and ignores the fourth. All three colours must exceed
        // 230, so (255, 255, 255) counts and a saturated teal or a grey of 200 does not.
        for (var i = 0; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i] > 230 && image.Pixels[i + 1] > 230 && image.Pixels[i + 2] > 230) white++;
        Assert.True(white > 200, $"only {white} white pixels");
    }
}
