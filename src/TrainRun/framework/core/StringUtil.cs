using System.Globalization;

namespace QelFrame;

/// <summary>Numbers from text without failing: text that is not a number reads as 0.</summary>
public static class StringUtil
{
    public static int ToInt(string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public static long ToLong(string? str) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;

    public static float ToFloat(string? str) =>
        float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0;
}
