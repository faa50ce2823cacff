using System.Globalization;
using System.Text;
using TrainRun;

namespace LevelTool;

/// <summary>A stage the generator kept: its row, its grade, and the attempts it took.</summary>
public sealed record GeneratedStage(LevelEntity Level, StageGrade Grade, int Attempts);

/// <summary>
/// Builds the stages of a city from its recipe: lays out routes of rail between stations, takes
/// some of their tiles for the player to turn (turned away from their place) or to drag (moved off
/// it, sometimes onto another dragged tile's place), adds decoys and fixed scenery, grades the
/// start with the solver and keeps it when its grade fits. Seeded: one seed, one set of stages.
/// </summary>
public sealed class Generator(TileKinds kinds, CityRecipe recipe, int seed)
{
    private const int StraightType = 2, CurveType = 3, EndPointType = 1;

    private sealed record Entry(int Cell, int Type, int Turn, int Height, int Control);

    /// <summary>Stage <paramref name="index"/> of the city (0 first), unlike every shape in <paramref name="taken"/>; null when no attempt fits.</summary>
    public GeneratedStage? Make(int index, ISet<string> taken, int maxAttempts = 400)
    {
        int id = recipe.FirstStage + index;
        var (low, high) = recipe.MinimumBand(index);
        // A swap of two dragged tiles costs as much search as three turned tiles: such a stage may need fewer moves.
        if (recipe.OrderAt(index)) low = Math.Max(2, low - 6);
        for (int attempt = 0; attempt < maxAttempts; attempt++)
        {
            var random = new Random(unchecked(seed * 1_000_003 + id * 7_919 + attempt * 104_729));
            var level = Candidate(id, index, random);
            if (level is null) continue;
            var start = BoardState.FromLevel(level, kinds);
            if (BoardRules.IsSolved(start, new BoardSearch())) continue;
            if (Layouts(start) > recipe.MaxLayouts) continue;
            string shape = StageShapes.Key(start);
            if (taken.Contains(shape)) continue;
            var grade = Grader.Grade(start, recipe.MaxStates, extraDepth: 0);
            if (grade is null || grade.Minimum < low || grade.Minimum > high) continue;
            if (grade.KnownSeconds > 45) continue;
            if (recipe.NeedsDecoys && grade.DecoyTiles + grade.LookalikeCells == 0) continue;
            if (recipe.OrderAt(index) && !grade.OrderMatters) continue;
            taken.Add(shape);
            return new GeneratedStage(level, grade, attempt + 1);
        }
        return null;
    }

