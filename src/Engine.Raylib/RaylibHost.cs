using System.Numerics;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "TrainRun";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Where the window's top-left corner goes, in screen pixels; null (or a place on no monitor) lets the system choose.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Resource path of the window's icon (a PNG); null or missing keeps the system's.</summary>
    public string? Icon { get; init; }

    /// <summary>4x multisampling. Nearly free on a GPU; in software GL it costs a large share of every frame.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Texels a side of the shadow maps (0: no shadows); null chooses from the renderer (see <see cref="RenderQuality"/>).</summary>
    public int? ShadowMapSize { get; init; }

    /// <summary>
    /// Sleep in the event wait while nothing animates. Off for runs that count frames, which
    /// would otherwise stand still on an idle screen.
    /// </summary>
    public bool SleepWhenIdle { get; init; } = true;

    /// <summary>Whether SIGINT and SIGTERM end the run cleanly (see <see cref="Host.ListenForQuitSignals"/>).</summary>
    public bool QuitOnSignals { get; init; } = true;

    /// <summary>Open the sound device; without it (or when none is ready) sounds are silent.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Opens the window without showing it: offscreen pictures for tests and tools.</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames a second at most (with vsync); 0 runs as fast as it can, for measuring frames.</summary>
    public int FrameRateCap { get; init; } = 60;

    /// <summary>
    /// Boot the world (scene 0 and its objects' wake-up) on a worker while the window opens, so
    /// neither waits for the other; <see cref="Host.Boot"/> then does nothing more.
    /// </summary>
    public bool BootWhileOpening { get; init; }
}

