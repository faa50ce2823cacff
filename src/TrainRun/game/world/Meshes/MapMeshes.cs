/*
 * Builds the meshes of the national maps: land slabs with hills, rails, trees and the sea. Land
 * and Trees read the same coasts and hills from s_countries, while Rails and Trees take the city
 * paths from the caller, which is how trees keep clear of both. Coasts are Vector2 values whose Y
 * holds the map's z, and At turns them back into 3D points. A slab needs its steps in order: fix
 * the winding, inset the ring, then clip it into triangles. Colour is state on the ShapeBuilder,
 * set before the shapes it applies to.
 */
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The national maps, built in code in map coordinates (x east, z north, the land's top at y = 0):
/// each country's land as a bevelled slab over its outline with islands, its rails laid along the
/// city paths the train drives, its trees and hills, the sea around, and the cities.
/// </summary>
internal static class MapMeshes
{
    private const float LandTop = 0f;
    /// <summary>
    /// Lies below the sea's surface at -0.45, so the cliffs end under water and their open lower
    /// edge stays hidden.
    /// </summary>
    private const float LandFoot = -0.9f;
    private const float SleeperStep = 0.55f;

    private static readonly Color s_grass = Palette.Hex(0x8BCB6A);
    private static readonly Color s_grassEdge = Palette.Hex(0x6FAE52);
    private static readonly Color s_cliff = Palette.Hex(0xD9C49A);
    private static readonly Color s_bed = Palette.Hex(0xB9A58C);
    private static readonly Color s_sleeper = Palette.Hex(0x7A5B43);
    private static readonly Color s_rail = Palette.Hex(0x59626E);
    private static readonly Color s_trunk = Palette.Hex(0x8C5A3C);
    private static readonly Color[] s_leaves = [Palette.Hex(0x4E9F4A), Palette.Hex(0x62B857), Palette.Hex(0x3F8A45)];

    /// <summary>Each country's coast (main land first, then islands), its hills and the cities whose rails it carries.</summary>
    private static readonly Dictionary<ENUM_Country, (Vector2[][] Coasts, (float X, float Z, float R, float H, bool Snow)[] Hills)> s_countries = new()
    {
        [ENUM_Country.Japan] = (
        [
            Outline((-31, -15), (-24, -18), (-14, -12.5), (-4, -7.5), (6, -3.5), (14, -0.5), (22, 3.5), (28, 8.5), (31, 14), (27, 19.5),
                (18, 13.5), (10, 10.5), (2, 7.5), (-6, 4.5), (-14, 0.5), (-22, -4.5), (-29, -7.5), (-34, -11)),
            Outline((-44, -22), (-38, -25), (-33, -21), (-35, -16.5), (-41, -17)),
            Outline((-20, -20), (-12, -21.5), (-8, -18), (-15, -16.5)),
            Outline((27, 24), (35, 22), (40, 27), (33, 32), (26, 29.5)),
        ],
        [(6f, 6.5f, 3.2f, 3.6f, true), (-21f, -2.5f, 2.2f, 1.8f, false), (21f, 9f, 2.4f, 2.2f, false), (-9f, -8.5f, 1.6f, 1.2f, false)]),
        [ENUM_Country.America] = (
        [
            Outline((-40, 0), (-36, -14), (-20, -18), (-6, -16), (6, -21), (14, -14), (24, -12), (30, -16), (34, -9), (37, -2),
                (34, 8), (26, 14), (10, 16.5), (-8, 15), (-24, 14), (-36, 10)),
            Outline((-52, -24), (-46, -27), (-42, -23), (-47, -20)),
        ],
        [(-26f, 6f, 3.4f, 3.4f, true), (-30f, -4f, 3f, 2.8f, true), (-6f, 9f, 2f, 1.2f, false), (26f, 8f, 1.8f, 1.4f, false)]),
        [ENUM_Country.France] = (
        [
            Outline((-6, 21), (6, 18.5), (16, 10), (14, -2), (16, -10), (8, -16.5), (-2, -15.5), (-10, -18), (-16, -12), (-12, -2),
                (-22, 4), (-14, 10)),
            Outline((22, -16), (26, -18), (27, -12), (23, -11)),
        ],
        [(13f, -6f, 2.6f, 3.0f, true), (-9f, -12f, 2f, 2.2f, true), (-12f, 6f, 1.6f, 1.2f, false)]),
    };

    /// <summary>
    /// The countries that have a map. Land and Trees throw for an id that is not a key of this
    /// table.
    /// </summary>
    public static IEnumerable<ENUM_Country> CountryIds => s_countries.Keys;

    /// <summary>The country's land, islands and hills.</summary>
    public static Mesh Land(ENUM_Country id, string path)
    {
        var (coasts, hills) = s_countries[id];
        var s = new ShapeBuilder();
        foreach (var coast in coasts) Slab(s, coast);
        foreach (var (x, z, r, h, snow) in hills) Hill(s, new Vector3(x, LandTop, z), r, h, snow);
        return s.Build(path);
    }

    /// <summary>The rails of every city of the country, laid along the curve its train drives.</summary>
    public static Mesh Rails(IEnumerable<Vector3[]> paths, string path)
    {
        var s = new ShapeBuilder();
        foreach (var cityPath in paths)
        {
            var points = Sample(cityPath);
            var ground = new Vector3[points.Length];
            // Heights in the path are dropped, so the track lies flat on the land whatever y its
            // points carry.
            for (int i = 0; i < points.Length; i++) ground[i] = points[i] with { Y = LandTop };
            // The bed, then sleepers at even steps, then the two rails on top.
            Strip(s, ground, 0.62f, 0.02f, 0.06f, s_bed);
            // Distance from the start of the current segment to the next sleeper. What is left
            // over carries into the next segment, so spacing stays even across samples: on a
            // segment 1.0 long, sleepers fall at 0 and 0.55, and the next one comes 0.1 into the
            // following segment.
            float along = 0;
            for (int i = 1; i < ground.Length; i++)
            {
                var a = ground[i - 1];
                var b = ground[i];
                float d = Vector3.Distance(a, b);
                while (along <= d)
                {
                    var p = Vector3.Lerp(a, b, along / d);
                    var f = Frame.Facing(p + new Vector3(0, 0.1f, 0), b - a);
                    s.Color = s_sleeper;
                    // Centred at 0.1 with half height 0.035, a sleeper spans 0.065 to 0.135: just
                    // above the bed's top at 0.06 and level with the underside of the rails. Its
                    // own underside is left out as it cannot be seen.
                    s.Box(f, new Vector3(0.4f, 0.035f, 0.09f), bottom: false);
                    along += SleeperStep;
                }
                along -= d;
            }
            foreach (float side in (ReadOnlySpan<float>)[-0.2f, 0.2f]) Strip(s, Offset(ground, side), 0.05f, 0.135f, 0.18f, s_rail);
        }
        return s.Build(path);
    }

    /// <summary>Trees over the land, kept off the rails and the cities.</summary>
    public static Mesh Trees(ENUM_Country id, IReadOnlyList<Vector3[]> paths, IReadOnlyList<Vector3> cities, string path)
    {
        var (coasts, hills) = s_countries[id];
        var s = new ShapeBuilder();
        // A seed fixed by the country gives the same trees on each build. The size is drawn after
        // a spot is accepted, so changing a distance below also changes the trees that follow.
        var random = new Random((int)id * 7919);
        // The first coast is the main land; islands get no trees.
        var main = coasts[0];
        var (min, max) = BoundsOf(main);
        int placed = 0;
        // Spots are drawn at random in the bounding box and rejected when unsuitable. The limit on
        // tries ends the loop when the free land is too small for 140 trees.
        for (int tries = 0; tries < 4000 && placed < 140; tries++)
        {
            var p = new Vector2(min.X + (float)random.NextDouble() * (max.X - min.X), min.Y + (float)random.NextDouble() * (max.Y - min.Y));
            // DistanceToEdge has no sign, so Inside must be asked as well. The 1.2 keeps trees on
            // the flat top, since the bevel takes the outer 0.35.
            if (!Inside(main, p) || DistanceToEdge(main, p) < 1.2f) continue;
            // Rails are measured along straight lines between the path's own points, not along the
            // sampled curve, so a curve that bows out uses up part of the 1.6.
            if (NearAny(paths, p, 1.6f) || NearPoints(cities, p, 5.5f)) continue;
            bool onHill = false;
            foreach (var h in hills) onHill |= Vector2.Distance(p, new Vector2(h.X, h.Z)) < h.R + 0.4f;
            if (onHill) continue;
            float size = 0.7f + (float)random.NextDouble() * 0.6f;
            // Three leaf colours and two shapes take turns, so the combination repeats after six
            // trees.
            Tree(s, new Vector3(p.X, LandTop, p.Y), size, s_leaves[placed % s_leaves.Length], (placed & 1) == 0);
            placed++;
        }
        return s.Build(path);
    }

    /// <summary>A wide sea under every map, reaching beyond what the widest view sees.</summary>
    public static Mesh Sea(string path)
    {
        var s = new ShapeBuilder();
        s.Color = Color.White;
        const float h = 260f;
        s.Polygon([new(-h, -0.45f, -h), new(-h, -0.45f, h), new(h, -0.45f, h), new(h, -0.45f, -h)], Vector3.UnitY);
        return s.Build(path);
    }

    /// <summary>The points a path tween passes, sampled along its curve.</summary>
    public static Vector3[] Sample(Vector3[] path)
    {
        // Resolution steps per pair of points, plus one for the end: 4 points at a resolution of
        // 10 would give 31 samples. Whole parameter values fall on the path's own points, which a
        // Catmull-Rom curve passes through.
        int count = (path.Length - 1) * CityPath.Resolution + 1;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = Curves.CatmullRom(path, i / (float)CityPath.Resolution);
        return points;
    }

    /// <summary>
    /// Stores z in the Vector2's Y, the convention that the 2D helpers here rely on.
    /// </summary>
    private static Vector2[] Outline(params (double X, double Z)[] points)
    {
        var outline = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) outline[i] = new Vector2((float)points[i].X, (float)points[i].Z);
        return outline;
    }

    // The land over a coast: a flat top (ear-clipped), a grassy bevel and a sandy cliff down to the sea.
    private static void Slab(ShapeBuilder s, Vector2[] coast)
    {
        var ring = CounterClockwise(coast);
        // Inset keeps the order and number of corners, so inner[i] belongs to ring[i], and the
        // bevel below can join them by index.
        var inner = Inset(ring, 0.35f);
        s.Color = s_grass;
        foreach (var (a, b, c) in Triangulate(inner))
            s.Polygon([At(inner[a], LandTop), At(inner[b], LandTop), At(inner[c], LandTop)], Vector3.UnitY);
        int n = ring.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edge = ring[j] - ring[i];
            // The right-hand side of an edge is outside on a counter-clockwise ring. An edge
            // running along +x at the bottom of a square gives (0, 0, -1), away from the square.
            var outward = Vector3.Normalize(new Vector3(edge.Y, 0, -edge.X));
            s.Color = s_grassEdge;
            s.Polygon([At(inner[i], LandTop), At(ring[i], LandTop - 0.3f), At(ring[j], LandTop - 0.3f), At(inner[j], LandTop)], Vector3.Normalize(outward + Vector3.UnitY));
            s.Color = s_cliff;
            s.Polygon([At(ring[i], LandTop - 0.3f), At(ring[i], LandFoot), At(ring[j], LandFoot), At(ring[j], LandTop - 0.3f)], outward);
        }
    }

    private static void Hill(ShapeBuilder s, Vector3 foot, float radius, float height, bool snow)
    {
        const int sides = 7;
        var apex = foot + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            // The foot goes 0.05 below the ground so that no gap shows where the hill meets the
            // land.
            var p0 = foot + new Vector3(MathF.Sin(a0) * radius, -0.05f, MathF.Cos(a0) * radius);
            var p1 = foot + new Vector3(MathF.Sin(a1) * radius, -0.05f, MathF.Cos(a1) * radius);
            // Splits a side at 62 percent of the way to the apex: two triangles below in the
            // hill's colours and one above for the cap. On a hill 3.6 high the cap starts at about
            // 2.2.
            var m0 = Vector3.Lerp(p0, apex, 0.62f);
            var m1 = Vector3.Lerp(p1, apex, 0.62f);
            s.Color = i % 2 == 0 ? Palette.Hex(0x8FA86A) : Palette.Hex(0x7F9A5E);
            s.FlatTriangle(p0, p1, m1, foot);
            s.FlatTriangle(p0, m1, m0, foot);
            s.Color = snow ? Palette.Snow : Palette.Hex(0x9CB475);
            s.FlatTriangle(m0, m1, apex, foot);
        }
    }

    private static void Tree(ShapeBuilder s, Vector3 at, float size, Color leaves, bool pine)
    {
        s.Color = s_trunk;
        // The trunk reaches 0.45 of the size and both kinds of crown start at 0.35, so its top is
        // hidden inside the leaves.
        s.Prism(at, 0.09f * size, 0.45f * size, 5);
        s.Color = leaves;
        if (pine)
        {
            s.Cone(at + new Vector3(0, 0.35f * size, 0), 0.45f * size, 0.8f * size, 6, baseCap: true);
            s.Cone(at + new Vector3(0, 0.75f * size, 0), 0.32f * size, 0.6f * size, 6, baseCap: true);
        }
        else s.Ellipsoid(at + new Vector3(0, 0.75f * size, 0), new Vector3(0.42f, 0.4f, 0.42f) * size, 4, 6, flat: true);
    }

    // A flat-topped band along points, `width` wide, from `bottom` to `top`.
    private static void Strip(ShapeBuilder s, Vector3[] points, float width, float bottom, float top, Color color)
    {
        s.Color = color;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var dir = b - a;
            // Coinciding points give no direction, and normalising a zero vector would put NaN
            // into the mesh.
            if (dir.LengthSquared() < 1e-8f) continue;
            // Points to the right of travel: going along +z, the side is +x. The band gets a top
            // and two sides, with no underside or end faces.
            var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X)) * (width / 2);
            var lift = new Vector3(0, top, 0);
            var low = new Vector3(0, bottom, 0);
            s.Polygon([a - side + lift, a + side + lift, b + side + lift, b - side + lift], Vector3.UnitY);
            s.Polygon([a + side + low, b + side + low, b + side + lift, a + side + lift], Vector3.Normalize(side));
            s.Polygon([a - side + low, a - side + lift, b - side + lift, b - side + low], -Vector3.Normalize(side));
        }
    }

    private static Vector3[] Offset(Vector3[] points, float side)
    {
        var result = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // The direction runs from the previous point to the next, which averages the two
            // segments at a bend; the Min and Max make the end points use their single segment. A
            // positive side moves to the right of travel.
            var dir = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
            var right = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));
            result[i] = points[i] + right * side;
        }
        return result;
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    private static Vector2[] CounterClockwise(Vector2[] ring)
    {
        // Twice the signed area. The unit square taken as (0, 0), (1, 0), (1, 1), (0, 1) sums to
        // 2, so a positive value means counter-clockwise.
        float area = 0;
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area >= 0) return ring;
        // Reversing a copy leaves the shared coast in s_countries as it was.
        var reversed = (Vector2[])ring.Clone();
        Array.Reverse(reversed);
        return reversed;
    }

    // Each corner moved inwards along the bisector of its edges (the ring runs counter-clockwise in x, z).
    private static Vector2[] Inset(Vector2[] ring, float by)
    {
        int n = ring.Length;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = Vector2.Normalize(ring[i] - ring[(i + n - 1) % n]);
            var next = Vector2.Normalize(ring[(i + 1) % n] - ring[i]);
            // Turning a direction left gives the inner side, which holds only for a
            // counter-clockwise ring. Neighbouring corners must differ, or the edge has no
            // direction.
            var normalPrev = new Vector2(-prev.Y, prev.X);
            var normalNext = new Vector2(-next.Y, next.X);
            var bisector = Vector2.Normalize(normalPrev + normalNext);
            // Dividing by the cosine moves the edges themselves in by the full distance: at a
            // right angle 0.35 / 0.707 is about 0.495 along the bisector. The floor of 0.35 caps
            // the move at sharp corners, here at 1.0.
            float cos = MathF.Max(0.35f, Vector2.Dot(bisector, normalNext));
            result[i] = ring[i] + bisector * (by / cos);
        }
        return result;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    private static List<(int, int, int)> Triangulate(Vector2[] ring)
    {
        var left = new List<int>();
        for (int i = 0; i < ring.Length; i++) left.Add(i);
        var triangles = new List<(int, int, int)>();
        // A pass removes at most one corner. If no ear can be found, the passes change nothing and
        // this count ends the loop, returning the triangles found so far.
        int guard = ring.Length * ring.Length;
        while (left.Count > 3 && guard-- > 0)
        {
            for (int k = 0; k < left.Count; k++)
            {
                int a = left[(k + left.Count - 1) % left.Count], b = left[k], c = left[(k + 1) % left.Count];
                // A corner that turns right or runs straight cannot be an ear of a
                // counter-clockwise ring.
                if (Cross(ring[b] - ring[a], ring[c] - ring[b]) <= 0) continue;
                bool empty = true;
                foreach (int o in left)
                    if (o != a && o != b && o != c && InTriangle(ring[o], ring[a], ring[b], ring[c])) { empty = false; break; }
                if (!empty) continue;
                triangles.Add((a, b, c));
                left.RemoveAt(k);
                // Removing a corner shifts the later positions, so the search starts again from
                // the first. A ring of n corners clips into n - 2 triangles.
                break;
            }
        }
        if (left.Count == 3) triangles.Add((left[0], left[1], left[2]));
        return triangles;
    }

    /// <summary>
    /// Positive when b points to the left of a, negative to the right and 0 when they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The corners must run counter-clockwise; a point on an edge counts as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    private static bool Inside(Vector2[] ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            // Counts the edges crossed by a ray towards +x; an odd count means inside, whichever
            // way the ring runs. The first test leaves out level edges, so the division cannot be
            // by zero.
            if ((ring[i].Y > p.Y) != (ring[j].Y > p.Y) && p.X < (ring[j].X - ring[i].X) * (p.Y - ring[i].Y) / (ring[j].Y - ring[i].Y) + ring[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdge(Vector2[] ring, Vector2 p)
    {
        float best = float.MaxValue;
        // Starting j at the last corner includes the edge that closes the ring.
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++) best = MathF.Min(best, SegmentDistance(p, ring[j], ring[i]));
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point on the segment: from (0, 0) to (4, 0), a point at (6,
        // 0) gives t = 1 and a distance of 2. The lower bound on the length lets a segment of no
        // length act as a point.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool NearAny(IReadOnlyList<Vector3[]> paths, Vector2 p, float distance)
    {
        foreach (var path in paths)
            for (int i = 1; i < path.Length; i++)
                if (SegmentDistance(p, new Vector2(path[i - 1].X, path[i - 1].Z), new Vector2(path[i].X, path[i].Z)) < distance) return true;
        return false;
    }

    private static bool NearPoints(IReadOnlyList<Vector3> points, Vector2 p, float distance)
    {
        foreach (var q in points)
            if (Vector2.Distance(p, new Vector2(q.X, q.Z)) < distance) return true;
        return false;
    }

    private static (Vector2 Min, Vector2 Max) BoundsOf(Vector2[] ring)
    {
        // Starting from a real corner keeps the box tight, but the ring must not be empty.
        var min = ring[0];
        var max = ring[0];
        foreach (var p in ring)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
