/*
 * Starts the executable headless twice on the same data folder for each of sixteen moments: once
 * to be cut off at that moment, once to run on to twenty seconds. The second run plays a script
 * that expects both deck names, then the deck folders on disk are compared with the exact pair.
 * Problems are gathered, not thrown, so one report covers all the moments.
 */
namespace FlashCards.EndToEnd;

/// <summary>The executable quit at every half second of a first launch: the next start shows both packaged decks.</summary>
public class InterruptedFirstLaunchTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e-quit").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_first_launch_quit_at_any_moment_still_ends_with_the_packaged_decks()
    {
        var script = Path.Combine(_data, "decks.script");
        File.WriteAllText(script, "expect Anatomie du cœur\nexpect Microéconomie\n");
        // the pre-installation runs within the first eight seconds of application time
        var moments = Enumerable.Range(1, 16).Select(i => i * 0.5).ToArray();
        // Filled from several threads at once, so it has to be a concurrent collection.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(moments, new ParallelOptions { MaxDegreeOfParallelism = 4 }, moment =>
        {
            // Each moment has its own data folder, such as "at-0.5", so that parallel runs never
            // share a first launch. The invariant culture keeps the point as decimal separator,
            // here and in the option's value.
            var data = Path.Combine(_data, "at-" + moment.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            var quit = moment.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var first = AppProcess.Run(new[] { "--headless", "--guest", "--data", data, "--quit-after", quit }, TimeSpan.FromSeconds(90));
            if (first.ExitCode != 0) failures.Add(moment + " s: first launch ended with " + first.ExitCode + " " + first.Errors);
            var next = AppProcess.Run(new[] { "--headless", "--guest", "--data", data, "--quit-after", "20", "--input-script", script },
                TimeSpan.FromSeconds(90));
            // Only the last 400 characters of the output are kept; Math.Max keeps the start of the
            // range from going negative when there are fewer.
            if (next.ExitCode != 0) failures.Add(moment + " s: next start " + next.Output[Math.Max(0, next.Output.Length - 400)..] + next.Errors);
            var users = Directory.Exists(Path.Combine(data, "Users")) ? Directory.GetDirectories(Path.Combine(data, "Users")) : Array.Empty<string>();
            var decks = users.SelectMany(u => Directory.Exists(Path.Combine(u, "Decks")) ? Directory.GetDirectories(Path.Combine(u, "Decks")) : Array.Empty<string>())
                .Select(Path.GetFileName).Order().ToArray();
            // Sorted beforehand, so the order given by the file system does not matter. Decks of
            // all user folders are pooled: a second user folder with the same decks would give
            // 101,101,205,205 and fail.
            if (!decks.SequenceEqual(new[] { "101", "205" })) failures.Add(moment + " s: deck folders " + string.Join(",", decks));
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
}
