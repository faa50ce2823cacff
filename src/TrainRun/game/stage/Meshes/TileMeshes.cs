using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The blocks of the board in their own space (origin at the centre of the cell, at the block's
/// base): ground slabs, floor blocks, cell tiles, the drop marker, and the station dressing.
/// </summary>
internal static class TileMeshes
{
    /// <summary>Half the width of a slab: a small gap stays between neighbouring blocks.</summary>
    public const float SlabHalf = 0.47f;

    /// <summary>Height of one level of the board; a floor block fills it exactly.</summary>
    public const float Level = 0.5f;

    private const float SlabCorner = 0.12f;
    private const float PlatformTop = 0.47f;

    private static readonly Color s_buffer = Palette.Hex(0xD9483B);

    /// <summary>The slab under a rail tile's track: sub-mesh 0 the top with its rounded edge, sub-mesh 1 the sides.</summary>
    public static Mesh Ground(string path)
    {
        var s = new ShapeBuilder();
        s.Slab(Vector3.Zero, new Vector2(SlabHalf), SlabCorner, 3, SlabRing.Bevelled(0, RailMeshes.SlabTop, 0.05f, 3), splitRing: 3);
        return s.Build(path);
    }

    /// <summary>A floor block fills one level: top (sub-mesh 0) and sides (sub-mesh 1), its foot rounded too.</summary>
    public static Mesh Floor(string path)
    {
        var s = new ShapeBuilder();
        s.Slab(Vector3.Zero, new Vector2(SlabHalf), SlabCorner, 3, SlabRing.Bevelled(0, Level, 0.05f, 3, bottomBevel: 0.03f), splitRing: 3);
        return s.Build(path);
    }

    /// <summary>The cell tile: a thin rounded square whose top is at y = 0, with the board below it.</summary>
    public static Mesh Cell(string path)
    {
        var s = new ShapeBuilder();
        s.Slab(Vector3.Zero, new Vector2(0.48f), 0.1f, 3, SlabRing.Bevelled(-0.1f, 0, 0.03f, 2));
        return s.Build(path);
    }

    /// <summary>
    /// The keyboard's cell cursor: a square frame of four bars around the cell's edge, lying just
    /// above the rails of a tile standing on it (its origin at the block's base).
    /// </summary>
    public static Mesh CellCursor(string path)
    {
        var s = new ShapeBuilder();
        const float outer = 0.53f, inner = 0.45f, bottom = 0.52f, top = 0.6f;
        s.Color = Color.White;
        s.Block(new Vector3(-outer, bottom, inner), new Vector3(outer, top, outer));
        s.Block(new Vector3(-outer, bottom, -outer), new Vector3(outer, top, -inner));
        s.Block(new Vector3(-outer, bottom, -inner), new Vector3(-inner, top, inner));
        s.Block(new Vector3(inner, bottom, -inner), new Vector3(outer, top, inner));
        return s.Build(path);
    }

    /// <summary>
    /// The drop marker: a flat rounded square just above y = 0, darkest in the middle and fading
    /// to nothing at its rim (vertex alpha).
    /// </summary>
    public static Mesh DropMarker(string path)
    {
        var s = new ShapeBuilder();
        var inner = ShapeBuilder.RoundedOutline(new Vector2(0.36f), 0.12f, 3);
        var outer = ShapeBuilder.RoundedOutline(new Vector2(0.5f), 0.2f, 3);
        const float y = 0.012f;
        s.Color = Color.White;
        int centre = s.Vertex(new Vector3(0, y, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int firstInner = s.VertexCount;
        foreach (var (p, _) in inner) s.Vertex(new Vector3(p.X, y, p.Y), Vector3.UnitY);
        s.Color = Color.White.WithAlpha(0);
        int firstOuter = s.VertexCount;
        foreach (var (p, _) in outer) s.Vertex(new Vector3(p.X, y, p.Y), Vector3.UnitY);
        int n = inner.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            s.Triangle(centre, firstInner + i, firstInner + j);
            s.Quad(firstInner + i, firstOuter + i, firstOuter + j, firstInner + j);
        }
        return s.Build(path);
    }

    /// <summary>
    /// Dressing of the station end (track along z leaving towards +z, a train standing at the
    /// centre): a platform on the +x side, the station house on the -x side, a lamp, the buffer stop.
    /// </summary>
    public static Mesh Station(string path)
    {
        var s = new ShapeBuilder();
        float top = RailMeshes.SlabTop;
        s.Color = Palette.Paving;
        s.Slab(new Vector3(0.315f, top, 0.02f), new Vector2(0.125f, 0.42f), 0.04f, 2, SlabRing.Bevelled(0, PlatformTop - top, 0.015f, 1));
        s.Color = Palette.Safety;
        s.Block(new Vector3(0.205f, PlatformTop - 0.002f, -0.36f), new Vector3(0.225f, PlatformTop + 0.003f, 0.40f), bottom: false);
        BufferStop(s);
        // The house's long side faces the track.
        var house = new Frame(new Vector3(-0.32f, 0.68f, -0.04f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        s.Color = Palette.Cream;
        s.Block(new Vector3(-0.44f, top, -0.30f), new Vector3(-0.20f, 0.68f, 0.22f), bottom: false);
        s.Color = Palette.Wood;
        s.Block(new Vector3(-0.21f, top, -0.09f), new Vector3(-0.195f, 0.58f, 0.01f), bottom: false);
        s.Color = Palette.Glass;
        s.Block(new Vector3(-0.208f, 0.51f, -0.26f), new Vector3(-0.195f, 0.61f, -0.14f), bottom: false);
        s.Block(new Vector3(-0.208f, 0.51f, 0.06f), new Vector3(-0.195f, 0.61f, 0.18f), bottom: false);
        Roof(s, house, 0.26f, 0.12f, 0.13f, 0.035f, Palette.Coral, Palette.Cream);
        s.Color = Palette.Brick;
        s.Block(new Vector3(-0.40f, 0.70f, 0.08f), new Vector3(-0.34f, 0.86f, 0.14f), bottom: false);
        s.Color = Palette.Iron;
        s.Cylinder(new Vector3(0.40f, PlatformTop, -0.30f), new Vector3(0.40f, 0.74f, -0.30f), 0.012f, 6, startCap: false);
        s.Color = Palette.Lamp;
        s.Ellipsoid(new Vector3(0.40f, 0.76f, -0.30f), new Vector3(0.03f), 4, 6, flat: true);
        return s.Build(path);
    }

    /// <summary>
    /// Dressing of the traffic end: a buffer stop, a signal box, a three-light signal facing the
    /// incoming train and two traffic cones, leaving the +x front corner free for the route label.
    /// </summary>
    public static Mesh TrafficEnd(string path)
    {
        var s = new ShapeBuilder();
        BufferStop(s);
        float top = RailMeshes.SlabTop;
        s.Color = Palette.Hex(0xF4D3A1);
        s.Block(new Vector3(-0.44f, top, -0.42f), new Vector3(-0.22f, 0.64f, -0.10f), bottom: false);
        s.Color = Palette.Glass;
        s.Block(new Vector3(-0.228f, 0.53f, -0.38f), new Vector3(-0.215f, 0.60f, -0.14f), bottom: false);
        s.Color = Palette.Slate;
        s.Slab(new Vector3(-0.33f, 0.64f, -0.26f), new Vector2(0.145f, 0.195f), 0.03f, 2, SlabRing.Bevelled(0, 0.045f, 0.012f, 1));
        s.Color = Palette.Iron;
        s.Cylinder(new Vector3(-0.32f, top, 0.26f), new Vector3(-0.32f, 0.70f, 0.26f), 0.018f, 8, startCap: false);
        s.Color = Palette.Hex(0x2F3640);
        s.Block(new Vector3(-0.365f, 0.66f, 0.24f), new Vector3(-0.275f, 0.88f, 0.285f));
        Color[] lights = [Palette.Hex(0xFF5A4E), Palette.Hex(0xFFC247), Palette.Hex(0x5BD68A)];
        for (int i = 0; i < 3; i++)
        {
            s.Color = lights[i];
            float y = 0.84f - i * 0.065f;
            s.Cylinder(new Vector3(-0.32f, y, 0.285f), new Vector3(-0.32f, y, 0.295f), 0.022f, 8, startCap: false);
        }
        TrafficCone(s, new Vector3(0.32f, top, -0.30f));
        TrafficCone(s, new Vector3(0.25f, top, -0.42f));
        return s.Build(path);
    }

    /// <summary>
    /// A route marker on its post, origin at the post's foot, in the shape of its route (a disc, a
    /// square, a triangle, a plus, a hexagon, a star), so routes differ in shape as well as in
    /// colour, and large enough to read from the stage view. Each stays within the round one's reach,
    /// clear of the cell's edge and of the train's place.
    /// </summary>
    public static Mesh Label(MarkerShape shape, string path)
    {
        var s = new ShapeBuilder();
        const float post = LabelPost, plate = LabelPlate;
        var foot = new Vector3(0, post, 0);
        s.Cylinder(Vector3.Zero, foot, 0.022f, 6, startCap: false);
        switch (shape)
        {
            case MarkerShape.Round: s.Cylinder(foot, new Vector3(0, post + plate, 0), LabelRadius, 24); break;
            case MarkerShape.Square: s.Slab(foot, new Vector2(LabelHalf), 0.03f, 2, SlabRing.Bevelled(0, plate, 0.015f, 1)); break;
            case MarkerShape.Triangle: s.Prism(foot - new Vector3(0, 0, 0.01f), 0.19f, plate, 3); break;
            case MarkerShape.Plus:
                s.Block(foot + new Vector3(-0.165f, 0, -0.06f), foot + new Vector3(0.165f, plate, 0.06f));
                s.Block(foot + new Vector3(-0.06f, 0, -0.165f), foot + new Vector3(0.06f, plate, 0.165f));
                break;
            case MarkerShape.Hexagon: s.Prism(foot, 0.18f, plate, 6); break;
            default: Star(s, foot, plate); break;
        }
        return s.Build(path);
    }

    // A route label: its post, its plate's thickness, the round plate's radius, the square plate's half side.
    private const float LabelPost = 0.36f, LabelPlate = 0.06f, LabelRadius = 0.165f, LabelHalf = 0.15f;

    /// <summary>
    /// The turn mark on a turnable tile's slab: two arrows round the cell's edge, pointing the way
    /// a click turns it. The track, lying over the slab, hides the marks where it crosses them.
    /// </summary>
    public static Mesh TurnMark(string path)
    {
        var s = new ShapeBuilder { Color = Palette.Hex(0x9A6A14) };
        const float radius = 0.385f, width = 0.035f, y = RailMeshes.SlabTop + 0.004f;
        // Angles run from +z towards +x, the way a quarter turn moves a tile's sides.
        static Vector3 At(float degrees, float r, float y) => new(MathF.Sin(degrees * MathF.PI / 180) * r, y, MathF.Cos(degrees * MathF.PI / 180) * r);
        foreach (float start in (ReadOnlySpan<float>)[25f, 205f])
        {
            const float sweep = 110f;
            const int steps = 12;
            for (int i = 0; i < steps; i++)
            {
                float a0 = start + sweep * i / steps, a1 = start + sweep * (i + 1) / steps;
                s.Polygon([At(a0, radius - width, y), At(a0, radius + width, y), At(a1, radius + width, y), At(a1, radius - width, y)], Vector3.UnitY);
            }
            float end = start + sweep;
            s.Polygon([At(end, radius - 2.4f * width, y), At(end, radius + 2.4f * width, y), At(end + 16f, radius, y)], Vector3.UnitY);
        }
        return s.Build(path);
    }

    // A five-pointed star plate, one point towards +z; its top is a fan from the centre.
    private static void Star(ShapeBuilder s, Vector3 foot, float plate)
    {
        const int corners = 10;
        const float outer = 0.175f, inner = 0.08f;
        var up = new Vector3(0, plate, 0);
        Span<Vector3> ring = stackalloc Vector3[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = MathF.Tau * i / corners, r = i % 2 == 0 ? outer : inner;
            ring[i] = foot + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * r;
        }
        for (int i = 0; i < corners; i++)
        {
            var p0 = ring[i];
            var p1 = ring[(i + 1) % corners];
            var side = p1 - p0;
            s.Polygon([p0, p1, p1 + up, p0 + up], Vector3.Normalize(new Vector3(side.Z, 0, -side.X)));
            s.Polygon([foot + up, p1 + up, p0 + up], Vector3.UnitY);
        }
    }

    /// <summary>
    /// The pattern a colour-blind player reads on a route's label, dark on the label's top face,
    /// one of its own for each shape: a ring with a dot, a cross, a dot, a bar, two bars, a small ring.
    /// </summary>
    public static Mesh LabelPattern(MarkerShape shape, string path)
    {
        var s = new ShapeBuilder();
        const float y = LabelPost + LabelPlate + 0.004f;
        var top = new Vector3(0, y, 0);
        s.Color = Color.White;
        switch (shape)
        {
            case MarkerShape.Round:
                Ring(s, top, LabelRadius * 0.55f, LabelRadius * 0.77f);
                s.Disc(top, Vector3.UnitY, LabelRadius * 0.25f, 16);
                break;
            case MarkerShape.Square:
                Bar(s, top, Vector3.Normalize(new Vector3(1, 0, 1)), LabelHalf * 0.85f, LabelHalf * 0.17f);
                Bar(s, top + new Vector3(0, 0.001f, 0), Vector3.Normalize(new Vector3(1, 0, -1)), LabelHalf * 0.85f, LabelHalf * 0.17f);
                break;
            case MarkerShape.Triangle:
                s.Disc(top - new Vector3(0, 0, 0.01f), Vector3.UnitY, 0.05f, 16);
                break;
            case MarkerShape.Plus:
                Bar(s, top, Vector3.UnitX, 0.15f, 0.025f);
                break;
            case MarkerShape.Hexagon:
                Bar(s, top + new Vector3(0, 0, 0.045f), Vector3.UnitX, 0.1f, 0.022f);
                Bar(s, top - new Vector3(0, 0, 0.045f), Vector3.UnitX, 0.1f, 0.022f);
                break;
            default:
                Ring(s, top, 0.03f, 0.06f);
                break;
        }
        return s.Build(path);
    }

    // A flat ring facing up.
    private static void Ring(ShapeBuilder s, Vector3 centre, float inner, float outer)
    {
        const int segments = 24;
        int first = s.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            s.Vertex(centre + dir * inner, Vector3.UnitY);
            s.Vertex(centre + dir * outer, Vector3.UnitY);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            s.Quad(first + 2 * i, first + 2 * i + 1, first + 2 * j + 1, first + 2 * j);
        }
    }

    // A flat bar facing up through `centre`, `reach` each way along `along`, `half` each way across.
    private static void Bar(ShapeBuilder s, Vector3 centre, Vector3 along, float reach, float half)
    {
        var across = new Vector3(-along.Z, 0, along.X);
        s.Polygon([centre - along * reach - across * half, centre + along * reach - across * half, centre + along * reach + across * half, centre - along * reach + across * half], Vector3.UnitY);
    }

    // Across the track at its end (the track runs along z and stops at z = -StubEnd).
    private static void BufferStop(ShapeBuilder s)
    {
        float z = -RailMeshes.StubEnd;
        s.Color = s_buffer;
        s.Block(new Vector3(-0.15f, RailMeshes.SleeperTop, z - 0.05f), new Vector3(-0.09f, 0.55f, z), bottom: false);
        s.Block(new Vector3(0.09f, RailMeshes.SleeperTop, z - 0.05f), new Vector3(0.15f, 0.55f, z), bottom: false);
        s.Block(new Vector3(-0.18f, 0.52f, z - 0.04f), new Vector3(0.18f, 0.58f, z + 0.01f));
        s.Color = Palette.Safety;
        s.Block(new Vector3(-0.13f, 0.53f, z + 0.01f), new Vector3(0.13f, 0.57f, z + 0.02f), bottom: false);
    }

    /// <summary>
    /// A pitched roof whose eaves line is centred on the frame's origin: the ridge runs along the
    /// frame's right axis (<paramref name="halfLength"/> each way), the slopes fall along its
    /// forward axis (<paramref name="halfDepth"/> each way) and overhang the walls; the gable
    /// triangles close the ends.
    /// </summary>
    public static void Roof(ShapeBuilder s, Frame f, float halfLength, float halfDepth, float rise, float overhang, Color roof, Color gable)
    {
        var inside = f.Point(0, 0, 0);
        s.Color = gable;
        foreach (float x in (ReadOnlySpan<float>)[-halfLength, halfLength])
            s.FlatTriangle(f.Point(x, 0, -halfDepth), f.Point(x, 0, halfDepth), f.Point(x, rise, 0), inside);
        s.Color = roof;
        const float thick = 0.025f;
        float x0 = -halfLength - overhang, x1 = halfLength + overhang;
        float drop = overhang * rise / halfDepth;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float eaveZ = side * (halfDepth + overhang), eaveY = -drop;
            var slope = Vector3.Normalize(f.Up * halfDepth + f.Forward * (side * rise));
            Span<Vector3> under = [f.Point(x0, eaveY, eaveZ), f.Point(x1, eaveY, eaveZ), f.Point(x1, rise, 0), f.Point(x0, rise, 0)];
            Span<Vector3> over = [under[0] + f.Up * thick, under[1] + f.Up * thick, under[2] + f.Up * thick, under[3] + f.Up * thick];
            s.Polygon(over, slope);
            s.Polygon(under, -slope);
            s.Polygon([under[0], under[1], over[1], over[0]], f.Forward * side);
            s.Polygon([under[0], under[3], over[3], over[0]], -f.Right);
            s.Polygon([under[1], under[2], over[2], over[1]], f.Right);
        }
    }

    private static void TrafficCone(ShapeBuilder s, Vector3 foot)
    {
        s.Color = Palette.Hex(0xFF8A3D);
        s.Block(foot - new Vector3(0.04f, 0, 0.04f), foot + new Vector3(0.04f, 0.012f, 0.04f), bottom: false);
        s.Cone(foot + new Vector3(0, 0.012f, 0), 0.03f, 0.10f, 8, baseCap: false);
        s.Color = Color.White;
        s.Prism(foot + new Vector3(0, 0.05f, 0), 0.0185f, 0.015f, 8, topCap: false);
    }
}
