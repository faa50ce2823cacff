/// <summary>
/// The icons of the screens, drawn by coverage: every pixel is sampled 4 x 4 times against the
/// shape, so edges come out antialiased at any size. Shapes are given in a unit square (0..1,
/// y down); a layer paints its colour where its shape covers, over the layers below.
/// </summary>
internal static class Icons
{
    public static readonly (float R, float G, float B) White = (1, 1, 1);
    public static readonly (float R, float G, float B) Gold = (1f, 0.83f, 0.29f);
    public static readonly (float R, float G, float B) DeepGold = (0.84f, 0.52f, 0.1f);

    private delegate bool Inside(float x, float y);

    public static (int, int, byte[]) Circle(int size) => Paint(size, (White, Disc(0.5f, 0.5f, 0.48f)));

    /// <summary>A padlock: a rounded body with its keyhole cut out, under the ring of its shackle.</summary>
    public static (int, int, byte[]) Lock(int size)
    {
        var body = Rounded(0.18f, 0.45f, 0.82f, 0.9f, 0.1f);
        var hole = Disc(0.5f, 0.63f, 0.065f);
        var slot = Rect(0.47f, 0.63f, 0.53f, 0.78f);
        var outer = Disc(0.5f, 0.4f, 0.24f);
        var inner = Disc(0.5f, 0.4f, 0.14f);
        return Paint(size, (White, (x, y) => (body(x, y) && !hole(x, y) && !slot(x, y)) || (y < 0.5f && outer(x, y) && !inner(x, y))));
    }

