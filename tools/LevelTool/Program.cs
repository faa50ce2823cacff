using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

// Loads the stage tables, solves every stage with the real board and path search, and checks the
// rows; writes the shortest move lists found for the tests and the headless game runs.
var options = ParseOptions(args);
if (options is null)
{
    Console.Error.WriteLine("""
        usage: LevelTool validate [--assets DIR] [--write FILE] [--max-states N]
               LevelTool solve STAGE [--assets DIR] [--max-states N]
        validate  checks every stage: a sound row, not solved at the start, solvable; with --write
                  the solutions found go to FILE (JSON)
        solve     prints the board and the shortest move list found for one stage
        """);
    return 2;
}

var log = new ConsoleLog();
Log.AddSink(log);
using var board = BoardWorld.Create(new FolderResourceProvider(options.Assets));
if (board.Levels.table.Count == 0)
{
    Console.Error.WriteLine($"No stage rows were loaded from {options.Assets}/Data/tmpl_level.");
    return 1;
}
return options.Command == "solve" ? SolveOne(board, options) : ValidateAll(board, options, log);

static int SolveOne(BoardWorld board, Options options)
{
    if (!board.Levels.table.TryGetValue(options.Stage, out var level))
    {
        Console.Error.WriteLine($"There is no stage {options.Stage}.");
        return 1;
    }
    board.Build(level);
    Console.Write(board.Describe());
    var result = new Solver(BoardState.FromLevel(level, TileKinds.From(board.Nodes))).Solve(options.MaxStates);
    Console.WriteLine(Summary(level, result));
    if (result.Moves is not null) foreach (var move in result.Moves) Console.WriteLine("  " + move);
    return result.Moves is { Count: > 0 } ? 0 : 1;
}

static int ValidateAll(BoardWorld board, Options options, ConsoleLog log)
{
    int failures = 0;
    var solutions = new List<(int Id, IReadOnlyList<BoardMove> Moves)>();
    int expected = 1;
    foreach (var (id, level) in board.Levels.table)
    {
        if (id != expected) Report($"stage {id}: stage numbers run 1, 2, 3, … and {expected} comes here", ref failures);
        expected = id + 1;
        log.Errors = 0;
        foreach (var problem in StageChecks.Row(level, board)) Report(problem, ref failures);
        board.Build(level);
        if (log.Errors > 0) Report($"stage {id}: building the board logged {log.Errors} error(s)", ref failures);
        var result = new Solver(BoardState.FromLevel(level, TileKinds.From(board.Nodes))).Solve(options.MaxStates);
        Console.WriteLine(Summary(level, result));
        if (result.AlreadySolved) Report($"stage {id}: already solved at the start", ref failures);
        else if (result.Moves is null) Report($"stage {id}: {(result.GaveUp ? "not solved within the state limit" : "cannot be solved")}", ref failures);
        else if (!Replays(board, level, result.Moves)) Report($"stage {id}: the moves found do not solve a fresh board", ref failures);
        else solutions.Add((id, result.Moves));
    }
    if (options.Write is { } file)
    {
        File.WriteAllText(file, BoardSolutions.Write(solutions));
        Console.WriteLine($"wrote {solutions.Count} solution(s) to {file}");
    }
    Console.WriteLine(failures == 0 ? $"all {board.Levels.table.Count} stages are sound" : $"{failures} problem(s)");
    return failures == 0 ? 0 : 1;
}

static void Report(string problem, ref int failures)
{
    Console.WriteLine("ERROR " + problem);
    failures++;
}

static bool Replays(BoardWorld board, LevelEntity level, IReadOnlyList<BoardMove> moves)
{
    board.Build(level);
    foreach (var move in moves) if (!board.Apply(move)) return false;
    return board.NodeManager.ToFindPath();
}

static string Summary(LevelEntity level, SolveResult result) =>
    $"stage {level.id} ({level.mapSize} x {level.mapSize}, {level.GetPathCount} route(s)): " +
    (result.Moves is { } m && !result.AlreadySolved ? $"{m.Count} move(s)" : result.AlreadySolved ? "solved at the start" : "no solution") +
    $", {result.StatesSeen} state(s) searched";

static Options? ParseOptions(string[] args)
{
    if (args.Length == 0 || args[0] is not ("validate" or "solve")) return null;
    var o = new Options { Command = args[0], Assets = DefaultAssets() };
    int i = 1;
    if (o.Command == "solve")
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var stage)) return null;
        o.Stage = stage;
        i = 2;
    }
    for (; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--assets" when i + 1 < args.Length: o.Assets = args[++i]; break;
            case "--write" when i + 1 < args.Length && o.Command == "validate": o.Write = args[++i]; break;
            case "--max-states" when i + 1 < args.Length && int.TryParse(args[i + 1], out var max) && max > 0: o.MaxStates = max; i++; break;
            default: return null;
        }
    }
    return o;
}

// The source tree's Assets when run from inside the repository, else the copy beside the program.
static string DefaultAssets()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        var assets = Path.Combine(dir.FullName, "src", "TrainRun", "Assets");
        if (File.Exists(Path.Combine(dir.FullName, "TrainRun.sln")) && Directory.Exists(assets)) return assets;
    }
    return Path.Combine(AppContext.BaseDirectory, "Assets");
}

internal sealed class Options
{
    public string Command = "validate";
    public string Assets = "";
    public string? Write;
    public int Stage;
    public int MaxStates = 2_000_000;
}

/// <summary>Prints warnings and errors of the engine log and counts the errors.</summary>
internal sealed class ConsoleLog : ILogSink
{
    public int Errors;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) return;
        if (level == LogLevel.Error) Errors++;
        Console.Error.WriteLine($"{level}: {message}");
    }
}
