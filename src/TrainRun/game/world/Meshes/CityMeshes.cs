/*
 * Builds a city as one mesh: City lays the paving, then adds the platform, an ordinary building on
 * each lot but one, and the landmark on the lot left free, and turns the result into a mesh at the
 * end. The helpers add to the same ShapeBuilder, whose Color stays in force until it is set again,
 * so a helper can leave its own colour behind for its caller. One random generator, seeded from
 * the city, is handed down to the buildings. The same arguments therefore give the same town,
 * provided the order of the draws is kept.
 */
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// A city of the national map, its origin where the train parks: a station platform along the
/// arriving track, and beside it, on the side <c>townSide</c> (a unit direction across the
/// track, away from the rails), a little town in its country's style around a landmark. The
/// buildings stand square to the map whatever the side, so their windows face the camera (-z).
/// </summary>
internal static class CityMeshes
{
    /// <summary>How far the town's middle stands from the track.</summary>
    public const float TownDistance = 3.4f;

    // The lots around the town's middle, in a frame whose +z points away from the track.
    private static readonly (float X, float Z, float W, float D)[] s_lots =
    [
        (-2.7f, -1.3f, 0.8f, 0.7f), (-1.1f, -0.6f, 0.7f, 0.8f), (0.8f, -1.1f, 0.8f, 0.7f), (2.6f, -0.5f, 0.7f, 0.7f),
        (-0.2f, 1.2f, 0.9f, 0.8f), (1.9f, 1.4f, 0.7f, 0.7f), (-3.0f, 1.0f, 0.7f, 0.7f),
    ];

    /// <summary>
    /// Expects townSide to be horizontal and of length one, since it is scaled directly into
    /// distances; heading is in degrees, with 0 along +z and 90 along +x. Only Station uses
    /// heading, while the lots depend on townSide alone, so the two must describe the same track.
    /// </summary>
    public static Mesh City(ENUM_City city, ENUM_Country country, float heading, Vector3 townSide, string path)
    {
        var s = new ShapeBuilder();
        // With townSide (1, 0, 0) the middle is (3.4, 0, 0) and across is (0, 0, -1), so the first
        // lot (-2.7, -1.3) lands at (2.1, 0, 2.7): nearer the rails than the middle, and off to
        // one side along them.
        var centre = townSide * TownDistance;
        // Lot positions turn with the side; the buildings on them do not.
        var across = new Vector3(townSide.Z, 0, -townSide.X);
        Vector3 Lot(float x, float z) => centre + across * x + townSide * z;
        // The paving is not rotated, only swapped between two shapes, so that its long measure,
        // 3.9, runs along the track. A slanting townSide takes the shape of its larger component,
        // and a tie counts as along z.
        bool alongX = MathF.Abs(townSide.X) > MathF.Abs(townSide.Z);
        s.Color = Palette.Paving;
        s.Slab(centre, alongX ? new Vector2(2.6f, 3.9f) : new Vector2(3.9f, 2.6f), 0.8f, 3, SlabRing.Bevelled(-0.05f, 0.1f, 0.04f, 1));
        Station(s, heading, townSide);
        // Each building draws its height first and its wall colour second. Adding, dropping or
        // reordering a draw changes every building after it.
        var random = new Random((int)city * 104729);
        for (int i = 0; i < s_lots.Length; i++)
        {
            // Skipped before anything is drawn, so the landmark's lot uses up no random numbers.
            // The lookup after the loop must give the same index, or the landmark would stand
            // inside a building.
            if (i == LandmarkLot(city)) continue;
            var (lx, lz, w, d) = s_lots[i];
            var at = Lot(lx, lz);
            float x = at.X, z = at.Z;
            // Heights run from 1.4 up to 3.6 in America, 0.7 to 1.3 in Japan and 0.9 to 1.6
            // elsewhere.
            float h = country switch
            {
                ENUM_Country.America => 1.4f + (float)random.NextDouble() * 2.2f,
                ENUM_Country.Japan => 0.7f + (float)random.NextDouble() * 0.6f,
                _ => 0.9f + (float)random.NextDouble() * 0.7f,
            };
            // Here w and d are half sizes, so a lot of 0.8 by 0.7 carries a building 1.6 wide and
            // 1.4 deep. They stay on the map's x and z even when the lots turn with the side, so
            // lots moved closer together must be checked for both directions of track.
            Building(s, country, new Vector3(x, 0.1f, z), w, d, h, random);
        }
        var (mx, mz, _, _) = s_lots[LandmarkLot(city)];
        Landmark(s, city, Lot(mx, mz) with { Y = 0.1f });
        return s.Build(path);
    }

