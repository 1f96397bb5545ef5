/*
 * Entry point of the benchmarks: finds the scenarios in this assembly by reflection, runs the one
 * named by the first argument with the remaining arguments, and returns its exit code, or 2 with
 * the usage list when the name is missing or unknown.
 */
using System.Reflection;

namespace FlashCards.Bench;

/// <summary>A benchmark scenario: `dotnet run -c Release --project bench/FlashCards.Bench -- NAME [options]`.</summary>
public interface IBenchScenario
{
    string Name { get; }
    string Usage { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new scenario needs no registration, but it must have a public parameterless
        // constructor and a Name of its own: ToDictionary throws on a duplicate.
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Name);
        if (args.Length == 0 || !scenarios.TryGetValue(args[0], out var scenario))
        {
            Console.Error.WriteLine("usage: FlashCards.Bench <scenario> [options]");
            foreach (var s in scenarios.Values.OrderBy(s => s.Name)) Console.Error.WriteLine("  " + s.Usage);
            return 2;
        }
        return scenario.Run(args[1..]);
    }

    /// <summary>Reads "--name value" from the arguments.</summary>
    public static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, "--" + name);
        // A name given last, with no value after it, reads as null like an absent one, so the
        // caller's default applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
