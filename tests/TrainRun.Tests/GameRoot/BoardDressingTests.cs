/*
 * Covers the two managers that dress a stage: tiles laid per board cell and the building model
 * beside them. Each test gets a fresh host whose scene has one tile template and only the second
 * building model. The tests lay a board or place a building, clear or hide it, lay again, and then
 * check that objects were reused rather than added. Init has to come first, as it ties a manager
 * to the stage container.
 */
using System.Numerics;
using Engine;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.GameRoot;

/// <summary>Cell tiles and buildings under a stage container that stands away from the origin, so board space and world space differ.</summary>
public sealed class BoardDressingTests : IDisposable
{
    private static readonly Vector3 s_Origin = new(10f, 0f, -4f);

    private readonly HeadlessHost m_Host;
    private readonly Transform m_Container;

    public BoardDressingTests()
    {
        m_Host = TestWorlds.Boot(TestWorlds.FrameworkScene()
            .Add("Tile/block_tile.json", """{"name":"block_tile","tag":"Tile","components":[{"type":"BoxCollider"}]}""")
            .Add("Building/Building2.json", """{"name":"Building2"}"""));
        m_Container = m_Host.World.CreateObject("Stagecontainer").Transform;
        m_Container.LocalPosition = s_Origin;
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>Lays an N × N board the way the stage does: cell i at column i mod N, row i div N, centred on the container.</summary>
    private static void Lay(TileManager tiles, int n, float height)
    {
        // Half a board to the left and back of the centre: N = 3 gives a = -1, so cell 0 lies at
        // (-1, -1), cell 4 at (0, 0) and cell 8 at (1, 1). In the next line i / n is whole-number
        // division, which yields the row.
        float a = (1 - n) * 0.5f;
        for (int i = 0; i < n * n; i++) tiles.NeedCreateTile(i, s_Origin + new Vector3(a + i % n, height, a + i / n));
    }

    [Fact]
    public void A_small_board_after_a_large_one_reuses_pooled_tiles_named_by_cell_on_the_ground()
    {
        var tiles = new TileManager();
        tiles.Init(m_Container);
        var tileContainer = m_Container.Find("TileContainer")!;
        Lay(tiles, 5, 1f);
        var large = Enumerable.Range(0, 25).Select(i => tileContainer.GetChild(i).GameObject).ToList();

        tiles.ClearTile();
        Lay(tiles, 3, 1f);

        // The 3 × 3 board takes its nine tiles from the 25 of the first board. The other 16 stay
        // as inactive children.
        Assert.Equal(25, tileContainer.ChildCount);
        var shown = large.Where(t => t.ActiveSelf).ToList();
        Assert.Equal(9, shown.Count);
        // Both sides are sorted as text, so it does not matter which pooled tile serves which
        // cell.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), shown.Select(t => t.Name).Order());
        // The tiles were asked for at height 1 yet stand at world height 0.
        Assert.All(shown, t => Assert.Equal(("Tile", 0f), (t.Tag, t.Transform.Position.Y)));
        // Local positions leave out the container's (10, 0, -4): cell 4 is the centre and cell 8
        // the far corner.
        Assert.Equal(Vector3.Zero, tiles.GetTileLocalPosByIndex(4));
        Assert.Equal(new Vector3(1f, 0f, 1f), tiles.GetTileLocalPosByIndex(8));
    }

    [Fact]
    public void A_tile_template_without_a_tagged_collider_is_reported()
    {
        using var host = TestWorlds.Boot(TestWorlds.FrameworkScene().Add("Tile/block_tile.json", """{"name":"block_tile","components":[{"type":"BoxCollider"}]}"""));
        using var capture = new LogCapture();
        new TileManager().Init(host.World.CreateObject("Stagecontainer").Transform);
        Assert.Contains(capture.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Tile/block_tile", StringComparison.Ordinal));
    }

    [Fact]
    public void A_building_model_is_one_object_moved_to_each_stage_that_uses_it()
    {
        var buildings = new BuildingManager();
        buildings.Init(m_Container);
        buildings.CreatBuild(2, new Vector3(1, 0, 1));
        var first = m_Container.Find("Building2")!.GameObject;
        buildings.Hide();
        Assert.False(first.ActiveSelf);

        buildings.CreatBuild(2, new Vector3(-3, 0, 2));

        Assert.Single(Enumerable.Range(0, m_Container.ChildCount), i => m_Container.GetChild(i).Name == "Building2");
        // The position given to CreatBuild is a world position; were it local, the building would
        // stand shifted by the container's origin.
        Assert.Equal((true, new Vector3(-3, 0, 2)), (first.ActiveSelf, first.Transform.Position));

        using var capture = new LogCapture();
        // The scene has no template for model 1, so the call has to log the missing path instead
        // of throwing.
        buildings.CreatBuild(1, Vector3.Zero);
        Assert.Contains(capture.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Building/Building1\"", StringComparison.Ordinal));
    }
}
