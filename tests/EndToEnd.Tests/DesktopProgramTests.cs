/*
 * Runs the built program as a child process and judges it from outside, by exit code, printed text
 * and, for the window, a screenshot. Each test starts a run through DesktopRun, waits for its end
 * or for a line of output, and disposes it on leaving. Tests that need a real window are skipped
 * where none can open, while the others run without a display. Parallel running is switched off
 * for the whole assembly, so these runs do not compete with other tests.
 */
using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace EndToEnd.Tests;

public class DesktopProgramTests
{
    /// <summary>
    /// The signal's number on Linux, as SendSignal takes a plain number.
    /// </summary>
    private const int Sigterm = 15;
    /// <summary>
    /// Must equal the screenshot's size, because projected points are used directly as pixel
    /// indexes into the picture.
    /// </summary>
    private static readonly Vector2 s_screen = new(1280, 720);

    [SkippableFact]
    public void A_window_run_draws_the_lit_board_under_the_sky_with_the_filled_bar_over_it()
    {
        DesktopRun.SkipUnlessWindow();
        // The screenshot's folder does not exist yet: the program makes it.
        string folder = Path.Combine(Path.GetTempPath(), "trainrun-e2e-shot-" + Guid.NewGuid().ToString("N"));
        // Two folder levels are missing here, so creating only the direct parent would not be
        // enough.
        string shot = Path.Combine(folder, "nested", "last.png");
        using var run = DesktopRun.Start(window: true, args: ["--assets", DesktopRun.BoardFixture, "--frames", "120", "--screenshot", shot]);
        // The program's own output serves as the failure message, so a failed run explains itself.
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        var image = PngImage.Read(shot);
        Directory.Delete(folder, recursive: true);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The fixture's camera and the engine's own projection say where things must be.
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        // This pose has to match the fixture's camera; if either changes alone, the points
        // computed below no longer fall on the objects they name.
        camera.Transform.LocalPosition = new Vector3(-12.3f, 18.42f, 12.2f);
        camera.Transform.LocalEulerAngles = new Vector3(45, 135, 0);
        var boardCentre = At(camera, new Vector3(0, 0, 0));
        // A point well off the centre on one side only: a mirrored picture would still pass the
        // centre check but would not show the marker here.
        var marker = At(camera, new Vector3(7, 1, 0));

        var (r, g, b) = image[boardCentre.X, boardCentre.Y];
        // The board is lit, so the check compares the channels with each other instead of
        // expecting one exact colour: red over green over blue, with red more than 80 above blue.
        Assert.True(r > g && g > b && r - b > 80, $"board centre at {boardCentre} is ({r}, {g}, {b}), not the floor's orange");
        (r, g, b) = image[marker.X, marker.Y];
        Assert.True(b > g + 40 && r > g + 20, $"marker at {marker} (+x of the board) is ({r}, {g}, {b}), not violet: is the picture mirrored?");
        Pixels.AssertColour(image, 1240, 40, (0x8C, 0xC7, 0xF2), "sky, top right");
        Pixels.AssertColour(image, 40, 680, (0x8C, 0xC7, 0xF2), "sky, bottom left");
        // The next three points pin down the bar: x 90 lies in its filled part, x 300 in the rest,
        // and y 100 is already below it.
        Pixels.AssertColour(image, 90, 60, (0xF2, 0xD2, 0x2E), "the filled quarter of the bar");
        Pixels.AssertColour(image, 300, 60, (0x20, 0x24, 0x28), "the unfilled rest of the bar");
        Pixels.AssertColour(image, 300, 100, (0x8C, 0xC7, 0xF2), "sky under the bar");
    }

    [Fact]
    public void A_headless_run_of_300_frames_needs_no_display_and_ends_cleanly()
    {
        // The display is withheld from the child, so a headless run that still tried to open a
        // window would fail here even on a desktop machine.
        using var run = DesktopRun.Start(window: false, withoutDisplay: true, args: ["--headless", "--frames", "300", "--seed", "7", "--assets", DesktopRun.BoardFixture]);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        Assert.Contains("TrainRun quitting after 300 frames", run.Output);
        Assert.Contains("TrainRun stopped.", run.Output);
    }

