/*
 * Runs one of five commands on the stages and turns the outcome into an exit code: 0 for success,
 * 1 for a failure and 2 for arguments that Options.Parse refuses. Engine messages go through a
 * ConsoleLog, added as a sink before anything is loaded. The hint command starts its own game
 * host; the others share one BoardWorld and the TileKinds taken from it, and turn a level into a
 * BoardState to search it. In Commands, validate and generate count failures and carry on with the
 * next stage, while solve and grade handle a single stage.
 */
using System.Diagnostics;
using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

// The level tool: solves, grades, generates and validates the stages by the board rules the game
// plays by, and draws each stage's solved board as its hint picture.
var options = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

var log = new ConsoleLog();
Log.AddSink(log);
if (options.Command == "hint") return HintPictures.Run(options);
using var board = BoardWorld.Create(new FolderResourceProvider(options.Assets));
// Generate may start from an empty table, since it makes rows from recipes; the other commands
// have nothing to work on without one.
if (board.Levels.table.Count == 0 && options.Command != "generate")
{
    Console.Error.WriteLine($"No stage rows were loaded from {options.Assets}/Data/tmpl_level.");
    return 1;
}
var kinds = TileKinds.From(board.Nodes);
return options.Command switch
{
    "solve" => Commands.Solve(board, kinds, options),
    "grade" => Commands.Grade(board, kinds, options),
    "generate" => Commands.Generate(board, kinds, options),
    _ => Commands.Validate(board, kinds, options, log),
};

internal static class Commands
{
    /// <summary>
    /// Prints the board, runs the chosen search and lists the moves found. The exit code is 0 only
    /// for a list with at least one move, so an empty and a missing list both return 1.
    /// </summary>
    public static int Solve(BoardWorld board, TileKinds kinds, Options options)
    {
        if (Level(board, options.Stage) is not { } level) return 1;
        board.Build(level);
        Console.Write(board.Describe());
        var solver = new Solver(BoardState.FromLevel(level, kinds));
        // Both searches should report the same minimum; a difference points at the lower bound
        // that steers the best-first search.
        var result = options.BreadthFirst ? solver.ExploreBreadthFirst(options.MaxStates, 0, Progress).Result : solver.Solve(options.MaxStates, Progress);
        Console.WriteLine(Summary(level, result));
        if (result.Moves is not null) foreach (var move in result.Moves) Console.WriteLine("  " + move);
        return result.Moves is { Count: > 0 } ? 0 : 1;
    }

    /// <summary>
    /// Grades with the default extra depth of 2, so the layouts counted are those solved within the
    /// minimum + 2: for a minimum of 5, at depths 5, 6 and 7.
    /// </summary>
    public static int Grade(BoardWorld board, TileKinds kinds, Options options)
    {
        if (Level(board, options.Stage) is not { } level) return 1;
        board.Build(level);
        Console.Write(board.Describe());
        var grade = Grader.Grade(BoardState.FromLevel(level, kinds), options.MaxStates);
        if (grade is null)
        {
            Console.WriteLine($"stage {level.id}: solved at the start, or no solution within {options.MaxStates} states");
            return 1;
        }
        Console.WriteLine(Describe(level.id, grade));
        foreach (var move in grade.Solution) Console.WriteLine("  " + move);
        return 0;
    }

