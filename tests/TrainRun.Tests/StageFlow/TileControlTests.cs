using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.StageFlow;

/// <summary>
/// Turning and dragging on a small 3 x 3 stage that no move can solve (its end station faces off
/// the board), so every move ends in a failed search and the control goes back to idle.
/// Stage 1 is replaced by: start on 0, end on 8, a dragged tile on 4, a turned tile on 5, a
/// fixed tile raised one level on 2; cells 1, 3, 6 and 7 are empty. Stage 2 is joined from
/// the start: a fixed straight on 3 faces the start on 0. Stage 3 joins the start on 0 to the
/// fixed straight on 6 once the turnable straight on 3 is turned upright.
/// </summary>
public sealed class TileControlTests : IDisposable
{
    private const string Level = """
        {"dataArray":[{"id":1,"mapSize":3,"startId":"0","endId":"8","build":"","tipAngle":0,
          "nodeParams":"0:1:0:0:0,8:1:0:0:0,4:2:0:0:2,5:3:0:0:1,2:2:0:1:0"},
          {"id":2,"mapSize":3,"startId":"0","endId":"8","build":"","tipAngle":0,
          "nodeParams":"0:1:0:0:0,3:2:0:0:0,8:1:0:0:0,5:3:0:0:1"},
          {"id":3,"mapSize":3,"startId":"0","endId":"8","build":"","tipAngle":0,
          "nodeParams":"0:1:0:0:0,3:2:1:0:1,6:2:0:0:0,8:1:0:0:0"}]}
        """;

    private readonly StagePlay m_Play = new(new LayeredAssets(new MemoryResourceProvider().Add("Data/tmpl_level.json", Level), TestWorlds.GameAssets()));
    private int m_Searches;

    public TileControlTests()
    {
        GameEntry.Event.AddListener(CommonEventId.FINDINGPATH, () => m_Searches++);
        m_Play.Enter(1);
    }

    public void Dispose() => m_Play.Dispose();

