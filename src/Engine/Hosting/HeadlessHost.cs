using System.Numerics;

namespace Engine;

/// <summary>
/// A host without a window for tests, tools and --headless: a manual clock advanced by a fixed
/// delta each frame, and a scripted pointer (the left button is touch 0). When it may sleep, an
/// idle frame waits one frame's time in real time (a quit signal ends the wait), so an idle
/// headless run keeps a frame rate instead of spinning; busy frames run as fast as they can.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualTimeSource _time;
    private readonly ManualResetEventSlim _wake = new(false);
    private Vector2 _pointer;
    private bool _inputChanged;

    private HeadlessHost(World world, ManualTimeSource time, Vector2 screenSize) : base(world)
    {
        _time = time;
        ScreenSize = screenSize;
        InputFeed.SetScreenSize(screenSize);
    }

    /// <summary>A host over a new world; <paramref name="localClock"/> is the world's wall clock (see <see cref="WorldOptions.LocalClock"/>).</summary>
    /// <param name="audio">The sound device; null plays silently on the world's clock.</param>
    public static HeadlessHost Create(IResourceProvider resources, KeyValueStore? store = null, int? seed = null, Vector2? screenSize = null,
        Func<DateTime>? localClock = null, Func<Clock, IAudioDevice>? audio = null, UserFolders? folders = null) =>
        Create(new WorldOptions
        {
            Resources = resources, Store = store ?? KeyValueStore.InMemory(), Seed = seed, LocalClock = localClock, Audio = audio, Folders = folders,
        }, screenSize);

    /// <summary>A host over a new world of <paramref name="options"/>, on a manual clock of its own.</summary>
    public static HeadlessHost Create(WorldOptions options, Vector2? screenSize = null, bool sleepWhenIdle = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        var time = new ManualTimeSource();
        var world = new World(options with { TimeSource = time });
        return new HeadlessHost(world, time, screenSize ?? new Vector2(1280, 720)) { SleepWhenIdle = sleepWhenIdle };
    }

    /// <summary>Seconds the manual clock moves each frame.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    public Vector2 ScreenSize { get; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Moves the clock without running frames (a stall between frames).</summary>
    public void AdvanceTime(double seconds) => _time.Advance(seconds);

    public void PointerDown(Vector2 at, PointerButton button = PointerButton.Left)
    {
        MoveTo(at);
        InputFeed.SetButton(button, true);
        RunInputFrame();
    }

    public void PointerMove(Vector2 to)
    {
        MoveTo(to);
        RunInputFrame();
    }

    public void PointerUp(PointerButton button = PointerButton.Left)
    {
        InputFeed.SetButton(button, false);
        RunInputFrame();
    }

    /// <summary>Press and release in consecutive frames at one point.</summary>
    public void Tap(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, PointerButton button = PointerButton.Left)
    {
        PointerDown(from, button);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(button);
    }

    public void Wheel(float delta)
    {
        InputFeed.AddWheel(delta);
        RunInputFrame();
    }

    public void Key(Key key)
    {
        InputFeed.SetKey(key, true);
        RunInputFrame();
        InputFeed.SetKey(key, false);
        RunInputFrame();
    }

    /// <summary>Presses <paramref name="key"/> while <paramref name="modifier"/> is held (Shift+Tab, Ctrl+Z).</summary>
    public void Key(Key modifier, Key key)
    {
        InputFeed.SetKey(modifier, true);
        Key(key);
        InputFeed.SetKey(modifier, false);
        RunInputFrame();
    }

    /// <summary>Presses and releases a gamepad button in consecutive frames.</summary>
    public void Pad(PadButton button)
    {
        InputFeed.SetPadButton(button, true);
        RunInputFrame();
        InputFeed.SetPadButton(button, false);
        RunInputFrame();
    }

    public void Pause(bool paused) => World.SetPaused(paused);
    public void Focus(bool hasFocus) => World.SetFocus(hasFocus);

    private void MoveTo(Vector2 at)
    {
        _pointer = at;
        InputFeed.MovePointer(_pointer);
    }

    public override void Dispose()
    {
        base.Dispose();
        _wake.Dispose();
    }

    protected override bool PollInput()
    {
        _time.Advance(FrameDelta);
        bool changed = _inputChanged;
        _inputChanged = false;
        return changed;
    }

    protected override void SleepUntilWoken()
    {
        _wake.Wait(TimeSpan.FromSeconds(FrameDelta));
        _wake.Reset();
    }

    protected override void Wake() => _wake.Set();

    /// <summary>A frame after the script changed the input.</summary>
    private void RunInputFrame()
    {
        _inputChanged = true;
        RunFrame();
    }
}
