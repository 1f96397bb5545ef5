using System.Globalization;

namespace Tools;

/// <summary>Byte counts as the short size texts shown next to decks: the rounded number, a space, the unit ("43 Ko").</summary>
public static class ByteTextHelper
{
    public static float RoundBytes(long bytes)
    {
        float quotient = bytes >= 1000001 ? bytes / 1000000f : bytes >= 1001 ? bytes / 1000f : bytes;
        return MathF.Ceiling(quotient);
    }

    public static string GetByteMetric(long bytes) => bytes >= 1000001 ? "Mo" : bytes <= 1000 ? "o" : "Ko";

    /// <summary>The one way sizes are written to the student.</summary>
    public static string SizeText(long bytes) =>
        RoundBytes(bytes).ToString(CultureInfo.InvariantCulture) + " " + GetByteMetric(bytes);
}
