/*
 * Adds planes, cylinders, spheres, rounded boxes and swept profiles to the builder's shared vertex
 * and index lists. Planes, cylinders and spheres write their triangles in a fixed winding, while
 * rounded boxes and sweeps hand each grid cell to AddOriented, which picks the winding from the
 * vertex normals. For those two the normals must therefore be right before any triangle is added.
 * Grid shapes note VertexCount before they start and offset their indexes by it, so they can
 * follow other shapes in the same builder.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shape generators: planes, cylinders, spheres, rounded boxes and profiles swept along a path.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>A flat rectangle facing +y, centred on <paramref name="center"/>.</summary>
    public void AddPlane(Vector3 center, Vector2 size)
    {
        var h = new Vector3(size.X / 2, 0, size.Y / 2);
        AddQuad(center + new Vector3(-h.X, 0, -h.Z), center + new Vector3(-h.X, 0, h.Z), center + new Vector3(h.X, 0, h.Z), center + new Vector3(h.X, 0, -h.Z), Vector3.UnitY);
    }

    /// <summary>An upright cylinder with both caps, standing on <paramref name="baseCenter"/>.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments = 24)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        int topCenter = AddVertex(top, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int bottomCenter = AddVertex(baseCenter, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            // Angles start at +z and turn towards +x. The last segment ends on the first one's
            // position with its own vertices, so u can reach 1 there instead of jumping back to 0.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            // Side and cap vertices are separate because their normals differ at the rim. Each
            // segment adds eight vertices, so 24 segments with the two centres make 194.
            int s0 = AddVertex(baseCenter + d0 * radius, d0, new Vector2(i / (float)segments, 0));
            int s1 = AddVertex(baseCenter + d1 * radius, d1, new Vector2((i + 1) / (float)segments, 0));
            int s2 = AddVertex(top + d1 * radius, d1, new Vector2((i + 1) / (float)segments, 1));
            int s3 = AddVertex(top + d0 * radius, d0, new Vector2(i / (float)segments, 1));
            AddTriangle(s0, s1, s2);
            AddTriangle(s0, s2, s3);
            int t0 = AddVertex(top + d0 * radius, Vector3.UnitY, Vector2.Zero);
            int t1 = AddVertex(top + d1 * radius, Vector3.UnitY, Vector2.Zero);
            AddTriangle(topCenter, t0, t1);
            int b0 = AddVertex(baseCenter + d0 * radius, -Vector3.UnitY, Vector2.Zero);
            int b1 = AddVertex(baseCenter + d1 * radius, -Vector3.UnitY, Vector2.Zero);
            // The rim order is reversed against the top cap so that this face points down.
            AddTriangle(bottomCenter, b1, b0);
        }
    }

    public void AddSphere(Vector3 center, float radius, int rings = 12, int segments = 24)
    {
        int first = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            // The inclusive bound repeats the first column at the end of each row, with u = 1
            // instead of 0, so the texture closes without a backward jump. The defaults give 13
            // rows of 25, or 325 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float az = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
                AddVertex(center + n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + row;
                // All vertices of a pole row share one position, so the first ring skips the
                // triangle with two corners at the top pole and the last ring skips the one with
                // two at the bottom. The defaults yield 528 triangles.
                if (r > 0) AddTriangle(a, b, a + 1);
                if (r < rings - 1) AddTriangle(a + 1, b, b + 1);
            }
        }
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>, smooth-shaded.</summary>
    public void AddRoundedBox(Vector3 center, Vector3 size, float radius, int bevelSegments = 3)
    {
        var half = size / 2;
        // Limiting the radius to the smallest half extent keeps inner from going negative, which
        // Clamp below relies on as its bounds. A size of (2, 1, 2) with radius 0.8 uses 0.5 and
        // leaves inner at (0.5, 0, 0.5).
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        // Each face is a grid whose lines fall on the start of the bevel, so flat parts stay flat.
        float[] Steps(float h, float core)
        {
            var list = new List<float>();
            for (int i = 0; i <= bevelSegments; i++) list.Add(-h + (h - core) * i / bevelSegments);
            for (int i = bevelSegments - 1; i >= 0; i--) list.Add(h - (h - core) * i / bevelSegments);
            return [.. list];
        }
        var xs = Steps(half.X, inner.X);
        var ys = Steps(half.Y, inner.Y);
        var zs = Steps(half.Z, inner.Z);
        // Moves a point of the sharp box to lie radius away from the nearest point of the inner
        // box. With half extents 1 and radius 0.3, the corner (1, 1, 1) has core (0.7, 0.7, 0.7)
        // and lands near 0.873 on each axis, while a point in the middle of a face stays put. With
        // radius zero there is no direction to normalise, so the point is returned as it is.
        Vector3 Round(Vector3 p)
        {
            var core = Vector3.Clamp(p, -inner, inner);
            var d = p - core;
            return d.LengthSquared() < 1e-12f ? p : core + Vector3.Normalize(d) * radius;
        }
        void Face(float[] us, float[] vs, Func<float, float, Vector3> at)
        {
            int first = VertexCount;
            for (int j = 0; j < vs.Length; j++)
            {
                for (int i = 0; i < us.Length; i++)
                {
                    var p = at(us[i], vs[j]);
                    var rounded = Round(p);
                    var core = Vector3.Clamp(p, -inner, inner);
                    var n = rounded - core;
                    // The normal runs from the inner box to the surface, so faces that meet at an
                    // edge compute the same normal there and shade smoothly across it. When the
                    // two points coincide, as with radius zero, the direction from the box's
                    // centre stands in, since normalising a zero vector would give NaN.
                    n = n.LengthSquared() < 1e-12f ? Vector3.Normalize(p) : Vector3.Normalize(n);
                    AddVertex(center + rounded, n, new Vector2(i / (float)(us.Length - 1), j / (float)(vs.Length - 1)));
                }
            }
            int w = us.Length;
            for (int j = 0; j < vs.Length - 1; j++)
            {
                for (int i = 0; i < w - 1; i++)
                {
                    int a = first + j * w + i;
                    // Opposite faces use the same grid order and would wind the same way, so the
                    // winding has to be chosen from the normals.
                    AddOriented(a, a + 1, a + w + 1, a + w);
                }
            }
        }
        Face(xs, zs, (u, v) => new Vector3(u, half.Y, v));
        Face(xs, zs, (u, v) => new Vector3(u, -half.Y, v));
        Face(ys, zs, (u, v) => new Vector3(half.X, u, v));
        Face(ys, zs, (u, v) => new Vector3(-half.X, u, v));
        Face(xs, ys, (u, v) => new Vector3(u, v, half.Z));
        Face(xs, ys, (u, v) => new Vector3(u, v, -half.Z));
    }

    /// <summary>
    /// Sweeps a closed or open 2D profile (x to the path's right, y up) along a path of points,
    /// as rails and roads are made. Normals follow the profile; <paramref name="uv"/> says how the
    /// texture coordinates run.
    /// </summary>
    public void AddSweep(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedProfile = false, SweepUv uv = SweepUv.AcrossAlong)
    {
        // Neighbouring points must also differ: a first or last path step of zero length, or an
        // inner point whose two neighbours coincide, gives a zero tangent that normalises to NaN.
        if (profile.Count < 2 || path.Count < 2) throw new ArgumentException("A sweep needs at least two profile points and two path points.");
        int first = VertexCount;
        float length = 0;
        // The whole length is needed before the first vertex, because AlongAcross divides by it.
        // Path points at distances 0, 4 and 10 get u of 0, 0.4 and 1 there, but v of 0, 4 and 10
        // in AcrossAlong.
        for (int k = 1; k < path.Count; k++) length += Vector3.Distance(path[k], path[k - 1]);
        float along = 0;
        for (int k = 0; k < path.Count; k++)
        {
            // Inner points take the direction between their two neighbours, so a bend is shared by
            // the spans on both sides; the ends have only one span to go by.
            var tangent = k == 0 ? path[1] - path[0] : k == path.Count - 1 ? path[k] - path[k - 1] : path[k + 1] - path[k - 1];
            tangent = Vector3.Normalize(tangent);
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            // A path going straight up or down is parallel to +y and leaves no cross product, so
            // the x axis serves as right.
            right = right.LengthSquared() < 1e-9f ? Vector3.UnitX : Vector3.Normalize(right);
            var up = Vector3.Cross(tangent, right);
            if (k > 0) along += Vector3.Distance(path[k], path[k - 1]);
            for (int i = 0; i < profile.Count; i++)
            {
                // A closed profile wraps round to find its neighbours; an open one uses the end
                // point itself, so its end normals follow the single edge there.
                var prev = profile[i == 0 ? (closedProfile ? profile.Count - 1 : 0) : i - 1];
                var next = profile[i == profile.Count - 1 ? (closedProfile ? 0 : i) : i + 1];
                var edge = next - prev;
                var n2 = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                // The normal lies to the right of the profile's direction: an edge (1, 0) gives n2
                // = (0, 1) and a normal of -up. A closed profile must thus run counter-clockwise,
                // with x right and y up, to face outwards, and an open road surface must run from
                // right to left to face up. The triangles follow these normals, so reversing the
                // profile flips the visible side.
                var normal = Vector3.Normalize(right * -n2.X + up * -n2.Y);
                float across = i / (float)(profile.Count - 1);
                var texture = uv == SweepUv.AlongAcross ? new Vector2(length > 0 ? along / length : 0, across) : new Vector2(across, along);
                AddVertex(path[k] + right * profile[i].X + up * profile[i].Y, normal, texture);
            }
        }
        int ring = profile.Count;
        int spans = closedProfile ? ring : ring - 1;
        for (int k = 0; k < path.Count - 1; k++)
        {
            for (int i = 0; i < spans; i++)
            {
                // The remainder matters only for a closed profile, where the last span joins the
                // last point to the first.
                int i1 = (i + 1) % ring;
                AddOriented(first + k * ring + i, first + k * ring + i1, first + (k + 1) * ring + i1, first + (k + 1) * ring + i);
            }
        }
    }

    /// <summary>Adds triangle a-b-c wound to face along the sum of its vertex normals.</summary>
    public void AddOrientedTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var n = _normals[a] + _normals[b] + _normals[c];
        // Swapping two corners reverses the cross product. A dot product of zero, as for a
        // triangle without area, keeps the order given.
        if (Vector3.Dot(face, n) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Adds quad a-b-c-d (a loop) as two triangles wound to face along its vertex normals.</summary>
    public void AddOriented(int a, int b, int c, int d)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        // If a, b and c fall on one line or point, that half has no usable direction, so the other
        // half decides. The one decision then winds both triangles, which share the diagonal a-c,
        // so the quad should be close to flat.
        if (face.LengthSquared() < 1e-14f) face = Vector3.Cross(_positions[c] - pa, _positions[d] - pa);
        var n = _normals[a] + _normals[b] + _normals[c] + _normals[d];
        if (Vector3.Dot(face, n) >= 0)
        {
            AddTriangle(a, b, c);
            AddTriangle(a, c, d);
        }
        else
        {
            AddTriangle(a, c, b);
            AddTriangle(a, d, c);
        }
    }
}

/// <summary>How a sweep lays out its texture coordinates.</summary>
public enum SweepUv
{
    /// <summary>u across the profile (0 to 1), v the distance travelled along the path.</summary>
    AcrossAlong,

    /// <summary>u along the path, 0 at its first point and 1 at its last; v across the profile. Road fills read u.</summary>
    AlongAcross,
}
