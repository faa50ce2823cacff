/*
 * Builds the globe, a country's raised model and its padlock as flat-coloured shapes. Globe and
 * CountryModel start from the same Icosphere, so a country's lifted faces lie over the globe faces
 * they copy. Globe scores its vertices with Landness, then turns the scores into heights with
 * Height and into face colours with FaceColor. Country meshes are built relative to the country's
 * anchor, so they fit the globe when their object stands at CountryAnchor. Colour is state on the
 * ShapeBuilder and must be set before the shapes it applies to.
 */
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The low-poly globe of the hall, built from a subdivided icosahedron: flat-shaded sea, coasts
/// and raised land in rough continents, and for each country a raised, brightly coloured model
/// with a landmark, and the padlock shown while the country is locked. The globe's own frame puts
/// Japan in front (towards -z) with the north pole up and tipped towards the viewer; a country's
/// meshes sit around the point of the surface under its centre, which is where its object stands.
/// </summary>
internal static class GlobeMeshes
{
    /// <summary>
    /// Sea level. Land and country tops are factors of it, but landmark and padlock sizes are plain
    /// lengths, so changing it does not scale those.
    /// </summary>
    public const float Radius = 3.1f;
    /// <summary>
    /// Four rounds turn the 20 starting faces into 20 * 4^4 = 5120. Globe and CountryModel must use
    /// the same value, or the country tops would no longer match the faces beneath them.
    /// </summary>
    private const int Subdivisions = 4;
    /// <summary>
    /// Degrees. The size matches Japan's latitude of 36, so leaning the pole towards -z brings
    /// Japan to about (0, 0, -1). Code that needs the pole must apply the same tilt, as Upright and
    /// FaceColor do.
    /// </summary>
    private const float Tilt = -36f;
    private const float JapanLongitude = 138f;

    /// <summary>The countries: centre (latitude, longitude), angular radius of the model in degrees, colour.</summary>
    public static readonly (ENUM_Country Id, float Lat, float Lon, float Size, Color Color)[] Countries =
    [
        (ENUM_Country.Japan, 36f, 138f, 7.5f, Palette.Hex(0xE8705F)),
        (ENUM_Country.America, 39f, -98f, 17f, Palette.Hex(0xF2B544)),
        (ENUM_Country.France, 46.6f, 2.5f, 7.5f, Palette.Hex(0x8E7CE0)),
    ];

    // Rough continents: centre (latitude, longitude) and angular radius in degrees.
    private static readonly (double Lat, double Lon, double R)[] s_land =
    [
        (50, -100, 22), (40, -95, 15), (60, -120, 15), (65, -150, 10), (22, -102, 9), (12, -86, 5), (72, -40, 11),
        (-10, -60, 18), (-28, -64, 12), (4, -68, 10), (-45, -70, 6),
        (50, 10, 12), (55, 32, 13), (63, 16, 8), (40, -4, 6), (42, 13, 4), (54, -2, 3), (38, 23, 4),
        (10, 20, 20), (-10, 25, 15), (-26, 25, 10), (16, 0, 14), (26, 30, 9), (-19, 47, 4),
        (55, 90, 25), (62, 130, 20), (35, 80, 14), (30, 105, 14), (21, 78, 8), (15, 102, 8), (32, 45, 10), (24, 46, 8),
        (36, 138, 4), (43, 142, 2.5), (33, 131, 2), (-1, 114, 5), (-5, 140, 5), (-25, 134, 13), (-42, 172, 3),
        (-86, 0, 16), (-80, 90, 10), (-80, -90, 10), (-80, 180, 10),
    ];

    private static readonly Color s_deepSea = Palette.Hex(0x2F80C8);
    private static readonly Color s_sea = Palette.Hex(0x4AA3E0);
    private static readonly Color s_shallow = Palette.Hex(0x74C4EC);
    private static readonly Color s_beach = Palette.Hex(0xF3DB9A);
    private static readonly Color s_grass = Palette.Hex(0x7CC35E);
    private static readonly Color s_forest = Palette.Hex(0x5DA64B);
    private static readonly Color s_dry = Palette.Hex(0xD9C27A);
    private static readonly Color s_hill = Palette.Hex(0x9DB86A);
    private static readonly Color s_snow = Palette.Hex(0xF4F7FB);

