using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;

namespace FlashCards.Bench;

/// <summary>Wall time of each headless frame's own work (engine tick and draw list), without the host's wait
/// for HTTP answers in flight, which a real window spends idle between frames. Also counts the collections
/// and their pauses over the run, and which frames held a collection.</summary>
public sealed class FrameTimes
{
    public List<double> Frames { get; } = new();
    /// <summary>Per frame: the highest generation collected during it, or -1.</summary>
    public List<int> Collected { get; } = new();

    private readonly int[] _collections = new int[3];
    private TimeSpan _pause;
    private long _peakHeap;
    private long _peakCommitted;

    /// <summary>Runs frames until <paramref name="done"/> holds; false when the budget ran out first.</summary>
    public bool RunUntil(HeadlessHost host, Func<bool> done, int maxFrames = 1_000_000, double maxWallSeconds = 900)
    {
        var pace = host.PaceWithInFlightWork;
        host.PaceWithInFlightWork = false;
        var wall = Stopwatch.StartNew();
        var clock = new Stopwatch();
        var startCounts = Counts();
        var startPause = GC.GetTotalPauseDuration();
        try
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (done()) return true;
                if (wall.Elapsed.TotalSeconds > maxWallSeconds) return false;
                host.WaitForWorkInFlight();
                var before = Counts();
                clock.Restart();
                host.Step();
                clock.Stop();
                Frames.Add(clock.Elapsed.TotalMilliseconds);
                var after = Counts();
                var gen = -1;
                for (var g = 2; g >= 0 && gen < 0; g--) if (after[g] != before[g]) gen = g;
                Collected.Add(gen);
                // sampled every frame: the heap between collections is what a collection has to look through
                var heap = GC.GetTotalMemory(false);
                if (heap > _peakHeap) _peakHeap = heap;
                if ((i & 63) == 0)
                {
                    var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                    if (committed > _peakCommitted) _peakCommitted = committed;
                }
            }
            return done();
        }
        finally
        {
            host.PaceWithInFlightWork = pace;
            var end = Counts();
            for (var g = 0; g < 3; g++) _collections[g] += end[g] - startCounts[g];
            _pause += GC.GetTotalPauseDuration() - startPause;
        }
    }

    private static int[] Counts() => new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

    public double Longest => Frames.Count == 0 ? 0 : Frames.Max();
    public int Over(double ms) => Frames.Count(f => f > ms);
    public double Total => Frames.Sum();
    public TimeSpan GcPause => _pause;
    public long PeakHeapBytes => _peakHeap;

    /// <summary>The longest frames as "index:ms", with "/gN" when a collection of generation N ran in that frame.</summary>
    public string Worst(int count = 5) => string.Join(" ", Frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f).Take(count)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.i}:{x.f:F1}{(Collected[x.i] >= 0 ? "/g" + Collected[x.i] : "")}")));

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "frames={0} work_s={1:F2} longest_ms={2:F1} over_16_7ms={3} over_33ms={4}", Frames.Count, Total / 1000, Longest, Over(16.7), Over(33));

    /// <summary>Collections (gen0/gen1/gen2, counting a higher one in the lower too, as the runtime does), their total
    /// pause, the longest frame that held one, and the peak managed heap and committed memory seen.</summary>
    public string GcSummary()
    {
        var withGc = Frames.Where((_, i) => Collected[i] >= 0).DefaultIfEmpty(0).Max();
        return string.Format(CultureInfo.InvariantCulture,
            "gc0={0} gc1={1} gc2={2} gc_pause_ms={3:F1} longest_gc_frame_ms={4:F1} peak_heap_mb={5:F1} peak_committed_mb={6:F1}",
            _collections[0], _collections[1], _collections[2], _pause.TotalMilliseconds, withGc,
            _peakHeap / 1048576.0, _peakCommitted / 1048576.0);
    }
}
