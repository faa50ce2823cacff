/*
 * Builds each house as one mesh out of simple coloured solids. Every public method fills a new
 * ShapeBuilder, roughly from the foot upwards, and passes the path to Build; nothing is kept
 * between calls. Color holds for the shapes added after it, and the door and window helpers change
 * it, so set it again after calling them. Many faces hidden by the ground or a neighbouring part
 * are left out, so moving a part can uncover an open end.
 */
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The three small houses that stand beside an end station, origin at the middle of their foot,
/// front towards +z: a cottage with a pitched roof (fits one cell), a two-storey house with a
/// flat roof, and a round house with a pointed roof (both about one cell deep).
/// </summary>
internal static class BuildingMeshes
{

    public static Mesh Cottage(string path)
    {
        var s = new ShapeBuilder();
        s.Color = Palette.Stone;
        s.Block(new Vector3(-0.34f, 0, -0.28f), new Vector3(0.34f, 0.06f, 0.28f), bottom: false);
        s.Color = Palette.Cream;
        s.Block(new Vector3(-0.32f, 0.06f, -0.26f), new Vector3(0.32f, 0.42f, 0.26f), bottom: false);
        // The door starts on the plinth's top, y 0.06, and is set against the wall at z 0.26, not
        // the plinth's edge at 0.28.
        FrontDoor(s, 0, 0.06f, 0.26f, 0.11f, 0.2f);
        Window(s, new Vector3(-0.2f, 0.25f, 0.26f), Vector3.UnitZ, 0.1f);
        Window(s, new Vector3(0.2f, 0.25f, 0.26f), Vector3.UnitZ, 0.1f);
        Window(s, new Vector3(-0.32f, 0.25f, 0), -Vector3.UnitX, 0.1f);
        Window(s, new Vector3(0.32f, 0.25f, 0), Vector3.UnitX, 0.1f);
        TileMeshes.Roof(s, Frame.At(new Vector3(0, 0.42f, 0)), 0.32f, 0.26f, 0.24f, 0.05f, Palette.Hex(0x4FA3B8), Palette.Cream);
        s.Color = Palette.Brick;
        s.Block(new Vector3(0.14f, 0.5f, -0.16f), new Vector3(0.22f, 0.74f, -0.08f), bottom: false);
        s.Color = Palette.Leaf;
        s.Ellipsoid(new Vector3(-0.38f, 0.09f, 0.3f), new Vector3(0.1f, 0.09f, 0.1f), 4, 6, flat: true);
        return s.Build(path);
    }