    /// <summary>
    /// Works recipe by recipe: the generator is first given the city's stages that stay, then asked
    /// for each stage to be remade in rising order. A stage it cannot make is counted and the loop
    /// goes on, so the result can be 1 although other stages were made and written.
    /// </summary>
    public static int Generate(BoardWorld board, TileKinds kinds, Options options)
    {
        // City is 0 unless --city was given, and 0 selects all recipes; a number without a recipe
        // leaves the list empty and ends the run.
        var recipes = options.City > 0 ? CityRecipe.All.Where(r => r.City == options.City).ToList() : [.. CityRecipe.All];
        if (recipes.Count == 0)
        {
            Console.Error.WriteLine($"There is no recipe for city {options.City}; cities are 1 to {CityRecipe.All.Count}.");
            return 1;
        }
        var levels = new Dictionary<int, LevelEntity>(board.Levels.table);
        var taken = new HashSet<string>();
        foreach (var recipe in recipes)
        {
            // Shapes of the stages kept, so that no new stage repeats one.
            foreach (var (id, level) in levels)
                if (!Remade(recipe, id, options)) taken.Add(StageShapes.Key(BoardState.FromLevel(level, kinds)));
        }
        int failures = 0;
        foreach (var recipe in recipes)
        {
            Console.WriteLine($"city {recipe.City}, {recipe.Name}: stages {recipe.FirstStage} to {recipe.FirstStage + recipe.Count - 1}, seed {options.Seed}");
            var generator = new Generator(kinds, recipe, options.Seed, options.Jobs);
            // The city's stages that stay are puzzles the new ones must not tell again.
            for (int index = 0; index < recipe.Count; index++)
                if (!recipe.HandMade.Contains(index) && !Remade(recipe, recipe.FirstStage + index, options) && levels.TryGetValue(recipe.FirstStage + index, out var stays))
                    generator.Keep(stays);
            for (int index = 0; index < recipe.Count; index++)
            {
                // The index counts from 0 within the city: with a first stage of 11, index 3 is
                // stage 14. HandMade and Make take the index, the level table and --stages the id.
                int id = recipe.FirstStage + index;
                if (recipe.HandMade.Contains(index))
                {
                    Console.WriteLine($"  stage {id}: made by hand, kept");
                    continue;
                }
                if (!Remade(recipe, id, options)) continue;
                var clock = Stopwatch.StartNew();
                var made = generator.Make(index, taken, options.Attempts);
                // Nothing is stored for this id, so a row that the stage table already has for it
                // stays as it was.
                if (made is null)
                {
                    Console.WriteLine($"ERROR stage {id}: no candidate of {options.Attempts} fits the recipe (minimum {recipe.MinimumBand(index)}): {generator.Rejections}");
                    failures++;
                    continue;
                }
                levels[id] = made.Level;
                // Each kept stage is written at once, so a long run that is stopped keeps what it made.
                if (options.Write) LevelRows.Replace(LevelFile(options), [made.Level]);
                // The choosing search stops at the minimum; the report counts the solved layouts within the minimum + 2, as grade does.
                var grade = Grader.Grade(BoardState.FromLevel(made.Level, kinds), options.MaxStates);
                // The stage is kept even without this grade: its minimum comes from made.Grade,
                // and only the report loses the counts of layouts, orders and decoys.
                string told = grade is null
                    ? $"stage {id}: minimum {made.Grade.Minimum}, the solved layouts within {made.Grade.Minimum + 2} lie beyond {options.MaxStates} states"
                    : Describe(id, grade);
                Console.WriteLine($"  {told}, {made.Attempts} attempt(s), {clock.Elapsed.TotalSeconds:0.0} s; turned down: {generator.Rejections}");
            }
        }
        if (options.Write) Console.WriteLine($"wrote the stage rows made into {LevelFile(options)} as each was kept; run validate --write next");
        return failures == 0 ? 0 : 1;
    }

    // Whether generate makes stage `id` anew: a stage of the recipe's city, not made by hand, and one of --stages when they are named.
    private static bool Remade(CityRecipe recipe, int id, Options options) =>
        id >= recipe.FirstStage && id < recipe.FirstStage + recipe.Count && !recipe.HandMade.Contains(id - recipe.FirstStage)
        && (options.Stages.Count == 0 || options.Stages.Contains(id));

    private static string LevelFile(Options options) => Path.Combine(options.Assets, "Data", "tmpl_level.json");

