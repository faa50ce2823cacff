using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The board without a mouse. The arrow keys (or the d-pad) move a cell cursor, in the direction
/// they point on the screen whatever the camera's angle (see <see cref="Step"/>); Space or Enter (A) turns the tile under
/// it, or lifts it when it is a tile that moves; Shift or X (X) lifts a movable tile and drops it
/// again, the arrows carrying it with the drop marker; Escape (B) puts a carried tile back. Z or
/// Ctrl+Z (Y) takes back the last move, Q and E (the shoulders) swing the view; R (Back) and H ask
/// the stage screen for its reset and hint, which count their free and paid uses as the mouse's do.
/// The cursor shows from the first key and hides when the mouse is used. Keys reach the board only
/// while no screen over it wants them.
/// </summary>
public sealed class BoardKeys
{
    private const string CursorPath = "Tile/cell_cursor";
    private const float ViewTurnDegrees = 45f;

    private readonly StageSystem m_Stage;
    private Transform? m_Cursor;
    private int m_Cell = -1;
    private bool m_Shown;
    private bool m_ShiftArmed;

    public BoardKeys(StageSystem stage) => m_Stage = stage;

    /// <summary>The cell under the cursor; -1 before a stage.</summary>
    public int Cell => m_Cell;

    /// <summary>Whether the cursor is on show (a key was used since the mouse last was).</summary>
    public bool CursorShown => m_Shown;

    /// <summary>R (Back on a pad): the stage screen resets the board, counting the reset as its button does.</summary>
    public event Action? ResetRequested;

    /// <summary>H: the stage screen shows the hint, as its button does.</summary>
    public event Action? HintRequested;

    private TrainRunGame Game => m_Stage.Game;

    public void Init(World world)
    {
        var template = world.Resources.LoadTemplate(CursorPath);
        if (template is null)
        {
            Log.Error($"The cell cursor template \"{CursorPath}\" does not exist; the keys play the board without showing the cell.");
            return;
        }
        m_Cursor = world.Instantiate(template, m_Stage.Stagecontainer).Transform;
        m_Cursor.GameObject.SetActive(false);
    }

    /// <summary>A new board: the cursor starts in its middle, hidden until a key is used.</summary>
    public void Begin()
    {
        int n = m_Stage.MapSize;
        m_Cell = n == 0 ? -1 : n / 2 * n + n / 2;
        m_ShiftArmed = false;
        Show(m_Shown);
    }

    /// <summary>The puzzle is left: nothing is shown.</summary>
    public void End()
    {
        m_ShiftArmed = false;
        m_Shown = false;
        m_Cursor?.GameObject.SetActive(false);
    }

