/*
 * Measures time, body size and allocation for batches of statements: each round builds a new list
 * and serialises it as one request, and the totals are divided by the number of rounds.
 */
using System.Diagnostics;
using Engine.Hosting;
using Norvane.Flashcards;
using Norvane.Xapi;

namespace FlashCards.Bench;

/// <summary>Building a full waiting list of card statements and serialising it as one request body.</summary>
public sealed class StatementBatchBench : IBenchScenario
{
    public string Name => "statement-batch";
    public string Usage => "statement-batch [--statements 100] [--rounds 200]";

    public int Run(string[] args)
    {
        var count = int.Parse(Program.Option(args, "statements") ?? "100");
        var rounds = int.Parse(Program.Option(args, "rounds") ?? "200");
        using var host = new HeadlessHost();
        XAPIConfig.UserIdProvider = () => "anon_BENCH";

        long bytes = 0;
        // This counter covers the current thread alone, so the building and serialising must stay
        // on it for the figure to include them.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++)
        {
            // The list is made inside the clock, as part of the batch cost, and sized up front so
            // that it never regrows.
            var statements = new List<Statement>(count);
            for (var i = 0; i < count; i++) statements.Add(LAStatementsExtend.AsnwerCard((uint)i, i * 0.5f));
            // Length counts characters of the text, not encoded bytes, which is why the report
            // says characters.
            bytes += XapiJson.Serialize(new StatementRequestData { anonym = true, statements = statements }).Length;
        }
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{rounds} batches of {count} statements: {clock.Elapsed.TotalMilliseconds / rounds:F3} ms a batch, " +
                          $"{bytes / rounds} characters a body, {allocated / rounds / 1024} KiB allocated a batch");
        return 0;
    }
}
