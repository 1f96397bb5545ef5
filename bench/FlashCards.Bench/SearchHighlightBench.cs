/*
 * Times the search for words in generated texts: Run builds the texts and cleans the search words
 * outside the clock, makes a short untimed pass, then times one pass over the whole set and prints
 * the total and the mean per text.
 */
using System.Diagnostics;
using Norvane.Search;

namespace FlashCards.Bench;

/// <summary>Cost of matching and highlighting the search words in deck texts, as a screen does per item.</summary>
public sealed class SearchHighlightBench : IBenchScenario
{
    public string Name => "search-highlight";
    public string Usage => "search-highlight [--texts 20000] [--length 200] [--search \"anatomie cœur écrit\"]";

    public int Run(string[] args)
    {
        var count = int.Parse(Program.Option(args, "texts") ?? "20000");
        var length = int.Parse(Program.Option(args, "length") ?? "200");
        var search = Program.Option(args, "search") ?? "anatomie cœur écrit";

        // The fixed seed gives the same texts on each run with the same options, so timings can be
        // compared.
        var random = new Random(1);
        string[] vocabulary = { "Anatomie", "du", "cœur", "Écrit", "à", "l'hôpital", "Physiologie", "rénale", "Pharmacologie", "générale", "UE", "Sémiologie" };
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            // Whole words are added until the length is reached, so --length is a minimum and a
            // text may run a few characters over.
            var sb = new System.Text.StringBuilder();
            while (sb.Length < length) sb.Append(vocabulary[random.Next(vocabulary.Length)]).Append(' ');
            texts[i] = sb.ToString();
        }
        var words = SearchExtensions.CleanAndSplit(search, new[] { ' ' }).Where(w => w.Length >= 3).ToArray();
        var options = HighlightOptions.Default;

        var found = 0;
        // Up to 100 texts are matched untimed, so that first-call costs such as JIT compilation
        // stay out of the figure.
        foreach (var t in texts.Take(100)) SearchExtensions.ContainsAtLeastOneArg(t, words, options, out _, out _, out _);
        var watch = Stopwatch.StartNew();
        foreach (var t in texts)
            if (SearchExtensions.ContainsAtLeastOneArg(t, words, options, out _, out _, out _)) found++;
        watch.Stop();

        // Milliseconds times 1000 are microseconds: 50 ms over 20000 texts gives 2.5 per text.
        var perText = watch.Elapsed.TotalMilliseconds * 1000 / count;
        Console.WriteLine($"texts={count} length={length} words={words.Length} found={found}");
        Console.WriteLine($"total_ms={watch.Elapsed.TotalMilliseconds:F1} per_text_us={perText:F2}");
        return 0;
    }
}
