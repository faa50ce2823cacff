using QelFrame;

namespace TrainRun;

/// <summary>
/// The player's moves on the current board, for undo. After every finished move (a turn, with the
/// quick clicks kept in it, or a drag) the board is compared with the one before; a change is
/// kept as the board before it. Undo puts the tiles back exactly (cell, level, turn, and with
/// them their rail ends), searches the track again and fills the joined road at once, step by
/// step back to the start of the stage. An undo asked for while a move still runs waits for it.
/// A board reset counts as a move too, so it can be taken back like any other.
/// </summary>
public sealed class BoardHistory
{
    /// <summary>More steps than any player makes on a 16 x 16 board in a stage; the oldest go first beyond it.</summary>
    public const int MaxSteps = 512;

    private readonly StageSystem m_Stage;
    private readonly List<BoardState> m_Before = [];
    private readonly List<int> m_StepMoves = [];
    private readonly Stack<BoardState> m_Spare = new();
    private BoardState? m_Current;
    private bool m_UndoWanted;
    private bool m_ResetSeen;
    private readonly Action m_onReset;

    public BoardHistory(StageSystem stage)
    {
        m_Stage = stage;
        m_onReset = () => m_ResetSeen = true;
    }

    /// <summary>How many moves can be taken back now.</summary>
    public int Count => m_Before.Count;

    /// <summary>The moves that led from the start to the board as it stands: quarter turns and drags, undone ones not counted.</summary>
    public int MovesTaken { get; private set; }

    /// <summary>An undo waits for the move under way.</summary>
    public bool UndoPending => m_UndoWanted;

    /// <summary>A new stage: nothing to take back.</summary>
    public void Clear()
    {
        for (int i = 0; i < m_Before.Count; i++) m_Spare.Push(m_Before[i]);
        m_Before.Clear();
        m_StepMoves.Clear();
        if (m_Current is not null) m_Spare.Push(m_Current);
        m_Current = null;
        m_UndoWanted = false;
        m_ResetSeen = false;
        MovesTaken = 0;
    }

    /// <summary>The puzzle (re)starts on the board as it stands: a new stage, or a revive that keeps the moves made.</summary>
    public void Resume()
    {
        Capture(ref m_Current);
        m_UndoWanted = false;
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_NODERESET, m_onReset);
        GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, m_onReset);
    }

    /// <summary>The puzzle is left (solved, lost or the stage left).</summary>
    public void Pause()
    {
        m_UndoWanted = false;
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_NODERESET, m_onReset);
    }

    /// <summary>A move ended and the board is about to be searched: keeps the board before it when it changed.</summary>
    public void OnMoveEnded()
    {
        if (m_Current is null) return;
        var now = Take();
        Fill(now);
        int moves = MovesBetween(m_Current, now);
        if (moves == 0)
        {
            m_Spare.Push(now);
            return;
        }
        if (m_Before.Count == MaxSteps)
        {
            m_Spare.Push(m_Before[0]);
            m_Before.RemoveAt(0);
            m_StepMoves.RemoveAt(0);
        }
        m_Before.Add(m_Current);
        m_StepMoves.Add(moves);
        MovesTaken += moves;
        m_Current = now;
    }

    /// <summary>Takes back the last move now, or as soon as the move under way has ended; false when there is nothing to take back.</summary>
    public bool Undo()
    {
        if (m_Before.Count == 0 && !m_Stage.Game.NodeController.IsIdle)
        {
            // The move under way may be the first one: wait and see.
            m_UndoWanted = true;
            return true;
        }
        if (m_Before.Count == 0) return false;
        m_UndoWanted = true;
        Update();
        return true;
    }

    /// <summary>Every frame of the puzzle: a reset seen is kept as a move; a waiting undo runs once the tiles are still.</summary>
    public void Update()
    {
        if (!m_Stage.IsState(ENUM_Stage.Riddle) || !m_Stage.Game.NodeController.IsIdle) return;
        if (m_ResetSeen)
        {
            m_ResetSeen = false;
            OnMoveEnded();
            Refresh();
        }
        if (!m_UndoWanted) return;
        m_UndoWanted = false;
        if (m_Before.Count == 0) return;
        int last = m_Before.Count - 1;
        var before = m_Before[last];
        m_Before.RemoveAt(last);
        MovesTaken -= m_StepMoves[last];
        m_StepMoves.RemoveAt(last);
        Restore(before);
        if (m_Current is not null) m_Spare.Push(m_Current);
        m_Current = before;
        Refresh();
    }

    /// <summary>Puts every block on the cell, level and turn <paramref name="board"/> gives it, in the block order of the node manager.</summary>
    private void Restore(BoardState board)
    {
        var nodes = m_Stage.NodeManager.nodeTotal;
        int size = m_Stage.MapSize;
        for (int b = 0; b < nodes.Count && b < board.Count; b++)
        {
            var node = nodes[b];
            int cell = board.Cell(b), height = board.Height(b), turn = board.Turn(b);
            if (node.CurID != cell || node.CurParam.height != height)
            {
                node.OnDragCallBack(cell, height);
                node.DisObjCtrl.LocalPosition = NodeManager.GetCellLocalPos(cell, size) with { Y = height * NodeManager.LevelHeight };
            }
            if ((int)node.ConnectionOir != turn) node.SetNodeAngle(Turning.ToOir(turn));
        }
    }

    /// <summary>The search of the restored board, its joined road full at once, as if it had always stood so.</summary>
    private void Refresh()
    {
        var nodes = m_Stage.NodeManager;
        bool solved = nodes.ToFindPath();
        nodes.FillReachedAtOnce();
        if (!solved) return;
        // A reset or an undo can only meet a solved board if the stage began solved; it is won then as any move would win it.
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        m_Stage.ChangeState(ENUM_Stage.Run);
    }

    /// <summary>
    /// The fewest moves that turn <paramref name="a"/> into <paramref name="b"/>: a quarter turn
    /// for each step a tile turned, one for each tile that changed place.
    /// </summary>
    private static int MovesBetween(BoardState a, BoardState b)
    {
        int moves = 0;
        for (int i = 0; i < a.Count && i < b.Count; i++)
        {
            if (a.Cell(i) != b.Cell(i) || a.Height(i) != b.Height(i)) moves++;
            moves += (b.Turn(i) - a.Turn(i)) & 3;
        }
        return moves;
    }

    private BoardState Take() => m_Spare.Count > 0 ? m_Spare.Pop() : new BoardState(0, TileKinds.None);

    private void Capture(ref BoardState? into)
    {
        into ??= Take();
        Fill(into);
    }

    private void Fill(BoardState into)
    {
        var board = m_Stage.NodeManager.Board;
        into.Reset(board.Size);
        for (int b = 0; b < board.Count; b++)
            into.Add(board.Cell(b), board.Type(b), board.Turn(b), board.Height(b), board.Control(b), board.Role(b));
    }
}