    /// <summary>Light rays from the centre, fading outwards, for the glow behind a win.</summary>
    public static (int, int, byte[]) Rays(int size, int count)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cover = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float u = (x + (sx + 0.5f) / 4) / size - 0.5f, v = (y + (sy + 0.5f) / 4) / size - 0.5f;
                        float r = MathF.Sqrt(u * u + v * v) * 2;
                        float a = MathF.Atan2(v, u) / (2 * MathF.PI) * count;
                        float wedge = MathF.Abs(a - MathF.Round(a));
                        if (r < 1 && wedge < 0.22f) cover += (1 - r) * (1 - r);
                    }
                }
                Set(rgba, size, x, y, White, cover / 16);
            }
        }
        return (size, size, rgba);
    }

    public static (int, int, byte[]) Back(int size) => Paint(size, (White, Polygon(
        (0.22f, 0.5f), (0.55f, 0.17f), (0.66f, 0.28f), (0.44f, 0.5f), (0.66f, 0.72f), (0.55f, 0.83f))));

    public static (int, int, byte[]) Skip(int size) => Paint(size,
        (White, Polygon((0.16f, 0.22f), (0.5f, 0.5f), (0.16f, 0.78f))),
        (White, Polygon((0.5f, 0.22f), (0.84f, 0.5f), (0.5f, 0.78f))));

    /// <summary>A ring open at the top right with an arrow head: start again.</summary>
    public static (int, int, byte[]) Reset(int size) => Paint(size,
        (White, (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.52f, r = MathF.Sqrt(dx * dx + dy * dy);
            float angle = MathF.Atan2(dy, dx);
            return r > 0.22f && r < 0.33f && !(angle > -1.75f && angle < -0.35f);
        }),
        (White, Polygon((0.58f, 0.08f), (0.8f, 0.3f), (0.5f, 0.36f))));

    /// <summary>A light bulb: the glass and its screw base.</summary>
    public static (int, int, byte[]) Hint(int size) => Paint(size,
        (White, Disc(0.5f, 0.4f, 0.27f)),
        (White, Polygon((0.36f, 0.52f), (0.64f, 0.52f), (0.6f, 0.72f), (0.4f, 0.72f))),
        (White, Rect(0.38f, 0.76f, 0.62f, 0.82f)),
        (White, Rect(0.41f, 0.85f, 0.59f, 0.9f)));

    /// <summary>A play sign in a rounded frame: this costs a video.</summary>
    public static (int, int, byte[]) Video(int size) => Paint(size,
        (White, Rounded(0.06f, 0.18f, 0.94f, 0.82f, 0.14f)),
        ((0.16f, 0.16f, 0.16f), Polygon((0.4f, 0.33f), (0.68f, 0.5f), (0.4f, 0.67f))));

    /// <summary>An arrow curving back to the left over the top: take back the last move.</summary>
    public static (int, int, byte[]) Undo(int size) => Paint(size,
        (White, (x, y) =>
        {
            float dx = x - 0.54f, dy = y - 0.58f, r = MathF.Sqrt(dx * dx + dy * dy);
            // The upper half of a ring and its right quarter going down.
            return r > 0.2f && r < 0.31f && (dy < 0 || dx > 0);
        }),
        (White, Polygon((0.1f, 0.58f), (0.36f, 0.38f), (0.36f, 0.78f))));

    /// <summary>Two upright bars: pause.</summary>
    public static (int, int, byte[]) Pause(int size) => Paint(size,
        (White, Rounded(0.26f, 0.2f, 0.43f, 0.8f, 0.05f)),
        (White, Rounded(0.57f, 0.2f, 0.74f, 0.8f, 0.05f)));

    /// <summary>A gear of eight teeth around a hole: the settings.</summary>
    public static (int, int, byte[]) Gear(int size) => Paint(size,
        (White, (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx) / (2 * MathF.PI) * 8;
            bool tooth = MathF.Abs(a - MathF.Round(a)) < 0.22f;
            return r > 0.13f && (r < 0.31f || tooth && r < 0.44f);
        }));

    public static (int, int, byte[]) Star(int size, (float, float, float) fill, (float, float, float) rim, int rimPixels)
    {
        var outer = StarShape(0.5f, 0.53f, 0.48f);
        if (rimPixels == 0) return Paint(size, (fill, outer));
        float inset = 0.48f - rimPixels / (float)size * 1.6f;
        return Paint(size, (rim, outer), (fill, StarShape(0.5f, 0.53f, inset)), (Lighter(fill), StarShape(0.47f, 0.47f, inset * 0.45f)));
    }

    public static (int, int, byte[]) Coin(int size) => Paint(size,
        (DeepGold, Disc(0.5f, 0.5f, 0.47f)),
        (Gold, Disc(0.5f, 0.5f, 0.41f)),
        (DeepGold, Disc(0.5f, 0.5f, 0.31f)),
        (Gold, Disc(0.5f, 0.5f, 0.27f)),
        (Lighter(Gold), StarShape(0.5f, 0.52f, 0.17f)));

    public static (int, int, byte[]) Heart(int size) => Paint(size,
        ((0.75f, 0.13f, 0.2f), HeartShape(0.5f, 0.5f, 0.46f)),
        ((0.93f, 0.3f, 0.35f), HeartShape(0.5f, 0.48f, 0.38f)));

    private static (float, float, float) Lighter((float R, float G, float B) c) => (Mix(c.R), Mix(c.G), Mix(c.B));

    private static float Mix(float v) => v + (1 - v) * 0.45f;

    private static Inside Disc(float cx, float cy, float r) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static Inside Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static Inside Rounded(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        float dx = Math.Max(Math.Max(x0 + r - x, x - (x1 - r)), 0), dy = Math.Max(Math.Max(y0 + r - y, y - (y1 - r)), 0);
        return x >= x0 && x <= x1 && y >= y0 && y <= y1 && dx * dx + dy * dy <= r * r;
    };

    private static Inside StarShape(float cx, float cy, float r)
    {
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float radius = i % 2 == 0 ? r : r * 0.45f;
            points[i] = (cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
        }
        return Polygon(points);
    }

    // The classic implicit heart, (x² + y² − 1)³ − x² y³ ≤ 0, with y up.
    private static Inside HeartShape(float cx, float cy, float r) => (x, y) =>
    {
        float u = (x - cx) / r * 1.15f, v = -(y - cy) / r * 1.15f + 0.15f;
        float a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v <= 0;
    };

    private static Inside Polygon(params (float X, float Y)[] points) => (x, y) =>
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    private static (int, int, byte[]) Paint(int size, params ((float R, float G, float B) Color, Inside Shape)[] layers)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (color, shape) in layers)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (shape((x + (sx + 0.5f) / 4) / size, (y + (sy + 0.5f) / 4) / size)) hits++;
                    float cover = hits / 16f;
                    // "Over": the layer's colour where it covers, what lies below elsewhere.
                    r = color.R * cover + r * (1 - cover);
                    g = color.G * cover + g * (1 - cover);
                    b = color.B * cover + b * (1 - cover);
                    a = cover + a * (1 - cover);
                }
                // Colours above were weighted by coverage; store them unweighted.
                if (a > 0) { r /= a; g /= a; b /= a; }
                Set(rgba, size, x, y, (r, g, b), a);
            }
        }
        return (size, size, rgba);
    }

    private static void Set(byte[] rgba, int size, int x, int y, (float R, float G, float B) c, float alpha)
    {
        int i = (y * size + x) * 4;
        rgba[i] = (byte)Math.Round(255 * Math.Clamp(c.R, 0, 1));
        rgba[i + 1] = (byte)Math.Round(255 * Math.Clamp(c.G, 0, 1));
        rgba[i + 2] = (byte)Math.Round(255 * Math.Clamp(c.B, 0, 1));
        rgba[i + 3] = (byte)Math.Round(255 * Math.Clamp(alpha, 0, 1));
    }
}
