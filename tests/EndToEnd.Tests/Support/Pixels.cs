/*
 * Judges screenshot pixels by channel within a tolerance, by hue whatever the brightness, or by
 * weighted brightness. Find takes such a test as its match and scans a rectangle with it, while
 * AssertColour fails the running test with the place and both colours. Nothing here keeps state.
 * Pixel channels run from 0 to 255, whereas the engine's Color is scaled by 255 before it is
 * compared.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Support;

/// <summary>Looking at screenshots: colours at points, hues under light, and where pixels of a colour lie.</summary>
internal static class Pixels
{
    public static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>The pixel has the hue of <paramref name="hex"/> under some light: its channels in the same proportions.</summary>
    public static bool Near((byte R, byte G, byte B) pixel, string hex)
    {
        Assert.True(Color.TryParseHex(hex, out var c), hex);
        var p = new Vector3(pixel.R, pixel.G, pixel.B);
        var want = new Vector3(c.R, c.G, c.B);
        // Near black, rounding distorts the proportions, so (17, 17, 17), of length 29.4, matches
        // no hue.
        if (p.Length() < 30) return false;
        // The dot product of unit vectors is the cosine of their angle, so about 10 degrees of
        // difference pass: for #FF9A3C, (255, 154, 60), the half-lit (128, 77, 30) matches.
        return Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(want)) > 0.985f;
    }

    public static bool Equal((byte R, byte G, byte B) pixel, string hex, int tolerance)
    {
        Assert.True(Color.TryParseHex(hex, out var c), hex);
        return Equal(pixel, c, tolerance);
    }

    /// <summary>
    /// The scaled channel is not rounded: 0.5 becomes 127.5, which needs a tolerance of at least 1
    /// to match 127 or 128.
    /// </summary>
    public static bool Equal((byte R, byte G, byte B) pixel, Color c, int tolerance) =>
        Math.Abs(pixel.R - c.R * 255) <= tolerance && Math.Abs(pixel.G - c.G * 255) <= tolerance && Math.Abs(pixel.B - c.B * 255) <= tolerance;

    public static float Luma((byte R, byte G, byte B) pixel) => 0.299f * pixel.R + 0.587f * pixel.G + 0.114f * pixel.B;

    public static void AssertColour(PngImage image, int x, int y, (int R, int G, int B) expected, string what, int tolerance = 3)
    {
        var p = image[x, y];
        Assert.True(Near(p, expected, tolerance), $"{what} at ({x}, {y}) is {p}, expected {expected}");
    }

    public static (int R, int G, int B) Hex(string rgb)
    {
        // Digits after the sixth, such as an alpha, are dropped.
        int v = Convert.ToInt32(rgb.TrimStart('#')[..6], 16);
        return (v >> 16, (v >> 8) & 0xFF, v & 0xFF);
    }

    /// <summary>How many pixels of the rectangle [x0, x1) x [y0, y1) match, and their bounds.</summary>
    public static (int Count, int MinX, int MinY, int MaxX, int MaxY) Find(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        // With no match these starting values are returned as they are, so check Count before
        // using the bounds.
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        // The rectangle is clipped to the image, so it may reach past the edges. The returned
        // bounds are inclusive: a match's width is MaxX - MinX + 1.
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                if (!match(image[x, y])) continue;
                count++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return (count, minX, minY, maxX, maxY);
    }
}
