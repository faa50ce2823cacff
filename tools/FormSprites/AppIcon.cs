/// <summary>
/// The game's own window icon: a rounded teal tile with a curved pair of rails on sleepers and a
/// red train on them, in full colour (it is not tinted like the form sprites).
/// </summary>
internal static class AppIcon
{
    public static (int W, int H, byte[] Rgba) Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        float s = size / 64f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Work in a 64-unit square whatever the size.
                float px = (x + 0.5f) / s, py = (y + 0.5f) / s;
                var colour = Background(py);
                float tile = Coverage(RoundedBox(px - 32, py - 32, 30, 30, 13), s);
                // The track is a quarter circle about the lower-left corner.
                float r = MathF.Sqrt(px * px + (64 - py) * (64 - py));
                float angle = MathF.Atan2(64 - py, px);
                float sleeper = Coverage(Math.Max(Math.Abs(r - TrackRadius) - 11, SleeperGap(angle, r)), s);
                colour = Blend(colour, (139, 94, 60), sleeper);
                float rails = Coverage(Math.Min(Math.Abs(r - TrackRadius + 7), Math.Abs(r - TrackRadius - 7)) - 2.2f, s);
                colour = Blend(colour, (226, 232, 240), rails);
                // The train sits on the track, turned along it.
                var (u, v) = AlongTrack(px, 64 - py, TrainAngle);
                float train = Coverage(RoundedBox(u, v, 10, 6.5f, 3f), s);
                colour = Blend(colour, (214, 48, 49), train);
                float window = Coverage(RoundedBox(u + 5f, v, 2.5f, 3.5f, 1f), s);
                colour = Blend(colour, (255, 236, 179), window);
                int i = (y * size + x) * 4;
                rgba[i] = colour.R;
                rgba[i + 1] = colour.G;
                rgba[i + 2] = colour.B;
                rgba[i + 3] = (byte)Math.Round(255 * tile);
            }
        }
        return (size, size, rgba);
    }

    private const float TrackRadius = 38f;
    private const float TrainAngle = 0.85f;

    /// <summary>A point (x right, y up) in the frame of the train: u along the track ahead, v outwards.</summary>
    private static (float U, float V) AlongTrack(float x, float y, float angle)
    {
        float cx = TrackRadius * MathF.Cos(angle), cy = TrackRadius * MathF.Sin(angle);
        float dx = x - cx, dy = y - cy;
        // Ahead is the way the angle grows (up and to the left); outwards is away from the corner.
        return (-dx * MathF.Sin(angle) + dy * MathF.Cos(angle), dx * MathF.Cos(angle) + dy * MathF.Sin(angle));
    }

    private static (byte R, byte G, byte B) Background(float py)
    {
        float t = py / 64f;
        return ((byte)(38 + 10 * t), (byte)(166 - 50 * t), (byte)(154 - 40 * t));
    }

    /// <summary>Signed distance to a rounded box of half extents (hx, hy); negative inside.</summary>
    private static float RoundedBox(float dx, float dy, float hx, float hy, float radius)
    {
        float qx = Math.Abs(dx) - hx + radius, qy = Math.Abs(dy) - hy + radius;
        float outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    /// <summary>Distance along the arc to the nearest of the evenly spaced sleepers (2.5 units wide).</summary>
    private static float SleeperGap(float angle, float r)
    {
        float along = angle * r;
        const float spacing = 7.5f;
        float m = along - spacing * MathF.Round(along / spacing);
        return Math.Abs(m) - 1.25f;
    }

    /// <summary>Antialiased coverage of a distance field at one pixel of <paramref name="scale"/> units.</summary>
    private static float Coverage(float distance, float scale) => Math.Clamp(0.5f - distance * scale, 0, 1);

    private static (byte R, byte G, byte B) Blend((byte R, byte G, byte B) under, (byte R, byte G, byte B) over, float a) =>
        ((byte)(under.R + (over.R - under.R) * a), (byte)(under.G + (over.G - under.G) * a), (byte)(under.B + (over.B - under.B) * a));
}