    /// <summary>
    /// Searches all levels first, then reports numbering, repeated shapes and the problems found in
    /// table order, and writes the records last. Problems are only counted on the way, so one run
    /// lists them all before it returns 1.
    /// </summary>
    public static int Validate(BoardWorld board, TileKinds kinds, Options options, ConsoleLog log)
    {
        var total = Stopwatch.StartNew();
        int failures = 0;
        var solutions = new List<(int Id, IReadOnlyList<BoardMove> Moves)>();
        var minimums = new List<(int, int)>();
        var shapes = new Dictionary<string, int>();
        int expected = 1;
        Console.WriteLine("stage  board  routes  movable  decoys  minimum     states     time");
        var levels = new List<LevelEntity>(board.Levels.table.Values);
        // The verdicts are read by index, so verdicts[i] must belong to levels[i]. The error count
        // is passed as a function, so the checks get its value at the time they ask.
        var verdicts = StageValidation.CheckAll(board, kinds, levels, options.MaxStates, SearchMemory.Jobs(options.MaxStates, options.Jobs), () => log.Errors, StageProgress);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            int id = level.id;
            // The next number due is set from the id just seen, so one gap gives one report: for
            // 1, 2, 4, 5 stage 4 is reported because 3 was due, and 5 then passes.
            if (id != expected) Report($"stage {id}: stage numbers run 1, 2, 3, … and {expected} comes here", ref failures);
            expected = id + 1;
            string shape = StageShapes.Key(BoardState.FromLevel(level, kinds));
            // TryAdd keeps the first stage of a shape, so if stages 3, 8 and 9 share one board,
            // both 8 and 9 are reported against 3.
            if (!shapes.TryAdd(shape, id)) Report($"stage {id}: the same board as stage {shapes[shape]}, turned or mirrored", ref failures);
            var verdict = verdicts[i];
            foreach (var problem in verdict.Problems) Report(problem, ref failures);
            if (!verdict.Sound) continue;
            var result = verdict.Result!;
            solutions.Add((id, result.Moves!));
            minimums.Add((id, result.Moves!.Count));
            Console.WriteLine($"{id,5}  {level.mapSize}x{level.mapSize}  {level.GetPathCount,6}  {verdict.MovableTiles,7}  {verdict.DecoyTiles,6}  {result.Moves!.Count,7}  {result.StatesSeen,9}  {result.Seconds * 1000,6:0} ms");
        }
        Console.WriteLine($"validate: {board.Levels.table.Count} stage(s) in {total.Elapsed.TotalSeconds:0.00} s");
        // Both files are rewritten whole, so they are written only when nothing failed; otherwise
        // the stages skipped above would be lost from them.
        if (options.Write && failures == 0)
        {
            string root = Path.GetFullPath(Path.Combine(options.Assets, "..", "..", ".."));
            string solutionsFile = Path.Combine(root, BoardSolutions.RelativePath);
            File.WriteAllText(solutionsFile, BoardSolutions.Write(solutions));
            string minimumFile = Path.Combine(options.Assets, "Data", "stage_minimum.json");
            File.WriteAllText(minimumFile, LevelRows.WriteMinimums(minimums));
            Console.WriteLine($"wrote {solutions.Count} solution(s) to {solutionsFile} and the minimums to {minimumFile}");
        }
        Console.WriteLine(failures == 0 ? $"all {board.Levels.table.Count} stages are sound" : $"{failures} problem(s)");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Shared by grade and generate. When the search stopped early the layout count is a floor and
    /// is worded so: with a minimum of 4, 7 layouts read "at least 7 solved layout(s) within 6".
    /// </summary>
    public static string Describe(int id, StageGrade g) =>
        $"stage {id}: minimum {g.Minimum}, {(g.LayoutsComplete ? "" : "at least ")}{g.SolvedLayouts} solved layout(s) within {g.Minimum + 2}{(g.LayoutsComplete ? "" : " (the search stopped at its state limit)")}, " +
        $"order {(g.OrderMatters ? $"matters ({g.OrdersFailing} of {g.OrdersTried} orders fail)" : $"free ({g.OrdersTried} orders tried)")}, " +
        $"{g.MovableTiles} movable, {g.DecoyTiles} decoy tile(s), {g.LookalikeCells} lookalike cell(s), known solution ~{g.KnownSeconds:0} s, " +
        $"{g.States} states in {g.Seconds:0.00} s";

