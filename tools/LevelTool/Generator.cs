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
/// <param name="jobs">Attempts searched at once (0: as many as fit in memory, see <see cref="SearchMemory"/>). The stages do not depend on it: the first attempt that fits wins.</param>
public sealed class Generator(TileKinds kinds, CityRecipe recipe, int seed, int jobs = 0)
{
    private const int StraightType = 2, CurveType = 3, EndPointType = 1;

    private sealed record Entry(int Cell, int Type, int Turn, int Height, int Control);

    // A candidate that passed every check but the ones against the stages kept before it.
    private sealed record Trial(LevelEntity Level, StageGrade Grade, string Shape, string Profile);

    private readonly HashSet<string> m_Kept = [];

    /// <summary>Why the attempts of the last <see cref="Make"/> were turned down, and the minimums they had: what to change in a recipe that finds nothing.</summary>
    public string Rejections { get; private set; } = "";

    /// <summary>Counts a stage of the city that stays as one the stages made next must not repeat.</summary>
    public void Keep(LevelEntity level)
    {
        var start = BoardState.FromLevel(level, kinds);
        if (Grader.Grade(start, recipe.MaxStates, extraDepth: 0) is { } grade) m_Kept.Add(Profile(start, grade));
    }

    /// <summary>Stage <paramref name="index"/> of the city (0 first), unlike every shape in <paramref name="taken"/>; null when no attempt fits.</summary>
    /// <remarks>Attempts are searched a batch at a time on every core; the first attempt that fits wins, so the result does not depend on the cores.</remarks>
    public GeneratedStage? Make(int index, ISet<string> taken, int maxAttempts = 400)
    {
        int id = recipe.FirstStage + index;
        int batch = SearchMemory.Jobs(recipe.MaxStates, jobs);
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var minimums = new SortedDictionary<int, int>();
        for (int first = 0; first < maxAttempts; first += batch)
        {
            var trials = new Trial?[Math.Min(batch, maxAttempts - first)];
            var why = new (string Reason, int Minimum)[trials.Length];
            Parallel.For(0, trials.Length, i => trials[i] = Attempt(id, index, first + i, out why[i]));
            for (int i = 0; i < trials.Length; i++)
            {
                if (why[i].Minimum > 0) minimums[why[i].Minimum] = minimums.GetValueOrDefault(why[i].Minimum) + 1;
                string reason = trials[i] is not { } t ? why[i].Reason : taken.Contains(t.Shape) ? "a shape taken" : Repeats(t) ? "a repeated puzzle" : "";
                if (reason.Length > 0) reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
                Rejections = $"{string.Join(", ", reasons.Select(r => $"{r.Value} {r.Key}"))}; minimums found {string.Join(" ", minimums.Select(m => $"{m.Key}x{m.Value}"))}";
                if (reason.Length > 0 || trials[i] is not { } trial) continue;
                taken.Add(trial.Shape);
                m_Kept.Add(trial.Profile);
                return new GeneratedStage(trial.Level, trial.Grade, first + i + 1);
            }
        }
        return null;
    }

    private Trial? Attempt(int id, int index, int attempt, out (string Reason, int Minimum) why)
    {
        var (low, high) = recipe.MinimumBand(index);
        var random = new Random(unchecked(seed * 1_000_003 + id * 7_919 + attempt * 104_729));
        var level = Candidate(id, index, random, out int planned);
        why = ("no layout", 0);
        if (level is null) return null;
        // The moves the generator undid are a solution: a stage that needs fewer is not worth a
        // search, and one planned far beyond the band rarely has a shortcut back into it.
        why = (planned < low ? "planned below the band" : "planned above the band", 0);
        if (planned < low || planned > high + 2) return null;
        var start = BoardState.FromLevel(level, kinds);
        why = ("too many movable tiles or solved", 0);
        if (!Solver.Fits(start) || BoardRules.IsSolved(start, new BoardSearch())) return null;
        why = ("too many layouts", 0);
        if (Layouts(start) > recipe.MaxLayouts) return null;
        var grade = Grader.Grade(start, recipe.MaxStates, extraDepth: 0);
        why = ("unsolved within the states", 0);
        if (grade is null) return null;
        why = ("off the minimum band", grade.Minimum);
        if (grade.Minimum < low || grade.Minimum > high) return null;
        why = ("too slow to play", grade.Minimum);
        if (grade.KnownSeconds > 45) return null;
        why = ("without decoys", grade.Minimum);
        if (recipe.NeedsDecoys && (grade.DecoyTiles == 0 || grade.LookalikeCells == 0)) return null;
        why = ("order free", grade.Minimum);
        if (recipe.OrderAt(index) && !grade.OrderMatters) return null;
        // Three clicks on one tile are one decision: they may not make up much of the minimum.
        int triples = TripleTurns(grade.Solution);
        why = ("mostly triple turns", grade.Minimum);
        if (triples > recipe.TriplesMax || 3 * triples * 3 > grade.Minimum) return null;
        why = ("", grade.Minimum);
        return new Trial(level, grade, StageShapes.Key(start), Profile(start, grade));
    }