    public static Mesh TownHouse(string path)
    {
        var s = new ShapeBuilder();
        s.Color = Palette.Hex(0xBFE6D3);
        s.Block(new Vector3(-0.42f, 0, -0.36f), new Vector3(0.42f, 0.86f, 0.36f), bottom: false);
        s.Color = Palette.Snow;
        // This band sticks out 0.03 from the walls, so its underside can be seen and is kept.
        s.Block(new Vector3(-0.45f, 0.42f, -0.39f), new Vector3(0.45f, 0.46f, 0.39f));
        s.Slab(new Vector3(0, 0.86f, 0), new Vector2(0.45f, 0.39f), 0.04f, 2, SlabRing.Bevelled(0, 0.07f, 0.015f, 1));
        s.Color = Palette.Hex(0x9FB3BF);
        // The slab's top is at 0.86 + 0.07 = 0.93; this sheet ends 0.005 higher so the two
        // surfaces do not flicker, and leaves a rim 0.07 wide.
        s.Block(new Vector3(-0.38f, 0.93f, -0.32f), new Vector3(0.38f, 0.935f, 0.32f), bottom: false);
        FrontDoor(s, 0, 0, 0.36f, 0.13f, 0.26f);
        // A striped awning over the door.
        for (int i = 0; i < 4; i++)
        {
            s.Color = i % 2 == 0 ? Palette.Coral : Palette.Snow;
            float x0 = -0.12f + i * 0.06f;
            // Each strip tilts down and outwards: its inner edge meets the wall at z 0.36 and its
            // outer edge hangs near y 0.29, still above the door's top at 0.26.
            s.Box(new Frame(new Vector3(x0 + 0.03f, 0.33f, 0.42f), Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1, 0.6f)), Vector3.Normalize(new Vector3(0, -0.6f, 1))), new Vector3(0.03f, 0.008f, 0.07f));
        }
        foreach (float x in (ReadOnlySpan<float>)[-0.27f, 0.27f]) Window(s, new Vector3(x, 0.22f, 0.36f), Vector3.UnitZ, 0.12f);
        foreach (float x in (ReadOnlySpan<float>)[-0.27f, 0f, 0.27f]) Window(s, new Vector3(x, 0.64f, 0.36f), Vector3.UnitZ, 0.12f);
        foreach (float z in (ReadOnlySpan<float>)[-0.15f, 0.15f])
        {
            Window(s, new Vector3(-0.42f, 0.64f, z), -Vector3.UnitX, 0.12f);
            Window(s, new Vector3(0.42f, 0.64f, z), Vector3.UnitX, 0.12f);
        }
        s.Color = Palette.Hex(0xD8D2C4);
        s.Cylinder(new Vector3(0.2f, 0.935f, -0.15f), new Vector3(0.2f, 1.09f, -0.15f), 0.08f, 12, startCap: false);
        s.Color = Palette.Coral;
        s.Cone(new Vector3(0.2f, 1.09f, -0.15f), 0.1f, 0.07f, 12, baseCap: false);
        return s.Build(path);
    }

    public static Mesh RoundHouse(string path)
    {
        var s = new ShapeBuilder();
        s.Color = Palette.Stone;
        s.Cylinder(Vector3.Zero, new Vector3(0, 0.05f, 0), 0.41f, 20, startCap: false);
        s.Color = Palette.Hex(0xF7C59F);
        s.Cylinder(new Vector3(0, 0.05f, 0), new Vector3(0, 0.62f, 0), 0.38f, 20, startCap: false, endCap: false);
        s.Color = Palette.Violet;
        // The cone starts 0.02 below the open top of the wall, leaving no gap, and keeps its base
        // because the eaves reach 0.09 past the wall.
        s.Cone(new Vector3(0, 0.6f, 0), 0.47f, 0.46f, 20);
        // A 20-sided wall of radius 0.38 is only about 0.375 from the axis at the middle of a
        // facet, hence the depth used here and for the windows.
        FrontDoor(s, 0, 0.05f, 0.375f, 0.12f, 0.24f);
        for (int i = -1; i <= 1; i += 2)
        {
            // About 49 degrees to either side of the door; the step of 2 skips the middle.
            float a = i * 0.85f;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Window(s, n * 0.375f + new Vector3(0, 0.38f, 0), n, 0.1f);
        }
        // A little annex at the back with a lean-to roof.
        s.Color = Palette.Hex(0xF3E2C7);
        // The front end at z -0.3 lies inside the round wall, so no gap shows at the annex's
        // corners.
        s.Block(new Vector3(-0.2f, 0, -0.5f), new Vector3(0.2f, 0.32f, -0.3f), bottom: false);
        s.Color = Palette.Violet;
        s.Box(new Frame(new Vector3(0, 0.35f, -0.41f), Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1, -0.35f)), Vector3.Normalize(new Vector3(0, 0.35f, 1))), new Vector3(0.23f, 0.015f, 0.13f));
        s.Color = Palette.Hex(0x5A6470);
        // The pole starts inside the roof, whose tip is at y 1.06, which hides its open lower end.
        s.Cylinder(new Vector3(0, 1.0f, 0), new Vector3(0, 1.22f, 0), 0.008f, 5, startCap: false);
        s.Color = Palette.Hex(0xFF9A3C);
        s.Polygon([new Vector3(0, 1.22f, 0), new Vector3(0, 1.14f, 0), new Vector3(0.12f, 1.18f, 0)], Vector3.UnitZ);
        // The same triangle wound the other way, so the flag shows from behind too.
        s.Polygon([new Vector3(0, 1.22f, 0), new Vector3(0.12f, 1.18f, 0), new Vector3(0, 1.14f, 0)], -Vector3.UnitZ);
        return s.Build(path);
    }

    // A door standing out of the wall at z = wall, with a step.
    private static void FrontDoor(ShapeBuilder s, float x, float floor, float wall, float width, float height)
    {
        s.Color = Palette.Wood;
        s.Block(new Vector3(x - width / 2, floor, wall - 0.01f), new Vector3(x + width / 2, floor + height, wall + 0.012f), bottom: false);
        s.Color = Palette.Stone;
        // The step rises from y 0 whatever the floor, and covers the lowest 0.02 of the door.
        s.Block(new Vector3(x - width / 2 - 0.02f, 0, wall), new Vector3(x + width / 2 + 0.02f, floor + 0.02f, wall + 0.05f), bottom: false);
    }

    // A square window on a wall whose outward normal is `normal`, with a white frame.
    private static void Window(ShapeBuilder s, Vector3 centre, Vector3 normal, float size)
    {
        var frame = Frame.Facing(centre, normal);
        s.Color = Palette.Snow;
        s.Box(frame, new Vector3(size / 2 + 0.015f, size / 2 + 0.015f, 0.008f));
        s.Color = Palette.Glass;
        // The pane is centred on the frame's front face, so it stands 0.004 proud of it.
        s.Box(new Frame(frame.Point(0, 0, 0.008f), frame.Right, frame.Up, frame.Forward), new Vector3(size / 2, size / 2, 0.004f));
    }
}
