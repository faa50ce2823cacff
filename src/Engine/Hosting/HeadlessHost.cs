using System.Numerics;

namespace Engine;

/// <summary>
/// A host without a window for tests, tools and --headless: a manual clock advanced by a fixed
/// delta each frame, and a scripted pointer (the left button is touch 0).
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualTimeSource _time;
    private Vector2 _pointer;

    private HeadlessHost(World world, ManualTimeSource time, Vector2 screenSize) : base(world)
    {
        _time = time;
        ScreenSize = screenSize;
        InputFeed.SetScreenSize(screenSize);
    }

    /// <summary>A host over a new world; <paramref name="localClock"/> is the world's wall clock (see <see cref="WorldOptions.LocalClock"/>).</summary>
    /// <param name="audio">The sound device; null plays silently on the world's clock.</param>
    public static HeadlessHost Create(IResourceProvider resources, KeyValueStore? store = null, int? seed = null, Vector2? screenSize = null,
        Func<DateTime>? localClock = null, Func<Clock, IAudioDevice>? audio = null)
    {
        var time = new ManualTimeSource();
        var world = new World(new WorldOptions
        {
            TimeSource = time,
            Resources = resources,
            Store = store ?? KeyValueStore.InMemory(),
            Seed = seed,
            LocalClock = localClock,
            Audio = audio,
        });
        return new HeadlessHost(world, time, screenSize ?? new Vector2(1280, 720));
    }

    /// <summary>Seconds the manual clock moves each frame.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    public Vector2 ScreenSize { get; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunOneFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunOneFrame();
        }
        return condition();
    }

    /// <summary>Moves the clock without running frames (a stall between frames).</summary>
    public void AdvanceTime(double seconds) => _time.Advance(seconds);

    public void PointerDown(Vector2 at, PointerButton button = PointerButton.Left)
    {
        MoveTo(at);
        InputFeed.SetButton(button, true);
        RunOneFrame();
    }

    public void PointerMove(Vector2 to)
    {
        MoveTo(to);
        RunOneFrame();
    }

    public void PointerUp(PointerButton button = PointerButton.Left)
    {
        InputFeed.SetButton(button, false);
        RunOneFrame();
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
        RunOneFrame();
    }

    public void Key(Key key)
    {
        InputFeed.SetKey(key, true);
        RunOneFrame();
        InputFeed.SetKey(key, false);
        RunOneFrame();
    }

    /// <summary>Presses <paramref name="key"/> while <paramref name="modifier"/> is held (Shift+Tab, Ctrl+Z).</summary>
    public void Key(Key modifier, Key key)
    {
        InputFeed.SetKey(modifier, true);
        Key(key);
        InputFeed.SetKey(modifier, false);
        RunOneFrame();
    }

    /// <summary>Presses and releases a gamepad button in consecutive frames.</summary>
    public void Pad(PadButton button)
    {
        InputFeed.SetPadButton(button, true);
        RunOneFrame();
        InputFeed.SetPadButton(button, false);
        RunOneFrame();
    }

    public void Pause(bool paused) => World.SetPaused(paused);
    public void Focus(bool hasFocus) => World.SetFocus(hasFocus);

    private void MoveTo(Vector2 at)
    {
        _pointer = at;
        InputFeed.MovePointer(_pointer);
    }

    private void RunOneFrame()
    {
        _time.Advance(FrameDelta);
        Step();
    }
}