    // Two stages of a city that ask for the same movable tiles, the same drags and the same minimum
    // are one puzzle told twice. (Nothing here depends on how the solver searches, so the same
    // recipe and seed give the same stages whatever the search.)
    private bool Repeats(Trial trial) => m_Kept.Contains(trial.Profile);

    /// <summary>The movable tiles by control and type, the moves of each kind and the minimum: what a stage asks of the player.</summary>
    private static string Profile(BoardState board, StageGrade grade)
    {
        var tiles = new List<string>();
        for (int b = 0; b < board.Count; b++)
            if (board.Role(b) == PathwayEnum.Normal && board.Control(b) != ENUM_NodeControl.Fix && !board.IsFloor(b))
                tiles.Add($"{(int)board.Control(b)}:{board.Type(b)}");
        tiles.Sort(StringComparer.Ordinal);
        int drags = 0;
        foreach (var move in grade.Solution) drags += move.Kind == BoardMoveKind.Drag ? 1 : 0;
        return $"{string.Join(",", tiles)}|{drags}/{grade.Minimum}";
    }

    /// <summary>The tiles a solution turns three times or more.</summary>
    public static int TripleTurns(IReadOnlyList<BoardMove> moves)
    {
        var turns = new Dictionary<int, int>();
        foreach (var move in moves)
            if (move.Kind == BoardMoveKind.Turn) turns[move.Cell] = turns.GetValueOrDefault(move.Cell) + 1;
        int triples = 0;
        foreach (int count in turns.Values) triples += count >= 3 ? 1 : 0;
        return triples;
    }

