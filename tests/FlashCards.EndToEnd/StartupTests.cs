using Engine;

namespace FlashCards.EndToEnd;

public class StartupTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Headless_run_quits_after_the_asked_application_time()
    {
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
        for (var i = 0; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i] > 230 && image.Pixels[i + 1] > 230 && image.Pixels[i + 2] > 230) white++;
        Assert.True(white > 200, $"only {white} white pixels");
    }
}
