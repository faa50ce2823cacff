namespace Engine;

/// <summary>What a run adds to the host's own loop: a frame limit and hooks around the frames.</summary>
public sealed class HostRun
{
    /// <summary>The run ends once this many frames have run; null runs until something else ends it.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Called before every frame; false ends the run as failed.</summary>
    public Func<bool>? BeforeFrame { get; init; }

    /// <summary>Told why the run ends, before the world quits.</summary>
    public Action<string>? Stopping { get; init; }
}

/// <summary>Why a run ended, and whether a hook failed it.</summary>
public readonly record struct HostRunEnd(string Reason, bool Failed);

/// <summary>
/// Runs the frames of one world, the same way for every host: input is read, the behaviour steps
/// run, the frame is drawn (by hosts that draw), then the end-of-frame work happens; a screen
/// that stays quiet lets the host sleep until something wakes it; the run ends when the world
/// quits, a quit signal arrives, the host is closed or the frame limit is reached.
/// </summary>
public abstract class Host : IDisposable
{
    /// <summary>Resource path of the list of scene documents; the position in it is the build index.</summary>
    public const string BuildListPath = "Scenes/build";

    /// <summary>Frames without input or activity before the host may sleep.</summary>
    protected const int QuietFramesBeforeSleep = 2;

    private QuitSignals? _signals;
    private int _quietFrames;

    protected Host(World world)
    {
        World = world;
        InputFeed = new InputState.Feed(world.Input);
    }

    public World World { get; }
    protected InputState.Feed InputFeed { get; }
    public long FramesRun { get; private set; }

    /// <summary>
    /// Sleep while nothing animates and no input arrives. Off for runs that count frames, which
    /// would otherwise stand still on an idle screen, and for tests driving frames themselves.
    /// </summary>
    public bool SleepWhenIdle { get; init; }

    /// <summary>Why the run should end ("SIGTERM", "the world quit", "the player quit", ...), or null while it goes on.</summary>
    public virtual string? StopReason => _signals?.Received ?? (World.HasQuit ? "the world quit" : World.QuitRequested ? "the player quit" : null);

    public bool IsStopping => StopReason is not null;

    /// <summary>Whether the frame just run found nothing to do: quiet input, nothing animating, no stop asked.</summary>
    protected bool IsIdle => SleepWhenIdle && _quietFrames >= QuietFramesBeforeSleep && StopReason is null && !World.IsAnimating;

    /// <summary>The first SIGINT or SIGTERM from now on ends the run cleanly (the world quits and saves).</summary>
    public void ListenForQuitSignals() => _signals ??= new QuitSignals(Wake);

    private Task? _booting;
    private bool _booted;

    /// <summary>
    /// Reads the build list and loads scene 0, so its objects wake before the first frame. A boot
    /// begun on a worker (<see cref="BeginBootOnWorker"/>) is waited for instead; booting twice
    /// does nothing.
    /// </summary>
    public void Boot()
    {
        FinishBoot();
        if (_booted) return;
        BootNow();
    }

    /// <summary>
    /// Starts the boot on a worker thread, for a host with slow work of its own to do meanwhile
    /// (opening a window). Until <see cref="FinishBoot"/> returns, the world belongs to that
    /// worker: the host must not touch it, its resources or its store.
    /// </summary>
    protected void BeginBootOnWorker() => _booting ??= Task.Run(BootNow);

    /// <summary>Waits for a boot begun on a worker, rethrowing what it threw; does nothing when none runs.</summary>
    protected void FinishBoot()
    {
        if (_booting is not { } booting) return;
        _booting = null;
        booting.GetAwaiter().GetResult();
    }

