using FlashCards.Data;

namespace FlashCards.Bench;

/// <summary>The study session's user in a benchmark: a guest of a fixed id.</summary>
internal sealed class BenchUser(string userId) : IStudyUserSource
{
    public string GetUserId() => userId;
    public bool IsGuest => true;
    public string UniversityId => "";
}

internal static class Stats
{
    /// <summary>The nearest-rank percentile of <paramref name="values"/> (q from 0 to 1).</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
