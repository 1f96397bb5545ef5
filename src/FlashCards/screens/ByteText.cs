namespace Tools;

/// <summary>Short size texts of decks ("2 Mo"): the count rounded up in its unit.</summary>
public static class ByteText
{
    public static float RoundBytes(long bytes)
    {
        float quotient = bytes >= 1000001 ? bytes / 1000000f : bytes >= 1001 ? bytes / 1000f : bytes;
        return MathF.Ceiling(quotient);
    }

    public static string GetByteMetric(long bytes) => bytes >= 1000001 ? "Mo" : bytes <= 1000 ? "o" : "Ko";
}
