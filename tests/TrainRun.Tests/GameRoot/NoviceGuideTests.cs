/*
 * Plays the beginner guides inside the booted game, from the start of a stage to the guide's
 * return to Idle. Start asks the game for a stage and runs two frames, after which
 * Guide.CurrentGuide tells which guide is up, and State gives access to that guide's own overlay,
 * highlight or card. Touch taps a point away from the board, which is how a player dismisses a
 * guide. The tests also cover the other ways a guide ends, which are the clock running out and
 * another stage starting. Where the guide points at the board, the expected cells come from
 * StagePlay's recorded solutions.
 */
using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.GameRoot;

/// <summary>The beginner guide over the real game: which stage shows which guide, when, and how it goes.</summary>
public sealed class NoviceGuideTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();

    public void Dispose() => m_Host.Dispose();

    private static NoviceGuideSystem Guide => TrainRunGame.Instance.NoviceGuideSystem;

    /// <summary>
    /// Guide states are looked up by the byte value of their enum member. T must be the class
    /// registered under that id, or the cast throws.
    /// </summary>
    private static T State<T>(ENUM_Guide id) where T : IGuideProcedure => (T)Guide.CurrFsm.GetState((byte)id)!;

    private void Start(int stage)
    {
        TrainRunGame.Instance.ChallengeStageById(stage);
        m_Host.RunFrames(2);
    }

    /// <summary>A touch on empty sky, far from the board and the HUD's buttons.</summary>
    private void Touch() => m_Host.Tap(new Vector2(640, 40));

    [Theory]
    [InlineData(1, ENUM_Guide.DragNode)]
    [InlineData(2, ENUM_Guide.RotateWorld)]
    [InlineData(3, ENUM_Guide.Idle)]
    [InlineData(9, ENUM_Guide.Idle)]
    [InlineData(10, ENUM_Guide.NewNode)]
    public void Only_the_first_attempt_of_stages_1_2_and_10_shows_a_guide(int stage, ENUM_Guide first)
    {
        Start(stage);
        Assert.Equal(first, Guide.CurrentGuide);
        // A restart, or a later start of the same stage, shows nothing.
        Start(stage);
        Assert.Equal(ENUM_Guide.Idle, Guide.CurrentGuide);
        // Going back to the Main procedure makes the third start a fresh entry into the stage
        // rather than a restart from within it.
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
        m_Host.RunFrames(2);
        Start(stage);
        Assert.Equal(ENUM_Guide.Idle, Guide.CurrentGuide);
    }

    [Fact]
    public void A_save_without_the_count_of_stage_2_still_shows_the_rotate_guide()
    {
        Start(3);
        // Calls the guide system directly for stage 2, without going through ChallengeStageById,
        // so no attempt at stage 2 has been started when the guide is chosen.
        Guide.Reset(2);
        Assert.Equal(ENUM_Guide.RotateWorld, Guide.CurrentGuide);
    }

    [Theory]
    [InlineData(1, ENUM_Guide.DragNode)]
    [InlineData(2, ENUM_Guide.RotateWorld)]
    public void The_first_touch_anywhere_closes_the_guide(int stage, ENUM_Guide guide)
    {
        Start(stage);
        // The overlay is fetched while the guide is up and kept, so that the same object can be
        // checked again after the guide has closed.
        var overlay = guide == ENUM_Guide.DragNode ? State<GuideProcedure_DragNode>(guide).dragContainer : State<GuideProcedure_RotateWorld>(guide).rotateContainer;
        Assert.True(overlay!.ActiveInHierarchy);
        m_Host.RunFrames(120); // the guide waits for the player, however long
        Assert.Equal(guide, Guide.CurrentGuide);
        Touch();
        Assert.Equal(ENUM_Guide.Idle, Guide.CurrentGuide);
        Assert.False(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void Stage_1s_highlight_sits_on_a_tile_the_player_can_move()
    {
        Start(1);
        var drag = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode);
        var nodes = StagePlay.Stage.NodeManager;
        // Only a tile that is marked for dragging and that the node manager lets the player take
        // will do. The first such tile in nodeTotal order is the expected one.
        var draggable = nodes.nodeTotal.FirstOrDefault(n => n.NodeControl == ENUM_NodeControl.Drag && nodes.CanTake(n));
        // A draggable tile when the stage has one; until then the tile the recorded solution moves first.
        var first = StagePlay.Solutions[1][0];
        int expected = draggable?.CurID ?? first.Cell;
        Assert.Equal(expected, drag.HighlightedCell);
        Assert.True(drag.highlightNode!.ActiveInHierarchy);
        var tile = nodes.GetTopNodeById(expected)!.DisObjCtrl.Position;
        var at = drag.highlightNode.Transform.Position;
        // The highlight shares the tile's X and Z exactly and differs only in height, where it has
        // to be above the tile to be seen.
        Assert.Equal((tile.X, tile.Z), (at.X, at.Z));
        Assert.True(at.Y > tile.Y);
    }

    [Fact]
    public void Stage_1s_hand_drags_the_tile_onto_the_cell_that_finishes_the_track_where_the_camera_shows_both_after_a_resize()
    {
        Start(1);
        var drag = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode);
        var solution = StagePlay.Solutions[1];
        // The recorded solution must be a single move, because only then is that move's target the
        // cell that finishes the track.
        Assert.Single(solution);
        Assert.Equal(solution[0].To, drag.DropCell);

        var hand = drag.dragContainer!.Transform.Find("Hand")!.GameObject.GetComponent<GuideHand>()!;
        var nodes = StagePlay.Stage.NodeManager;
        // Both ends just over a tile's top, where the highlight ring floats.
        var tile = drag.highlightNode!.Transform.Position;
        // The highlight's height above its tile is measured here and added to the drop cell below,
        // so both ends of the drag are compared at the same height.
        var lift = tile.Y - nodes.GetTopNodeById(solution[0].Cell)!.DisObjCtrl.Position.Y;
        // GetCellLocalPos answers in the stage container's own space, so the container's transform
        // has to turn it into a world position before the camera can project it.
        var cell = StagePlay.Stage.Stagecontainer.TransformPoint(NodeManager.GetCellLocalPos(solution[0].To, StagePlay.Stage.MapSize)) + new Vector3(0, lift, 0);
        // The two windows differ in shape as well as size (16:9 and 9:7), so hand positions worked
        // out for the first would miss in the second.
        foreach (var window in new[] { new Vector2(1280, 720), new Vector2(900, 700) })
        {
            m_Host.SetScreenSize(window);
            // Gives the game frames in which to react to the new window size before the hand's end
            // points are read.
            m_Host.RunFrames(2);
            var canvas = drag.dragContainer.GetComponent<UIRect>()!.FindCanvas()!;
            // Canvas units become pixels by this factor, and Y is flipped because the hand counts
            // up from the bottom. With a scale of 1 in a 1280x720 window, the point (100, 200) is
            // at pixel (740, 520).
            float scale = canvas.ScaleFactor(window);
            // The hand's canvas points, anchored at the bottom centre, back in screen pixels.
            Vector2 OnScreen(Vector2 p) => new(window.X / 2 + p.X * scale, window.Y - p.Y * scale);
            var camera = TrainRunGame.Instance.CameraSystem.Camera;
            foreach (var (name, at, world) in new[] { ("tile", hand.From, tile), ("drop cell", hand.To, cell) })
            {
                var shown = camera.WorldToScreenPoint(world, window);
                var handAt = OnScreen(at);
                // Up to 4 pixels of difference are accepted. The message names the window and the
                // end that missed, since one loop covers all four combinations.
                Assert.True(Vector2.Distance(handAt, new Vector2(shown.X, shown.Y)) < 4f,
                    $"in {window.X}x{window.Y} the hand's {name} end is at {handAt}, the {name} at ({shown.X}, {shown.Y})");
            }
        }
    }

    [Fact]
    public void A_guide_never_touched_closes_when_the_clock_runs_out()
    {
        Start(1);
        var overlay = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode).dragContainer!;
        Assert.True(overlay.ActiveInHierarchy);
        // Sends the event that the stage clock sends at zero, which spares the test from running
        // the whole stage time.
        GameEntry.Event.Dispatch(CommonEventId.MARKING_GAMEOVER);
        m_Host.RunFrames(2);
        Assert.Equal(ENUM_Guide.Idle, Guide.CurrentGuide);
        Assert.False(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void The_new_tile_card_ignores_touches_while_it_slides_in_and_slides_out_before_closing()
    {
        Start(10);
        var card = State<GuideProcedure_NewNode>(ENUM_Guide.NewNode);
        Assert.True(card.isMoveIng);
        Touch(); // still sliding in
        // The early touch must have had no effect: the card finishes sliding in, and the guide is
        // still NewNode when it comes to rest.
        Assert.True(m_Host.RunUntil(() => !card.isMoveIng, 60));
        Assert.Equal(ENUM_Guide.NewNode, Guide.CurrentGuide);
        Assert.Equal(new Vector2(0, card.fixationPosY), card.contentRTm!.AnchoredPosition);

        Touch();
        // A touch on the resting card starts the slide out, but the guide remains current until
        // that movement is over. Only then does it turn Idle and hide the container.
        Assert.True(card.isMoveIng);
        Assert.Equal(ENUM_Guide.NewNode, Guide.CurrentGuide);
        Assert.True(m_Host.RunUntil(() => Guide.CurrentGuide == ENUM_Guide.Idle, 60));
        Assert.Equal(card.endPos, card.contentRTm.AnchoredPosition);
        Assert.False(card.newContainer!.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_stage_start_closes_a_guide_still_showing()
    {
        Start(10);
        // No touch comes in between, so the card of stage 10 is still showing when stage 1 starts
        // and has to be closed by that start.
        Start(1);
        Assert.Equal(ENUM_Guide.DragNode, Guide.CurrentGuide);
        Assert.False(State<GuideProcedure_NewNode>(ENUM_Guide.NewNode).newContainer!.ActiveInHierarchy);
        Start(2);
        // The highlight is checked by itself here because it must go away together with the guide
        // that put it on the board.
        Assert.False(State<GuideProcedure_DragNode>(ENUM_Guide.DragNode).highlightNode!.ActiveInHierarchy);
        Assert.Equal(ENUM_Guide.RotateWorld, Guide.CurrentGuide);
    }
}