    /// <summary>The globe's direction (unit, in its own frame) of a place on the earth.</summary>
    public static Vector3 Direction(float latitude, float longitude)
    {
        // Longitude is counted from Japan's meridian: at 138 lo is 0, and before the tilt the
        // vector is (0, sin la, -cos la), with no sideways part.
        float la = latitude * MathF.PI / 180f, lo = (longitude - JapanLongitude) * MathF.PI / 180f;
        var g = new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), -MathF.Cos(la) * MathF.Cos(lo));
        return Vector3.Transform(g, Rotations.FromEuler(Tilt, 0, 0));
    }

    /// <summary>Where the object of a country stands in the globe's frame: the surface under its centre.</summary>
    public static Vector3 CountryAnchor(ENUM_Country id)
    {
        var c = Country(id);
        // This is sea level, not the lifted top. CountryModel subtracts the same point from its
        // vertices, so the two must change together.
        return Direction(c.Lat, c.Lon) * Radius;
    }

    public static Mesh Globe(string path)
    {
        var (vertices, faces) = Icosphere(Subdivisions);
        // One score per shared vertex gives neighbouring faces the same height at a common corner,
        // so the surface does not crack.
        var land = new float[vertices.Count];
        for (int i = 0; i < vertices.Count; i++) land[i] = Landness(vertices[i]);
        var s = new ShapeBuilder();
        foreach (var (a, b, c) in faces)
        {
            var pa = vertices[a] * (Radius * Height(land[a]));
            var pb = vertices[b] * (Radius * Height(land[b]));
            var pc = vertices[c] * (Radius * Height(land[c]));
            s.Color = FaceColor(land[a], land[b], land[c], (vertices[a] + vertices[b] + vertices[c]) / 3);
            s.FlatTriangle(pa, pb, pc, Vector3.Zero);
        }
        return s.Build(path);
    }

    /// <summary>A country's raised model: the globe's faces over it lifted, with walls, a landmark on top.</summary>
    public static Mesh CountryModel(ENUM_Country id, string path)
    {
        var country = Country(id);
        var centre = Direction(country.Lat, country.Lon);
        var anchor = centre * Radius;
        var (vertices, faces) = Icosphere(Subdivisions);
        // Comparing a dot product with the cosine stands in for an angle test: for size 7.5 the
        // limit is about 0.9914. A face is kept or dropped whole by its middle, so the outline
        // follows triangle edges.
        float cos = MathF.Cos(country.Size * MathF.PI / 180f);
        var chosen = new List<(int A, int B, int C)>();
        var edges = new Dictionary<(int, int), int>();
        foreach (var f in faces)
        {
            var mid = Vector3.Normalize(vertices[f.A] + vertices[f.B] + vertices[f.C]);
            if (Vector3.Dot(mid, centre) < cos) continue;
            chosen.Add(f);
            foreach (var e in new[] { (f.A, f.B), (f.B, f.C), (f.C, f.A) })
            {
                // Two neighbouring faces run their common edge in opposite directions, so the
                // smaller index goes first to give both one key. An inner edge ends at 2, an
                // outline edge at 1.
                var key = e.Item1 < e.Item2 ? e : (e.Item2, e.Item1);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // The top factor of 1.085 clears the highest land Height can give, 1.053, so terrain does
        // not poke through. The foot lies just below sea level, so the wall leaves no gap at the
        // water.
        const float top = Radius * 1.085f, foot = Radius * 0.995f;
        var s = new ShapeBuilder();
        s.Color = country.Color;
        foreach (var (a, b, c) in chosen) s.FlatTriangle(vertices[a] * top - anchor, vertices[b] * top - anchor, vertices[c] * top - anchor, -anchor);
        s.Color = Darker(country.Color, 0.78f);
        foreach (var ((a, b), n) in edges)
        {
            if (n != 1) continue;
            // A wall along every edge with only one chosen face: the outline of the country.
            var ta = vertices[a] * top - anchor;
            var tb = vertices[b] * top - anchor;
            var fa = vertices[a] * foot - anchor;
            var fb = vertices[b] * foot - anchor;
            // Removing the part along the centre direction leaves the sideways part, which points
            // away from the middle of the country.
            var outward = Vector3.Normalize((vertices[a] + vertices[b]) / 2 - centre * Vector3.Dot((vertices[a] + vertices[b]) / 2, centre));
            s.Polygon([fa, fb, tb, ta], outward);
            // The same wall in reverse order with the opposite normal, so it has a face on both
            // sides.
            s.Polygon([fa, ta, tb, fb], -outward);
        }
        // Measured from the anchor, the lifted top is 3.1 * 0.085 = 0.2635 up, and the landmark's
        // base goes there.
        var frame = Upright(centre, new Vector3(0, 0, 0) + centre * (top - Radius));
        Landmark(s, id, frame);
        return s.Build(path);
    }

    /// <summary>The padlock floating over a locked country.</summary>
    public static Mesh CountryMark(ENUM_Country id, string path)
    {
        var country = Country(id);
        var centre = Direction(country.Lat, country.Lon);
        var f = Upright(centre, centre * 0.55f);
        var s = new ShapeBuilder();
        s.Color = Palette.Hex(0xF2C14E);
        // Sizes are half extents: a centre at 0.16 with half height 0.16 makes the body run from 0
        // to 0.32, where the shackle's arc begins.
        s.Box(new Frame(f.Point(0, 0.16f, 0), f.Right, f.Up, f.Forward), new Vector3(0.2f, 0.16f, 0.07f));
        s.Color = Palette.Hex(0x6B4E16);
        // The keyhole's outer face is at z = -0.081 and the body's at -0.07, so it stands out
        // instead of sharing the body's plane.
        s.Box(new Frame(f.Point(0, 0.17f, -0.075f), f.Right, f.Up, f.Forward), new Vector3(0.03f, 0.06f, 0.006f));
        s.Color = Palette.Hex(0xC9CED6);
        const int pieces = 9;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = MathF.PI * i / pieces, a1 = MathF.PI * (i + 1) / pieces;
            var p0 = f.Point(-0.12f * MathF.Cos(a0), 0.32f + 0.13f * MathF.Sin(a0), 0);
            var p1 = f.Point(-0.12f * MathF.Cos(a1), 0.32f + 0.13f * MathF.Sin(a1), 0);
            s.Cylinder(p0, p1, 0.032f, 8);
        }
        // The legs start at 0.3, inside the body, and end at 0.33, past the start of the arc, so
        // the shackle joins the body without a gap.
        s.Cylinder(f.Point(-0.12f, 0.3f, 0), f.Point(-0.12f, 0.33f, 0), 0.032f, 8);
        s.Cylinder(f.Point(0.12f, 0.3f, 0), f.Point(0.12f, 0.33f, 0), 0.032f, 8);
        return s.Build(path);
    }

    private static (ENUM_Country Id, float Lat, float Lon, float Size, Color Color) Country(ENUM_Country id)
    {
        // An id without a row throws. WorldMeshes registers a model and a mark for every
        // ENUM_Country value, so a new country needs a row in Countries before its meshes can be
        // built.
        foreach (var c in Countries)
            if (c.Id == id) return c;
        throw new ArgumentOutOfRangeException(nameof(id), id, "the globe has no such country");
    }

    // A frame standing on the globe at `origin` (relative to the country's anchor), up along `normal`, forward facing away from the pole.
    private static Frame Upright(Vector3 normal, Vector3 origin)
    {
        var up = Vector3.Normalize(normal);
        var pole = Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(Tilt, 0, 0));
        var right = Vector3.Cross(pole, up);
        // Where up is parallel to the pole the cross product has no direction to normalise, so a
        // fixed axis replaces it.
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        return new Frame(origin, right, up, Vector3.Cross(right, up));
    }

    /// <summary>
    /// Positions are local to the frame, with y = 0 on the lifted top. An id without a case adds
    /// nothing.
    /// </summary>
    private static void Landmark(ShapeBuilder s, ENUM_Country id, Frame f)
    {
        switch (id)
        {
            case ENUM_Country.Japan:
                // A snow-capped mountain.
                s.Color = Palette.Hex(0x8C8FA8);
                FrameCone(s, f, 0.2f, 0.3f, 7, 0f);
                s.Color = Palette.Snow;
                // The cap ends at 0.188 + 0.112 = 0.3, the mountain's own peak. At its base the
                // mountain is about 0.0747 wide from the axis, so the cap's 0.075 wraps just
                // outside it.
                FrameCone(s, f, 0.075f, 0.112f, 7, 0.188f);
                break;
            case ENUM_Country.America:
                // A small skyline.
                (float X, float Z, float H)[] towers = [(-0.22f, 0.05f, 0.38f), (0f, -0.05f, 0.62f), (0.2f, 0.08f, 0.46f), (0.1f, -0.22f, 0.3f)];
                foreach (var (x, z, h) in towers)
                {
                    s.Color = Palette.Hex(0xCFE3F2);
                    s.Box(new Frame(f.Point(x, h / 2, z), f.Right, f.Up, f.Forward), new Vector3(0.07f, h / 2, 0.07f));
                    s.Color = Palette.Hex(0x5B6B7F);
                    s.Box(new Frame(f.Point(x, h + 0.02f, z), f.Right, f.Up, f.Forward), new Vector3(0.05f, 0.02f, 0.05f));
                }
                break;
            case ENUM_Country.France:
                // A lattice tower.
                s.Color = Palette.Hex(0x6E5A4B);
                for (int i = 0; i < 4; i++)
                {
                    float a = MathF.PI / 4 + i * MathF.PI / 2;
                    var footPoint = f.Point(0.14f * MathF.Cos(a), 0, 0.14f * MathF.Sin(a));
                    s.Cylinder(footPoint, f.Point(0.03f * MathF.Cos(a), 0.42f, 0.03f * MathF.Sin(a)), 0.018f, 5);
                }
                // At this height a leg is about 0.098 from the axis, or 0.069 along x and z, so
                // the platform reaches past the legs.
                s.Box(new Frame(f.Point(0, 0.16f, 0), f.Right, f.Up, f.Forward), new Vector3(0.1f, 0.012f, 0.1f));
                s.Cylinder(f.Point(0, 0.4f, 0), f.Point(0, 0.62f, 0), 0.014f, 5);
                break;
        }
    }

    /// <summary>
    /// The cone has no base, as it stands on another surface. The lift raises it along the frame's
    /// up axis.
    /// </summary>
    private static void FrameCone(ShapeBuilder s, Frame f, float radius, float height, int segments, float lift)
    {
        var apex = f.Point(0, lift + height, 0);
        var inside = f.Point(0, lift + height / 3, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = f.Point(MathF.Sin(a0) * radius, lift, MathF.Cos(a0) * radius);
            var p1 = f.Point(MathF.Sin(a1) * radius, lift, MathF.Cos(a1) * radius);
            s.FlatTriangle(p0, p1, apex, inside);
        }
    }

    /// <summary>Above 0 a point is land; the larger, the further inland.</summary>
    private static float Landness(Vector3 v)
    {
        // For the blob of radius 4 at (36, 138), a point 2 degrees away scores 0.5, one at 4
        // scores 0 and one at 6 scores -0.5. The highest score wins, so overlapping blobs merge,
        // and -1 is the floor far out at sea.
        float best = -1f;
        foreach (var (lat, lon, r) in s_land)
        {
            // Rounding can push the dot of two unit vectors past 1, where Acos gives NaN, hence
            // the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(v, Direction((float)lat, (float)lon)), -1f, 1f)) * 180f / MathF.PI;
            best = MathF.Max(best, 1f - angle / (float)r);
        }
        // Ragged coasts.
        float noise = 0.12f * MathF.Sin(7.1f * v.X + 1.3f) * MathF.Sin(6.3f * v.Y + 0.7f) * MathF.Sin(5.7f * v.Z + 2.1f)
            + 0.06f * MathF.Sin(15.3f * v.X + 4.1f * v.Z) * MathF.Cos(13.7f * v.Y);
        // The noise shifts a score by at most 0.18. It depends on position in the tilted frame, so
        // it repeats on each build, but a new Tilt reshapes the coasts.
        return best + noise;
    }

    /// <summary>
    /// The step from 1 to 1.018 at a score of 0 lifts the coast clear of the sea. The height then
    /// grows to 1.053 at a score of 1 and stays there.
    /// </summary>
    private static float Height(float land) => land <= 0f ? 1f : 1.018f + 0.035f * MathF.Min(land, 1f);

    private static Color FaceColor(float a, float b, float c, Vector3 mid)
    {
        float lowest = MathF.Min(a, MathF.Min(b, c)), highest = MathF.Max(a, MathF.Max(b, c));
        // The sine of the latitude without its sign, so both hemispheres are treated alike: 0.9 is
        // about 64 degrees, 0.5 is 30 and 0.28 about 16.
        float polar = MathF.Abs(Vector3.Dot(Vector3.Normalize(mid), Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(Tilt, 0, 0))));
        if (highest <= 0f) return highest > -0.18f ? s_shallow : highest > -0.55f ? s_sea : s_deepSea;
        // Corners on both sides of 0 make the slope between sea and land, which becomes beach, or
        // snow near a pole.
        if (lowest <= 0f) return polar > 0.9f ? s_snow : s_beach;
        if (polar > 0.9f) return s_snow;
        float mean = (a + b + c) / 3;
        // The dry band is tested before the tones by score, which would otherwise claim these
        // inland faces.
        if (polar < 0.5f && polar > 0.28f && mean > 0.35f) return s_dry;
        return mean > 0.62f ? s_hill : mean > 0.3f ? s_forest : s_grass;
    }

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Unit vertices and triangles of an icosahedron subdivided <paramref name="levels"/> times.</summary>
    private static (List<Vector3> Vertices, List<(int A, int B, int C)> Faces) Icosphere(int levels)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>();
        foreach (var p in (Vector3[])[new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1)])
            v.Add(Vector3.Normalize(p));
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int level = 0; level < levels; level++)
        {
            // Both faces on an edge must get the same middle vertex. With duplicates, CountryModel
            // would count inner edges once and put walls inside the country.
            var middle = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (middle.TryGetValue(key, out int m)) return m;
                // Normalising pushes the middle out to the unit sphere; without it the new points
                // would stay on the flat faces of the icosahedron.
                v.Add(Vector3.Normalize(v[a] + v[b]));
                middle[key] = v.Count - 1;
                return v.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (v, faces);
    }
}
