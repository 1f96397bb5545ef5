using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.UI.Gallery;

namespace FlashCards.Bench;

/// <summary>Frame time of the widget gallery on the headless host: engine tick plus draw-list rebuild,
/// while the gallery scrolls, the slider moves and the pointer wanders.</summary>
public sealed class FrameBench : IBenchScenario
{
    public string Name => "frame";
    public string Usage => "frame [--widgets 200] [--frames 1200]";

    public int Run(string[] args)
    {
        var widgets = int.Parse(Program.Option(args, "widgets") ?? "200", CultureInfo.InvariantCulture);
        var frames = int.Parse(Program.Option(args, "frames") ?? "1200", CultureInfo.InvariantCulture);
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var gallery = WidgetGallery.Build(widgets);
        host.RunFrames(120); // warm-up: layout caches, JIT

        var times = new double[frames];
        var clock = new Stopwatch();
        var range = gallery.Scroll.ScrollRange;
        for (var i = 0; i < frames; i++)
        {
            // Something changes every frame, as when a student scrolls and drags.
            gallery.Scroll.ScrollOffset = range * (0.5f + 0.5f * MathF.Sin(i / 90f));
            gallery.Slider.Value = i % 101;
            host.Input.MovePointer(new Vector2(100 + i % 800, 400 + i % 1200));
            clock.Restart();
            host.Runtime.Tick(HeadlessHost.FrameSeconds, (120 + i) * HeadlessHost.FrameSeconds);
            host.Runtime.Render();
            clock.Stop();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var p50 = times[frames / 2];
        var p95 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.95) - 1)];
        var commands = host.Runtime.DrawList.Commands.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gallery widgets={gallery.WidgetCount} frames={frames} draw_commands={commands} p50_ms={p50:0.000} max_ms={times[^1]:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame widgets={widgets} p95_ms={p95:0.000}"));
        return 0;
    }
}
