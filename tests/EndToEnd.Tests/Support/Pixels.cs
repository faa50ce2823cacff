using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Support;

/// <summary>Comparisons of picture pixels with the colours a scene asks for.</summary>
internal static class Pixels
{
    /// <summary>The pixel has the hue of <paramref name="hex"/> under some light: its channels in the same proportions.</summary>
    public static bool Near((byte R, byte G, byte B) pixel, string hex)
    {
        Assert.True(Color.TryParseHex(hex, out var c), hex);
        var p = new Vector3(pixel.R, pixel.G, pixel.B);
        var want = new Vector3(c.R, c.G, c.B);
        if (p.Length() < 30) return false;
        return Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(want)) > 0.985f;
    }

    public static bool Equal((byte R, byte G, byte B) pixel, string hex, int tolerance)
    {
        Assert.True(Color.TryParseHex(hex, out var c), hex);
        return Equal(pixel, c, tolerance);
    }

    public static bool Equal((byte R, byte G, byte B) pixel, Color c, int tolerance) =>
        Math.Abs(pixel.R - c.R * 255) <= tolerance && Math.Abs(pixel.G - c.G * 255) <= tolerance && Math.Abs(pixel.B - c.B * 255) <= tolerance;

    public static float Luma((byte R, byte G, byte B) pixel) => 0.299f * pixel.R + 0.587f * pixel.G + 0.114f * pixel.B;
}