/// <summary>A window's place and size on the desktop, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The smallest and largest window kept between runs; a saved size outside is clamped.</summary>
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    public WindowPlacement Clamped() =>
        this with { Width = Math.Clamp(Width, MinWidth, MaxSide), Height = Math.Clamp(Height, MinHeight, MaxSide) };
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
    private const int TargetFramesPerSecond = 60;

    private static readonly (KeyboardKey From, Key To)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.R, Key.R), (KeyboardKey.H, Key.H), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.E, Key.E), (KeyboardKey.X, Key.X), (KeyboardKey.Home, Key.Home),
    ];

    private static readonly (GamepadButton From, PadButton To)[] s_pad =
    [
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
    ];

    /// <summary>How far the left stick must lean to count as the d-pad.</summary>
    private const float StickThreshold = 0.6f;

    /// <summary>Polls a second while idle with a gamepad connected: GLFW's event wait does not wake for pads.</summary>
    private const int PadPollFramesPerSecond = 15;

    private static readonly (MouseButton From, PointerButton To)[] s_buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
    ];

    private readonly SceneContents _contents = new();
    private readonly SceneRenderer _scene;
    private readonly ScenePictureState _pictureState = new();
    private readonly ScenePictureCache _picture = new();
    private readonly UiRenderer _ui;
    private readonly X11.Waker? _waker;
    private readonly Timer? _wakeTimer;
    private double _wakeArmedFor = double.PositiveInfinity;
    private readonly bool[] _keysHeld = new bool[s_keys.Length];
    private readonly bool[] _buttonsHeld = new bool[s_buttons.Length];
    private readonly ButtonEdges _buttonEdges = new();
    private readonly X11.RawButtons? _rawButtons;
    private readonly bool[] _padHeld = new bool[s_pad.Length + 4];
    private bool _padPresent;
    private bool _fullscreen;
    private WindowPlacement _windowed;
    private Vector2 _pointer;
    private Vector2 _screenSize;
    private bool _minimised;
    private bool _focused = true;
    private bool _sleeping;
    private string? _screenshotPath;
    private bool _windowOpen;

    private RaylibHost(World world, RaylibHostOptions options, nint display, Task<FontCatalog> fonts) : base(world)
    {
        world.Window.Fullscreen = options.Fullscreen;
        // From here until the boot is finished the world is the worker's: only the window and GL are touched.
        if (options.BootWhileOpening) BeginBootOnWorker();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.FrameRateCap > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            AbandonBoot();
            X11.Close(display);
            throw new DisplayUnavailableException("the window could not be opened");
        }
        _windowOpen = true;
        try
        {
            // Escape means "back" in the game, not "close the window".
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetTargetFPS(Math.Max(0, options.FrameRateCap));
            if (options.Position is { } at && OnSomeMonitor(at.X, at.Y)) Rl.SetWindowPosition(at.X, at.Y);
            _windowed = ReadPlacement();
            _scene = new SceneRenderer();
            Renderer = GlRenderer.Name();
            SoftwareRenderer = GlRenderer.IsSoftware(Renderer);
            Antialiasing = options.Antialiasing;
            _scene.ShadowMapSize = options.ShadowMapSize ?? RenderQuality.ShadowMapSize(SoftwareRenderer);
            FinishBoot();
            if (options.Icon is not null) SetIcon(world.Resources, options.Icon);
            ApplyFullscreen();
            _ui = new UiRenderer(world.Resources, fonts);
        }
        catch
        {
            AbandonBoot();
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
        if (OperatingSystem.IsLinux()) _rawButtons = X11.RawButtons.TryOpen();
        if (options.QuitOnSignals) ListenForQuitSignals();
    }

    /// <summary>The window failed: a boot still running is waited for (what it threw no longer matters), so no worker outlives the host.</summary>
    private void AbandonBoot()
    {
        try { FinishBoot(); }
        catch (Exception e) { Log.Info($"The boot begun while the window opened ended with: {e.Message}"); }
    }

    /// <summary>Opens the window; fails with <see cref="DisplayUnavailableException"/>, before raylib is touched, where there is no display.</summary>
    public static RaylibHost Create(IResourceProvider resources, KeyValueStore store, int? seed = null, RaylibHostOptions? options = null) =>
        Create(new WorldOptions { Resources = resources, Store = store, Seed = seed }, options);

    /// <summary>Opens the window over a new world of <paramref name="world"/>, on real time and (when asked) the sound device.</summary>
    public static RaylibHost Create(WorldOptions world, RaylibHostOptions? options)
    {
        ArgumentNullException.ThrowIfNull(world);
        nint display = 0;
        if (OperatingSystem.IsLinux() && X11.TryOpen(out display) is { } problem) throw new DisplayUnavailableException(problem);
        options ??= new RaylibHostOptions();
        // Listing the fonts runs two fontconfig programs: it goes on while the sound device and the window open.
        var fonts = Task.Run(FontCatalog.Discover);
        // The sound device opens with the world, on a worker while the window opens.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var live = new World(world with
        {
            TimeSource = new StopwatchTimeSource(),
            Audio = options.Sound ? static clock => new OpeningAudioDevice(() => RaylibAudioDevice.Open(clock)) : world.Audio,
        });
        try { return new RaylibHost(live, options, display, fonts) { SleepWhenIdle = options.SleepWhenIdle }; }
        catch
        {
            (live.Audio as IDisposable)?.Dispose();
            throw;
        }
    }

    /// <summary>Why the run should end ("SIGTERM", "the world quit", "the window was closed"), or null while it goes on.</summary>
    public override string? StopReason => base.StopReason ?? (_windowOpen && Rl.WindowShouldClose() ? "the window was closed" : null);

    /// <summary>
    /// Asked once a frame before input is read: a pointer it returns replaces the mouse's
    /// position and left button for that frame (scripted runs); null leaves the mouse in charge.
    /// </summary>
    public Func<ScriptedPointer?>? PointerScript { get; set; }

    /// <summary>The OpenGL renderer's name, as the driver gives it; empty when it cannot be read.</summary>
    public string Renderer { get; } = "";

    /// <summary>Whether the renderer draws in software on the processor (Mesa's llvmpipe and the like).</summary>
    public bool SoftwareRenderer { get; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Antialiasing { get; }

    /// <summary>Texels a side of the shadow maps; 0 draws no shadows. Changes take effect at the next frame.</summary>
    public int ShadowMapSize
    {
        get => _scene.ShadowMapSize;
        set => _scene.ShadowMapSize = value;
    }

    /// <summary>
    /// Whether a frame whose 3D scene is unchanged shows the last scene picture under its UI
    /// instead of drawing the scene again. On by default; off draws every scene, for comparing.
    /// A multisampled window always draws its scene: a copy of its resolved picture is not
    /// sample for sample what the screen shows, and where multisampling is on, a graphics card
    /// draws the scene cheaply anyway.
    /// </summary>
    public bool ReuseScenePicture { get; set; } = true;

    /// <summary>Frames so far that showed the kept scene picture instead of drawing the scene.</summary>
    public long ScenePicturesReused { get; private set; }

    /// <summary>
    /// Frames so far that showed the kept picture of what lies under a full-screen backdrop (a
    /// dimming panel over an unchanged scene) instead of drawing it; only what lies over the
    /// backdrop was drawn. Off with <see cref="ReuseScenePicture"/>.
    /// </summary>
    public long UnderPicturesReused => _ui.UnderPicturesReused;

    /// <summary>Whether the last frame ended in raylib's event wait (an idle screen).</summary>
    public bool IsSleeping => _sleeping;

    public Vector2 ScreenSize => _screenSize;

    /// <summary>The window's place and size when not fullscreen (the last one before it went fullscreen), to open it there next run.</summary>
    public WindowPlacement WindowedPlacement
    {
        get
        {
            if (_windowOpen && !_fullscreen) _windowed = ReadPlacement();
            return _windowed;
        }
    }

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

    /// <summary>Reads the window and the input of the frame about to run; true when anything changed.</summary>
    protected override bool PollInput()
    {
        // After a sleep in the event wait the first frame moves on by one frame's time, not by the pause.
        if (_sleeping) World.Clock.ForgetIdleTime(1.0 / TargetFramesPerSecond);
        bool windowChanged = ReadWindow();
        bool input = ReadInput();
        return windowChanged || input;
    }

    /// <summary>A signal wakes the event wait, so the run can end at once.</summary>
    protected override void Wake() => _waker?.Wake();

    protected override void Draw()
    {
        Rl.BeginDrawing();
        _contents.Gather(World);
        bool sceneKept = DrawScene(new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight()));
        _ui.Draw(_contents, _screenSize, sceneKept);
        if (_screenshotPath is not null) WriteScreenshot(_screenshotPath);
        DecideSleep();
        Rl.EndDrawing();
    }

    /// <summary>
    /// Draws the 3D scene, or shows the picture kept of it when nothing it shows has changed. A
    /// scene is kept on its second unchanged frame, so a scene in motion costs no copies. True
    /// when the kept picture was shown.
    /// </summary>
    private bool DrawScene(Vector2 render)
    {
        bool reuse = ReuseScenePicture && !Antialiasing;
        bool changed = _pictureState.Update(_contents.Frame, render, _scene.ShadowMapSize);
        if (!changed && reuse && _picture.Holds(render))
        {
            _picture.Show(_screenSize);
            ScenePicturesReused++;
            return true;
        }
        _scene.Draw(_contents, render, World.Clock.FrameCount);
        if (changed || !reuse) _picture.Invalidate();
        else _picture.Capture(render);
        return false;
    }

    public override void Dispose()
    {
        Quit();
        (World.Audio as IDisposable)?.Dispose();
        StopListeningForQuitSignals();
        _wakeTimer?.Dispose();
        if (_windowOpen)
        {
            _ui.Dispose();
            _picture.Dispose();
            _scene.Dispose();
            Rl.CloseWindow();
            _windowOpen = false;
        }
        _waker?.Dispose();
        _rawButtons?.Dispose();
        base.Dispose();
    }

    private bool ReadWindow()
    {
        if (Rl.IsKeyPressed(KeyboardKey.F11)) World.Window.Fullscreen = !World.Window.Fullscreen;
        bool changed = ApplyFullscreen();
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

    /// <summary>Brings the window to the world's fullscreen wish; true when it changed.</summary>
    private bool ApplyFullscreen()
    {
        if (World.Window.Fullscreen == _fullscreen) return false;
        if (!_fullscreen) _windowed = ReadPlacement();
        Rl.ToggleBorderlessWindowed();
        _fullscreen = World.Window.Fullscreen;
        return true;
    }

    private static WindowPlacement ReadPlacement()
    {
        var at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < Rl.GetMonitorCount(); m++)
        {
            var origin = Rl.GetMonitorPosition(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + Rl.GetMonitorWidth(m) - 32 && y < origin.Y + Rl.GetMonitorHeight(m) - 32) return true;
        }
        return false;
    }

    private static void SetIcon(ResourceLoader resources, string path)
    {
        if (!resources.TryReadBytes(path, [".png"], out var bytes, out var source))
        {
            Log.Info($"The window icon '{path}' is not among the resources; the window keeps the system's icon.");
            return;
        }
        var picture = Rl.LoadImageFromMemory(".png", bytes);
        if (!Rl.IsImageValid(picture)) Log.Warning($"The window icon '{source}' is not a readable PNG; the window keeps the system's icon.");
        else
        {
            // GLFW wants 8-bit RGBA pixels.
            Rl.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
            Rl.SetWindowIcon(picture);
        }
        Rl.UnloadImage(picture);
    }

    /// <summary>The first gamepad's buttons, with the left stick standing in for the d-pad; true when any changed.</summary>
    private bool ReadPad()
    {
        bool present = Rl.IsGamepadAvailable(0);
        bool changed = present != _padPresent;
        _padPresent = present;
        for (int i = 0; i < s_pad.Length; i++)
        {
            bool held = present && Rl.IsGamepadButtonDown(0, s_pad[i].From);
            if (held != _padHeld[i]) changed = true;
            _padHeld[i] = held;
        }
        float x = present ? Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0, y = present ? Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0;
        Span<bool> stick = [y < -StickThreshold, y > StickThreshold, x < -StickThreshold, x > StickThreshold];
        for (int i = 0; i < 4; i++)
        {
            if (stick[i] != _padHeld[s_pad.Length + i]) changed = true;
            _padHeld[s_pad.Length + i] = stick[i];
        }
        // The stick's four directions follow the d-pad's four buttons, in the same order.
        for (int i = 0; i < s_pad.Length; i++)
            InputFeed.SetPadButton(s_pad[i].To, _padHeld[i] || i < 4 && _padHeld[s_pad.Length + i]);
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
        _rawButtons?.Drain(_buttonEdges, Rl.IsCursorOnScreen());
        for (int i = 0; i < s_buttons.Length; i++)
        {
            bool held = script is { } scripted && s_buttons[i].To == PointerButton.Left ? scripted.LeftHeld : _buttonEdges.Next(s_buttons[i].To, Rl.IsMouseButtonDown(s_buttons[i].From));
            if (held != _buttonsHeld[i])
            {
                _buttonsHeld[i] = held;
                changed = true;
            }
            InputFeed.SetButton(s_buttons[i].To, held);
        }
        // The release of a click kept from one poll comes in the next frame, which must not wait for an event.
        changed |= _buttonEdges.HasPending;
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
        return ReadPad() | changed;
    }

    private void DecideSleep()
    {
        // The wait itself happens when the frame is shown (raylib polls events there).
        bool sleep = _waker is not null && _screenshotPath is null && IsIdle;
        // The event wait does not return for a gamepad: while one is connected the sleep ends often enough to poll it.
        double wake = _padPresent ? Math.Min(World.FrameWantedAt, World.Clock.RealTimeSinceStartup + 1.0 / PadPollFramesPerSecond) : World.FrameWantedAt;
        ArmWake(sleep ? wake : double.PositiveInfinity);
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