    private LevelEntity? Candidate(int id, int index, Random random)
    {
        int n = random.Next(recipe.SizeMin, recipe.SizeMax + 1);
        var start = new Entry?[n * n];
        var routeCells = new HashSet<int>();
        var middles = new List<Entry>();
        var starts = new List<int>();
        var ends = new List<int>();
        for (int k = 0; k < recipe.Routes; k++)
        {
            int length = random.Next(recipe.LengthMin, recipe.LengthMax + 1);
            var path = RandomPath(n, length + 2, routeCells, random);
            if (path is null) return null;
            foreach (int c in path) routeCells.Add(c);
            LayRoute(path, n, start, middles, random, index == recipe.IntroduceAt && k == 0);
            starts.Add(path[0]);
            ends.Add(path[^1]);
        }
        if (index == recipe.IntroduceAt && !Array.Exists(start, e => e?.Type == recipe.IntroducedType)) return null;

        // Movable tiles: a junction being introduced turns; curves and junctions before straights,
        // which have only two ways to lie.
        Shuffle(middles, random);
        middles.Sort((a, b) => Rank(b, index).CompareTo(Rank(a, index)));
        int turns = random.Next(recipe.TurnsMin, recipe.TurnsMax + 1), drags = random.Next(recipe.DragsMin, recipe.DragsMax + 1);
        // A stage whose drags must come in an order swaps two tiles' places; a second dragged tile
        // multiplies the layouts by the board's cells, so it turns two tiles fewer.
        if (recipe.OrderAt(index))
        {
            drags = 2;
            turns = Math.Max(1, turns - 2);
        }
        if (turns + drags > middles.Count) return null;
        for (int i = 0; i < turns; i++)
        {
            var e = middles[i];
            int turn = ScrambledTurn(e, random);
            if (turn < 0) return null;
            start[e.Cell] = e with { Turn = turn, Control = (int)ENUM_NodeControl.Rotate };
        }
        var gaps = new List<Entry>();
        for (int i = turns; i < turns + drags; i++)
        {
            var e = middles[i] with { Control = (int)ENUM_NodeControl.Drag };
            start[e.Cell] = null;
            gaps.Add(e);
        }
        var free = new List<int>();
        for (int c = 0; c < n * n; c++)
            if (!routeCells.Contains(c)) free.Add(c);
        Shuffle(free, random);
        // Dragged tiles leave their place: onto another one's place (so one must go first), or off the track.
        var filled = new HashSet<int>();
        foreach (var gap in gaps)
        {
            var other = gaps.Find(g => g.Cell != gap.Cell && !filled.Contains(g.Cell));
            int cell;
            int height;
            if (other is not null && random.NextDouble() < recipe.Swaps)
            {
                cell = other.Cell;
                height = recipe.Height;
                filled.Add(cell);
            }
            else
            {
                if (free.Count == 0) return null;
                cell = Take(free);
                height = recipe.Height > 0 ? random.Next(0, recipe.Height + 1) : 0;
            }
            start[cell] = gap with { Cell = cell, Height = height };
        }
        // A raised place left empty gets a fixed base to land on, or waits for a tile to be stacked first.
        int fillers = 0;
        foreach (var gap in gaps)
        {
            if (recipe.Height == 0 || start[gap.Cell] is not null) continue;
            if (recipe.DecoyDrags > fillers && random.Next(2) == 0)
            {
                fillers++;
                continue;
            }
            start[gap.Cell] = new Entry(gap.Cell, RandomRail(random), random.Next(4), recipe.Height - 1, (int)ENUM_NodeControl.Fix);
        }
        var railTypes = RailTypes();
        for (int i = 0; i < recipe.DecoyDrags && free.Count > 0; i++)
        {
            // Half the decoys look like a needed tile, turned the wrong way: they fit the gap and fail.
            var like = gaps.Count > 0 && random.Next(2) == 0 ? gaps[random.Next(gaps.Count)] : null;
            int type = like?.Type ?? railTypes[random.Next(railTypes.Length)];
            int turn = like is null ? random.Next(4) : (like.Turn + 1 + random.Next(3)) & 3;
            int cell = Take(free);
            start[cell] = new Entry(cell, type, turn, recipe.Height > 0 ? random.Next(0, recipe.Height + 1) : 0, (int)ENUM_NodeControl.Drag);
        }
        for (int i = 0; i < recipe.DecoyTurns && free.Count > 0; i++)
        {
            int cell = Take(free);
            // Big boards already have many ways to lie: their decoy turns are straights, which have two.
            int type = recipe.TurnsMax >= 6 ? StraightType : railTypes[random.Next(railTypes.Length)];
            start[cell] = new Entry(cell, type, random.Next(4), 0, (int)ENUM_NodeControl.Rotate);
        }
        for (int i = 0; i < recipe.Scenery && free.Count > 0; i++)
        {
            int cell = Take(free);
            start[cell] = new Entry(cell, railTypes[random.Next(railTypes.Length)], random.Next(4), random.Next(0, recipe.Height + 2), (int)ENUM_NodeControl.Fix);
        }
        return Row(id, n, start, starts, ends, random);
    }

