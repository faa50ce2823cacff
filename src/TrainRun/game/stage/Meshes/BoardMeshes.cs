using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The board's base and the landscape around it: a meadow reaching past the camera's view, low
/// hills, trees, a river and a pond. Each is one mesh coloured per vertex, so the whole
/// landscape costs a handful of draws. Placement comes from a fixed seed: every run looks the same.
/// </summary>
internal static class BoardMeshes
{
    /// <summary>Half the side of the base board: room for a board of 7 x 7 cells and a margin.</summary>
    public const float BaseHalf = 4.3f;

    /// <summary>The base board's top, just under the cell tiles.</summary>
    public const float BaseTop = -0.1f;

    /// <summary>The meadow's height: the base board stands on it.</summary>
    public const float MeadowY = -0.6f;

    public const float MeadowRadius = 48f;

    private const float WaterY = MeadowY + 0.03f;

    private static readonly Vector2[] s_riverPath = [new(-40, -9), new(-22, -12), new(-10, -9.5f), new(2, -12.5f), new(13, -10), new(24, -14), new(40, -12)];
    private static readonly (Vector2 Centre, float Radius) s_pond = (new Vector2(-9.5f, 7.5f), 2.6f);
    private const float RiverHalfWidth = 1.3f;

    private static readonly (Vector2 Centre, float Radius, float Height)[] s_hills =
    [
        (new(11, 4), 2.6f, 1f), (new(13, -4), 2.2f, 0.8f), (new(-4, -20), 4.5f, 1.8f), (new(9, -21), 5f, 2.2f),
        (new(-17, -4), 3f, 1.1f), (new(-15, 14), 3.5f, 1.3f), (new(6, 14), 2.6f, 0.9f), (new(21, 6), 4.5f, 1.9f),
        (new(-27, 5), 6f, 2.4f), (new(23, -25), 6f, 2.5f), (new(-23, -23), 5.5f, 2.2f), (new(0, 25), 6f, 2.2f),
    ];

    /// <summary>The board's base: a rounded slab, its top in sub-mesh 0 and its sides in sub-mesh 1.</summary>
    public static Mesh BaseBoard(string path)
    {
        var s = new ShapeBuilder();
        s.Slab(Vector3.Zero, new Vector2(BaseHalf), 0.8f, 6, SlabRing.Bevelled(MeadowY - 0.05f, BaseTop, 0.12f, 3), splitRing: 3);
        return s.Build(path);
    }

