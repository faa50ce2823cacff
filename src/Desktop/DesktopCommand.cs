/*
 * Builds the root command that turns the program's arguments into one DesktopOptions and hands it
 * to the caller's run delegate. Each option is a local that the validators and the final action
 * share as the key to its parsed value. Single-option validators check a value on its own, then
 * one on the root checks combinations, so the action copies values across without checking them
 * again. Nothing is parsed or started here; that happens when the caller invokes the returned
 * command.
 */
using System.CommandLine;

namespace Desktop;

/// <summary>The command line of the desktop program.</summary>
internal static class DesktopCommand
{
    public static RootCommand Create(Func<DesktopOptions, int> run)
    {
        // Options that take a value have nullable types, so leaving one out reads as null and
        // stays distinct from a real value: --seed 0 is a seed, no --seed is null. The plain bool
        // switches read false when absent.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, settings and logs (default: the XDG data and state folders).", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a manual clock of 1/60 s per frame." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG file (window only; needs --frames).", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        var stage = new Option<int?>("--stage") { Description = "Start this stage once the game has reached its globe (refused while the save has it locked).", HelpName = "N" };
        var country = new Option<int?>("--country") { Description = "Open this country's map once the game has reached its globe (refused while the save has it locked).", HelpName = "N" };
        var city = new Option<int?>("--city") { Description = "Open this city's map and stage list once the game has reached its globe (refused while the save has it locked).", HelpName = "N" };
        var unlockAll = new Option<bool>("--unlock-all") { Description = "With --stage, --city or --country: go there even when the save has it locked." };
        var replay = new Option<string?>("--replay") { Description = "Play the recorded moves of the --stage from this moves file through the window's pointer.", HelpName = "FILE" };
        var assets = new Option<string?>("--assets") { Description = "Resource folder (default: the Assets folder beside the program).", HelpName = "DIR" };
        var showForm = new Option<string?>("--show-form") { Description = "Show an object template as a form once the game is up.", HelpName = "TEMPLATE" };
        var ads = new Option<string?>("--ads") { Description = $"How the ad service answers: {TrainRun.AdSettings.ModeNames} (default: the setting in Config/ads.json).", HelpName = "MODE" };
        var keys = new Option<string?>("--keys") { Description = "Press these keys one after another once the game (or the --stage) is up, for example \"Right,Space,Shift+Tab,Escape\".", HelpName = "KEYS" };
        // The names come from the same array that the validator below searches, so help, check and
        // error message cannot drift apart.
        var antialiasing = new Option<string?>("--antialiasing") { Description = $"Anti-aliasing for this run: {string.Join(", ", RenderChoice.AntialiasingNames)} (default: the setting, else chosen from the renderer).", HelpName = "LEVEL" };
        var shadowMap = new Option<string?>("--shadow-map") { Description = $"Shadow map size for this run: auto, {string.Join(", ", Engine.Raylib.RenderQuality.ShadowMapSizes)} (0: no shadows).", HelpName = "SIZE" };
        var playSound = new Option<string?>("--play-sound") { Description = "Play a sound clip once the game is up and log when it ends.", HelpName = "CLIP" };

        // A null fails the pattern "is < 1", so leaving the option out passes; 0 and -5 are
        // refused, 1 is the smallest count.
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1.");
        });
        stage.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--stage must be at least 1.");
        });
        // The option stays text and the parsed mode is discarded here; the action parses it again
        // to get the enum value.
        ads.Validators.Add(r =>
        {
            string? mode = r.GetValueOrDefault<string?>();
            if (mode is not null && !TrainRun.AdSettings.TryParseMode(mode, out _))
                r.AddError($"--ads must be one of {TrainRun.AdSettings.ModeNames}; '{mode}' is not.");
        });
        // Array.IndexOf compares strings exactly, so a name in a different case is refused.
        antialiasing.Validators.Add(r =>
        {
            string? level = r.GetValueOrDefault<string?>();
            if (level is not null && Array.IndexOf(RenderChoice.AntialiasingNames, level) < 0)
                r.AddError($"--antialiasing must be one of {string.Join(", ", RenderChoice.AntialiasingNames)}; '{level}' is not.");
        });
        shadowMap.Validators.Add(r =>
        {
            string? size = r.GetValueOrDefault<string?>();
            if (size is not null && !RenderChoice.IsShadowMapName(size))
                r.AddError($"--shadow-map must be auto or one of {string.Join(", ", Engine.Raylib.RenderQuality.ShadowMapSizes)}; '{size}' is not.");
        });
        // Only the ending is tested, in any case: "shot.PNG" passes, "shot.jpg" does not. Whether
        // the file can be written shows up only during the run.
        screenshot.Validators.Add(r =>
        {
            string? file = r.GetValueOrDefault<string?>();
            if (file is not null && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot writes a PNG file; '{file}' does not end in .png.");
        });

        // The parser recognises only the options listed here, so a new one must be added to this
        // list as well as declared above and copied in the action.
        var root = new RootCommand("TrainRun, a rail-connection puzzle game.")
        {
            dataDir, headless, frames, screenshot, seed, fullscreen, stage, country, city, unlockAll, replay, assets, showForm, playSound, ads, antialiasing, shadowMap, keys,
        };
        // AddError does not stop the validator, so one call can report several problems: --replay
        // with --headless and no --stage gives two errors.
        root.Validators.Add(r =>
        {
            // Counts the destinations given: --stage 3 --city 2 makes 2 and is refused, --stage 3
            // alone makes 1, none makes 0.
            int roads = (r.GetValue(stage) is null ? 0 : 1) + (r.GetValue(country) is null ? 0 : 1) + (r.GetValue(city) is null ? 0 : 1);
            if (roads > 1) r.AddError("--stage, --city and --country each name a place to go; give one of them.");
            if (r.GetValue(unlockAll) && roads == 0) r.AddError("--unlock-all goes with --stage, --city or --country.");
            if (r.GetValue(replay) is not null)
            {
                // GameRunner reads options.Stage!.Value when it loads the moves, so this rule
                // keeps that from meeting a null.
                if (r.GetValue(stage) is null) r.AddError("--replay plays the moves of one stage; name it with --stage N.");
                if (r.GetValue(headless)) r.AddError("--replay feeds the window's pointer; it cannot be combined with --headless.");
            }
            // This return skips the rest of the validator when no screenshot is wanted, so rules
            // unrelated to screenshots belong above it.
            if (r.GetValue(screenshot) is null) return;
            if (r.GetValue(headless)) r.AddError("--screenshot needs the window; it cannot be combined with --headless.");
            // GameRunner requests the picture when FramesRun equals Frames - 1, which a null
            // Frames never matches.
            if (r.GetValue(frames) is null) r.AddError("--screenshot needs --frames N: the picture is taken after frame N.");
        });
        // Runs only when parsing gave no errors, and the number from run becomes the exit code.
        // The replay and assets paths are made absolute against the current directory, while the
        // default assets folder sits beside the program wherever it is started from. Ads becomes
        // null when no mode parses, which leaves the configured setting in force.
        root.SetAction(parse => run(new DesktopOptions
        {
            DataDir = parse.GetValue(dataDir),
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Screenshot = parse.GetValue(screenshot),
            Seed = parse.GetValue(seed),
            Fullscreen = parse.GetValue(fullscreen),
            Stage = parse.GetValue(stage),
            Country = parse.GetValue(country),
            City = parse.GetValue(city),
            UnlockAll = parse.GetValue(unlockAll),
            Keys = parse.GetValue(keys),
            Replay = parse.GetValue(replay) is { } file ? Path.GetFullPath(file) : null,
            AssetsDir = Path.GetFullPath(parse.GetValue(assets) ?? Path.Combine(AppContext.BaseDirectory, "Assets")),
            ShowForm = parse.GetValue(showForm),
            PlaySound = parse.GetValue(playSound),
            Ads = TrainRun.AdSettings.TryParseMode(parse.GetValue(ads), out var mode) ? mode : null,
            Antialiasing = parse.GetValue(antialiasing),
            ShadowMap = parse.GetValue(shadowMap),
        }));
        return root;
    }
}