    /// <summary>A simple path of <paramref name="cells"/> cells that touches no other route and no earlier cell of its own but the one before.</summary>
    private static List<int>? RandomPath(int n, int cells, HashSet<int> used, Random random)
    {
        for (int tries = 0; tries < 40; tries++)
        {
            int first = random.Next(n * n);
            if (used.Contains(first) || TouchesAny(first, n, used)) continue;
            var path = new List<int> { first };
            int budget = 2000;
            if (Extend(path, n, cells, used, random, ref budget)) return path;
        }
        return null;
    }

    private static bool Extend(List<int> path, int n, int cells, HashSet<int> used, Random random, ref int budget)
    {
        if (path.Count == cells) return true;
        if (--budget < 0) return false;
        int at = path[^1];
        Span<int> sides = [0, 1, 2, 3];
        random.Shuffle(sides);
        foreach (int side in sides)
        {
            int next = Step(at, side, n);
            if (next < 0 || path.Contains(next) || used.Contains(next) || TouchesAny(next, n, used)) continue;
            bool touchesOwn = false;
            for (int s = 0; s < 4; s++)
            {
                int beside = Step(next, s, n);
                if (beside >= 0 && beside != at && path.Contains(beside)) touchesOwn = true;
            }
            if (touchesOwn) continue;
            path.Add(next);
            if (Extend(path, n, cells, used, random, ref budget)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    private void LayRoute(List<int> path, int n, Entry?[] start, List<Entry> middles, Random random, bool introduce)
    {
        int h = recipe.Height;
        // A station type being introduced ends the route; a junction type stands on it.
        bool station = introduce && kinds.Points(recipe.IntroducedType, 0).Length == 1;
        introduce &= !station;
        start[path[0]] = new Entry(path[0], EndPointType, Side(path[0], path[1], n), h, (int)ENUM_NodeControl.Fix);
        start[path[^1]] = new Entry(path[^1], station ? recipe.IntroducedType : recipe.StationType, Side(path[^1], path[^2], n), h, (int)ENUM_NodeControl.Fix);
        bool introduced = false;
        for (int i = 1; i < path.Count - 1; i++)
        {
            int a = Side(path[i], path[i - 1], n), b = Side(path[i], path[i + 1], n);
            var (type, turn) = ((b - a) & 3) == 2 ? (StraightType, a & 1) : (CurveType, ((b - a) & 3) == 1 ? a : b);
            bool junction = recipe.Junctions > 0 && random.NextDouble() < recipe.Junctions;
            if ((junction || (introduce && !introduced && i == path.Count / 2)) && JunctionTurn(introduce ? recipe.IntroducedType : recipe.JunctionTypes[random.Next(recipe.JunctionTypes.Length)], a, b, random) is var (jt, jturn) && jt > 0)
            {
                (type, turn) = (jt, jturn);
                introduced |= jt == recipe.IntroducedType;
            }
            var e = new Entry(path[i], type, turn, h, (int)ENUM_NodeControl.Fix);
            start[path[i]] = e;
            middles.Add(e);
        }
    }

    /// <summary>A turn of junction type <paramref name="type"/> that has points on sides <paramref name="a"/> and <paramref name="b"/>.</summary>
    private (int Type, int Turn) JunctionTurn(int type, int a, int b, Random random)
    {
        int first = random.Next(4);
        for (int i = 0; i < 4; i++)
        {
            int t = (first + i) & 3;
            bool hasA = false, hasB = false;
            foreach (var p in kinds.Points(type, t))
            {
                hasA |= p.Side == a;
                hasB |= p.Side == b;
            }
            if (hasA && hasB) return (type, t);
        }
        return (0, 0);
    }

    /// <summary>A turn one to three quarter turns short of the tile's place that leaves other sides open; -1 when none does.</summary>
    private int ScrambledTurn(Entry e, Random random)
    {
        int canonical = kinds.CanonicalTurn(e.Type, e.Turn);
        // Later cities turn their tiles further away: more turns to find.
        int[] order = random.NextDouble() < recipe.TurnsFar ? [3, 2, 1] : random.Next(2) == 0 ? [1, 2, 3] : [2, 1, 3];
        foreach (int k in order)
        {
            int turn = (e.Turn - k) & 3;
            if (kinds.CanonicalTurn(e.Type, turn) != canonical) return turn;
        }
        return -1;
    }

    // Sorts the tiles worth turning first; about one in four straights still comes early.
    private int Rank(Entry e, int index) =>
        (index == recipe.IntroduceAt && e.Type == recipe.IntroducedType ? 4 : 0) + (e.Type == StraightType ? (e.Cell % 4 == 0 ? 1 : 0) : 2);

    /// <summary>An upper bound of the layouts the board can take: every movable tile's ways to lie, multiplied.</summary>
    private double Layouts(BoardState board)
    {
        double layouts = 1;
        for (int b = 0; b < board.Count; b++)
        {
            if (board.Role(b) != PathwayEnum.Normal) continue;
            if (board.Control(b) == ENUM_NodeControl.Drag) layouts *= board.Cells;
            else if (board.Control(b) == ENUM_NodeControl.Rotate)
            {
                int ways = 0;
                for (int t = 0; t < 4; t++) ways += kinds.CanonicalTurn(board.Type(b), t) == t ? 1 : 0;
                layouts *= ways;
            }
        }
        return layouts;
    }

    private int[] RailTypes() => recipe.Junctions > 0 ? [StraightType, CurveType, .. recipe.JunctionTypes] : [StraightType, CurveType];

    private int RandomRail(Random random) => random.Next(2) == 0 ? StraightType : CurveType;

    private static LevelEntity Row(int id, int n, Entry?[] start, List<int> starts, List<int> ends, Random random)
    {
        var nodes = new StringBuilder();
        foreach (var e in start)
        {
            if (e is null) continue;
            if (nodes.Length > 0) nodes.Append(',');
            nodes.Append(CultureInfo.InvariantCulture, $"{e.Cell}:{e.Type}:{e.Turn}:{e.Height}:{e.Control}");
        }
        // The building stands beside the first end station where nothing stands (sides 0 to 3: row - 1, column - 1, row + 1, column + 1).
        string build = "";
        int first = random.Next(4);
        for (int i = 0; i < 4; i++)
        {
            int side = (first + i) & 3;
            int beside = side switch { 0 => Step(ends[0], 2, n), 1 => Step(ends[0], 3, n), 2 => Step(ends[0], 0, n), _ => Step(ends[0], 1, n) };
            if (beside >= 0 && start[beside] is not null) continue;
            build = $"0:0:{side}";
            break;
        }
        return new LevelEntity
        {
            id = id,
            mapSize = n,
            startId = string.Join(",", starts),
            endId = string.Join(",", ends),
            build = build,
            tipAngle = random.Next(4),
            nodeParams = nodes.ToString(),
        };
    }

    private static bool TouchesAny(int cell, int n, HashSet<int> used)
    {
        for (int s = 0; s < 4; s++)
        {
            int beside = Step(cell, s, n);
            if (beside >= 0 && used.Contains(beside)) return true;
        }
        return false;
    }

    /// <summary>The side of <paramref name="from"/> that faces its neighbour <paramref name="to"/>.</summary>
    private static int Side(int from, int to, int n) => (to - from) switch
    {
        var d when d == n => 0,
        1 => 1,
        var d when d == -n => 2,
        _ => 3,
    };

    private static int Step(int cell, int side, int n)
    {
        int r = cell / n, c = cell % n;
        return side switch
        {
            0 => r + 1 < n ? cell + n : -1,
            1 => c + 1 < n ? cell + 1 : -1,
            2 => r > 0 ? cell - n : -1,
            _ => c > 0 ? cell - 1 : -1,
        };
    }

    private static int Take(List<int> list)
    {
        int v = list[^1];
        list.RemoveAt(list.Count - 1);
        return v;
    }

    private static void Shuffle<T>(List<T> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