    /// <summary>
    /// Spreads the landmarks over three lots by the city's number: 3 goes to lot 4, 4 to lot 1, 5
    /// to lot 5. The results are indexes into s_lots and must be kept in step if lots are removed
    /// or reordered.
    /// </summary>
    private static int LandmarkLot(ENUM_City city) => (int)city % 3 == 0 ? 4 : (int)city % 3 == 1 ? 1 : 5;

    // A platform on the town side of the track, with a canopy on posts.
    private static void Station(ShapeBuilder s, float heading, Vector3 townSide)
    {
        float a = heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var right = new Vector3(forward.Z, 0, -forward.X);
        // Tells which hand of the travelling train the town is on. At heading 90, right is (0, 0,
        // -1); a town at +z gives a negative product, so side is -1 and the platform's centre
        // comes out at (0, 0, 0.95), on the town's side.
        float side = Vector3.Dot(right, townSide) >= 0 ? 1f : -1f;
        var centre = right * (0.95f * side);
        var f = Frame.Facing(centre, forward);
        s.Color = Palette.Stone;
        s.Box(new Frame(f.Point(0, 0.12f, 0), f.Right, f.Up, f.Forward), new Vector3(0.42f, 0.12f, 1.7f), bottom: false);
        s.Color = Palette.Safety;
        // Shifted against side, so the strip follows the edge by the rails whichever hand the town
        // is on; the posts below are shifted with side, to the town's half. Its outer edge, 0.38 +
        // 0.04, meets the platform's at 0.42, and it rises just above the platform's top at 0.24
        // so the two faces do not coincide.
        s.Box(new Frame(f.Point(-0.38f * side, 0.245f, 0), f.Right, f.Up, f.Forward), new Vector3(0.04f, 0.006f, 1.7f), bottom: false);
        s.Color = Palette.Iron;
        foreach (float z in (ReadOnlySpan<float>)[-1.2f, 0f, 1.2f]) s.Cylinder(f.Point(0.1f * side, 0.24f, z), f.Point(0.1f * side, 1.05f, z), 0.035f, 6);
        s.Color = Palette.Coral;
        s.Box(new Frame(f.Point(0, 1.08f, 0), f.Right, f.Up, f.Forward), new Vector3(0.55f, 0.04f, 1.6f));
    }

    /// <summary>
    /// The foot is the middle of the base, and the country decides walls, window spacing and roof.
    /// Each country's palette takes exactly one draw, which keeps the generator in step for the
    /// next building.
    /// </summary>
    private static void Building(ShapeBuilder s, ENUM_Country country, Vector3 foot, float halfW, float halfD, float height, Random random)
    {
        var walls = country switch
        {
            ENUM_Country.Japan => Pick(random, 0xF4EEE2, 0xEADFCB, 0xF7F2EA),
            ENUM_Country.America => Pick(random, 0xCFE3F2, 0xB9C7D6, 0xE3D5C0, 0xA9C4D9),
            _ => Pick(random, 0xF3E6CC, 0xEFDDBA, 0xF7EEDD),
        };
        s.Color = walls;
        s.Block(foot - new Vector3(halfW, 0, halfD), foot + new Vector3(halfW, height, halfD), bottom: false);
        Windows(s, foot, halfW, halfD, height, country == ENUM_Country.America ? 0.42f : 0.45f);
        var top = foot + new Vector3(0, height, 0);
        switch (country)
        {
            case ENUM_Country.Japan:
                TileMeshes.Roof(s, Frame.At(top), halfW + 0.08f, halfD + 0.08f, 0.45f, 0.1f, Palette.Hex(0x4A5568), walls);
                break;
            case ENUM_Country.America:
                // Needed before the block, because Windows has left the glass colour set.
                s.Color = Palette.Hex(0x5B6B7F);
                s.Block(top - new Vector3(halfW * 0.8f, 0, halfD * 0.8f), top + new Vector3(halfW * 0.8f, 0.12f, halfD * 0.8f), bottom: false);
                break;
            default:
                TileMeshes.Roof(s, Frame.At(top), halfW + 0.05f, halfD + 0.05f, 0.5f, 0.06f, Palette.Hex(0x66788F), walls);
                break;
        }
    }