    /// <summary>Cells the pointer passes over after the pick-up, the release cell last; the cell, height and y the tile lands at.</summary>
    public static TheoryData<int[], int, int, float> Drops() => new()
    {
        { [6, 4], 4, 0, 0f },       // away and back to its own cell: back where it was
        { [6], 6, 0, 0f },          // an empty cell: on the ground
        { [2], 2, 2, 1f },          // a tile one level up: on top of it
        { [3, 0], 3, 0, 0f },       // over a station: the target stays the last cell it could drop on
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dragged_tile_lands_on_the_top_of_the_target_cell_and_the_board_is_searched(int[] over, int cell, int height, float y)
    {
        var host = m_Play.Host;
        var tile = m_Play.Top(4);
        var nodes = StagePlay.Stage.NodeManager;
        // The tile control lands where the board rules say, the rules the level tool solves by.
        int ruled = BoardRules.DropHeight(nodes.Board, nodes.nodeTotal.IndexOf(tile), cell);
        var from = m_Play.CellTop(4);
        host.PointerDown(from);
        // Pressed, not lifted: the tile rises only once the pointer moves.
        Assert.True(tile.DisObjCtrl.boxCollider!.Enabled);
        host.PointerMove(from + new Vector2(NodeCtlProcedure_Drag.DragStartPixels + 1, 0));
        Assert.False(tile.DisObjCtrl.boxCollider.Enabled);
        foreach (int c in over)
        {
            var to = m_Play.CellTop(c);
            for (int i = 1; i <= 5; i++) host.PointerMove(Vector2.Lerp(from, to, i / 5f));
            from = to;
        }
        host.PointerUp();
        m_Play.Settle();

        Assert.True(StagePlay.Control.IsIdle);
        Assert.Equal((cell, height), (tile.CurID, tile.CurParam.height));
        Assert.Equal(ruled, height);
        var expected = NodeManager.GetCellLocalPos(cell, 3) with { Y = y };
        Assert.True(Vector3.Distance(expected, tile.DisObjCtrl.LocalPosition) < 1e-4f, $"landed at {tile.DisObjCtrl.LocalPosition}, not {expected}");
        Assert.True(tile.DisObjCtrl.boxCollider.Enabled);
        Assert.Same(tile, m_Play.Top(cell));
        Assert.Equal(1, m_Searches);
    }

    /// <summary>Pointer moves (pixels) between the press and the release on the tile of cell 4.</summary>
    public static TheoryData<float[]> Clicks() => new()
    {
        { [] },                                             // a plain click
        { [NodeCtlProcedure_Drag.DragStartPixels - 2] },    // a click with a little jitter of the hand
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_movable_tile_leaves_the_board_as_it_was(float[] jitter)
    {
        var host = m_Play.Host;
        var tile = m_Play.Top(4);
        var before = Board();
        var at = m_Play.CellTop(4);
        host.PointerDown(at);
        foreach (float dx in jitter) host.PointerMove(at + new Vector2(dx, 0));
        host.PointerUp();
        host.RunFrames(30);

        Assert.True(StagePlay.Control.IsIdle);
        Assert.Equal(before, Board());
        Assert.True(Vector3.Distance(NodeManager.GetCellLocalPos(4, 3), tile.DisObjCtrl.LocalPosition) < 1e-4f, $"the tile stands at {tile.DisObjCtrl.LocalPosition}");
        Assert.True(tile.DisObjCtrl.boxCollider!.Enabled);
        Assert.Same(GrundMlManager.Instance.GetMaterials(ENUM_Grund.Drag), tile.GrundController.mr!.Materials);
        Assert.Equal(0, m_Searches);
        // The tile still answers: a real drag after the click moves it.
        host.PointerDown(at);
        Assert.False(StagePlay.Control.IsIdle);
    }

    [Fact]
    public void Four_clicks_within_one_turn_turn_a_tile_a_full_circle_and_other_tiles_wait()
    {
        var host = m_Play.Host;
        var turned = m_Play.Top(5);
        var start = turned.ConnectionOir;
        var at = m_Play.CellTop(5);
        // Four clicks take eight frames, less than one quarter turn's 0.2 s; a click on the
        // movable tile beside it in between is not taken.
        host.Tap(at);
        host.Tap(at);
        host.Tap(m_Play.CellTop(4));
        host.Tap(at);
        host.Tap(at);
        Assert.Same(turned, StagePlay.Control.CurrNode);
        m_Play.Settle(120);

        Assert.Equal(start, turned.ConnectionOir);
        Assert.True(Vector3.Distance(NodeCtlProcedure_Rotate.GetLocalEulerByConnectionOir(start), turned.DisObjCtrl.LocalEulerAngles) < 1e-3f,
            $"the model stands at {turned.DisObjCtrl.LocalEulerAngles}");
        Assert.Equal(1, m_Searches);
        Assert.Equal(4, m_Play.Top(4).CurID);

        // A single click after that is one quarter turn and one search again.
        host.Tap(at);
        m_Play.Settle();
        Assert.Equal((ConnectionOir)(((int)start + 1) % 4), turned.ConnectionOir);
        Assert.Equal(2, m_Searches);
    }

    [Fact]
    public void Track_joined_when_the_stage_starts_is_lit_at_once_and_the_rest_is_not()
    {
        m_Play.Enter(2);
        m_Play.Host.RunFrames(1);
        Assert.Equal(1f, m_Play.Top(0).GradientController.ColorValue);
        Assert.Equal(1f, m_Play.Top(3).GradientController.ColorValue);
        Assert.Equal(-1f, m_Play.Top(5).GradientController.ColorValue);
        Assert.Equal(-1f, m_Play.Top(8).GradientController.ColorValue);
        Assert.Equal(0, m_Searches);
    }

    [Fact]
    public void A_press_on_a_UI_button_over_a_tile_clicks_the_button_and_never_taps_the_tile_below()
    {
        var host = m_Play.Host;
        var over = m_Play.CellTop(5);
        var hud = host.World.CreateObject("Hud");
        hud.AddComponent<Canvas>().SortOrder = 20;
        var button = host.World.CreateObject("Button", hud.Transform);
        var rect = button.AddComponent<UIRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, new Vector2(60, 60));
        rect.AnchoredPosition = new Vector2(over.X, host.ScreenSize.Y - over.Y);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().Clicked += () => clicks++;
        host.RunFrames(1);
        var turned = m_Play.Top(5);
        var start = turned.ConnectionOir;

        host.Tap(over);
        m_Play.Settle();

        Assert.Equal(1, clicks);
        Assert.Equal(start, turned.ConnectionOir);
        Assert.True(StagePlay.Control.IsIdle);
        Assert.Equal(0, m_Searches);
        // Once the button is gone the same press turns the tile.
        button.SetActive(false);
        host.Tap(over);
        m_Play.Settle();
        Assert.Equal((ConnectionOir)(((int)start + 1) % 4), turned.ConnectionOir);
    }

    [Fact]
    public void A_board_reset_in_the_middle_of_a_turn_lets_the_tile_go_and_darkens_track_no_longer_joined()
    {
        StagePlay.Game.ChallengeStageById(3);
        var host = m_Play.Host;
        // A stage started from another opens behind the loading screen: wait for it to go.
        Assert.True(host.RunUntil(() => !ClickUI.IsPointerOverUIObject(m_Play.CellTop(3)), 300));
        host.Tap(m_Play.CellTop(3));
        m_Play.Settle();
        host.RunFrames(30);
        Assert.Equal(1f, m_Play.Top(6).GradientController.ColorValue);

        // The next turn is under way when the board is reset: it must not land on the reset board.
        host.Tap(m_Play.CellTop(3));
        Assert.False(StagePlay.Control.IsIdle);
        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
        host.RunFrames(30);

        Assert.True(StagePlay.Control.IsIdle);
        Assert.Equal(ConnectionOir.Right, m_Play.Top(3).ConnectionOir);
        Assert.True(Vector3.Distance(NodeCtlProcedure_Rotate.GetLocalEulerByConnectionOir(ConnectionOir.Right), m_Play.Top(3).DisObjCtrl.LocalEulerAngles) < 1e-3f);
        Assert.Equal(-1f, m_Play.Top(3).GradientController.ColorValue);
        Assert.Equal(-1f, m_Play.Top(6).GradientController.ColorValue);
        Assert.Equal(1f, m_Play.Top(0).GradientController.ColorValue);
    }

    private string Board()
    {
        var sb = new System.Text.StringBuilder();
        for (int cell = 0; cell < 9; cell++)
            if (StagePlay.Stage.NodeManager.GetTopNodeById(cell) is { } top)
                sb.Append($"{cell}:{top.CurParam.nodeType}/{top.ConnectionOir}/{top.CurParam.height} ");
        return sb.ToString();
    }

    [Fact]
    public void Stations_and_fixed_tiles_do_not_answer_a_tap_and_a_drag_from_them_does_not_swing_the_camera()
    {
        var host = m_Play.Host;
        var camera = StagePlay.Game.CameraSystem.CameraTransform;
        foreach (int cell in (int[])[0, 8, 2])
        {
            var (position, rotation) = (camera.Position, camera.Rotation);
            var from = m_Play.CellTop(cell);
            host.Drag(from, from + new Vector2(200, 60));
            host.RunFrames(30);
            Assert.True(StagePlay.Control.IsIdle, $"cell {cell} was taken by the tile control");
            Assert.Equal((position, rotation), (camera.Position, camera.Rotation));
        }
        Assert.Equal(0, m_Searches);
        // A drag on the ground beside the board still swings the view.
        var before = camera.Rotation;
        host.Drag(new Vector2(60, 660), new Vector2(260, 700));
        Assert.NotEqual(before, camera.Rotation);
    }
}
