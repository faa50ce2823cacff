using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>A local frame for placing parts: origin and three unit axes (right, up, forward).</summary>
internal readonly record struct Frame(Vector3 Origin, Vector3 Right, Vector3 Up, Vector3 Forward)
{
    public static Frame At(Vector3 origin) => new(origin, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>An upright frame at <paramref name="origin"/> whose forward is <paramref name="forward"/> laid flat.</summary>
    public static Frame Facing(Vector3 origin, Vector3 forward)
    {
        var f = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        return new Frame(origin, Vector3.Cross(Vector3.UnitY, f), Vector3.UnitY, f);
    }

    public Vector3 Point(float x, float y, float z) => Origin + Right * x + Up * y + Forward * z;
}

/// <summary>
/// Ring of a slab: how far it is set in from the outline, its height, and the surface normal as a
/// mix of the outline's outward direction and up.
/// </summary>
internal readonly record struct SlabRing(float Inset, float Y, float Out, float Up)
{
    /// <summary>
    /// Rings of a slab from <paramref name="bottom"/> to <paramref name="top"/> whose top edge is
    /// rounded with <paramref name="bevel"/> (and the bottom edge with <paramref name="bottomBevel"/>).
    /// </summary>
    public static SlabRing[] Bevelled(float bottom, float top, float bevel, int segments, float bottomBevel = 0)
    {
        var rings = new List<SlabRing>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI / 2 * i / segments;
            rings.Add(new SlabRing(bevel * (1 - MathF.Sin(a)), top - bevel * (1 - MathF.Cos(a)), MathF.Sin(a), MathF.Cos(a)));
        }
        if (bottomBevel <= 0)
        {
            rings.Add(new SlabRing(0, bottom, 1, 0));
            return [.. rings];
        }
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI / 2 * i / segments;
            rings.Add(new SlabRing(bottomBevel * (1 - MathF.Cos(a)), bottom + bottomBevel * (1 - MathF.Sin(a)), MathF.Cos(a), -MathF.Sin(a)));
        }
        return [.. rings];
    }
}

/// <summary>
/// Builds meshes out of parts (boxes, cylinders, cones, ellipsoids, rounded slabs, swept strips)
/// over the engine's mesh builder; every quad and triangle is wound to face along its normals,
/// which the renderer's back-face culling needs.
/// </summary>
internal sealed class ShapeBuilder
{
    private readonly MeshBuilder _builder = new();

    /// <summary>Colour given to the vertices added from now on (the lit shader multiplies it in).</summary>
    public Color Color
    {
        get => _builder.VertexColor;
        set => _builder.VertexColor = value;
    }