    private static LevelEntity? Level(BoardWorld board, int stage)
    {
        if (board.Levels.table.TryGetValue(stage, out var level)) return level;
        Console.Error.WriteLine($"There is no stage {stage}.");
        return null;
    }

    /// <summary>
    /// Raises the caller's counter, which decides the exit code and whether validate may write its
    /// records.
    /// </summary>
    private static void Report(string problem, ref int failures)
    {
        Console.WriteLine("ERROR " + problem);
        failures++;
    }

    /// <summary>
    /// AlreadySolved is tested apart from Moves, so a start that needs no move is not shown as "0
    /// move(s)".
    /// </summary>
    private static string Summary(LevelEntity level, SolveResult result) =>
        $"stage {level.id} ({level.mapSize} x {level.mapSize}, {level.GetPathCount} route(s)): " +
        (result.Moves is { } m && !result.AlreadySolved ? $"{m.Count} move(s)" : result.AlreadySolved ? "solved at the start" : "no solution") +
        $", {result.StatesSeen} distinct state(s) of {result.Examined} examined in {result.Seconds:0.000} s " +
        $"({result.StatesPerSecond / 1e6:0.00} M distinct, {result.ExaminedPerSecond / 1e6:0.00} M examined a second)";

    /// <summary>
    /// Standard error keeps the progress out of a redirected standard output, which then holds the
    /// board, the summary and the moves.
    /// </summary>
    private static void Progress(SolveProgress p) => Console.Error.WriteLine("  … " + ProgressText(p));

    // Searches of validate run side by side: each line names its stage.
    private static void StageProgress(int id, SolveProgress p) => Console.Error.WriteLine($"  … stage {id}: " + ProgressText(p));

    /// <summary>
    /// The floor of 1e-9 seconds keeps the rate finite when a report comes at 0 s. 3,000,000 states
    /// after 2 s read as 3.0 M states and 1.50 M states/s.
    /// </summary>
    private static string ProgressText(SolveProgress p) =>
        $"{p.States / 1e6:0.0} M states, {(p.Bounded ? "solutions of at least" : "depth")} {p.Depth}, {p.Seconds:0.0} s ({p.States / Math.Max(p.Seconds, 1e-9) / 1e6:0.00} M states/s)";
}

internal sealed class Options
{
    public const string Usage = """
        usage: LevelTool validate [--write] [--assets DIR] [--max-states N] [--jobs N]
               LevelTool solve STAGE [--breadth-first] [--assets DIR] [--max-states N]
               LevelTool grade STAGE [--assets DIR] [--max-states N]
               LevelTool generate [--city K] [--stages A,B,...] [--seed S] [--attempts N] [--jobs N] [--write] [--assets DIR]
               LevelTool hint STAGE|all [--assets DIR]
        validate  checks every stage: a sound row, unlike every other stage up to turning and
                  mirroring, not solved at the start, solvable (the moves found replayed on the
                  game's own board); prints one line a stage. --write records the shortest
                  solutions beside the tests and the minimums in Data/stage_minimum.json; the
                  stages are searched N at a time (--jobs; by default as many as fit in
                  half the memory, at most one a processor)
        solve     prints the board and a shortest move list of one stage, by a best-first
                  search on a lower bound of the moves left (--breadth-first: over every state
                  short of the minimum, a check on the bound)
        grade     the minimum, the solved layouts within the minimum + 2, whether the order of the
                  moves matters, the decoys and the time a player who knows the solution needs
        generate  builds the stages of city K (every city without --city) from its recipe; --write
                  puts each into Data/tmpl_level.json as it is kept; --stages: only these are made anew,
                  the city's others stay; --jobs: attempts searched at once (as for validate)
        hint      draws the solved board of a stage (or of every stage) into StageHint/stage-N.png
                  (needs a display: run under xvfb-run)
        """;