    /// <summary>A round meadow with a sandy shore under the water and a lighter ring around the board.</summary>
    public static Mesh Meadow(string path)
    {
        var s = new ShapeBuilder();
        const int segments = 40;
        float[] radii = [0, 6.5f, 14f, 26f, MeadowRadius];
        Color[] colors = [Palette.Hex(0x8DC46E), Palette.Hex(0x8DC46E), Palette.Hex(0x85BD68), Palette.Hex(0x7DB662), Palette.Hex(0x76AF5D)];
        int centre = -1;
        int previous = -1;
        for (int r = 0; r < radii.Length; r++)
        {
            s.Color = colors[r];
            if (r == 0)
            {
                centre = s.Vertex(new Vector3(0, MeadowY, 0), Vector3.UnitY);
                continue;
            }
            int first = s.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                s.Vertex(new Vector3(MathF.Sin(a) * radii[r], MeadowY, MathF.Cos(a) * radii[r]), Vector3.UnitY);
            }
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                if (r == 1) s.Triangle(centre, first + i, first + j);
                else s.Quad(previous + i, first + i, first + j, previous + j);
            }
            previous = first;
        }
        // Sand shows as a rim around the water.
        s.Color = Palette.Hex(0xEBD9A6);
        Strip(s, s_riverPath, RiverHalfWidth + 0.45f, WaterY - 0.015f);
        s.Disc(new Vector3(s_pond.Centre.X, WaterY - 0.015f, s_pond.Centre.Y), Vector3.UnitY, s_pond.Radius + 0.45f, 20);
        return s.Build(path);
    }

    /// <summary>The river and the pond, drawn with the water material.</summary>
    public static Mesh Water(string path)
    {
        var s = new ShapeBuilder();
        Strip(s, s_riverPath, RiverHalfWidth, WaterY);
        s.Disc(new Vector3(s_pond.Centre.X, WaterY, s_pond.Centre.Y), Vector3.UnitY, s_pond.Radius, 20);
        return s.Build(path);
    }

    /// <summary>Low-poly hills in a few greens, with some boulders at their feet.</summary>
    public static Mesh Hills(string path)
    {
        var s = new ShapeBuilder();
        Color[] greens = [Palette.Hex(0x7DB85E), Palette.Hex(0x6FAD55), Palette.Hex(0x88C267)];
        for (int i = 0; i < s_hills.Length; i++)
        {
            var (c, r, h) = s_hills[i];
            s.Color = greens[i % greens.Length];
            s.Ellipsoid(new Vector3(c.X, MeadowY, c.Y), new Vector3(r, h, r), 8, 10, flat: true, dome: true);
        }
        var random = new Scatter(7);
        s.Color = Palette.Stone;
        for (int i = 0; i < 10; i++)
        {
            var at = random.Spot(7, 24, 1f);
            float size = 0.25f + 0.35f * random.Next();
            s.Ellipsoid(new Vector3(at.X, MeadowY, at.Y), new Vector3(size * 1.3f, size, size), 4, 5, flat: true, dome: true);
        }
        return s.Build(path);
    }

    /// <summary>Pines and round trees scattered around the board, off the water, standing on the hills.</summary>
    public static Mesh Trees(string path)
    {
        var s = new ShapeBuilder();
        var random = new Scatter(11);
        Color trunk = Palette.Hex(0x9A6B4B);
        Color[] pines = [Palette.Hex(0x4F9A5C), Palette.Hex(0x5CAB66)];
        Color[] crowns = [Palette.Leaf, Palette.Hex(0x9AD26A), Palette.Hex(0xF2B8C6)];
        for (int i = 0; i < 64; i++)
        {
            var at = random.Spot(6.2f, 26, 0.6f);
            float ground = GroundHeight(at);
            float size = 0.75f + 0.5f * random.Next();
            var foot = new Vector3(at.X, ground, at.Y);
            s.Color = trunk;
            s.Prism(foot, 0.09f * size, 0.45f * size, 5, topCap: false);
            if (i % 3 == 0)
            {
                s.Color = crowns[(i / 3) % crowns.Length];
                s.Ellipsoid(foot + new Vector3(0, 0.75f * size, 0), new Vector3(0.42f * size), 4, 6, flat: true);
            }
            else
            {
                s.Color = pines[i % pines.Length];
                s.Cone(foot + new Vector3(0, 0.3f * size, 0), 0.45f * size, 0.75f * size, 7, baseCap: false);
                s.Cone(foot + new Vector3(0, 0.75f * size, 0), 0.32f * size, 0.6f * size, 7, baseCap: false);
            }
        }
        return s.Build(path);
    }

    /// <summary>True where the ground is water or its shore (no tree, no boulder there).</summary>
    internal static bool IsWet(Vector2 at, float margin)
    {
        if (Vector2.Distance(at, s_pond.Centre) < s_pond.Radius + 0.45f + margin) return true;
        for (int i = 1; i < s_riverPath.Length; i++)
        {
            if (DistanceToSegment(at, s_riverPath[i - 1], s_riverPath[i]) < RiverHalfWidth + 0.45f + margin) return true;
        }
        return false;
    }

    /// <summary>The height of the landscape at a point: the meadow, or the surface of a hill there.</summary>
    internal static float GroundHeight(Vector2 at)
    {
        float best = MeadowY;
        foreach (var (c, r, h) in s_hills)
        {
            float d = Vector2.Distance(at, c) / r;
            // Slightly below the true dome, so that a trunk on a facet never floats.
            if (d < 1) best = MathF.Max(best, MeadowY + h * MathF.Sqrt(1 - d * d) * 0.9f);
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // A flat ribbon of even width along a polyline at height y, facing up.
    private static void Strip(ShapeBuilder s, Vector2[] line, float halfWidth, float y)
    {
        int first = s.VertexCount;
        for (int i = 0; i < line.Length; i++)
        {
            var d = i == 0 ? line[1] - line[0] : i == line.Length - 1 ? line[i] - line[i - 1] : line[i + 1] - line[i - 1];
            d = Vector2.Normalize(d);
            var side = new Vector2(d.Y, -d.X) * halfWidth;
            s.Vertex(new Vector3(line[i].X - side.X, y, line[i].Y - side.Y), Vector3.UnitY);
            s.Vertex(new Vector3(line[i].X + side.X, y, line[i].Y + side.Y), Vector3.UnitY);
        }
        for (int i = 0; i < line.Length - 1; i++)
        {
            int a = first + 2 * i;
            s.Quad(a, a + 1, a + 3, a + 2);
        }
    }

    /// <summary>A small fixed-seed generator for placing scenery; the same layout on every run.</summary>
    private sealed class Scatter(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }

        /// <summary>A dry spot between two distances from the board centre, clear of the base board.</summary>
        public Vector2 Spot(float minRadius, float maxRadius, float margin)
        {
            while (true)
            {
                float a = Next() * MathF.Tau;
                float r = minRadius + (maxRadius - minRadius) * MathF.Sqrt(Next());
                var p = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
                bool onBoard = MathF.Abs(p.X) < BaseHalf + margin && MathF.Abs(p.Y) < BaseHalf + margin;
                if (!onBoard && !IsWet(p, margin)) return p;
            }
        }
    }
}
