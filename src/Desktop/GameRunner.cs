using Engine;
using QelFrame;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// One run of the game, composed from the command line: the user folders, the log sinks, the
/// world's options, the host (a window, or headless on a manual clock) and what the run adds
/// before each frame; the host's own loop runs it until the frame count, the player, the world
/// or a signal ends it, and quits the world (which saves) before the program exits.
/// </summary>
internal static class GameRunner
{
    public static int Run(DesktopOptions options)
    {
        // A line that floods in (a bad peer, a fault every frame) is shown a few times, then counted.
        var console = new RepeatLimitedSink(new ConsoleLogSink());
        Log.AddSink(console);
        FileLogSink? file = null;
        ILogSink? fileLines = null;
        DataFolderLock? folderLock = null;
        try
        {
            var folders = UserFolders.Resolve(options.DataDir);
            // One program per data folder: two would overwrite each other's saves and logs.
            folderLock = DataFolderLock.TryTake(folders.Data, out var lockProblem);
            if (folderLock is null)
            {
                Log.Error(lockProblem!);
                return 1;
            }
            file = new FileLogSink(folders.LogPath, WallClock);
            // The game's component types are listed on a worker; a look-up that comes first finds the assembly among those loaded.
            var game = typeof(QelFrame.GameEntry).Assembly;
            _ = Task.Run(() => ComponentTypes.Include(game));
            fileLines = new RepeatLimitedSink(file);
            Log.AddSink(fileLines);
            Log.Info($"TrainRun starting: {(options.Headless ? "headless" : "window")}, process {Environment.ProcessId}, "
                + $"data folder '{folders.Data}', assets '{options.AssetsDir}', seed {(options.Seed?.ToString() ?? "random")}.");
            if (!Directory.Exists(options.AssetsDir))
            {
                Log.Error($"The resource folder '{options.AssetsDir}' does not exist; name one with --assets DIR.");
                return 1;
            }
            // The globe's meshes are built on a worker while the window opens and the game boots.
            TrainRun.WorldMeshes.RegisterAll();
            return Play(options, new WorldOptions
            {
                Resources = new FolderResourceProvider(options.AssetsDir),
                Store = KeyValueStore.Open(folders.StorePath),
                Seed = options.Seed,
                LocalClock = WallClock,
                Folders = folders,
            });
        }
        catch (Exception e) when (e is DocumentException or IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Error($"TrainRun cannot run: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"TrainRun stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            folderLock?.Dispose();
            if (file is not null)
            {
                Log.RemoveSink(fileLines!);
                file.Dispose();
            }
            Log.RemoveSink(console);
        }
    }

    /// <summary>The desktop is where wall-clock time enters: the log's stamps and, through the world's options, the pool's trim line.</summary>
    private static DateTime WallClock() => DateTime.Now;

    /// <summary>The world the command line asks for, on the host it asks for, run to its end.</summary>
    private static int Play(DesktopOptions options, WorldOptions world)
    {
        using var host = OpenHost(options, world);
        if (host is null) return 1;
        TrainRun.SDKSystem.Instance.AdModeOverride = options.Ads;
        host.Boot();
        if (options.TimeScale is { } scale) host.World.Clock.TimeScale = scale;
        var shortcut = Shortcut(options);
        var window = host as RaylibHost;
        if ((options.Replay is not null || options.Taps.Count > 0) && window is not null)
        {
            var replay = options.Replay is null ? null : MoveReplay.Load(options.Replay, options.Stage!.Value);
            var taps = new ScriptedTaps(options.Taps);
            window.PointerScript = () => taps.Next(window.FramesRun) ?? (shortcut?.Started == true ? replay?.Next(window.ScreenSize) : null);
        }
        if (options.Keys is { } keyText)
        {
            var keys = KeyReplay.Parse(keyText, () => (shortcut?.Started ?? GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main) && !TrainRun.LoadingForm.IsShowing, out var problem);
            if (keys is null)
            {
                Log.Error(problem!);
                return 1;
            }
            host.KeyScript = keys.Next;
        }
        var extras = new RunExtras(options);
        var firstPlayable = new FirstPlayableFrame();
        Log.Info("TrainRun running.");
        var end = host.Run(new HostRun
        {
            MaxFrames = options.Frames,
            BeforeFrame = () =>
            {
                shortcut?.BeforeFrame();
                firstPlayable.BeforeFrame(host.FramesRun);
                if (!extras.BeforeFrame(host)) return false;
                if (options.Screenshot is not null && host.FramesRun == options.Frames - 1) window?.RequestScreenshot(options.Screenshot);
                return true;
            },
            Stopping = reason =>
            {
                Log.Info($"TrainRun quitting after {host.FramesRun} frames: {reason}.");
                if (window is not null) WindowMemory.Remember(host.World.Store, window.WindowedPlacement);
            },
        });
        Log.Info("TrainRun stopped.");
        if (end.Failed) return 1;
        if (options.Screenshot is not null && window?.LastScreenshot is null)
        {
            Log.Error($"No screenshot was written to '{options.Screenshot}'.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The host the command line picks. Counted runs never sleep on an idle screen (their frames
    /// would stand still); SIGINT and SIGTERM end any run cleanly.
    /// </summary>
    // The game opens on its globe; --stage, --city and --country go on from there (not while a form is on show).
    private static RoadShortcut? Shortcut(DesktopOptions options) => RoadShortcut.For(options);

    private static Host? OpenHost(DesktopOptions options, WorldOptions world)
    {
        bool sleep = options.Frames is null;
        if (options.Headless)
        {
            var headless = HeadlessHost.Create(world, sleepWhenIdle: sleep);
            headless.ListenForQuitSignals();
            return headless;
        }
        try
        {
            var window = RaylibHost.Create(world, RenderChoice.Apply(WindowMemory.Options(world.Store, options.Fullscreen, sleepWhenIdle: sleep), world.Store, options) with { BootWhileOpening = true });
            RenderChoice.Opened(window, world.Store);
            return window;
        }
        catch (DisplayUnavailableException e)
        {
            Log.Error($"TrainRun cannot open its window: {e.Message}. Start it on an X display (for example under xvfb-run), or pass --headless.");
            return null;
        }
    }
}
