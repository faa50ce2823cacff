using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The track drawn on a rail tile: a raised road bed (sub-mesh 0) and rails with sleepers
/// (sub-mesh 1), built from the sides the track leaves through in the tile's unturned layout.
/// Sides: 0 towards +z, 1 towards +x, 2 towards -z, 3 towards -x.
/// </summary>
internal static class RailMeshes
{
    /// <summary>Height of a rail tile's ground slab; the bed lies on it.</summary>
    public const float SlabTop = 0.40f;
    public const float BedTop = 0.425f;
    public const float SleeperTop = 0.445f;

    /// <summary>Height of the rail heads above the tile's base, where a train's wheels run.</summary>
    public const float RailTop = 0.485f;

    /// <summary>Half-width of the bed at its foot; uv.y runs from -BedFoot (0) to +BedFoot (1).</summary>
    public const float BedFoot = 0.23f;

    /// <summary>
    /// Where the track of a single end stops, measured from the tile centre away from its side:
    /// far enough for a train standing at the centre of the tile.
    /// </summary>
    public const float StubEnd = 0.40f;

    private const float BedHalf = 0.2f;
    private const float Gauge = 0.12f;
    private const float RailHalf = 0.018f;
    private const float SleeperSpacing = 0.125f;
    private const int ArcSegments = 12;

    // A second piece of bed that overlaps the first sits a hair higher, so the two never fight for depth.
    private const float OverlapLift = 0.002f;

    private static readonly Vector2[] s_bedProfile = [new(-BedFoot, 0), new(-BedHalf, BedTop - SlabTop), new(BedHalf, BedTop - SlabTop), new(BedFoot, 0)];
    private static readonly Vector2[] s_leftRail = RailProfile(-Gauge);
    private static readonly Vector2[] s_rightRail = RailProfile(Gauge);
    private static readonly Color s_sleeperColor = new(0.80f, 0.64f, 0.50f);

    /// <summary>
    /// A piece of track: a path in the tile's xz plane with its direction at every point, the road
    /// distance from the first side at its start, and a lift.
    /// </summary>
    internal readonly record struct Run(Vector3[] Path, Vector3[] Tangents, float StartDistance, float Lift = 0)
    {
        public static Run Line(Vector3 from, Vector3 to, float startDistance)
        {
            var t = Vector3.Normalize(to - from);
            return new Run([from, to], [t, t], startDistance);
        }

        public static Run Between(int from, int to, float startDistance, float lift = 0)
        {
            var (path, tangents) = Connect(from, to);
            return new Run(path, tangents, startDistance, lift);
        }
    }

    /// <summary>The road bed and the rail runs of a layout, and the longest road distance from the first side.</summary>
    internal readonly record struct Layout(Run[] Bed, Run[] Rails, float MaxDistance);

    public static Vector3 Edge(int side) => side switch
    {
        0 => new Vector3(0, 0, 0.5f),
        1 => new Vector3(0.5f, 0, 0),
        2 => new Vector3(0, 0, -0.5f),
        _ => new Vector3(-0.5f, 0, 0),
    };

    /// <summary>
    /// The road mesh of a track leaving through <paramref name="sides"/> (first side first).
    /// uv.x is 1 at the first side's edge and falls along the track to 0 at its other end(s);
    /// uv.y runs across the road from its left foot (0) to its right foot (1). Both sub-meshes
    /// carry the same uv, so a fill can be drawn on the bed, the rails or both.
    /// </summary>
    public static Mesh Road(IReadOnlyList<int> sides, bool junctionOfCurves, string path)
    {
        var layout = LayoutOf(sides, junctionOfCurves);
        var s = new ShapeBuilder();
        foreach (var run in layout.Bed) Sweep(s, run, layout.MaxDistance, s_bedProfile, SlabTop);
        s.BeginSubMesh();
        foreach (var run in layout.Rails)
        {
            s.Color = Color.White;
            Sweep(s, run, layout.MaxDistance, s_leftRail, SleeperTop);
            Sweep(s, run, layout.MaxDistance, s_rightRail, SleeperTop);
            s.Color = s_sleeperColor;
            Sleepers(s, run, layout.MaxDistance);
        }
        return s.Build(path);
    }