    private LevelEntity? Candidate(int id, int index, Random random, out int planned)
    {
        planned = 0;
        int n = random.Next(recipe.SizeMin, recipe.SizeMax + 1);
        var start = new Entry?[n * n];
        var routeCells = new HashSet<int>();
        var middles = new List<Entry>();
        var starts = new List<int>();
        var ends = new List<int>();
        for (int k = 0; k < recipe.Routes; k++)
        {
            int length = random.Next(recipe.LengthMin, recipe.LengthMax + 1);
            var path = RandomPath(n, length + 2, routeCells, recipe.RoutesTouch && k > 0, random);
            if (path is null) return null;
            foreach (int c in path) routeCells.Add(c);
            LayRoute(path, n, start, middles, random, index == recipe.IntroduceAt && k == 0);
            starts.Add(path[0]);
            ends.Add(path[^1]);
        }
        if (index == recipe.IntroduceAt && !Array.Exists(start, e => e?.Type == recipe.IntroducedType)) return null;

        // Turned tiles: a junction being introduced first, then curves and junctions before
        // straights, which have only two ways to lie. Dragged and built places come from the rest.
        Shuffle(middles, random);
        middles.Sort((a, b) => Rank(b, index).CompareTo(Rank(a, index)));
        int turns = random.Next(recipe.TurnsMin, recipe.TurnsMax + 1);
        int drags = random.Next(recipe.DragsMin, recipe.DragsMax + 1);
        int builds = recipe.Height > 0 ? random.Next(recipe.BuildsMin, recipe.BuildsMax + 1) : 0;
        if (turns + drags + builds > middles.Count) return null;
        int triples = 0;
        for (int i = 0; i < turns; i++)
        {
            var e = middles[i];
            int turn = ScrambledTurn(e, triples < recipe.TriplesMax, random);
            if (turn < 0) return null;
            if (((e.Turn - turn) & 3) == 3) triples++;
            planned += TurnsBack(e.Type, turn, e.Turn);
            start[e.Cell] = e with { Turn = turn, Control = (int)ENUM_NodeControl.Rotate };
        }
        var rest = middles.GetRange(turns, middles.Count - turns);
        Shuffle(rest, random);
        // Loose route tiles; a built place stays bare ground, a dragged place of a raised route keeps its floor.
        var loose = new List<Entry>();
        var bare = new HashSet<int>();
        for (int i = 0; i < drags + builds; i++)
        {
            var e = rest[i] with { Control = (int)ENUM_NodeControl.Drag };
            loose.Add(e);
            bool build = i >= drags;
            if (build) bare.Add(e.Cell);
            start[e.Cell] = recipe.Height > 0 && !build ? new Entry(e.Cell, BoardRules.FloorType, 0, recipe.Height - 1, (int)ENUM_NodeControl.Fix) : null;
        }
        var free = new List<int>();
        for (int c = 0; c < n * n; c++)
            if (!routeCells.Contains(c)) free.Add(c);
        Shuffle(free, random);
        if (!PlaceLoose(loose, bare, start, free, random, out int setAside)) return null;
        planned += loose.Count + bare.Count + setAside;
        var railTypes = RailTypes();
        // A built place needs a base: any dragged tile will do, often one shaped like the rail that
        // goes on top, so that the player must tell which of the two is the base.
        foreach (int cell in bare)
        {
            var rail = loose.Find(e => e.Cell == cell)!;
            var (type, turn) = random.Next(4) > 0 ? Lookalike(rail, random) : (railTypes[random.Next(railTypes.Length)], random.Next(4));
            if (!PlaceFree(new Entry(-1, type, turn, 0, (int)ENUM_NodeControl.Drag), start, free, random)) return null;
        }
        for (int i = 0; i < recipe.LookalikeDecoys && loose.Count > 0; i++)
        {
            var (type, turn) = Lookalike(loose[random.Next(loose.Count)], random);
            if (!PlaceFree(new Entry(-1, type, turn, 0, (int)ENUM_NodeControl.Drag), start, free, random)) return null;
        }
        for (int i = 0; i < recipe.DecoyDrags; i++)
            if (!PlaceFree(new Entry(-1, railTypes[random.Next(railTypes.Length)], random.Next(4), 0, (int)ENUM_NodeControl.Drag), start, free, random)) return null;
        for (int i = 0; i < recipe.DecoyTurns && free.Count > 0; i++)
        {
            int cell = Take(free);
            // Big boards already have many ways to lie: their decoy turns are straights, which have two.
            int type = recipe.TurnsMax >= 6 ? StraightType : railTypes[random.Next(railTypes.Length)];
            start[cell] = new Entry(cell, type, random.Next(4), 0, (int)ENUM_NodeControl.Rotate);
        }
        for (int i = 0; i < recipe.Platforms && free.Count > 0; i++)
        {
            int cell = Take(free);
            start[cell] = new Entry(cell, BoardRules.FloorType, 0, Math.Max(0, recipe.Height - 1), (int)ENUM_NodeControl.Fix);
        }
        for (int i = 0; i < recipe.Scenery && free.Count > 0; i++)
        {
            int cell = Take(free);
            start[cell] = new Entry(cell, railTypes[random.Next(railTypes.Length)], random.Next(4), random.Next(0, recipe.Height + 2), (int)ENUM_NodeControl.Fix);
        }
        return Row(id, n, start, starts, ends, random);
    }

    /// <summary>
    /// Puts the loose route tiles somewhere off their place: some on another loose tile's place (so
    /// that one must leave first; on each other's places, one must be set aside), the rest on free cells.
    /// </summary>
    private bool PlaceLoose(List<Entry> loose, HashSet<int> bare, Entry?[] start, List<int> free, Random random, out int mutual)
    {
        mutual = 0;
        var placed = new bool[loose.Count];
        var occupied = new HashSet<int>();
        for (int i = 0; i < loose.Count; i++)
        {
            if (placed[i]) continue;
            int j = -1;
            if (random.NextDouble() < recipe.Swaps)
            {
                int from = random.Next(loose.Count);
                for (int k = 0; k < loose.Count && j < 0; k++)
                {
                    int o = (from + k) % loose.Count;
                    if (o != i && !occupied.Contains(loose[o].Cell) && !Alike(loose[i], loose[o])) j = o;
                }
            }
            if (j < 0)
            {
                if (!PlaceFree(loose[i], start, free, random)) return false;
                placed[i] = true;
                continue;
            }
            SetOn(loose[i], loose[j].Cell, bare, start);
            occupied.Add(loose[j].Cell);
            placed[i] = true;
            if (!placed[j] && !occupied.Contains(loose[i].Cell) && random.NextDouble() < recipe.MutualSwaps)
            {
                SetOn(loose[j], loose[i].Cell, bare, start);
                occupied.Add(loose[i].Cell);
                placed[j] = true;
                mutual++;
            }
        }
        return true;
    }

