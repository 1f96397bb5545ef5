using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;

namespace FlashCards.Bench;

/// <summary>Wall time of each headless frame's own work (engine tick and draw list), without the host's wait
/// for HTTP answers in flight, which a real window spends idle between frames.</summary>
public sealed class FrameTimes
{
    public List<double> Frames { get; } = new();

    /// <summary>Runs frames until <paramref name="done"/> holds; false when the budget ran out first.</summary>
    public bool RunUntil(HeadlessHost host, Func<bool> done, int maxFrames = 1_000_000, double maxWallSeconds = 900)
    {
        var pace = host.PaceWithInFlightWork;
        host.PaceWithInFlightWork = false;
        var wall = Stopwatch.StartNew();
        var clock = new Stopwatch();
        try
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (done()) return true;
                if (wall.Elapsed.TotalSeconds > maxWallSeconds) return false;
                host.WaitForWorkInFlight();
                clock.Restart();
                host.Step();
                clock.Stop();
                Frames.Add(clock.Elapsed.TotalMilliseconds);
            }
            return done();
        }
        finally
        {
            host.PaceWithInFlightWork = pace;
        }
    }

    public double Longest => Frames.Count == 0 ? 0 : Frames.Max();
    public int Over(double ms) => Frames.Count(f => f > ms);
    public double Total => Frames.Sum();

    /// <summary>The longest frames as "index:ms", to tell which step they belong to.</summary>
    public string Worst(int count = 5) => string.Join(" ", Frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f).Take(count)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.i}:{x.f:F1}")));

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "frames={0} work_s={1:F2} longest_ms={2:F1} over_16_7ms={3} over_33ms={4}", Frames.Count, Total / 1000, Longest, Over(16.7), Over(33));
}