    /// <summary>
    /// One side: a stub from the edge to the buffer. Two sides: a straight or a quarter curve.
    /// Three sides: a straight through line with a branch, or two curves from the side opposite
    /// the missing one (<paramref name="junctionOfCurves"/>).
    /// </summary>
    internal static Layout LayoutOf(IReadOnlyList<int> sides, bool junctionOfCurves)
    {
        int first = sides[0];
        switch (sides.Count)
        {
            case 1:
            {
                var stub = Run.Line(Edge(first), -Edge(first) * (2 * StubEnd), 0);
                return new Layout([stub], [stub], 0.5f + StubEnd);
            }
            case 2:
            {
                var run = Run.Between(first, sides[1], 0);
                return new Layout([run], [run], Length(run.Path));
            }
            case 3:
            {
                int missing = 6 - sides[0] - sides[1] - sides[2];
                return junctionOfCurves ? Wye(first, (missing + 2) % 4, missing) : Tee(first, (missing + 2) % 4, missing);
            }
            default:
                throw new ArgumentException($"a rail tile has one to three sides, not {sides.Count}", nameof(sides));
        }
    }

    // Straight through line between the two sides beside the missing one, a branch to the opposite side.
    private static Layout Tee(int first, int branch, int missing)
    {
        int a = (missing + 1) % 4, b = (missing + 3) % 4;
        var branchDir = Edge(branch) * 2;
        float bedClip = BedFoot, railClip = Gauge + RailHalf;
        if (first == branch)
        {
            Run[] bed = [Run.Line(Edge(branch), branchDir * bedClip, 0), Run.Line(Vector3.Zero, Edge(a), 0.5f), Run.Line(Vector3.Zero, Edge(b), 0.5f)];
            Run[] rails = [Run.Line(Edge(branch), branchDir * railClip, 0), bed[1], bed[2]];
            return new Layout(bed, rails, 1f);
        }
        var through = Run.Line(Edge(first), Edge(first == a ? b : a), 0);
        var branchBed = Run.Line(branchDir * bedClip, Edge(branch), 0.5f + bedClip);
        var branchRails = Run.Line(branchDir * railClip, Edge(branch), 0.5f + railClip);
        return new Layout([through, branchBed], [through, branchRails], 1f);
    }

    // Two quarter curves from the stem (opposite the missing side) to the two other sides.
    private static Layout Wye(int first, int stem, int missing)
    {
        int a = (missing + 1) % 4, b = (missing + 3) % 4;
        if (first == stem)
        {
            Run[] fromStem = [Run.Between(stem, a, 0), Run.Between(stem, b, 0, OverlapLift)];
            return new Layout(fromStem, fromStem, Length(fromStem[0].Path));
        }
        var toStem = Run.Between(first, stem, 0);
        float arc = Length(toStem.Path);
        Run[] runs = [toStem, Run.Between(stem, first == a ? b : a, arc, OverlapLift)];
        return new Layout(runs, runs, 2 * arc);
    }