    // A loose tile on another's place: on the floor a raised place keeps, or on the bare ground of a built one.
    private void SetOn(Entry tile, int cell, HashSet<int> bare, Entry?[] start) =>
        start[cell] = tile with { Cell = cell, Height = bare.Contains(cell) ? 0 : recipe.Height };

    /// <summary>Puts a loose tile on a free cell, on the ground or (on raised boards) sometimes on a floor block.</summary>
    private bool PlaceFree(Entry tile, Entry?[] start, List<int> free, Random random)
    {
        if (free.Count == 0) return false;
        int cell = Take(free);
        start[cell] = tile with { Cell = cell, Height = recipe.Height > 0 ? random.Next(0, recipe.Height + 1) : 0 };
        return true;
    }

    /// <summary>The quarter turns that take a tile of <paramref name="type"/> from <paramref name="from"/> to lie as at <paramref name="to"/>.</summary>
    private int TurnsBack(int type, int from, int to)
    {
        int goal = kinds.CanonicalTurn(type, to);
        for (int k = 0; k < 4; k++)
            if (kinds.CanonicalTurn(type, from + k) == goal) return k;
        return 0;
    }

    /// <summary>The type of <paramref name="like"/> turned so that it lies another way.</summary>
    private (int Type, int Turn) Lookalike(Entry like, Random random)
    {
        int canonical = kinds.CanonicalTurn(like.Type, like.Turn);
        int first = random.Next(1, 4);
        for (int k = 0; k < 3; k++)
        {
            int turn = (like.Turn + first + k) & 3;
            if (kinds.CanonicalTurn(like.Type, turn) != canonical) return (like.Type, turn);
        }
        return (like.Type, like.Turn);
    }

    private bool Alike(Entry a, Entry b) => a.Type == b.Type && kinds.CanonicalTurn(a.Type, a.Turn) == kinds.CanonicalTurn(b.Type, b.Turn);

    /// <summary>A simple path of <paramref name="cells"/> cells that touches no other route and no earlier cell of its own but the one before.</summary>
    private static List<int>? RandomPath(int n, int cells, HashSet<int> used, bool touch, Random random)
    {
        for (int tries = 0; tries < 40; tries++)
        {
            int first = random.Next(n * n);
            if (used.Contains(first) || TouchesAny(first, n, used)) continue;
            var path = new List<int> { first };
            int budget = 2000;
            if (Extend(path, n, cells, used, touch, random, ref budget)) return path;
        }
        return null;
    }

    private static bool Extend(List<int> path, int n, int cells, HashSet<int> used, bool touch, Random random, ref int budget)
    {
        if (path.Count == cells) return true;
        if (--budget < 0) return false;
        int at = path[^1];
        Span<int> sides = [0, 1, 2, 3];
        random.Shuffle(sides);
        foreach (int side in sides)
        {
            int next = Step(at, side, n);
            // The last cell, an end station, keeps clear of other routes even where routes may touch.
            bool last = path.Count == cells - 1;
            if (next < 0 || path.Contains(next) || used.Contains(next) || ((!touch || last) && TouchesAny(next, n, used))) continue;
            bool touchesOwn = false;
            for (int s = 0; s < 4; s++)
            {
                int beside = Step(next, s, n);
                if (beside >= 0 && beside != at && path.Contains(beside)) touchesOwn = true;
            }
            if (touchesOwn) continue;
            path.Add(next);
            if (Extend(path, n, cells, used, touch, random, ref budget)) return true;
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

    /// <summary>A turn one or two (when <paramref name="triple"/>, sometimes three) quarter turns short of the tile's place that leaves other sides open; -1 when none does.</summary>
    private int ScrambledTurn(Entry e, bool triple, Random random)
    {
        int canonical = kinds.CanonicalTurn(e.Type, e.Turn);
        int[] order = triple && random.Next(3) == 0 ? [3, 2, 1] : random.NextDouble() < recipe.HalfTurns ? [2, 1] : [1, 2];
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