    [Fact]
    public void The_window_without_a_display_fails_with_a_clear_message_instead_of_crashing()
    {
        // Without --headless the program wants its window, and withholding the display makes that
        // impossible on every machine.
        using var run = DesktopRun.Start(window: false, withoutDisplay: true, args: ["--frames", "10", "--assets", DesktopRun.BoardFixture]);
        // 1 is the program's own failure; a crash in the native window code would end with a signal's code.
        Assert.Equal(1, run.WaitForExit());
        Assert.Contains("cannot open its window: DISPLAY is not set", run.Errors);
        // The message must also point to the way out, the option that needs no display.
        Assert.Contains("--headless", run.Errors);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sigterm_quits_a_run_cleanly(bool window)
    {
        if (window) DesktopRun.SkipUnlessWindow();
        // No --frames here, so the run has no frame limit to end it before the signal does.
        string[] args = window ? ["--assets", DesktopRun.BoardFixture] : ["--headless", "--assets", DesktopRun.BoardFixture];
        using var run = DesktopRun.Start(window, withoutDisplay: !window, args);
        // The signal must go to the program's own process, so its id is asked for before anything
        // is sent.
        int pid = run.ProgramProcessId();
        // Waiting for this line makes sure the signal meets a running game and not one still
        // starting up.
        run.WaitForOutput("TrainRun running.");
        // Long enough for an idle window to fall asleep waiting for events.
        Thread.Sleep(500);
        DesktopRun.SendSignal(pid, Sigterm);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        // The frame count depends on the machine's speed, so any number is accepted, but the
        // reason must be SIGTERM.
        Assert.Matches(@"TrainRun quitting after \d+ frames: SIGTERM\.", run.Output);
        Assert.Contains("TrainRun stopped.", run.Output);
    }

    [Fact]
    public void A_second_program_on_a_data_folder_in_use_is_refused_and_the_first_plays_on()
    {
        using var first = DesktopRun.Start(window: false, withoutDisplay: true, args: ["--headless", "--assets", DesktopRun.BoardFixture]);
        int pid = first.ProgramProcessId();
        // The first run must be fully up before the second starts, or it would be open which of
        // them gets the folder.
        first.WaitForOutput("TrainRun running.");

        using var second = DesktopRun.StartBeside(first, "--headless", "--frames", "5", "--assets", DesktopRun.BoardFixture);
        Assert.Equal(1, second.WaitForExit());
        Assert.Contains($"Another TrainRun is already using the data folder '{first.DataDir}'", second.Errors);
        // The refusal has to come before the game starts, not after some frames on the shared
        // folder.
        Assert.DoesNotContain("TrainRun running.", second.Output);

        // A clean end on request shows that the first run was still alive and unharmed by the
        // refused one.
        DesktopRun.SendSignal(pid, Sigterm);
        Assert.True(first.WaitForExit() == 0, first.Output + first.Errors);
    }

    [Theory]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "5", "--screenshot", "x.png")]
    [InlineData("--screenshot needs --frames", "--screenshot", "x.png")]
    [InlineData("does not end in .png", "--frames", "5", "--screenshot", "x.jpg")]
    [InlineData("--frames must be at least 1", "--headless", "--frames", "0")]
    [InlineData("does not exist", "--headless", "--frames", "1", "--assets", "/no/such/folder")]
    [InlineData("the template 'Form/Nothing' is not among the resources", "--headless", "--frames", "5", "--show-form", "Form/Nothing")]
    [InlineData("the sound clip 'SoundClip/none' is not among the resources", "--headless", "--frames", "5", "--play-sound", "SoundClip/none")]
    public void Wrong_arguments_fail_with_a_message_that_names_them(string expected, params string[] args)
    {
        // Without a display a windowed run fails anyway, so the exit code alone proves little for
        // the cases lacking --headless; the expected text shows that the argument was the cause.
        using var run = DesktopRun.Start(window: false, withoutDisplay: true, args);
        Assert.NotEqual(0, run.WaitForExit());
        Assert.Contains(expected, run.Output + run.Errors);
    }

    private static (int X, int Y) At(Camera camera, Vector3 world)
    {
        // The casts drop the fraction, giving the pixel that contains the projected point.
        var p = camera.WorldToScreenPoint(world, s_screen);
        return ((int)p.X, (int)p.Y);
    }
}
