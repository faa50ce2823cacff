namespace TrainRun.Testing;

/// <summary>Moves played straight onto a board's tiles, as the tile control finishes them, without the pointer.</summary>
public static class BoardPlay
{
    /// <summary>
    /// Plays <paramref name="move"/> by the board rules: a quarter turn, or the tile set down on
    /// its landing cell and level. False, and no change, when the rules forbid it.
    /// </summary>
    public static bool Apply(NodeManager nodes, BoardMove move)
    {
        var board = nodes.Board;
        if (!BoardRules.Check(board, move, out int block, out int height)) return false;
        var tile = nodes.nodeTotal[block];
        if (move.Kind == BoardMoveKind.Turn)
        {
            tile.SetNodeAngle((ConnectionOir)BoardRules.Turned((int)tile.ConnectionOir));
            return true;
        }
        var top = nodes.GetTopNodeById(move.To);
        var at = top is null ? NodeManager.GetCellLocalPos(move.To, board.Size) : top.DisObjCtrl.LocalPosition;
        tile.DisObjCtrl.LocalPosition = at with { Y = height * 0.5f };
        tile.OnDragCallBack(move.To, height);
        return true;
    }
}
