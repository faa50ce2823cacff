using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;
using QelFrame;
using TrainRun;

namespace EndToEnd.Tests;

/// <summary>
/// The world map in the real window: the globe with its countries, a national map with an
/// unlocked city, a glass one and the train, and a city's stage list. Where each thing must be is
/// worked out by the same game booted headless over the same save, through its own cameras.
/// </summary>
public class WorldWindowTests
{
    private static readonly Vector2 s_screen = new(1280, 720);

    [SkippableFact]
    public void The_globe_shows_japan_raised_in_front_the_locked_countries_with_their_padlocks_and_sea_and_land()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(120);
        using var game = HeadlessGame.Boot("");
        var earth = TrainRunGame.Instance.EarthSystem;

        // Japan faces the viewer in its own coral.
        var japan = game.OnScreen(TrainRunGame.Instance.CameraSystem.Camera, earth.FindCountry(1)!.Transform.Position);
        var coral = Pixels.Find(image, japan.X - 30, japan.Y - 30, japan.X + 30, japan.Y + 30, p => p.R > 200 && p.R > p.G + 50 && p.R > p.B + 60);
        Assert.True(coral.Count > 200, $"around Japan at {japan} only {coral.Count} coral pixels");
        // The two locked countries carry golden padlocks on the globe's rim.
        var gold = Pixels.Find(image, 300, 100, 980, 420, p => p.R > 200 && p.G > 150 && p.B < 110);
        Assert.True(gold.Count > 60, $"{gold.Count} padlock pixels");
        // Sea and land.
        var sea = Pixels.Find(image, 440, 160, 840, 500, p => p.B > 180 && p.B > p.R + 60);
        var land = Pixels.Find(image, 440, 160, 840, 500, p => p.G > 150 && p.G > p.R + 20 && p.G > p.B + 20);
        Assert.True(sea.Count > 5000 && land.Count > 5000, $"{sea.Count} sea and {land.Count} land pixels");
    }

    [SkippableFact]
    public void A_national_map_shows_the_unlocked_city_with_its_panel_the_next_city_in_glass_and_the_train_at_the_platform()
    {
        DesktopRun.SkipUnlessWindow();
        var image = DesktopRun.Screenshot(200, "--country", "1");
        using var game = HeadlessGame.Boot("");
        game.GoTo(() => TrainRunGameData.NATION = 1, ProcedureState.Nation);
        game.Host.RunFrames(200);
        var maps = TrainRunGame.Instance.NationalMapSystem;
        var camera = maps.GetNationalCamera!;

        // The train: its dark cab on Osaka's platform.
        var train = game.OnScreen(camera, maps.m_NationVehicle!.m_vehicle!.Position);
        var cab = Pixels.Find(image, train.X - 14, train.Y - 14, train.X + 14, train.Y + 14, p => p.R < 75 && p.B > p.R + 25);
        Assert.True(cab.Count > 8, $"no train at {train}: {cab.Count} cab pixels");

        // Kyoto is glass: its town shows pale blue-white, not the grass under it or the grey of built roofs.
        var kyoto = maps.FindCityByID(2)!;
        Assert.False(kyoto.m_IsUnlock);
        var town = game.OnScreen(camera, TownCentre(kyoto));
        var glass = Pixels.Find(image, town.X - 40, town.Y - 30, town.X + 40, town.Y + 30, p => p.B > 170 && p.B >= p.R && p.G > 150);
        Assert.True(glass.Count > 600, $"Kyoto at {town} shows {glass.Count} glass pixels");

        // Osaka is built: its town is not glass, and its panel shows the Go button in green.
        var osaka = maps.FindCityByID(1)!;
        var built = game.OnScreen(camera, TownCentre(osaka));
        var osakaGlass = Pixels.Find(image, built.X - 40, built.Y - 30, built.X + 40, built.Y + 30, p => p.B > 170 && p.B >= p.R && p.G > 150);
        Assert.True(osakaGlass.Count < glass.Count / 3, $"Osaka at {built} looks like glass ({osakaGlass.Count} pixels)");
        var go = osaka.CityPanelCtl!.belowGo!.Transform.Find("GoBtn")!.GameObject;
        var goAt = game.OnPanel(camera, go);
        var green = Pixels.Find(image, goAt.X - 20, goAt.Y - 8, goAt.X + 20, goAt.Y + 8, p => p.G > 140 && p.G > p.R + 40 && p.G > p.B + 20);
        Assert.True(green.Count > 100, $"Osaka's Go at {goAt}: {green.Count} green pixels");
    }

    [SkippableFact]
    public void The_stage_list_shows_each_stages_stars_and_the_locks_of_the_stages_still_closed()
    {
        DesktopRun.SkipUnlessWindow();
        const string save = "6*1#8*1#10*1:3,2:1,3:0";
        var dir = DesktopRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var store = KeyValueStore.Open(new UserFolders(dir, dir).StorePath);
        store.SetString("Memento", save);
        store.Save();
        string shot = Path.Combine(dir, "list.png");
        using (var run = DesktopRun.StartIn(dir, "--city", "1", "--frames", "200", "--screenshot", shot))
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        var image = PngImage.Read(shot);
        Directory.Delete(dir, recursive: true);

        using var game = HeadlessGame.Boot(save);
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, 1);
        var list = (StageForm)GameEntry.UI.OpenedForms[^1];
        int[] lit = [3, 1, 0];
        for (int i = 0; i < 3; i++)
        {
            var stars = list.stageItems[i].stars;
            int shown = 0;
            foreach (var star in stars)
            {
                var (x, y) = game.OnCanvas(star!);
                if (Pixels.Find(image, x - 4, y - 4, x + 4, y + 4, p => p.R > 220 && p.G > 180 && p.B < 120).Count > 20) shown++;
            }
            Assert.Equal(lit[i], shown);
        }
        for (int i = 3; i < 10; i++)
        {
            var (x, y) = game.OnCanvas(list.stageItems[i].lockGo!.Transform.Find("Icon")!.GameObject);
            var dark = Pixels.Find(image, x - 8, y - 8, x + 8, y + 8, p => p.R < 120 && p.G < 130 && p.B < 140);
            Assert.True(dark.Count > 30, $"stage {i + 1}'s lock at ({x}, {y}): {dark.Count} lock pixels");
        }
    }

    private static Vector3 TownCentre(CityCompoent city) =>
        city.cityModel!.TransformPoint(city.cityModel.GameObject.GetComponent<BoxCollider>()!.Center);

    /// <summary>The game booted headless over a save, to work out where its things are drawn.</summary>
    private sealed class HeadlessGame : IDisposable
    {
        private HeadlessGame(HeadlessHost host) => Host = host;

        public HeadlessHost Host { get; }

        public static HeadlessGame Boot(string memento)
        {
            var store = KeyValueStore.InMemory();
            if (memento.Length > 0) store.SetString("Memento", memento);
            var host = HeadlessHost.Create(new FolderResourceProvider(DesktopRun.GameAssets), store, seed: 1, screenSize: s_screen);
            host.Boot();
            Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 30));
            host.RunFrames(60);
            return new HeadlessGame(host);
        }

        public void GoTo(Action set, ProcedureState state)
        {
            set();
            GameEntry.Procedure.ChangeState(state);
        }

        public (int X, int Y) OnScreen(Camera camera, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world, s_screen);
            return ((int)p.X, (int)p.Y);
        }

        /// <summary>The screen pixel of the centre of an element of a world-space panel.</summary>
        public (int X, int Y) OnPanel(Camera camera, GameObject element)
        {
            var rect = element.GetComponent<UIRect>()!;
            return OnScreen(camera, rect.FindCanvas()!.CanvasToWorld(rect.GetCanvasRect(s_screen).Center));
        }

        /// <summary>The screen pixel of the centre of a screen-canvas element.</summary>
        public (int X, int Y) OnCanvas(GameObject element)
        {
            var rect = element.GetComponent<UIRect>()!;
            float scale = rect.FindCanvas()!.ScaleFactor(s_screen);
            var c = rect.GetCanvasRect(s_screen).Center * scale;
            return ((int)c.X, (int)(s_screen.Y - c.Y));
        }

        public void Dispose() => Host.Dispose();
    }
}

