using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// One run of the game: the user folders, the log sinks, the key-value store, the host (a window,
/// or headless on a manual clock), then frames until the frame count, the player, the world or a
/// signal ends the run; the world quits (and saves) before the program exits.
/// </summary>
internal static class GameRunner
{
    public static int Run(DesktopOptions options)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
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
            ComponentTypes.Include(typeof(QelFrame.GameEntry).Assembly);
            Log.AddSink(file);
            Log.Info($"TrainRun starting: {(options.Headless ? "headless" : "window")}, process {Environment.ProcessId}, "
                + $"data folder '{folders.Data}', assets '{options.AssetsDir}', seed {(options.Seed?.ToString() ?? "random")}.");
            if (!Directory.Exists(options.AssetsDir))
            {
                Log.Error($"The resource folder '{options.AssetsDir}' does not exist; name one with --assets DIR.");
                return 1;
            }
            var resources = new FolderResourceProvider(options.AssetsDir);
            var store = KeyValueStore.Open(folders.StorePath);
            return options.Headless ? RunHeadless(options, resources, store) : RunWindow(options, resources, store);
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
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
        }
    }

    /// <summary>The desktop is where wall-clock time enters: the log's stamps and, through the world's options, the pool's trim line.</summary>
    private static DateTime WallClock() => DateTime.Now;

    private static int RunHeadless(DesktopOptions options, IResourceProvider resources, KeyValueStore store)
    {
        using var signals = new QuitSignals();
        using var host = HeadlessHost.Create(resources, store, options.Seed, localClock: WallClock);
        TrainRun.SDKSystem.Instance.AdModeOverride = options.Ads;
        host.Boot();
        var shortcut = Shortcut(options);
        Log.Info("TrainRun running.");
        var extras = new RunExtras(options);
        while (signals.Received is null && !host.World.HasQuit && !Done(host, options))
        {
            shortcut?.BeforeFrame();
            if (!extras.BeforeFrame(host)) return Fail(host);
            host.RunFrames(1);
        }
        Finish(host, signals.Received ?? (host.World.HasQuit ? "the world quit" : null));
        return 0;
    }

    private static int RunWindow(DesktopOptions options, IResourceProvider resources, KeyValueStore store)
    {
        using var host = OpenWindow(options, resources, store);
        if (host is null) return 1;
        TrainRun.SDKSystem.Instance.AdModeOverride = options.Ads;
        host.Boot();
        var shortcut = Shortcut(options);
        if (options.Replay is not null)
        {
            var replay = MoveReplay.Load(options.Replay, options.Stage!.Value);
            host.PointerScript = () => shortcut?.Started == true ? replay.Next(host.ScreenSize) : null;
        }
        Log.Info("TrainRun running.");
        var extras = new RunExtras(options);
        while (!host.IsStopping && !Done(host, options))
        {
            shortcut?.BeforeFrame();
            if (!extras.BeforeFrame(host)) return Fail(host);
            if (options.Screenshot is not null && host.FramesRun == options.Frames - 1) host.RequestScreenshot(options.Screenshot);
            host.RunFrame();
        }
        Finish(host, host.StopReason);
        if (options.Screenshot is not null && host.LastScreenshot is null)
        {
            Log.Error($"No screenshot was written to '{options.Screenshot}'.");
            return 1;
        }
        return 0;
    }

    // The game opens on its globe; --stage goes on into a stage from there (not while a form is on show).
    private static StageShortcut? Shortcut(DesktopOptions options) =>
        options.Stage is { } stage && options.ShowForm is null ? new StageShortcut(stage, options.UnlockAll) : null;

    private static RaylibHost? OpenWindow(DesktopOptions options, IResourceProvider resources, KeyValueStore store)
    {
        try
        {
            // Counted runs must not sleep on an idle screen: their frames would stand still.
            return RaylibHost.Create(resources, store, options.Seed, WindowMemory.Options(store, options.Fullscreen, sleepWhenIdle: options.Frames is null, WallClock));
        }
        catch (DisplayUnavailableException e)
        {
            Log.Error($"TrainRun cannot open its window: {e.Message}. Start it on an X display (for example under xvfb-run), or pass --headless.");
            return null;
        }
    }

    private static int Fail(Host host)
    {
        Finish(host, "a command-line request failed");
        return 1;
    }

    private static bool Done(Host host, DesktopOptions options) => options.Frames is { } n && host.FramesRun >= n;

    private static void Finish(Host host, string? reason)
    {
        Log.Info($"TrainRun quitting after {host.FramesRun} frames: {reason ?? "the frame count was reached"}.");
        if (host is RaylibHost window) WindowMemory.Remember(host.World.Store, window.WindowedPlacement);
        host.Quit();
        Log.Info("TrainRun stopped.");
    }
}
