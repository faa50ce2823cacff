using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine;

namespace EndToEnd.Tests;

public partial class UiWindowTests
{
    private static readonly Vector2 s_screen = new(1280, 720);
    private static readonly (int R, int G, int B) s_background = Pixels.Hex("#203040");

    [SkippableFact]
    public void Masks_scales_text_anchors_wrapping_and_world_space_panels_land_where_their_layout_says_and_stop_at_their_cameras_insets()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(5, "--assets", DesktopRun.ShowcaseUIFixture);

        // The mask (40..240 x 40..140) shows the part of its larger child inside it, nothing outside.
        Pixels.AssertColour(image, 140, 90, Pixels.Hex("#F0A000"), "the masked child inside its mask");
        Pixels.AssertColour(image, 300, 90, s_background, "the masked child right of its mask");
        Pixels.AssertColour(image, 140, 170, s_background, "the masked child below its mask");

        // Scaled by half about its top-right pivot: 1140..1240 x 40..140 of the 200 x 200 it lays out.
        Pixels.AssertColour(image, 1190, 90, Pixels.Hex("#30D0D0"), "the scaled element");
        Pixels.AssertColour(image, 1100, 90, s_background, "left of the scaled element");
        Pixels.AssertColour(image, 1190, 180, s_background, "below the scaled element");

        // Texts in the 400 x 200 rectangle at (40, 480): "Ab" upper left in white, lower right in yellow.
        var white = Pixels.Find(image, 40, 480, 440, 680, p => Pixels.Near(p, (255, 255, 255), 30));
        Assert.True(white.Count > 40 && white.MinX < 50 && white.MaxX < 240 && white.MinY < 492 && white.MaxY < 580, $"upper-left text ink: {white}");
        var yellow = Pixels.Find(image, 40, 480, 440, 680, p => Pixels.Near(p, (255, 255, 0), 30));
        Assert.True(yellow.Count > 40 && yellow.MinX > 240 && yellow.MaxX >= 430 && yellow.MinY > 580 && yellow.MaxY >= 668, $"lower-right text ink: {yellow}");

        // Six words in 120 px wrap onto more than one line and stay inside the rectangle (1120..1240 x 520..680).
        var wrapped = Pixels.Find(image, 1000, 500, 1280, 700, p => Pixels.Near(p, (255, 255, 255), 60));
        Assert.True(wrapped.Count > 80 && wrapped.MinX >= 1120 && wrapped.MaxX <= 1240 && wrapped.MaxY - wrapped.MinY > 28, $"wrapped text ink: {wrapped}");

