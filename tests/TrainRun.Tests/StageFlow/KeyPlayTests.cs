/*
 * Plays whole stages through the simulated keyboard and pad, with no pointer input. LearnArrows
 * first measures which cell step each arrow makes under the current camera, and CursorTo uses that
 * map to walk the cursor to a cell, where further keys turn, lift or put down a tile. The map
 * holds only while the view stays as it was, so it must be learned again after the camera swings.
 * Settle and Picture, borrowed from UndoTests, let the board come to rest and capture it for
 * comparison.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>The board played without a mouse: the cell cursor, turns, carrying tiles, undo, the view.</summary>
public sealed class KeyPlayTests
{
    private static readonly Key[] s_arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    private static BoardKeys Keys => StagePlay.Stage.Keys;

    /// <summary>The cell step (row and column) each arrow makes from the board's middle with the stage camera as it stands.</summary>
    private static Dictionary<Key, (int Row, int Col)> LearnArrows(StagePlay play)
    {
        int n = StagePlay.Stage.MapSize;
        var steps = new Dictionary<Key, (int, int)>();
        foreach (var arrow in s_arrows)
        {
            int from = Keys.Cell;
            play.Host.Key(arrow);
            int to = Keys.Cell;
            // Row is the cell divided by the board size and column is the remainder. On a size of
            // 4, going from 5 to 6 gives row 1 - 1 = 0 and column 2 - 1 = 1.
            steps[arrow] = (to / n - from / n, to % n - from % n);
            // Steps back so that the next arrow is measured from the same cell. The check after it
            // also proves that the very first press moves the cursor and does not merely show it.
            play.Host.Key(Opposite(arrow));
            Assert.Equal(from, Keys.Cell);
        }
        return steps;
    }

    private static Key Opposite(Key arrow) => arrow switch
    {
        Key.Up => Key.Down,
        Key.Down => Key.Up,
        Key.Left => Key.Right,
        _ => Key.Left,
    };

    /// <summary>Arrow presses, and nothing else, until the cursor is on <paramref name="cell"/>.</summary>
    private static void CursorTo(StagePlay play, Dictionary<Key, (int Row, int Col)> steps, int cell)
    {
        int n = StagePlay.Stage.MapSize;
        // The farthest walk on a board of size n takes 2 * (n - 1) presses, 6 for a size of 4. The
        // limit of 4 * n leaves room for that and ends the loop if the cursor gets stuck.
        for (int guard = 0; Keys.Cell != cell; guard++)
        {
            Assert.True(guard < 4 * n, $"the cursor never reached cell {cell}");
            int dr = cell / n - Keys.Cell / n, dc = cell % n - Keys.Cell % n;
            // Picks the first arrow that brings the cursor nearer on its own axis. Going from 5 to
            // 14 on a size of 4 leaves dr = 2 and dc = 1, so an arrow for a higher row or a higher
            // column will do. Once one distance is 0, the arrows of that axis no longer match.
            var arrow = steps.First(s => s.Value.Row != 0 ? Math.Sign(s.Value.Row) == Math.Sign(dr) && dr != 0 : Math.Sign(s.Value.Col) == Math.Sign(dc) && dc != 0).Key;
            play.Host.Key(arrow);
        }
    }

    [Fact]
    public void A_stage_with_turns_and_drags_is_solved_by_keys_alone()
    {
        using var play = new StagePlay();
        // The first shipped stage whose solution both turns and drags.
        int stage = StagePlay.Solutions.OrderBy(s => s.Key)
            .First(s => s.Value.Any(m => m.Kind == BoardMoveKind.Drag) && s.Value.Any(m => m.Kind == BoardMoveKind.Turn)).Key;
        play.Enter(stage);
        Assert.False(Keys.CursorShown);
        var steps = LearnArrows(play);
        Assert.True(Keys.CursorShown);
        // Four different steps mean that no two arrows do the same thing. The message lists what
        // was measured.
        Assert.True(4 == steps.Values.Distinct().Count(), string.Join(" ", steps.Select(kv => $"{kv.Key}={kv.Value}")));

        foreach (var move in StagePlay.Solutions[stage])
        {
            // The previous move may still be in motion, so the next key waits until the control is
            // idle, for at most 120 frames.
            Assert.True(play.Host.RunUntil(() => StagePlay.Control.IsIdle, 120));
            CursorTo(play, steps, move.Cell);
            if (move.Kind == BoardMoveKind.Turn)
            {
                play.Host.Key(Key.Space);
                continue;
            }
            // The first X lifts the tile, the cursor then carries its target along, and the second
            // X puts it down there.
            play.Host.Key(Key.X);
            Assert.True(StagePlay.Control.IsCarrying);
            CursorTo(play, steps, move.To);
            Assert.Equal(move.To, StagePlay.Control.CarryTarget);
            play.Host.Key(Key.X);
        }
        Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 60 * 20));
        Assert.True(StagePlay.Game.MarkingSystem.IsSucceed);
        var record = StagePlay.Game.Statistics.Get(stage);
        // Equality with the recorded count shows that cursor steps are not counted as moves, and
        // that lifting and putting down make one move together.
        Assert.Equal(StagePlay.Solutions[stage].Count, record.FewestMoves);
        Assert.True(record.Attempts >= 1);
    }

    [Fact]
    public void Escape_puts_a_carried_tile_back_shift_lifts_on_release_and_z_undoes()
    {
        using var play = new StagePlay();
        // A stage that opens with a drag and is not solved by it.
        int stage = StagePlay.Solutions.OrderBy(s => s.Key).First(s => s.Value[0].Kind == BoardMoveKind.Drag && s.Value.Count > 1).Key;
        play.Enter(stage);
        var steps = LearnArrows(play);
        var first = StagePlay.Solutions[stage][0];
        UndoTests.Settle(play);
        var start = UndoTests.Picture();

        CursorTo(play, steps, first.Cell);
        play.Host.Key(Key.LeftShift);
        Assert.True(StagePlay.Control.IsCarrying);
        CursorTo(play, steps, first.To);
        play.Host.Key(Key.Escape);
        UndoTests.Settle(play);
        Assert.Equal(start, UndoTests.Picture());
        // A lift that is cancelled must leave no entry in the history, or a later undo would
        // appear to do nothing.
        Assert.Equal(0, StagePlay.Stage.History.Count);

        // Shift+Tab is for the stage screen's buttons (never the ad banner): it lifts nothing; Escape hands the keys back.
        CursorTo(play, steps, first.Cell);
        // Shift alone lifts the tile under the cursor, so the cursor is put on a movable tile
        // first. Only then does this show that Tab pressed with Shift prevents the lift.
        play.Host.Key(Key.LeftShift, Key.Tab);
        Assert.False(StagePlay.Control.IsCarrying);
        Assert.Equal("HintBtn", play.Host.World.Focus.Focused?.GameObject.Name);
        play.Host.Key(Key.Escape);
        Assert.Null(play.Host.World.Focus.Focused);
        // This Escape only gives up the button focus. The same press must not open the pause form
        // as well.
        Assert.DoesNotContain(GameEntry.UI.UIManager.OpenedForms, f => f is PauseForm && f.UIFormActiveSelf);

        play.Host.Key(Key.Space); // a movable tile is lifted by Space too
        CursorTo(play, steps, first.To);
        play.Host.Key(Key.Enter);
        UndoTests.Settle(play);
        Assert.NotEqual(start, UndoTests.Picture());
        play.Host.Key(Key.Z);
        UndoTests.Settle(play);
        Assert.Equal(start, UndoTests.Picture());
    }

    [Fact]
    public void The_shoulder_buttons_swing_the_view_and_the_arrows_follow_the_screen()
    {
        using var play = new StagePlay();
        play.Enter(1);
        var camera = StagePlay.Game.CameraSystem.CameraTransform;
        float yaw = camera.EulerAngles.Y;
        play.Host.Pad(PadButton.RightShoulder);
        play.Host.RunFrames(30);
        // One shoulder press turns the view by +45 degrees. The angles are compared modulo 360, so
        // a start of 330 is expected to end at 15.
        Assert.Equal((yaw + 45f) % 360f, camera.EulerAngles.Y % 360f, 1);
        play.Host.Key(Key.Q);
        play.Host.Key(Key.Q);
        play.Host.RunFrames(30);
        // Two presses of Q take off 90 from yaw + 45, leaving yaw - 45. Adding 360 before the
        // remainder keeps it positive: 30 - 45 + 360 = 345.
        Assert.Equal((yaw - 45f + 360f) % 360f, camera.EulerAngles.Y % 360f, 1);

        // Whatever the view, Up moves the cursor up the screen.
        play.Host.Pad(PadButton.DPadDown);
        var before = play.CellTop(Keys.Cell);
        play.Host.Pad(PadButton.DPadUp);
        var after = play.CellTop(Keys.Cell);
        Assert.True(after.Y < before.Y, $"Up moved the cursor from {before} to {after} on the screen");
    }
}
