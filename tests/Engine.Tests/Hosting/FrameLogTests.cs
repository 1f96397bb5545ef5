using System.Globalization;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class FrameLogTests
{
    [Fact]
    public void EachEndedFrameIsOneLineWithItsNumberAndDuration()
    {
        var path = Path.Combine(Path.GetTempPath(), "frame-log-" + Guid.NewGuid().ToString("N"), "frames.txt");
        try
        {
            using (var log = new FrameLog(path))
            {
                // more frames than one block, so a block is written before the end
                for (var i = 0; i < 130; i++) log.FrameStarted();
                Assert.True(File.Exists(path));
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal("# frame ms", lines[0]);
            // 129 frames ended between the 130 starts, one more when the log is closed
            Assert.Equal(130, lines.Length - 1);
            for (var i = 1; i < lines.Length; i++)
            {
                var parts = lines[i].Split(' ');
                Assert.Equal((i - 1).ToString(CultureInfo.InvariantCulture), parts[0]);
                Assert.True(double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms >= 0, lines[i]);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