    public string Command = "validate";
    public string Assets = "";
    public bool Write;
    public bool AllStages;
    /// <summary>solve: over every state short of the minimum, without the bound (a check on it).</summary>
    public bool BreadthFirst;
    public int Stage;
    public int City;
    public int Seed = 1;
    /// <summary>generate: only these stages are made anew (none named: every stage of the city).</summary>
    public HashSet<int> Stages = [];
    public int Attempts = 400;
    public int MaxStates = 20_000_000;
    /// <summary>Searches run side by side; 0: as many as fit in memory, one a processor at most.</summary>
    public int Jobs;

    /// <summary>
    /// Returns null as soon as one argument does not fit, so no part of a bad command line is run
    /// and the caller prints the usage.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("validate" or "solve" or "grade" or "generate" or "hint")) return null;
        var o = new Options { Command = args[0], Assets = DefaultAssets() };
        int i = 1;
        if (o.Command is "solve" or "grade" or "hint")
        {
            if (args.Length < 2) return null;
            // The word "all" is accepted for hint alone; for solve and grade it fails the number
            // test, as do 0 and negative numbers.
            if (o.Command == "hint" && args[1] == "all") o.AllStages = true;
            else if (!int.TryParse(args[1], out o.Stage) || o.Stage < 1) return null;
            i = 2;
        }
        for (; i < args.Length; i++)
        {
            // Each case has a guard on its command, its value or both, and a failed guard ends in
            // default: "--jobs 0" or a closing "--city" is refused like an unknown word. The
            // increment in a case steps over the value just read. An option given twice keeps the
            // last value.
            switch (args[i])
            {
                case "--assets" when i + 1 < args.Length: o.Assets = Path.GetFullPath(args[++i]); break;
                case "--write" when o.Command is "validate" or "generate": o.Write = true; break;
                case "--breadth-first" when o.Command == "solve": o.BreadthFirst = true; break;
                case "--city" when i + 1 < args.Length && int.TryParse(args[i + 1], out var city) && city > 0: o.City = city; i++; break;
                case "--stages" when o.Command == "generate" && i + 1 < args.Length && Numbers(args[i + 1]) is { } stages: o.Stages = stages; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var seed): o.Seed = seed; i++; break;
                case "--attempts" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: o.Attempts = n; i++; break;
                case "--jobs" when o.Command is "validate" or "generate" && i + 1 < args.Length && int.TryParse(args[i + 1], out var jobs) && jobs > 0: o.Jobs = jobs; i++; break;
                case "--max-states" when i + 1 < args.Length && int.TryParse(args[i + 1], out var max) && max > 0: o.MaxStates = max; i++; break;
                default: return null;
            }
        }
        return o;
    }

    // "57,59,60": stage numbers, each at least 1.
    private static HashSet<int>? Numbers(string text)
    {
        // A set, so "57,57" names one stage. An empty or non-numeric part fails the whole list:
        // "57,,59" gives null and so the usage text.
        var set = new HashSet<int>();
        foreach (var part in text.Split(','))
            if (int.TryParse(part, out int n) && n >= 1) set.Add(n);
            else return null;
        // Split yields at least one part, so this set is never empty, and an empty Stages keeps
        // its meaning of none named.
        return set;
    }

    // The source tree's Assets when run from inside the repository, else the copy beside the program.
    private static string DefaultAssets()
    {
        // Climbs from the current folder to the root and takes the first folder that has both
        // TrainRun.sln and src/TrainRun/Assets, so the tool may be started in any subfolder of the
        // repository.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "src", "TrainRun", "Assets");
            if (File.Exists(Path.Combine(dir.FullName, "TrainRun.sln")) && Directory.Exists(assets)) return assets;
        }
        return Path.Combine(AppContext.BaseDirectory, "Assets");
    }
}

/// <summary>Prints warnings and errors of the engine log and counts the errors.</summary>
internal sealed class ConsoleLog : ILogSink
{
    /// <summary>
    /// A running total that is not reset here; validate reads it through the function it passes to
    /// StageValidation.CheckAll.
    /// </summary>
    public int Errors;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) return;
        if (level == LogLevel.Error) Errors++;
        Console.Error.WriteLine($"{level}: {message}");
    }
}
