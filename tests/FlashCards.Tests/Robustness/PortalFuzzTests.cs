using FlashCards.Robustness;

namespace FlashCards.Tests.Robustness;

/// <summary>A bounded, seeded run of the hostile-portal harness; the long run is the benchmark command
/// `dotnet run -c Release --project bench/FlashCards.Bench -- portal-fuzz --seeds 300`.</summary>
public sealed class PortalFuzzTests
{
    [Fact]
    public void Hostile_portal_answers_never_trap_the_application()
    {
        using var fuzzer = new PortalFuzzer();
        var report = fuzzer.Run(firstSeed: 1, count: 10);
        Assert.True(report.Faults.Count == 0, report.Summary());
        // the run did exercise what it claims: hostile answers, sign-ins and installed decks
        Assert.True(report.Mutations.Values.Sum() > 20, report.Summary());
        Assert.True(report.DecksInstalled > 0 && report.SignedIn + report.Guests == report.Seeds, report.Summary());
    }
}