    // A straight line between opposite sides, a quarter arc about the shared corner between neighbours.
    private static (Vector3[] Path, Vector3[] Tangents) Connect(int from, int to)
    {
        var a = Edge(from);
        var b = Edge(to);
        if ((from + 2) % 4 == to)
        {
            var t = Vector3.Normalize(b - a);
            return ([a, b], [t, t]);
        }
        var centre = a + b;
        float radius = 0.5f;
        float a0 = MathF.Atan2(a.Z - centre.Z, a.X - centre.X);
        float a1 = MathF.Atan2(b.Z - centre.Z, b.X - centre.X);
        if (a1 - a0 > MathF.PI) a1 -= MathF.Tau;
        if (a0 - a1 > MathF.PI) a1 += MathF.Tau;
        var points = new Vector3[ArcSegments + 1];
        var tangents = new Vector3[ArcSegments + 1];
        float turn = MathF.Sign(a1 - a0);
        for (int i = 0; i <= ArcSegments; i++)
        {
            float t = a0 + (a1 - a0) * i / ArcSegments;
            points[i] = centre + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * radius;
            tangents[i] = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t)) * turn;
        }
        points[0] = a;
        points[ArcSegments] = b;
        return (points, tangents);
    }

    private static float Length(Vector3[] path)
    {
        float total = 0;
        for (int i = 1; i < path.Length; i++) total += Vector3.Distance(path[i], path[i - 1]);
        return total;
    }

    private static float RoadU(float distance, float maxDistance) => Math.Clamp(1f - distance / maxDistance, 0f, 1f);

    /// <summary>
    /// Sweeps an open profile (x to the right of the path, y up, ordered left to right over the
    /// top) along a run, flat-shaded per profile edge, with caps at both ends.
    /// </summary>
    private static void Sweep(ShapeBuilder s, Run run, float maxDistance, Vector2[] profile, float baseY)
    {
        var path = run.Path;
        int edges = profile.Length - 1;
        int first = s.VertexCount;
        float along = 0;
        for (int k = 0; k < path.Length; k++)
        {
            if (k > 0) along += Vector3.Distance(path[k], path[k - 1]);
            float u = RoadU(run.StartDistance + along, maxDistance);
            var tangent = run.Tangents[k];
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            var origin = path[k] + new Vector3(0, baseY + run.Lift, 0);
            for (int e = 0; e < edges; e++)
            {
                var p = profile[e];
                var q = profile[e + 1];
                var n2 = Vector2.Normalize(new Vector2(p.Y - q.Y, q.X - p.X));
                var normal = Vector3.Normalize(right * n2.X + Vector3.UnitY * n2.Y);
                s.Vertex(origin + right * p.X + Vector3.UnitY * p.Y, normal, new Vector2(u, Across(p.X)));
                s.Vertex(origin + right * q.X + Vector3.UnitY * q.Y, normal, new Vector2(u, Across(q.X)));
            }
        }
        int ring = 2 * edges;
        for (int k = 0; k < path.Length - 1; k++)
        {
            for (int e = 0; e < edges; e++)
            {
                int a = first + k * ring + 2 * e;
                int b = a + ring;
                s.Quad(a, a + 1, b + 1, b);
            }
        }
        Cap(s, run, 0, maxDistance, profile, baseY, -run.Tangents[0], 0);
        Cap(s, run, path.Length - 1, maxDistance, profile, baseY, run.Tangents[^1], along);
    }

    private static void Cap(ShapeBuilder s, Run run, int k, float maxDistance, Vector2[] profile, float baseY, Vector3 normal, float along)
    {
        var tangent = run.Tangents[k];
        var right = Vector3.Cross(Vector3.UnitY, tangent);
        var origin = run.Path[k] + new Vector3(0, baseY + run.Lift, 0);
        Span<Vector3> corners = stackalloc Vector3[profile.Length];
        for (int i = 0; i < profile.Length; i++) corners[i] = origin + right * profile[i].X + Vector3.UnitY * profile[i].Y;
        s.Polygon(corners, normal, new Vector2(RoadU(run.StartDistance + along, maxDistance), 0.5f));
    }

    private static void Sleepers(ShapeBuilder s, Run run, float maxDistance)
    {
        var path = run.Path;
        float length = Length(path);
        int count = Math.Max(1, (int)MathF.Round(length / SleeperSpacing));
        var half = new Vector3(0.17f, (SleeperTop - BedTop) / 2, 0.028f);
        for (int i = 0; i < count; i++)
        {
            float at = (i + 0.5f) * length / count;
            var (point, tangent) = PointAt(path, at);
            var frame = Frame.Facing(point + new Vector3(0, BedTop + half.Y + run.Lift, 0), tangent);
            s.Box(frame, half, bottom: false, new Vector2(RoadU(run.StartDistance + at, maxDistance), 0.5f));
        }
    }

    private static (Vector3 Point, Vector3 Tangent) PointAt(Vector3[] path, float at)
    {
        for (int i = 1; i < path.Length; i++)
        {
            float step = Vector3.Distance(path[i], path[i - 1]);
            if (at <= step || i == path.Length - 1)
                return (Vector3.Lerp(path[i - 1], path[i], Math.Clamp(at / step, 0f, 1f)), Vector3.Normalize(path[i] - path[i - 1]));
            at -= step;
        }
        return (path[^1], Vector3.UnitZ);
    }

    private static float Across(float x) => (x + BedFoot) / (2 * BedFoot);

    private static Vector2[] RailProfile(float offset) =>
        [new(offset - RailHalf, 0), new(offset - RailHalf, RailTop - SleeperTop), new(offset + RailHalf, RailTop - SleeperTop), new(offset + RailHalf, 0)];
}