    /// <summary>One frame of the puzzle, before the pointer is read.</summary>
    public void Update(World world)
    {
        var input = world.Input;
        var control = Game.NodeController;
        if (input.GetButtonDown(PointerButton.Left) && !control.IsCarrying)
        {
            Show(false);
            return;
        }
        if (control.IsCarrying && (input.ConsumeKeyDown(Key.Escape) | input.ConsumePadButtonDown(PadButton.B)))
        {
            control.CancelCarry();
            return;
        }
        // The loading screen over a new board takes no buttons but still hides the board.
        if (!world.Focus.KeysReachScene(world) || m_Cell < 0 || LoadingForm.IsShowing)
        {
            m_ShiftArmed = false;
            return;
        }
        var move = Direction(input);
        if (move != Vector2.Zero)
        {
            Show(true);
            Step(move);
            if (control.IsCarrying) control.CarryOver(m_Cell);
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A))
        {
            input.ConsumeKeyDown(Key.Enter);
            input.ConsumePadButtonDown(PadButton.A);
            Show(true);
            if (control.IsCarrying) control.Drop();
            else Act(turnIfTurns: true);
        }
        if (PickUpPressed(input))
        {
            Show(true);
            if (control.IsCarrying) control.Drop();
            else Act(turnIfTurns: false);
        }
        if (input.GetKeyDown(Key.Z) || input.GetPadButtonDown(PadButton.Y)) m_Stage.History.Undo();
        if (input.GetKeyDown(Key.R) || input.GetPadButtonDown(PadButton.Back)) Ask(ResetRequested, "reset");
        if (input.GetKeyDown(Key.H)) Ask(HintRequested, "hint");
        if (input.GetKeyDown(Key.Q) || input.GetPadButtonDown(PadButton.LeftShoulder)) Game.CameraSystem.TurnView(-ViewTurnDegrees);
        if (input.GetKeyDown(Key.E) || input.GetPadButtonDown(PadButton.RightShoulder)) Game.CameraSystem.TurnView(ViewTurnDegrees);
        if (m_Shown) Place();
    }

    private static void Ask(Action? request, string what)
    {
        if (request is null) Log.Info($"The {what} key has no stage screen to answer it.");
        else request();
    }

    private static Vector2 Direction(InputState input)
    {
        // Screen directions, y down.
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) return -Vector2.UnitY;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>
    /// X (on the keyboard or the pad) at once; Shift when it is let go without Tab in between, so
    /// Shift+Tab on the stage screen never lifts a tile.
    /// </summary>
    private bool PickUpPressed(InputState input)
    {
        if (input.GetKeyDown(Key.X) || input.GetPadButtonDown(PadButton.X)) return true;
        bool shift = input.ShiftHeld;
        if (shift && (input.GetKeyDown(Key.LeftShift) || input.GetKeyDown(Key.RightShift))) m_ShiftArmed = true;
        if (shift && input.GetKeyDown(Key.Tab)) m_ShiftArmed = false;
        if (shift || !m_ShiftArmed) return false;
        m_ShiftArmed = false;
        return true;
    }

    /// <summary>The tile under the cursor: a turning tile turns (once more while it turns); a moving tile is lifted.</summary>
    private void Act(bool turnIfTurns)
    {
        var nodes = m_Stage.NodeManager;
        var top = nodes.GetTopNodeById(m_Cell);
        if (top is null) return;
        var control = Game.NodeController;
        if (top.NodeControl == ENUM_NodeControl.Rotate && (control.IsTurning(top) || control.IsIdle) && nodes.CanTake(top))
        {
            if (!turnIfTurns) return;
            SoundManager.Manage.PlayEffectById(SoundClip.Click);
            control.ChangeState(ENUM_NodeCtrPro.Rotate, top);
            return;
        }
        if (top.NodeControl == ENUM_NodeControl.Drag && control.IsIdle && nodes.CanTake(top))
        {
            SoundManager.Manage.PlayEffectById(SoundClip.Click);
            control.Lift(top);
        }
    }

    /// <summary>
    /// To the side neighbour the arrow points at on the screen. The four sides, in their clockwise
    /// order on the screen, are given to Up, Right, Down and Left in the turn of that order that
    /// lies closest to the arrows' own directions, so each arrow gets one side and opposite
    /// arrows opposite sides, however the view foreshortens the board. The sides are measured at
    /// the board's middle, so a cell's arrows do not change as the cursor moves. A view along a
    /// diagonal ties two turns: a degree's bias settles it the same way every time (Up goes up-left).
    /// </summary>
    private void Step(Vector2 screenDirection)
    {
        Span<float> angle = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        // Measured at the board's middle, so the arrows mean the same sides on every cell of it.
        var from = OnScreen(Vector3.Zero);
        for (int side = 0; side < 4; side++)
        {
            angle[side] = ScreenAngle(OnScreen(s_SideSteps[side]) - from) + 1f;
            order[side] = side;
        }
        // Clockwise from straight up.
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && angle[order[j]] < angle[order[j - 1]]; j--) (order[j], order[j - 1]) = (order[j - 1], order[j]);
        int best = 0;
        float bestCost = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            float cost = 0;
            for (int arrow = 0; arrow < 4; arrow++) cost += Apart(angle[order[(arrow + k) % 4]], arrow * 90f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = k;
            }
        }
        int wanted = (int)MathF.Round(ScreenAngle(screenDirection) / 90f) % 4;
        int next = m_Stage.NodeManager.Board.Neighbour(m_Cell, order[(wanted + best) % 4]);
        if (next >= 0) m_Cell = next;
    }

    /// <summary>The angle between two directions in degrees, 0 to 180.</summary>
    private static float Apart(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    // Sides Before (+z), Right (+x), After (-z), Left (-x) of a cell, as the board numbers them.
    private static readonly Vector3[] s_SideSteps = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>Degrees clockwise from straight up on the screen (y down).</summary>
    private static float ScreenAngle(Vector2 d) => (MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + 360f) % 360f;

    /// <summary>Where a point of the stage container (the board's middle is its origin) shows on the screen.</summary>
    private Vector2 OnScreen(Vector3 local)
    {
        var world = m_Stage.Stagecontainer.TransformPoint(local);
        var p = Game.CameraSystem.Camera.WorldToScreenPoint(world, Game.World!.Input.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    private void Show(bool shown)
    {
        m_Shown = shown;
        if (m_Cursor is null) return;
        m_Cursor.GameObject.SetActive(shown && m_Cell >= 0);
        if (shown) Place();
    }

    /// <summary>Over the cell's top block, or low over an empty cell.</summary>
    private void Place()
    {
        if (m_Cursor is null || m_Cell < 0) return;
        var top = m_Stage.NodeManager.GetTopNodeById(m_Cell);
        var at = NodeManager.GetCellLocalPos(m_Cell, m_Stage.MapSize);
        float y = top is null ? -0.5f : top.CurParam.height * NodeManager.LevelHeight;
        var wanted = at with { Y = y };
        if (m_Cursor.LocalPosition != wanted) m_Cursor.LocalPosition = wanted;
    }
}
