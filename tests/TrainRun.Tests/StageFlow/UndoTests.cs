using System.Globalization;
using System.Text;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>Undo puts the board back exactly as it stood: every tile, its rail ends, the road fill and the path search.</summary>
public sealed class UndoTests
{
    /// <summary>Everything of the board a player or the trains could tell apart, as text.</summary>
    internal static string Picture()
    {
        var nodes = StagePlay.Stage.NodeManager;
        var sb = new StringBuilder();
        foreach (var n in nodes.nodeTotal)
        {
            var p = n.DisObjCtrl.LocalPosition;
            var r = n.DisObjCtrl.LocalEulerAngles;
            sb.Append(CultureInfo.InvariantCulture, $"[{n.CurID} h{n.CurParam.height} {n.ConnectionOir} ({p.X:F2},{p.Y:F2},{p.Z:F2}) y{r.Y % 360:F0} ");
            foreach (var point in n.ConnectionPoints) sb.Append(CultureInfo.InvariantCulture, $"{point.connectionOir}>{point.connectIndex} ");
            var fill = n.GradientController;
            sb.Append(CultureInfo.InvariantCulture, $"{(n.IsConnect ? "joined" : "-")} {(fill.canRun ? fill.ColorValue : 0):F2}] ");
        }
        foreach (var path in nodes.pathList) sb.Append("route ").Append(string.Join(",", path.Select(t => t.CurID))).Append(' ');
        return sb.ToString();
    }

    /// <summary>Lets moves and fills come to rest.</summary>
    internal static void Settle(StagePlay play)
    {
        Assert.True(play.Host.RunUntil(() => StagePlay.Control.IsIdle && !StagePlay.Stage.History.UndoPending, 240),
            $"idle {StagePlay.Control.IsIdle}, undo pending {StagePlay.Stage.History.UndoPending}, stage state {StagePlay.Stage.CurrFsm.CurrStateType}");
        play.Host.RunFrames(90);
    }

    /// <summary>Starts <paramref name="stage"/> and returns its board once at rest.</summary>
    internal static string Start(StagePlay play, int stage)
    {
        play.Enter(stage);
        Settle(play);
        return Picture();
    }

    /// <summary>The first stage with a drag onto a cell that already holds a block, and how many moves of its solution lead up to and include that drag.</summary>
    private static (int Stage, int Moves) DragOntoStack()
    {
        var levels = GameEntry.DataTable.GetTable<LevelEntity>()!;
        var kinds = TileKinds.From(GameEntry.DataTable.GetTable<NodeEntity>()!);
        foreach (var (stage, moves) in StagePlay.Solutions.OrderBy(s => s.Key))
        {
            var board = BoardState.FromLevel(levels.getData(stage)!, kinds);
            for (int i = 0; i < moves.Count; i++)
            {
                var move = moves[i];
                // Not the last move: that one would win the stage before it could be taken back.
                if (move.Kind == BoardMoveKind.Drag && board.Top(move.To) >= 0 && i < moves.Count - 1) return (stage, i + 1);
                Assert.True(BoardRules.Apply(board, move));
            }
        }
        throw new InvalidOperationException("No shipped solution drags a tile onto a stack.");
    }

    [Fact]
    public void Undo_after_a_turn_a_drag_onto_a_stack_and_several_moves_restores_the_exact_board_and_search()
    {
        using var play = new StagePlay();

        // A turn, taken back.
        var start = Start(play, 2);
        play.Play(StagePlay.Solutions[2][0]);
        Settle(play);
        Assert.NotEqual(start, Picture());
        Assert.Equal(1, StagePlay.Stage.History.Count);
        Assert.True(StagePlay.Stage.History.Undo());
        Settle(play);
        Assert.Equal(start, Picture());
        Assert.False(StagePlay.Stage.History.Undo()); // back at the start: nothing more

        // Several moves, taken back one by one to the start; each step is the board as it was.
        var moves = StagePlay.Solutions[2];
        var seen = new List<string> { Picture() };
        for (int i = 0; i < moves.Count - 1; i++)
        {
            play.Play(moves[i]);
            Settle(play);
            seen.Add(Picture());
        }
        Assert.Equal(moves.Count - 1, StagePlay.Stage.History.MovesTaken);
        for (int i = seen.Count - 2; i >= 0; i--)
        {
            StagePlay.Stage.History.Undo();
            Settle(play);
            Assert.Equal(seen[i], Picture());
        }

        // A drag onto a stack: the tile comes down from the stack to its cell and level.
        var (stage, upTo) = DragOntoStack();
        Start(play, stage);
        for (int i = 0; i < upTo - 1; i++)
        {
            play.Play(StagePlay.Solutions[stage][i]);
            Settle(play);
        }
        var beforeDrag = Picture();
        play.Play(StagePlay.Solutions[stage][upTo - 1]);
        Settle(play);
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle), "the drag onto the stack solved the stage; the test needs a later move");
        Assert.NotEqual(beforeDrag, Picture());
        StagePlay.Stage.History.Undo();
        Settle(play);
        Assert.Equal(beforeDrag, Picture());
    }

    [Fact]
    public void An_undo_asked_for_while_a_tile_turns_waits_for_the_turn_and_then_takes_it_back()
    {
        using var play = new StagePlay();
        var start = Start(play, 2);
        var cell = play.CellTop(StagePlay.Solutions[2][0].Cell);
        play.Host.Tap(cell);
        Assert.False(StagePlay.Control.IsIdle);
        Assert.True(StagePlay.Stage.History.Undo());
        Assert.True(StagePlay.Stage.History.UndoPending);
        Settle(play);
        Assert.Equal(start, Picture());
        Assert.Equal(0, StagePlay.Stage.History.MovesTaken);
    }

    [Fact]
    public void A_board_reset_is_a_move_that_undo_takes_back()
    {
        using var play = new StagePlay();
        var start = Start(play, 2);
        play.Play(StagePlay.Solutions[2][0]);
        Settle(play);
        var moved = Picture();
        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
        Settle(play);
        Assert.Equal(start, Picture());
        StagePlay.Stage.History.Undo();
        Settle(play);
        Assert.Equal(moved, Picture());
    }
}
