using System.Globalization;
using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;
using TrainRun;

namespace EndToEnd.Tests;

/// <summary>
/// The window played by keys alone (the program's --keys script): the cell cursor on a board, the
/// pause panel, the settings screen; and a two-route stage with colour-blind markers on.
/// </summary>
public class KeyScreensWindowTests
{
    private static readonly Vector2 s_screen = new(1280, 720);

    // Escape opens the pause panel on Resume; three steps down reach Settings.
    private const string ToSettings = "Escape,Down,Down,Down,Enter";

    private const string FocusRing = "#FFC400";

    // The boards as they stand without keys, shared by the tests that compare against them.
    private static readonly Lazy<PngImage> s_stage1 = new(() => Shot(1, null, 80));

    /// <summary>A picture of <paramref name="stage"/> after <paramref name="frames"/> frames, the keys pressed once its loading screen has gone.</summary>
    private static PngImage Shot(int stage, string? keys, int frames, bool colourBlind = false)
    {
        DesktopRun.SkipUnlessWindow();
        string folder = DesktopRun.NewDataDir();
        Directory.CreateDirectory(folder);
        try
        {
            if (colourBlind)
            {
                var store = KeyValueStore.Open(Path.Combine(folder, "prefs.json"));
                store.SetInt(GameSettings.ColourBlindKey, 1);
                store.Save();
            }
            string shot = Path.Combine(folder, "shot.png");
            string[] args = ["--stage", stage.ToString(CultureInfo.InvariantCulture), "--unlock-all", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot];
            using var run = DesktopRun.StartIn(folder, keys is null ? args : [.. args, "--keys", keys]);
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
            return PngImage.Read(shot);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>The pixels of the rectangle that <paramref name="match"/> takes, counted.</summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                if (match(image[x, y])) n++;
        return n;
    }

    private static bool Gold((byte R, byte G, byte B) p) => p.R > 190 && p.G is > 120 and < 215 && p.B < 60;

    [SkippableFact]
    public void The_arrow_keys_show_a_gold_cell_cursor_on_the_board()
    {
        var without = s_stage1.Value;
        var with = Shot(1, "Right,Right", 90);
        // The board's middle part of the window: the HUD's gold stars and the buttons lie outside it.
        int before = Count(without, 200, 130, 1100, 650, Gold), after = Count(with, 200, 130, 1100, 650, Gold);
        Assert.True(after - before >= 400, $"{before} gold pixels on the board without the cursor, {after} with it");
    }

    [SkippableFact]
    public void Escape_opens_the_pause_panel_with_resume_focused_over_a_dimmed_board()
    {
        var board = s_stage1.Value;
        var paused = Shot(1, "Escape", 90);
        // The panel's five buttons down the middle: Resume (green) on top, Back to the map (orange) last.
        Assert.True(Pixels.Near(paused[560, 240], "#4CAF50"), $"Resume at (560, 240) is {paused[560, 240]}");
        Assert.True(Pixels.Near(paused[560, 560], "#F28C28"), $"Back to the map at (560, 560) is {paused[560, 560]}");
        foreach (int y in (int[])[320, 400])
            Assert.True(Pixels.Near(paused[560, y], "#3FA7D6"), $"a blue button at (560, {y}) is {paused[560, y]}");
        // The focus ring round Resume, and the title's yellow letters.
        Assert.True(Count(paused, 455, 196, 825, 212, p => Pixels.Near(p, FocusRing)) >= 150, "no focus ring above Resume");
        Assert.True(Count(paused, 560, 120, 720, 170, p => Pixels.Near(p, "#FFD54A")) >= 100, "no title over the panel");
        // Beside the panel the board is dimmed.
        Assert.True(Pixels.Luma(paused[1000, 300]) < Pixels.Luma(board[1000, 300]) * 0.6f, $"beside the panel {paused[1000, 300]} against {board[1000, 300]}");
    }

    [SkippableFact]
    public void The_settings_screen_lists_every_setting_with_its_value_and_the_focus_on_the_first()
    {
        var image = Shot(1, ToSettings, 110);
        // Ten value buttons down the right column, 44 pixels apart, the first at y = 175; the volumes' start with their − button.
        for (int row = 0; row < SettingsForm.Rows.Length; row++)
        {
            int y = 175 + 44 * row;
            int x = SettingsForm.Rows[row] is GameSetting.MusicVolume or GameSetting.SoundVolume ? 748 : 760;
            Assert.True(Pixels.Near(image[x, y], "#3FA7D6"), $"the value button of {SettingsForm.Rows[row]} at ({x}, {y}) is {image[x, y]}");
            // Each row's name in white on the left.
            Assert.True(Count(image, 300, y - 12, 420, y + 12, p => p.R > 220 && p.G > 220 && p.B > 220) >= 20, $"no name for {SettingsForm.Rows[row]} at y {y}");
        }
        Assert.True(Count(image, 735, 145, 985, 158, p => Pixels.Near(p, FocusRing)) >= 120, "no focus ring round the first value");
        Assert.True(Pixels.Near(image[560, 614], "#4CAF50"), $"Close at (560, 614) is {image[560, 614]}");
    }

    /// <summary>
    /// Stage 31 (6 x 6) has two routes: route 0 from cell 10 (turned once) to 34 (twice), a ring
    /// on the orange markers; route 1 from 24 (once) to 15 (not turned), a cross on the blue ones.
    /// </summary>
    [SkippableFact]
    public void A_two_route_stage_with_colour_blind_markers_shows_larger_patterned_markers_on_both_stations()
    {
        var plain = Shot(31, null, 80);
        var marked = Shot(31, null, 80, colourBlind: true);
        var camera = StageCameras.Framed(31, s_screen, out _);
        foreach (var (cell, turns, colour) in (ReadOnlySpan<(int, int, string)>)[(10, 1, "#FF9A3C"), (34, 2, "#FF9A3C"), (24, 1, "#3D8BFF"), (15, 0, "#3D8BFF")])
        {
            // The marked plate's top: the label stands on its post 1.6 times as large.
            var local = Vector3.Transform(new Vector3(0.33f, 0.47f + 0.42f * RouteMarkers.MarkedScale, 0.32f), Rotations.FromEuler(0, 90 * turns, 0));
            var at = camera.WorldToScreenPoint(NodeManager.GetCellLocalPos(cell, 6) + local, s_screen);
            int x = (int)at.X, y = (int)at.Y;
            int coloured = Count(marked, x - 14, y - 14, x + 15, y + 15, p => Pixels.Near(p, colour));
            int dark = Count(marked, x - 14, y - 14, x + 15, y + 15, p => p.R < 70 && p.G < 70 && p.B < 80);
            int darkPlain = Count(plain, x - 14, y - 14, x + 15, y + 15, p => p.R < 70 && p.G < 70 && p.B < 80);
            Assert.True(coloured >= 150, $"the station on cell {cell}: {coloured} pixels of its colour {colour} around ({x}, {y})");
            Assert.True(dark - darkPlain >= 25, $"the station on cell {cell}: {dark} dark pattern pixels around ({x}, {y}), {darkPlain} without the markers");
        }
    }
}
