using System.Numerics;
using Engine.Raylib.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "TrainRun";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>4x multisampling. Free on a GPU; in software GL it multiplies the cost of a frame several times.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>
    /// Sleep in the event wait while nothing animates. Off for runs that count frames, which
    /// would otherwise stand still on an idle screen.
    /// </summary>
    public bool SleepWhenIdle { get; init; } = true;

    /// <summary>Open the sound device; without it (or when none is ready) sounds are silent.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Opens the window without showing it: offscreen pictures for tests and tools.</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames a second at most (with vsync); 0 runs as fast as it can, for measuring frames.</summary>
    public int FrameRateCap { get; init; } = 60;
}

/// <summary>The pointer of one frame as a script gives it: position (pixels, origin top-left) and the left button.</summary>
public readonly record struct ScriptedPointer(Vector2 Position, bool LeftHeld);

/// <summary>Thrown instead of opening a window where no display can be had (raylib would kill the process); the message says why.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop window: a resizable 1280 x 720 window with 4x MSAA, capped at 60 frames a second,
/// real time, mouse and keyboard fed into the engine's input, and the frame drawn by the lit
/// renderer and the canvas renderer. Minimising pauses the world, focus changes reach it, and
/// closing the window, SIGINT or SIGTERM end the run cleanly. While nothing animates and no
/// input arrives it sleeps in raylib's event wait. Everything runs on the thread that made it.
/// </summary>
public sealed class RaylibHost : Host
{
    /// <summary>Frames without input or activity before the host sleeps until the next event.</summary>
    private const int QuietFramesBeforeSleep = 2;

    private const int TargetFramesPerSecond = 60;

