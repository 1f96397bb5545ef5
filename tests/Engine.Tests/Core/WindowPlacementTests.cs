using Engine.Hosting;

namespace Engine.Tests.Core;

public class WindowPlacementTests
{
    [Theory]
    [InlineData("37 52 1100 700", true)]
    [InlineData("-1200 40 800 900", true)] // a window on a monitor left of the main one
    [InlineData("", false)]
    [InlineData("10 20 300", false)]
    [InlineData("10 20 0 700", false)]
    [InlineData("a b c d", false)]
    public void Load_reads_only_a_whole_placement(string text, bool readable)
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(folder.FullName, "window.txt");
            File.WriteAllText(path, text);
            Assert.Equal(readable, WindowPlacement.Load(path) != null);
            if (readable)
            {
                var placement = WindowPlacement.Load(path)!.Value;
                placement.Save(path);
                Assert.Equal(placement, WindowPlacement.Load(path));
            }
            Assert.Null(WindowPlacement.Load(Path.Combine(folder.FullName, "none.txt")));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // fits as it is
        { new(37, 52, 1100, 700), new(37, 52, 1100, 700) },
        // smaller than the minimum: grown to it
        { new(10, 10, 300, 300), new(10, 10, 480, 640) },
        // larger than the display: shrunk to it
        { new(0, 0, 4000, 2000), new(0, 0, 1920, 1080) },
        // left on a monitor that is gone: brought back, centred
        { new(3000, 1500, 800, 600), new(560, 220, 800, 640) },
        { new(-2000, 100, 800, 700), new(560, 100, 800, 700) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void FitTo_keeps_the_window_usable_on_the_display(WindowPlacement stored, WindowPlacement expected) =>
        Assert.Equal(expected, stored.FitTo(1920, 1080));
}
