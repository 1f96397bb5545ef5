/*
 * Runs the harness over a range of seeds starting at --first and prints its summary, with exit
 * code 0 when no fault was found and 1 otherwise.
 */
using FlashCards.Robustness;

namespace FlashCards.Bench;

/// <summary>The hostile-portal harness over many seeds: figures and every fault found.</summary>
public sealed class PortalFuzzScenario : IBenchScenario
{
    public string Name => "portal-fuzz";
    public string Usage => "portal-fuzz [--seeds 300] [--first 1] [--rate 0.3]";

    public int Run(string[] args)
    {
        var seeds = int.Parse(Program.Option(args, "seeds") ?? "300", System.Globalization.CultureInfo.InvariantCulture);
        var first = int.Parse(Program.Option(args, "first") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        var rate = double.Parse(Program.Option(args, "rate") ?? "0.3", System.Globalization.CultureInfo.InvariantCulture);
        using var fuzzer = new PortalFuzzer(rate);
        var report = fuzzer.Run(first, seeds, (seed, r) =>
        {
            // Progress goes to standard error, so standard output holds just the summary. With
            // --first 101, seed 125 is the 25th (125 - 101 + 1) and prints the first line.
            if ((seed - first + 1) % 25 == 0) Console.Error.WriteLine($"  {seed - first + 1}/{seeds} seeds, {r.Faults.Count} faults");
        });
        Console.WriteLine(report.Summary());
        return report.Faults.Count == 0 ? 0 : 1;
    }
}
