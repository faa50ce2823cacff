namespace TrainRun;

/// <summary>A player's move on the board: turn the top tile of a cell, or drag it to another cell.</summary>
public readonly record struct BoardMove(BoardMoveKind Kind, int Cell, int To = -1)
{
    public static BoardMove Turn(int cell) => new(BoardMoveKind.Turn, cell);

    public static BoardMove Drag(int from, int to) => new(BoardMoveKind.Drag, from, to);

    public override string ToString() => Kind == BoardMoveKind.Turn ? $"turn {Cell}" : $"drag {Cell} {To}";
}

public enum BoardMoveKind
{
    Turn,
    Drag,
}