    // Rows of windows on the face towards the camera.
    private static void Windows(ShapeBuilder s, Vector3 foot, float halfW, float halfD, float height, float step)
    {
        s.Color = Palette.Glass;
        // Rounds down and then spreads the columns evenly: a half width of 0.8 at step 0.45 gives
        // 3 columns, at x -0.53, 0 and 0.53. The minimum of one keeps a narrow wall from dividing
        // by zero.
        int columns = Math.Max(1, (int)(halfW * 2 / step));
        // Rows stop 0.15 short of the top: height 1.4 at step 0.42 gives rows at 0.3, 0.72 and
        // 1.14. A wall of 0.45 or lower gets none.
        for (float y = 0.3f; y < height - 0.15f; y += step)
        {
            for (int c = 0; c < columns; c++)
            {
                float x = -halfW + (c + 0.5f) * (halfW * 2 / columns);
                // The pane's centre lies 0.01 in front of the wall, less than its 0.012 depth to
                // either side, so its back sinks slightly into the wall and no gap shows.
                var centre = foot + new Vector3(x, y, -halfD - 0.01f);
                s.Box(Frame.Facing(centre, -Vector3.UnitZ), new Vector3(0.1f, 0.1f, 0.012f));
            }
        }
    }

    /// <summary>
    /// Takes no random numbers, so a landmark looks the same in each build. Cities without a case
    /// of their own get the lighthouse.
    /// </summary>
    private static void Landmark(ShapeBuilder s, ENUM_City city, Vector3 foot)
    {
        switch (city)
        {
            case ENUM_City.Osaka:
            case ENUM_City.Kyoto:
                // A pagoda: stacked floors under wide roofs.
                for (int i = 0; i < (city == ENUM_City.Kyoto ? 5 : 3); i++)
                {
                    // Each floor is 0.1 narrower to a side than the one below, down to 0.3 on the
                    // fifth. The 0.62 between floors is 0.42 of wall plus 0.2 for the roof, so
                    // these numbers change together.
                    float w = 0.7f - i * 0.1f, y = foot.Y + i * 0.62f;
                    s.Color = Palette.Hex(0xC8553D);
                    s.Block(new Vector3(foot.X - w, y, foot.Z - w), new Vector3(foot.X + w, y + 0.42f, foot.Z + w), bottom: false);
                    TileMeshes.Roof(s, Frame.At(new Vector3(foot.X, y + 0.42f, foot.Z)), w + 0.25f, w + 0.25f, 0.2f, 0.05f, Palette.Hex(0x3F4652), Palette.Hex(0x3F4652));
                }
                break;
            case ENUM_City.Tokyo:
                // A red and white tower.
                for (int i = 0; i < 6; i++)
                {
                    s.Color = i % 2 == 0 ? Palette.Hex(0xE8553D) : Palette.Snow;
                    // A section's top radius is the next one's bottom radius, which keeps the
                    // outline unbroken. The sixth runs from 0.125 to 0.04; a seventh would end
                    // below zero.
                    float r0 = 0.55f - i * 0.085f, r1 = r0 - 0.085f;
                    Frustum(s, new Vector3(foot.X, foot.Y + i * 0.75f, foot.Z), r0, r1, 0.75f);
                }
                break;
            case ENUM_City.NewYork:
                s.Color = Palette.Hex(0xC5D3DE);
                s.Block(new Vector3(foot.X - 0.55f, foot.Y, foot.Z - 0.55f), new Vector3(foot.X + 0.55f, foot.Y + 3.6f, foot.Z + 0.55f), bottom: false);
                Windows(s, foot, 0.55f, 0.55f, 3.6f, 0.38f);
                s.Color = Palette.Hex(0xAEBBC6);
                // The spire starts at the block's top, 3.6, and its 0.9 ends at 4.5, where the
                // mast begins; a new block height must be carried through both.
                Frustum(s, foot + new Vector3(0, 3.6f, 0), 0.45f, 0.12f, 0.9f);
                s.Cylinder(foot + new Vector3(0, 4.5f, 0), foot + new Vector3(0, 5.3f, 0), 0.04f, 6);
                break;
            case ENUM_City.Chicago:
                s.Color = Palette.Hex(0x39424E);
                foreach (var (x, z, h) in (ReadOnlySpan<(float, float, float)>)[(-0.3f, -0.3f, 4.2f), (0.3f, -0.3f, 3.4f), (-0.3f, 0.3f, 3.0f), (0.3f, 0.3f, 3.8f)])
                {
                    var at = foot + new Vector3(x, 0, z);
                    // Set again for each tower, since Windows leaves the glass colour behind and
                    // the next tower would be built in it.
                    s.Color = Palette.Hex(0x39424E);
                    s.Block(at - new Vector3(0.3f, 0, 0.3f), at + new Vector3(0.3f, h, 0.3f), bottom: false);
                    Windows(s, at, 0.3f, 0.3f, h, 0.4f);
                }
                break;
            case ENUM_City.LosAngeles:
                // Palm trees and a round observatory.
                s.Color = Palette.Hex(0xF2EBDD);
                s.Cylinder(foot, foot + new Vector3(0, 0.7f, 0), 0.6f, 14, startCap: false);
                s.Color = Palette.Hex(0x7A8794);
                s.Ellipsoid(foot + new Vector3(0, 0.7f, 0), new Vector3(0.5f, 0.5f, 0.5f), 6, 12, flat: true, dome: true);
                foreach (float x in (ReadOnlySpan<float>)[-1.0f, 1.0f])
                {
                    s.Color = Palette.Wood;
                    s.Cylinder(foot + new Vector3(x, 0, -0.3f), foot + new Vector3(x * 1.1f, 1.8f, -0.3f), 0.06f, 5);
                    s.Color = Palette.Leaf;
                    s.Ellipsoid(foot + new Vector3(x * 1.1f, 1.85f, -0.3f), new Vector3(0.5f, 0.18f, 0.5f), 4, 6, flat: true);
                }
                break;
            case ENUM_City.Paris:
                s.Color = Palette.Hex(0x7A6250);
                for (int i = 0; i < 4; i++)
                {
                    float a = MathF.PI / 4 + i * MathF.PI / 2;
                    var leg = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    // The legs lean in from 0.75 to 0.18 off the axis at height 2.2, where the
                    // spire's base of 0.2 covers their ends.
                    s.Cylinder(foot + leg * 0.75f, foot + leg * 0.18f + new Vector3(0, 2.2f, 0), 0.06f, 5);
                }
                s.Block(foot + new Vector3(-0.55f, 0.8f, -0.55f), foot + new Vector3(0.55f, 0.9f, 0.55f));
                s.Block(foot + new Vector3(-0.3f, 1.8f, -0.3f), foot + new Vector3(0.3f, 1.88f, 0.3f));
                Frustum(s, foot + new Vector3(0, 2.2f, 0), 0.2f, 0.03f, 1.6f);
                break;
            case ENUM_City.Lyon:
                s.Color = Palette.Snow;
                s.Block(foot + new Vector3(-0.8f, 0, -0.5f), foot + new Vector3(0.8f, 1.0f, 0.5f), bottom: false);
                foreach (float x in (ReadOnlySpan<float>)[-0.7f, 0.7f]) s.Prism(foot + new Vector3(x, 0, -0.4f), 0.2f, 1.8f, 8);
                s.Color = Palette.Hex(0x9FB3BF);
                s.Ellipsoid(foot + new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.55f, 0.5f), 6, 12, flat: true, dome: true);
                break;
            default:
                // A lighthouse by the sea.
                for (int i = 0; i < 5; i++)
                {
                    s.Color = i % 2 == 0 ? Palette.Snow : Palette.Hex(0xE8553D);
                    // Five sections of 0.55 end at 2.75, the height written out for the lamp
                    // below; another count or section height must move the lamp and its cap too.
                    Frustum(s, foot + new Vector3(0, i * 0.55f, 0), 0.42f - i * 0.04f, 0.38f - i * 0.04f, 0.55f);
                }
                s.Color = Palette.Lamp;
                s.Cylinder(foot + new Vector3(0, 2.75f, 0), foot + new Vector3(0, 3.1f, 0), 0.2f, 10);
                s.Color = Palette.Iron;
                s.Cone(foot + new Vector3(0, 3.1f, 0), 0.28f, 0.3f, 10);
                break;
        }
    }

    // An upright truncated cone, flat-shaded.
    private static void Frustum(ShapeBuilder s, Vector3 foot, float bottom, float top, float height)
    {
        const int sides = 8;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            // Points level, halfway between the face's two edges, and ignores the slope of the
            // side: the first face, from 0 to 45 degrees, gets 22.5.
            var mid = Vector3.Normalize(d0 + d1);
            s.Polygon([foot + d0 * bottom, foot + d1 * bottom, foot + d1 * top + new Vector3(0, height, 0), foot + d0 * top + new Vector3(0, height, 0)], mid);
        }
        Span<Vector3> cap = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            cap[i] = foot + new Vector3(MathF.Sin(a) * top, height, MathF.Cos(a) * top);
        }
        s.Polygon(cap, Vector3.UnitY);
    }

    /// <summary>
    /// Needs at least one colour, as an empty list would fail on the index. One draw is made
    /// whatever the list's length, so lengthening a palette can change wall colours but not the
    /// heights drawn later.
    /// </summary>
    private static Color Pick(Random random, params uint[] colors) => Palette.Hex(colors[random.Next(colors.Length)]);
}