    private static readonly (KeyboardKey From, Key To)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Home, Key.Home),
    ];

    private static readonly (MouseButton From, PointerButton To)[] s_buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
    ];

    private readonly SceneContents _contents = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly QuitSignals _signals;
    private readonly X11.Waker? _waker;
    private readonly Timer? _wakeTimer;
    private double _wakeArmedFor = double.PositiveInfinity;
    private readonly bool[] _keysHeld = new bool[s_keys.Length];
    private readonly bool[] _buttonsHeld = new bool[s_buttons.Length];
    private Vector2 _pointer;
    private Vector2 _screenSize;
    private bool _minimised;
    private bool _focused = true;
    private int _quietFrames;
    private bool _sleeping;
    private string? _screenshotPath;
    private bool _windowOpen;

    private RaylibHost(World world, RaylibHostOptions options, nint display) : base(world)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.FrameRateCap > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            X11.Close(display);
            throw new DisplayUnavailableException("the window could not be opened");
        }
        _windowOpen = true;
        try
        {
            // Escape means "back" in the game, not "close the window".
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetTargetFPS(Math.Max(0, options.FrameRateCap));
            if (options.Fullscreen) Rl.ToggleBorderlessWindowed();
            _scene = new SceneRenderer();
            _ui = new UiRenderer(world.Resources);
        }
        catch
        {
            Rl.CloseWindow();
            X11.Close(display);
            throw;
        }
        _screenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        InputFeed.SetScreenSize(_screenSize);
        if (options.SleepWhenIdle && display != 0)
        {
            _waker = X11.Waker.TryCreate(display, Environment.ProcessId);
            if (_waker is null) Log.Warning("The window host found no way to wake itself from an event wait; it draws every frame even when idle.");
            else _wakeTimer = new Timer(static waker => ((X11.Waker)waker!).Wake(), _waker, Timeout.Infinite, Timeout.Infinite);
        }
        else X11.Close(display);
        _signals = new QuitSignals(_waker is null ? null : _waker.Wake);
    }

    /// <summary>Opens the window; fails with <see cref="DisplayUnavailableException"/>, before raylib is touched, where there is no display.</summary>
    public static RaylibHost Create(IResourceProvider resources, KeyValueStore store, int? seed = null, RaylibHostOptions? options = null)
    {
        nint display = 0;
        if (OperatingSystem.IsLinux() && X11.TryOpen(out display) is { } problem) throw new DisplayUnavailableException(problem);
        options ??= new RaylibHostOptions();
        // The sound device opens with the world, before the window.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var world = new World(new WorldOptions
        {
            TimeSource = new StopwatchTimeSource(),
            Resources = resources,
            Store = store,
            Seed = seed,
            Audio = options.Sound ? RaylibAudioDevice.Open : null,
        });
        try { return new RaylibHost(world, options, display); }
        catch
        {
            (world.Audio as IDisposable)?.Dispose();
            throw;
        }
    }

    /// <summary>Why the run should end ("SIGTERM", "the window was closed", "the world quit"), or null while it goes on.</summary>
    public string? StopReason =>
        _signals.Received ?? (World.HasQuit ? "the world quit" : _windowOpen && Rl.WindowShouldClose() ? "the window was closed" : null);

    public bool IsStopping => StopReason is not null;

    /// <summary>
    /// Asked once a frame before input is read: a pointer it returns replaces the mouse's
    /// position and left button for that frame (scripted runs); null leaves the mouse in charge.
    /// </summary>
    public Func<ScriptedPointer?>? PointerScript { get; set; }

    /// <summary>Whether the last frame ended in raylib's event wait (an idle screen).</summary>
    public bool IsSleeping => _sleeping;

    public Vector2 ScreenSize => _screenSize;

    /// <summary>The PNG written at the end of the last frame that was asked to write one; null until then.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Writes the next drawn frame, as it will be shown, to a PNG file (folders are made as needed).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>
    /// Draws what <paramref name="camera"/> sees, as it stands now, into an offscreen picture of
    /// <paramref name="width"/> x <paramref name="height"/> pixels and returns it as RGBA bytes, top
    /// row first. Call it between frames; a hidden window serves as well as a shown one.
    /// </summary>
    public byte[] RenderPicture(Camera camera, int width = 1280, int height = 720)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!_windowOpen) throw new ObjectDisposedException(nameof(RaylibHost), "The window is closed; it cannot draw pictures.");
        _contents.Gather(World);
        return Pictures.Render(_scene, _contents, camera, width, height, World.Clock.FrameCount);
    }

    /// <summary>Draws an offscreen picture as <see cref="RenderPicture"/> does and writes it as a PNG file (folders are made as needed).</summary>
    public void SavePicture(Camera camera, string path, int width = 1280, int height = 720)
    {
        var rgba = RenderPicture(camera, width, height);
        if (!Pictures.WritePng(rgba, width, height, path)) throw new IOException($"The picture could not be written to '{path}'.");
    }

    /// <summary>Reads the window and input, then runs one whole frame; does nothing once the run is stopping.</summary>
    public void RunFrame()
    {
        if (IsStopping) return;
        // After a sleep in the event wait the first frame moves on by one frame's time, not by the pause.
        if (_sleeping) World.Clock.ForgetIdleTime(1.0 / TargetFramesPerSecond);
        bool windowChanged = ReadWindow();
        bool input = ReadInput();
        _quietFrames = windowChanged || input ? 0 : _quietFrames + 1;
        Step();
    }

    protected override void Draw()
    {
        Rl.BeginDrawing();
        _contents.Gather(World);
        var render = new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        _scene.Draw(_contents, render, World.Clock.FrameCount);
        _ui.Draw(_contents, _screenSize);
        if (_screenshotPath is not null) WriteScreenshot(_screenshotPath);
        DecideSleep();
        Rl.EndDrawing();
    }

    public override void Dispose()
    {
        Quit();
        (World.Audio as IDisposable)?.Dispose();
        _signals.Dispose();
        _wakeTimer?.Dispose();
        if (_windowOpen)
        {
            _ui.Dispose();
            _scene.Dispose();
            Rl.CloseWindow();
            _windowOpen = false;
        }
        _waker?.Dispose();
        base.Dispose();
    }

    private bool ReadWindow()
    {
        bool changed = false;
        if (Rl.IsKeyPressed(KeyboardKey.F11))
        {
            Rl.ToggleBorderlessWindowed();
            changed = true;
        }
        var size = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (size != _screenSize)
        {
            _screenSize = size;
            InputFeed.SetScreenSize(size);
            changed = true;
        }
        bool minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            World.SetPaused(minimised);
            changed = true;
        }
        bool focused = Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.SetFocus(focused);
            changed = true;
        }
        return changed;
    }

    private bool ReadInput()
    {
        bool changed = false;
        var script = PointerScript?.Invoke();
        var pointer = script?.Position ?? Rl.GetMousePosition();
        if (pointer != _pointer)
        {
            _pointer = pointer;
            changed = true;
        }
        InputFeed.MovePointer(pointer);
        for (int i = 0; i < s_buttons.Length; i++)
        {
            bool held = script is { } scripted && s_buttons[i].To == PointerButton.Left ? scripted.LeftHeld : Rl.IsMouseButtonDown(s_buttons[i].From);
            if (held != _buttonsHeld[i])
            {
                _buttonsHeld[i] = held;
                changed = true;
            }
            InputFeed.SetButton(s_buttons[i].To, held);
        }
        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0f)
        {
            InputFeed.AddWheel(wheel);
            changed = true;
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            bool held = Rl.IsKeyDown(s_keys[i].From);
            if (held != _keysHeld[i])
            {
                _keysHeld[i] = held;
                changed = true;
            }
        }
        // Two raylib keys (Enter and keypad Enter) may feed one engine key: held if either is.
        for (int i = 0; i < s_keys.Length; i++) InputFeed.SetKey(s_keys[i].To, false);
        for (int i = 0; i < s_keys.Length; i++)
            if (_keysHeld[i]) InputFeed.SetKey(s_keys[i].To, true);
        return changed;
    }

    private void DecideSleep()
    {
        bool sleep = _waker is not null && _quietFrames >= QuietFramesBeforeSleep && _screenshotPath is null
            && _signals.Received is null && !World.IsAnimating;
        ArmWake(sleep ? World.FrameWantedAt : double.PositiveInfinity);
        if (sleep == _sleeping) return;
        _sleeping = sleep;
        if (sleep) Rl.EnableEventWaiting();
        else Rl.DisableEventWaiting();
    }

    /// <summary>Wakes the event wait when the world wants its next frame (a clock's next shown second).</summary>
    private void ArmWake(double at)
    {
        if (_wakeTimer is null || at == _wakeArmedFor) return;
        _wakeArmedFor = at;
        if (double.IsPositiveInfinity(at))
        {
            _wakeTimer.Change(Timeout.Infinite, Timeout.Infinite);
            return;
        }
        double ms = Math.Clamp((at - World.Clock.RealTimeSinceStartup) * 1000.0, 0.0, int.MaxValue);
        _wakeTimer.Change((long)Math.Ceiling(ms), Timeout.Infinite);
    }

    private void WriteScreenshot(string path)
    {
        _screenshotPath = null;
        // Finish the frame's pending 2D batch, then read the back buffer before it is swapped.
        Rlgl.DrawRenderBatchActive();
        var picture = Rl.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Rl.ExportImage(picture, path))
            {
                Log.Error($"The screenshot could not be written to '{path}'.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return;
        }
        finally { Rl.UnloadImage(picture); }
        LastScreenshot = path;
        Log.Info($"Screenshot written to '{path}'.");
    }
}
