namespace Tools;

/// <summary>Byte counts as the short size texts shown next to decks (the rounded number, then the unit: 2Mo).</summary>
public static class ByteTextHelper
{
    public static float RoundBytes(long bytes)
    {
        float quotient = bytes >= 1000001 ? bytes / 1000000f : bytes >= 1001 ? bytes / 1000f : bytes;
        return MathF.Ceiling(quotient);
    }

    public static string GetByteMetric(long bytes) => bytes >= 1000001 ? "Mo" : bytes <= 1000 ? "o" : "Ko";
}