    private void BootNow()
    {
        using var doc = World.Resources.LoadJson(BuildListPath, out var source)
            ?? throw new DocumentException($"The build list '{BuildListPath}' is missing from the resources.");
        var scenes = new List<string>();
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new DocumentException($"{source}: $.scenes: expected an array of scene paths");
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != System.Text.Json.JsonValueKind.String)
                throw new DocumentException($"{source}: $.scenes[{scenes.Count}]: expected a scene path, not {s.ValueKind}");
            scenes.Add(s.GetString()!);
        }
        World.Scenes.SetBuildList(scenes);
        World.Scenes.LoadSceneNow(0);
        _booted = true;
    }

    /// <summary>
    /// Runs frames until the world quits, a quit signal arrives, the host is closed, the frame
    /// limit is reached or a hook fails; then quits the world (which saves).
    /// </summary>
    public HostRunEnd Run(HostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        string? reason;
        bool failed = false;
        while ((reason = StopReason ?? (run.MaxFrames is { } n && FramesRun >= n ? "the frame count was reached" : null)) is null)
        {
            if (run.BeforeFrame?.Invoke() == false)
            {
                (reason, failed) = ("a command-line request failed", true);
                break;
            }
            // The hook may have ended the run (quit the world): then no frame runs.
            if (!IsStopping) RunFrame();
        }
        run.Stopping?.Invoke(reason);
        Quit();
        return new HostRunEnd(reason, failed);
    }

    /// <summary>
    /// Asked once a frame after the real input is read: the key (with a modifier, or
    /// <see cref="Key.None"/>) a script holds this frame, for runs driven from the command line. A
    /// key it stops returning is let go the next frame.
    /// </summary>
    public Func<(Key Key, Key Modifier)>? KeyScript { get; set; }

    private (Key Key, Key Modifier) _scriptedKeys;

    /// <summary>Reads input, runs one whole frame, and sleeps after it when the host is idle.</summary>
    public void RunFrame()
    {
        bool changed = PollInput();
        if (KeyScript is { } script) changed |= FeedScriptedKeys(script());
        _quietFrames = changed ? 0 : _quietFrames + 1;
        Step();
        if (IsIdle) SleepUntilWoken();
    }

    private bool FeedScriptedKeys((Key Key, Key Modifier) held)
    {
        if (held == _scriptedKeys && held.Key == Key.None) return false;
        if (_scriptedKeys.Key != Key.None) InputFeed.SetKey(_scriptedKeys.Key, false);
        if (_scriptedKeys.Modifier != Key.None) InputFeed.SetKey(_scriptedKeys.Modifier, false);
        if (held.Modifier != Key.None) InputFeed.SetKey(held.Modifier, true);
        if (held.Key != Key.None) InputFeed.SetKey(held.Key, true);
        _scriptedKeys = held;
        return true;
    }

    /// <summary>Reads the host's input and window into the feed; true when anything changed.</summary>
    protected abstract bool PollInput();

    /// <summary>Waits after an idle frame until input or a signal arrives; hosts that wait elsewhere (in the window's event wait) do nothing here.</summary>
    protected virtual void SleepUntilWoken() { }

    /// <summary>Ends a sleep early; called from the signal's thread.</summary>
    protected virtual void Wake() { }

    /// <summary>One whole frame, without reading input.</summary>
    public void Step()
    {
        InputFeed.Commit();
        World.BeginFrame();
        Draw();
        World.EndFrame();
        FramesRun++;
    }

    protected virtual void Draw() { }

    /// <summary>Quits the world (behaviours hear it, every scene is destroyed) and writes the store.</summary>
    public void Quit()
    {
        if (World.HasQuit) return;
        World.Quit();
        try { World.Store.Save(); }
        catch (IOException e) { Log.Error($"Saving '{World.Store.FilePath}' failed: {e.Message}"); }
    }

    public virtual void Dispose()
    {
        Quit();
        StopListeningForQuitSignals();
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether a quit signal can end the run (and so wake a sleeping host).</summary>
    protected bool IsListeningForQuitSignals => _signals is not null;

    /// <summary>Signals are the process's again (a second one ends it at once).</summary>
    protected void StopListeningForQuitSignals()
    {
        _signals?.Dispose();
        _signals = null;
    }
}
