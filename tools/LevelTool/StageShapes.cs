using System.Text;
using TrainRun;

namespace LevelTool;

/// <summary>
/// A stage's shape as text that is the same for the board turned or mirrored: every block's
/// place, level, type, open sides, control and role, under the eight symmetries of the square,
/// the smallest of the eight.
/// </summary>
public static class StageShapes
{
    // Side vectors (row, column) of Before, Right, After, Left.
    private static readonly (int R, int C)[] s_Sides = [(1, 0), (0, 1), (-1, 0), (0, -1)];

    public static string Key(BoardState board)
    {
        string? best = null;
        for (int symmetry = 0; symmetry < 8; symmetry++)
        {
            var tokens = new List<string>(board.Count);
            for (int b = 0; b < board.Count; b++)
            {
                var (r, c) = Map(board.Cell(b) / board.Size, board.Cell(b) % board.Size, board.Size, symmetry);
                int sides = 0;
                foreach (var p in board.Kinds.Points(board.Type(b), board.Turn(b)))
                {
                    var (dr, dc) = MapVector(s_Sides[p.Side], symmetry);
                    sides |= 1 << (Array.IndexOf(s_Sides, (dr, dc)) + 4 * Math.Clamp(p.High + 2, 0, 5));
                }
                // Junction types of one shape are told apart by their type; the sides say the rest.
                tokens.Add($"{r},{c},{board.Height(b)},{board.Type(b)},{sides:x},{(int)board.Control(b)},{(int)board.Role(b)}");
            }
            tokens.Sort(StringComparer.Ordinal);
            var key = new StringBuilder().Append(board.Size).Append('|').AppendJoin(';', tokens).ToString();
            if (best is null || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best!;
    }

    private static (int R, int C) Map(int r, int c, int n, int symmetry)
    {
        int m = n - 1;
        (r, c) = (symmetry & 3) switch { 0 => (r, c), 1 => (c, m - r), 2 => (m - r, m - c), _ => (m - c, r) };
        return symmetry >= 4 ? (r, m - c) : (r, c);
    }

    private static (int R, int C) MapVector((int R, int C) v, int symmetry)
    {
        var (r, c) = (symmetry & 3) switch { 0 => (v.R, v.C), 1 => (v.C, -v.R), 2 => (-v.R, -v.C), _ => (-v.C, v.R) };
        return symmetry >= 4 ? (r, -c) : (r, c);
    }
}
