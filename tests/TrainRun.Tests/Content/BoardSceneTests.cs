/*
 * Checks the game's templates as placed objects in a headless world: which object a ray meets, how
 * many draws and vertices a full board costs, and whether effects report their end. Each test
 * builds its own host through Host, puts templates into it with Place and steps it with RunFrames.
 * Cost counts through the Drawables helper, leaving inactive objects out, so hidden labels do not
 * weigh on the budget.
 */
using System.Numerics;
using Engine;
using TrainRun.Tests.Support;
using Xunit.Abstractions;
using static TrainRun.Tests.Content.ContentAssets;

namespace TrainRun.Tests.Content;

public class BoardSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// The stage meshes are registered before the host exists, because templates refer to their
    /// meshes by shape name. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host()
    {
        StageMeshes.RegisterAll();
        return HeadlessHost.Create(TestWorlds.GameAssets(), seed: 3);
    }

    private static GameObject Place(HeadlessHost host, string template, Vector3 position, float turn = 0)
    {
        var obj = host.World.Instantiate(host.World.Resources.Template(template));
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        return obj;
    }

    [Fact]
    public void Rays_from_above_hit_the_cell_tile_top_or_the_top_block_of_a_stack()
    {
        using var host = Host();
        for (int c = 0; c < 3; c++)
        {
            // The name is the cell index, row by row: c = 1, r = 1 gives "4" at the origin, which
            // is the cell the first rays expect.
            for (int r = 0; r < 3; r++) Place(host, "Tile/block_tile", new Vector3(c - 1, 0, r - 1)).Name = (r * 3 + c).ToString();
        }
        Place(host, "Tile/Floor", new Vector3(1, 0, 1));
        var raised = Place(host, "Tile/CurvedLine", new Vector3(1, 0.5f, 1), turn: 90);
        var station = Place(host, "Tile/SingleEndPoint", new Vector3(-1, 0, -1), turn: 270);
        host.RunFrames(1);

        RaycastHit Down(float x, float z)
        {
            Assert.True(host.World.Physics.Raycast(new Ray(new Vector3(x, 10, z), -Vector3.UnitY), out var hit), $"nothing under ({x}, {z})");
            return hit;
        }
        // An empty cell: the cell tile, named by its index, hit on its top at y = 0, also near its rim.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(0, 0), (0.49f, -0.49f), (-0.3f, 0.2f)])
        {
            var hit = Down(x, z);
            Assert.Equal("Tile", hit.GameObject.Tag);
            Assert.Equal("4", hit.GameObject.Name);
            Assert.Equal(0, hit.Point.Y, 4);
        }
        // Cell tile, floor block and raised curve share this cell, so the nearest hit must win.
        // The curve's base is at 0.5 and its collider's top at 1; the off-centre point shows that
        // the collider covers more than the middle.
        var top = Down(1.2f, 0.9f);
        Assert.Same(raised, top.GameObject);
        Assert.Equal("Node", top.GameObject.Tag);
        Assert.Equal(1, top.Point.Y, 4);
        Assert.Same(station, Down(-1.3f, -0.7f).GameObject);

        // Along the stage camera's view a ray to the raised tile's top meets that tile first.
        var camera = new Vector3(-12.3f, 18.42f, 12.2f);
        var target = new Vector3(1, 1, 1);
        Assert.True(host.World.Physics.Raycast(new Ray(camera, Vector3.Normalize(target - camera)), out var view));
        Assert.Same(raised, view.GameObject);
    }

    [Fact]
    public void A_full_seven_by_seven_board_with_its_landscape_stays_within_the_budget()
    {
        using var host = Host();
        var scene = new List<GameObject>
        {
            Place(host, "BaseBoard/BaseBoard", Vector3.Zero),
            Place(host, "BaseBoard/Environment", Vector3.Zero),
        };
        // Measured before the board is filled, so the draw limit on the landscape is separate from
        // the vertex limit on the whole scene.
        var (landscapeDraws, landscapeVertices) = Cost(scene);
        // Every cell holds a rail tile on a floor block, the kinds taken in turn; two end stations show a label.
        const int n = 7;
        for (int i = 0; i < n * n; i++)
        {
            // Centres the board on the origin: i = 0 lands at (-3, -3) and i = 48 at (3, 3). The
            // row, i / n, is an integer division.
            float x = i % n - (n - 1) / 2f, z = i / n - (n - 1) / 2f;
            scene.Add(Place(host, "Tile/block_tile", new Vector3(x, 0, z)));
            scene.Add(Place(host, "Tile/Floor", new Vector3(x, 0, z)));
            var tile = Place(host, PoolTemplates[i % 6], new Vector3(x, 0.5f, z), turn: 90 * (i % 4));
            scene.Add(tile);
            // Among the first twelve tiles the stations are i = 0, 5, 6 and 11, and i % 2 turns on
            // label 0, 1, 0 and 1 there.
            if (i < 12 && tile.Transform.Find("ColorLabel") is { } labels) labels.GetChild(i % 2).GameObject.SetActive(true);
        }
        scene.Add(Place(host, "Building/Building2", new Vector3(0, 0, -5)));
        // The cars stand on cells 0 and 48. Both indices are multiples of 6, so both cells hold
        // the first pool template, an end station.
        scene.Add(Place(host, "Car/Car", new Vector3(-3, 0.5f, -3)));
        scene.Add(Place(host, "Car/Car", new Vector3(3, 0.5f, 3)));
        host.RunFrames(1);

        var (draws, vertices) = Cost(scene);
        output.WriteLine($"landscape and base board: {landscapeDraws} draws, {landscapeVertices} vertices; full board with them: {draws} draws, {vertices} vertices");
        Assert.True(vertices < 60_000, $"{vertices} vertices");
        Assert.True(landscapeDraws <= 8, $"the base board and the landscape take {landscapeDraws} draws");
        // A rail tile draws its ground and road with two materials each, plus at most one dressing.
        foreach (var path in PoolTemplates)
        {
            // Cost gets just this one object, so the rest of the scene does not add to the tile's
            // draws.
            var (tileDraws, _) = Cost([Place(host, path, new Vector3(20, 0, 20))]);
            Assert.True(tileDraws <= 5, $"{path} takes {tileDraws} draws");
        }
    }

    // Draws: one per sub-mesh of every active renderer. Vertices: those of every mesh drawn.
    private static (int Draws, int Vertices) Cost(List<GameObject> roots)
    {
        int draws = 0, vertices = 0;
        foreach (var root in roots)
        {
            foreach (var (filter, _) in Drawables(root, includeInactive: false))
            {
                draws += filter.Mesh.SubMeshCount;
                // A mesh counts again for each filter that shows it, but once however many
                // sub-meshes it has.
                vertices += filter.Mesh.Positions.Length;
            }
        }
        return (draws, vertices);
    }

    [Theory]
    [InlineData("Smog")]
    [InlineData("Ribbon")]
    [InlineData("Fireworks")]
    public void Every_effect_plays_once_and_reports_its_stop(string kind)
    {
        using var host = Host();
        var fx = Place(host, "Particle/" + kind, Vector3.Zero).GetComponent<ParticleSystem>()!;
        host.RunFrames(1);
        int stops = 0;
        fx.Stopped += _ => stops++;
        // The effect pool turns looping off and restarts each effect; the last particle's death sends it home.
        fx.Looping = false;
        // The counter is already listening, so a Stopped raised by this restart would also count
        // towards the single stop expected below.
        fx.Stop();
        fx.Play();
        Assert.True(fx.ParticleCount > 0, $"{kind} shows nothing at once");
        Assert.True(host.RunUntil(() => stops > 0, 60 * 4), $"{kind} did not stop within four seconds");
        // Another 30 frames give a second report the chance to appear before the count is compared
        // with 1.
        host.RunFrames(30);
        Assert.Equal(1, stops);
    }
}
