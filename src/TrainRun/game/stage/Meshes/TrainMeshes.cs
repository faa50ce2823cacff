using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The little locomotive that runs the routes. Its origin is where it stands on a tile: the
/// middle of the tile's base, so its wheels meet the rail heads; it faces +z and fits within
/// 0.3 across and 0.6 along, the space a station leaves for it.
/// </summary>
internal static class TrainMeshes
{
    public const float HalfLength = 0.3f;
    public const float HalfWidth = 0.15f;

    private static readonly Color s_body = Palette.Hex(0xE25B4A);
    private static readonly Color s_dark = Palette.Hex(0x34495E);
    private static readonly Color s_gold = Palette.Hex(0xF4C542);
    private static readonly Color s_wheel = Palette.Hex(0x3A3A44);

    public static Mesh Locomotive(string path)
    {
        var s = new ShapeBuilder();
        float rail = RailMeshes.RailTop;
        const float gauge = 0.12f;

        // Wheels: a big pair under the cab, two smaller pairs under the boiler.
        (float Z, float R)[] axles = [(-0.17f, 0.07f), (0.04f, 0.05f), (0.17f, 0.05f)];
        foreach (var (z, r) in axles)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var centre = new Vector3(side * gauge, rail + r, z);
                s.Color = s_wheel;
                s.Cylinder(centre - new Vector3(0.012f, 0, 0), centre + new Vector3(0.012f, 0, 0), r, 12);
                s.Color = s_gold;
                s.Cylinder(centre + new Vector3(side * 0.012f, 0, 0), centre + new Vector3(side * 0.018f, 0, 0), r * 0.45f, 8, startCap: false);
            }
        }
        s.Color = s_dark;
        s.Block(new Vector3(-0.105f, rail + 0.05f, -0.28f), new Vector3(0.105f, rail + 0.09f, 0.27f));

        // Boiler along z with gold bands, the smoke stack and the dome on top.
        float boilerY = rail + 0.18f;
        s.Color = s_body;
        s.Cylinder(new Vector3(0, boilerY, -0.06f), new Vector3(0, boilerY, 0.25f), 0.095f, 16);
        s.Color = s_gold;
        foreach (float z in (ReadOnlySpan<float>)[0.02f, 0.14f])
            s.Cylinder(new Vector3(0, boilerY, z), new Vector3(0, boilerY, z + 0.02f), 0.1f, 16, startCap: false, endCap: false);
        s.Color = s_dark;
        s.Disc(new Vector3(0, boilerY, 0.2505f), Vector3.UnitZ, 0.07f, 16);
        s.Cylinder(new Vector3(0, boilerY + 0.06f, 0.19f), new Vector3(0, boilerY + 0.17f, 0.19f), 0.035f, 10, startCap: false);
        s.Cylinder(new Vector3(0, boilerY + 0.15f, 0.19f), new Vector3(0, boilerY + 0.19f, 0.19f), 0.05f, 10);
        s.Color = s_gold;
        s.Ellipsoid(new Vector3(0, boilerY + 0.09f, 0.07f), new Vector3(0.04f, 0.035f, 0.04f), 6, 10, flat: false);
        s.Color = Palette.Lamp;
        s.Cylinder(new Vector3(0, boilerY + 0.02f, 0.25f), new Vector3(0, boilerY + 0.02f, 0.275f), 0.025f, 10, startCap: false);

        // The cab at the back with windows and a roof that overhangs a little.
        s.Color = s_body;
        s.Block(new Vector3(-0.13f, rail + 0.09f, -0.28f), new Vector3(0.13f, rail + 0.33f, -0.06f), bottom: false);
        s.Color = Palette.Hex(0xCFEFFF);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            s.Block(new Vector3(side * 0.13f - 0.004f, rail + 0.21f, -0.24f), new Vector3(side * 0.13f + 0.004f, rail + 0.3f, -0.12f), bottom: false);
        s.Block(new Vector3(-0.1f, rail + 0.24f, -0.064f), new Vector3(0.1f, rail + 0.3f, -0.056f), bottom: false);
        s.Color = s_dark;
        s.Slab(new Vector3(0, rail + 0.33f, -0.17f), new Vector2(HalfWidth, 0.13f), 0.03f, 2, SlabRing.Bevelled(0, 0.035f, 0.012f, 1));

        // A cow-catcher at the front.
        s.Color = s_gold;
        s.Box(new Frame(new Vector3(0, rail + 0.045f, 0.265f), Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1, 0.8f)), Vector3.Normalize(new Vector3(0, -0.8f, 1))), new Vector3(0.1f, 0.04f, 0.012f));
        return s.Build(path);
    }
}