    public int VertexCount => _builder.VertexCount;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default) => _builder.AddVertex(position, normal, uv);

    /// <summary>Triangle a-b-c, wound to face along the sum of its vertex normals.</summary>
    public void Triangle(int a, int b, int c) => _builder.AddOrientedTriangle(a, b, c);

    /// <summary>Quad a-b-c-d (a loop), wound to face along its vertex normals.</summary>
    public void Quad(int a, int b, int c, int d) => _builder.AddOriented(a, b, c, d);

    /// <summary>A flat convex polygon (corners in loop order) facing <paramref name="normal"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 normal, Vector2 uv = default)
    {
        int first = VertexCount;
        foreach (var c in corners) Vertex(c, normal, uv);
        for (int i = 1; i < corners.Length - 1; i++) Triangle(first, first + i, first + i + 1);
    }

    /// <summary>A flat-shaded triangle whose face normal points away from <paramref name="inside"/>.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0) n = -n;
        Polygon([a, b, c], n);
    }

    /// <summary>A box in <paramref name="frame"/> with half extents <paramref name="half"/>; the bottom face may be left out.</summary>
    public void Box(Frame frame, Vector3 half, bool bottom = true, Vector2 uv = default)
    {
        Vector3 P(float x, float y, float z) => frame.Point(x * half.X, y * half.Y, z * half.Z);
        Polygon([P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)], frame.Up, uv);
        if (bottom) Polygon([P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)], -frame.Up, uv);
        Polygon([P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)], frame.Right, uv);
        Polygon([P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)], -frame.Right, uv);
        Polygon([P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)], frame.Forward, uv);
        Polygon([P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)], -frame.Forward, uv);
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public void Block(Vector3 min, Vector3 max, bool bottom = true) =>
        Box(Frame.At((min + max) / 2), (max - min) / 2, bottom);

    /// <summary>A cylinder from <paramref name="from"/> to <paramref name="to"/>, smooth sides, flat caps.</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radius, int segments, bool startCap = true, bool endCap = true)
    {
        var axis = Vector3.Normalize(to - from);
        var (u, v) = Perpendiculars(axis);
        int first = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = u * MathF.Cos(a) + v * MathF.Sin(a);
            Vertex(from + d * radius, d);
            Vertex(to + d * radius, d);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            Quad(first + 2 * i, first + 2 * j, first + 2 * j + 1, first + 2 * i + 1);
        }
        if (startCap) Disc(from, -axis, radius, segments);
        if (endCap) Disc(to, axis, radius, segments);
    }

    /// <summary>A flat round disc facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 centre, Vector3 normal, float radius, int segments)
    {
        var (u, v) = Perpendiculars(normal);
        int c = Vertex(centre, normal);
        int first = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            Vertex(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, normal);
        }
        for (int i = 0; i < segments; i++) Triangle(c, first + i, first + (i + 1) % segments);
    }

    /// <summary>A low-poly upright cone (flat-shaded facets) with its base disc.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int segments, bool baseCap = true)
    {
        var apex = baseCentre + new Vector3(0, height, 0);
        var inside = baseCentre + new Vector3(0, height / 3, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            FlatTriangle(p0, p1, apex, inside);
        }
        if (baseCap) Disc(baseCentre, -Vector3.UnitY, radius, segments);
    }

    /// <summary>
    /// An upright prism whose cross-section is a regular polygon, flat-shaded (a tree trunk, a
    /// tower); the bottom is left open.
    /// </summary>
    public void Prism(Vector3 baseCentre, float radius, float height, int sides, bool topCap = true)
    {
        var up = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            float mid = (a0 + a1) / 2;
            Polygon([p0, p1, p1 + up, p0 + up], new Vector3(MathF.Sin(mid), 0, MathF.Cos(mid)));
        }
        if (!topCap) return;
        Span<Vector3> top = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            top[i] = baseCentre + up + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius;
        }
        Polygon(top, Vector3.UnitY);
    }

    /// <summary>
    /// An ellipsoid, flat-shaded for the low-poly look or smooth; a dome keeps only the upper half,
    /// open below where it sits on the ground.
    /// </summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int rings, int segments, bool flat, bool dome = false)
    {
        int lastRing = dome ? rings / 2 : rings;
        static Vector3 At(int r, int s, int rings, int segments)
        {
            float polar = MathF.PI * r / rings, az = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
        }
        if (flat)
        {
            for (int r = 0; r < lastRing; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    var a = centre + At(r, s, rings, segments) * radii;
                    var b = centre + At(r + 1, s, rings, segments) * radii;
                    var c = centre + At(r + 1, s + 1, rings, segments) * radii;
                    var d = centre + At(r, s + 1, rings, segments) * radii;
                    if (r > 0) FlatTriangle(a, b, d, centre);
                    if (r < rings - 1) FlatTriangle(d, b, c, centre);
                }
            }
        }
        else
        {
            int first = VertexCount;
            for (int r = 0; r <= lastRing; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    var d = At(r, s, rings, segments);
                    Vertex(centre + d * radii, Vector3.Normalize(d / radii));
                }
            }
            for (int r = 0; r < lastRing; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    int s1 = (s + 1) % segments;
                    int a = first + r * segments + s, b = first + (r + 1) * segments + s;
                    int c = first + (r + 1) * segments + s1, d = first + r * segments + s1;
                    if (r == 0) Triangle(a, b, c);
                    else if (r == rings - 1) Triangle(a, b, d);
                    else Quad(a, b, c, d);
                }
            }
        }
    }

    /// <summary>
    /// A slab over a rounded rectangle (centre, half sizes in x and z, corner radius), made of
    /// <paramref name="rings"/> from the top down and closed on top. Bands above ring
    /// <paramref name="splitRing"/> and the top go to the current sub-mesh; when
    /// <paramref name="splitRing"/> is positive, a new sub-mesh holds the bands below it.
    /// </summary>
    public void Slab(Vector3 centre, Vector2 half, float corner, int cornerSegments, ReadOnlySpan<SlabRing> rings, int splitRing = 0)
    {
        var outline = RoundedOutline(half, corner, cornerSegments);
        int n = outline.Length;
        int topCentre = Vertex(centre + new Vector3(0, rings[0].Y, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        foreach (var ring in rings)
        {
            foreach (var (point, dir) in outline)
            {
                var p = point - dir * ring.Inset;
                var normal = Vector3.Normalize(new Vector3(dir.X * ring.Out, ring.Up, dir.Y * ring.Out));
                Vertex(centre + new Vector3(p.X, ring.Y, p.Y), normal, new Vector2(p.X / (2 * half.X) + 0.5f, p.Y / (2 * half.Y) + 0.5f));
            }
        }
        for (int i = 0; i < n; i++) Triangle(topCentre, first + i, first + (i + 1) % n);
        for (int r = 0; r < rings.Length - 1; r++)
        {
            if (splitRing > 0 && r == splitRing) BeginSubMesh();
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Quad(first + r * n + i, first + r * n + j, first + (r + 1) * n + j, first + (r + 1) * n + i);
            }
        }
    }

    public void BeginSubMesh() => _builder.BeginSubMesh();

    public Mesh Build(string path) => _builder.Build(path);

    /// <summary>Points of a rounded rectangle's outline in the xz plane with their outward directions.</summary>
    internal static (Vector2 Point, Vector2 Dir)[] RoundedOutline(Vector2 half, float corner, int cornerSegments)
    {
        corner = MathF.Min(corner, MathF.Min(half.X, half.Y));
        var result = new (Vector2, Vector2)[4 * (cornerSegments + 1)];
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            var centre = new Vector2(c is 0 or 3 ? half.X - corner : corner - half.X, c < 2 ? half.Y - corner : corner - half.Y);
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = MathF.PI / 2 * (c + i / (float)cornerSegments);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                result[k++] = (centre + dir * corner, dir);
            }
        }
        return result;
    }

    private static (Vector3 U, Vector3 V) Perpendiculars(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }
}