        // The world-space panel, through the fixture's camera: red half on the left, green on the right.
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        var sign = GameObject.CreateTemplate("Sign").AddComponent<Canvas>();
        sign.RenderMode = CanvasRenderMode.WorldSpace;
        sign.ReferenceResolution = new Vector2(400, 200);
        sign.Transform.LocalPosition = new Vector3(0, -1, 10);
        sign.Transform.LocalScale = new Vector3(0.01f);
        var (lx, ly) = OnScreen(camera, sign.CanvasToWorld(new Vector2(100, 100)));
        var (rx, ry) = OnScreen(camera, sign.CanvasToWorld(new Vector2(300, 100)));
        var (ox, oy) = OnScreen(camera, sign.CanvasToWorld(new Vector2(-20, 100)));
        Assert.True(lx < rx, "the panel's canvas x should run to the right on screen");
        Pixels.AssertColour(image, lx, ly, Pixels.Hex("#E02020"), "the left half of the world-space panel");
        Pixels.AssertColour(image, rx, ry, Pixels.Hex("#20C040"), "the right half of the world-space panel");
        Pixels.AssertColour(image, ox, oy, s_background, "just left of the world-space panel");
        // Its camera keeps panels out of the bottom 270 px: the panel's foot is cut off there.
        var (_, footY) = OnScreen(camera, sign.CanvasToWorld(new Vector2(100, 10)));
        Assert.True(footY > 460, $"the panel's foot at {footY} should reach into the camera's insets");
        Pixels.AssertColour(image, lx, 445, Pixels.Hex("#E02020"), "the world-space panel just above its camera's insets");
        Pixels.AssertColour(image, lx, footY, s_background, "the world-space panel within its camera's insets");
    }

    [SkippableFact]
    public void The_showcase_form_draws_its_bar_its_texts_and_the_three_looks_of_its_buttons()
    {
        DesktopRun.SkipUnlessWindow();
        // Long enough for the tip the form shows on opening to have faded out (about 2.2 s).
        var image = DesktopRun.Screenshot(200, "--show-form", "Form/Showcase");
        var layout = ShowcaseLayout("Panel/Bar/Fill", "Title", "ButtonNormal", "ButtonPressed", "ButtonDisabled");

        // The bar: fill colour from its left end, then the bar's own colour to its right end.
        var fill = layout["Panel/Bar/Fill"];
        int row = fill.Y + fill.H / 2, filled = 0, x = fill.X + 1;
        for (; x < fill.X + fill.W - 1 && Pixels.Near(image[x, row], Pixels.Hex("#F2C14E"), 4); x++) filled++;
        for (x += 1; x < fill.X + fill.W - 1; x++) Pixels.AssertColour(image, x, row, Pixels.Hex("#12312F"), "the unfilled part of the bar", 4);
        Assert.True(filled > 0, $"the bar at ({fill.X + 1}, {row}) shows {image[fill.X + 1, row]}, not its fill");

        // The title: white ink centred in its rectangle.
        var title = layout["Title"];
        // The resource panel's white numbers stand at the top right, over the title's wide rectangle: left out.
        int right = Math.Min(title.X + title.W, 1280 - 470);
        var ink = Pixels.Find(image, title.X, title.Y, right, title.Y + title.H, p => Pixels.Near(p, (255, 255, 255), 8));
        Assert.True(ink.Count > 300, $"the title shows {ink.Count} white pixels");
        Assert.InRange((ink.MinX + ink.MaxX) / 2, title.X + title.W / 2 - 12, title.X + title.W / 2 + 12);
        Assert.InRange((ink.MinY + ink.MaxY) / 2, title.Y + title.H / 2 - 12, title.Y + title.H / 2 + 12);

        // Each button shows its sprite tinted by its look, left of its label; the disabled look is see-through.
        var sprite = PngImage.Read(Path.Combine(DesktopRun.GameAssets, "Form", "Sprites", "button.png"));
        float shade = sprite[sprite.Width / 2, sprite.Height / 2].R / 255f;
        (int, int, int) Tinted(string hex, float alpha, (byte R, byte G, byte B) under)
        {
            var c = Pixels.Hex(hex);
            return ((int)(c.R * shade * alpha + under.R * (1 - alpha)), (int)(c.G * shade * alpha + under.G * (1 - alpha)), (int)(c.B * shade * alpha + under.B * (1 - alpha)));
        }
        var looks = new List<(byte, byte, byte)>();
        foreach (var (name, hex, alpha) in new[] { ("ButtonNormal", "#3FA7D6", 1f), ("ButtonPressed", "#2B7BA0", 1f), ("ButtonDisabled", "#8A9BA8", 0xB3 / 255f) })
        {
            var button = layout[name];
            int bx = button.X + 30, by = button.Y + button.H / 2;
            var under = image[button.X - 10, by];
            Pixels.AssertColour(image, bx, by, Tinted(hex, alpha, under), $"the {name} look", 5);
            looks.Add(image[bx, by]);
        }
        Assert.Equal(3, looks.Distinct().Count());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_counts_as_playing_for_its_length_with_the_sound_device_or_without_one(bool device)
    {
        DesktopRun.SkipUnlessWindow();
        if (device)
            Skip.IfNot(File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc")),
                "no ~/.asoundrc (a null sound device) on this machine");
        // An ALSA configuration that cannot be read leaves no device to open.
        var environment = device ? null : new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = "/nonexistent/trainrun-no-sound.conf" };
        using var run = DesktopRun.Start(window: true, withoutDisplay: false, environment, "--frames", "200", "--play-sound", "SoundClip/clip_1005");
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);

        // A null sink plays faster than real time, so the game closes it and stays silent rather than spin on it.
        string log = run.Output + run.Errors;
        if (device) Assert.True(log.Contains("[Info] Sound device opened.", StringComparison.Ordinal)
            || log.Contains("[Info] The sound device plays faster than real time (a null sink); it is closed and the game goes on without sound.", StringComparison.Ordinal), log);
        else Assert.Contains("[Warning] No sound device could be opened; the game goes on without sound.", log);
        Assert.Contains("Sound check: 'SoundClip/clip_1005' (1.75 s) playing: True.", run.Output);
        var ended = EndedLine().Match(run.Output);
        Assert.True(ended.Success, "the sound never ended:\n" + run.Output);
        Assert.True(double.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture) >= 1.7, ended.Value);
    }

    /// <summary>Where the showcase's elements lie in a 1280 x 720 window (the UI root's scale is 1 there), from the template itself.</summary>
    private static Dictionary<string, (int X, int Y, int W, int H)> ShowcaseLayout(params string[] paths)
    {
        GC.KeepAlive(typeof(QelFrame.GFText).Assembly); // the template's components live in the game's assembly: load it
        using var host = HeadlessHost.Create(new FolderResourceProvider(DesktopRun.GameAssets));
        var root = host.World.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
        var form = host.World.Instantiate(host.World.Resources.LoadTemplate("Form/Showcase")!, root.Transform);
        var layout = new Dictionary<string, (int X, int Y, int W, int H)>();
        foreach (var path in paths)
        {
            var r = form.Transform.Find(path)!.GameObject.GetComponent<UIRect>()!.GetCanvasRect(s_screen);
            layout[path] = ((int)r.Min.X, (int)(s_screen.Y - r.Max.Y), (int)r.Size.X, (int)r.Size.Y);
        }
        return layout;
    }

    private static (int X, int Y) OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, s_screen);
        return ((int)p.X, (int)p.Y);
    }

    [GeneratedRegex(@"Sound check: 'SoundClip/clip_1005' ended after (\d+(?:\.\d+)?) s\.")]
    private static partial Regex EndedLine();
}
