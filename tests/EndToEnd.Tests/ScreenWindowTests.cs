using EndToEnd.Tests.Support;
using TrainRun;
using TrainRun.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The stage's screens in the real window, photographed and checked for what each must show:
/// the HUD over a stage, a rewarded-video card, a three-star win and a loss.
/// </summary>
public class ScreenWindowTests
{
    // The gold of the star and coin icons, from their deep rim to their light centre.
    private static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.B < 175 && p.R - p.B > 70;

    private static void AssertNear(PngImage image, int x, int y, string hex, string what, int tolerance = 40)
    {
        var p = image[x, y];
        Assert.True(Pixels.Near(p, Pixels.Hex(hex), tolerance), $"{what} at ({x}, {y}) is {p}, not near {hex}");
    }

    private static void AssertInk(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> ink, int atLeast, string what)
    {
        var found = Pixels.Find(image, x0, y0, x1, y1, ink);
        Assert.True(found.Count >= atLeast, $"{what}: {found.Count} pixels of ink in ({x0}, {y0})-({x1}, {y1})");
    }

    [SkippableFact]
    public void The_hud_over_a_stage_shows_its_level_stars_bar_buttons_and_the_resources()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(90, "--stage", "1");
        AssertInk(image, 230, 12, 380, 60, p => p.R > 230 && p.G > 230 && p.B > 230, 80, "the level's white text beside the pause button");
        // The three stars on the time bar: at its half, its 30 % mark and its start.
        foreach (int x in new[] { 640, 552, 437 }) Assert.True(Gold(image[x, 94]), $"no gold star on the bar at ({x}, 94): {image[x, 94]}");
        AssertNear(image, 800, 92, "#7ED957", "the full time bar");
        AssertNear(image, 1180, 230, "#3FA7D6", "the reset button");
        AssertNear(image, 1180, 350, "#F28C28", "the skip button");
        AssertNear(image, 1180, 470, "#4CAF50", "the hint button");
        Assert.True(Gold(image[1104, 24]), $"no coin on the resource panel: {image[1104, 24]}");
        AssertInk(image, 1120, 20, 1240, 56, p => p.R > 230 && p.G > 230 && p.B > 230, 20, "the coin count");
    }

    [SkippableFact]
    public void A_hint_press_plays_a_rewarded_video_card_with_its_countdown_over_a_dimmed_game()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(140, "--stage", "1", "--tap", "1206,500@120");
        AssertNear(image, 960, 420, "#FDF6E3", "the card", 12);
        AssertInk(image, 300, 495, 980, 525, p => p.R < 90 && p.G < 100 && p.B < 110, 60, "the countdown text");
        Assert.True(Gold(image[300, 545]), $"the countdown's progress has not started: {image[300, 545]}");
        AssertNear(image, 962, 160, "#8A9BA8", "the close button");
        // The reset button shows dimmed under the cover.
        var reset = image[1180, 230];
        Assert.True(reset.B < 140 && reset.B > 20, $"the reset button is not dimmed under the card: {reset}");
    }

    [SkippableFact]
    public void A_stage_solved_in_time_settles_with_three_stars_a_title_and_the_reward_buttons()
    {
        DesktopRun.SkipUnlessWindow();
        string moves = BoardSolutions.Find(AppContext.BaseDirectory) ?? throw new FileNotFoundException("Solutions.json was not found above the test binaries.");
        // Game time three times as fast: the moves, the trains and the settlement's animation go by sooner.
        var image = DesktopRun.Screenshot(360, "--stage", "1", "--replay", moves, "--time-scale", "3");
        foreach (var (x, y) in new[] { (498, 262), (640, 240), (780, 262) }) Assert.True(Gold(image[x, y]), $"no lit star at ({x}, {y}): {image[x, y]}");
        AssertInk(image, 500, 90, 780, 160, Gold, 200, "the title");
        AssertNear(image, 740, 470, "#4CAF50", "the triple reward button");
        AssertNear(image, 560, 575, "#8A9BA8", "the collect button");
        Assert.True(Gold(image[589, 369]), $"no coin beside the reward: {image[589, 369]}");
    }

    [SkippableFact]
    public void A_stage_lost_on_the_clock_offers_a_revive_by_video_and_a_way_back()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(300, "--stage", "3", "--unlock-all", "--time-scale", "40");
        AssertInk(image, 500, 125, 780, 195, p => p.R > 200 && p.G > 110 && p.G < 170 && p.B < 130, 200, "the time's-up title");
        AssertNear(image, 600, 240, "#F28C28", "the revive circle");
        AssertNear(image, 740, 480, "#4CAF50", "the keep-playing button");
        AssertNear(image, 560, 580, "#8A9BA8", "the retry button");
    }
}
