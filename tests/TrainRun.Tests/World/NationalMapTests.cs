using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Screens;
using TrainRun.Tests.StageFlow;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.World;

/// <summary>The national maps: their camera's limits and pinch, the city the map opens on, the city paths, and cities whose stages are missing.</summary>
public sealed class NationalMapTests
{
    [Theory]
    // near and far bounds (min30, min60, max30, max60), the share of the widest view, and the bounds in force
    [InlineData(-5f, -3f, 10f, 6f, 0f, -5f, 10f)]   // narrowest view: the near bounds
    [InlineData(-5f, -3f, 10f, 6f, 1f, -3f, 6f)]    // widest view: the far bounds, the upper one lower, not higher
    [InlineData(-5f, -3f, 10f, 6f, 0.5f, -4f, 8f)]
    [InlineData(-5f, 4f, 2f, -1f, 1f, 1.5f, 1.5f)]  // bounds that cross meet in their middle
    public void Each_bound_moves_from_its_near_value_to_its_far_value_as_the_view_widens(float min30, float min60, float max30, float max60, float t, float min, float max)
    {
        var (lo, hi) = NationalCamera.Bounds(min30, min60, max30, max60, t);
        Assert.Equal((min, max), (lo, hi));
    }

    [Fact]
    public void The_camera_is_held_within_the_maps_limits_at_both_ends_of_the_zoom_and_always_at_its_height()
    {
        using var play = Open(1);
        var camera = WorldPlay.Maps.m_NationalCamera!;
        var rig = camera.Orbiter!;
        var japan = WorldPlay.Maps.GetNationalMapByID(1)!;
        foreach (var (view, x, z) in new[] { (camera.minFieldOfView, japan.MaxLimitX_30, japan.MinLimitZ_30), (camera.maxFieldOfView, japan.MaxLimitX_60, japan.MinLimitZ_60) })
        {
            camera.SetCameraFieldOfView(view);
            rig.Position = new Vector3(500f, 3f, -500f);
            play.Host.RunFrames(1);
            Assert.Equal(new Vector3(x, NationalCamera.RigHeight, z), rig.Position);
        }
        camera.OpenLimit = false;
        rig.Position = new Vector3(500f, 3f, -500f);
        play.Host.RunFrames(1);
        Assert.Equal(new Vector3(500f, NationalCamera.RigHeight, -500f), rig.Position);
    }

    [Fact]
    public void A_pinch_speeds_the_zoom_by_its_factor_stops_the_opening_zoom_and_dies_away()
    {
        using var play = Open(1);
        var camera = WorldPlay.Maps.m_NationalCamera!;
        // As if the opening zoom ran: a pinch takes over from it.
        camera.autoZoom = true;
        camera.curFv = camera.Camera.FieldOfView;
        camera.ScaleGesture_Updated(1.2f);
        Assert.Equal(-24f, camera.zoomSpeed, 3);
        Assert.False(camera.autoZoom);
        camera.zoomSpeed = 0;
        camera.ScaleGesture_Updated(0.8f);
        Assert.Equal(25f, camera.zoomSpeed, 3);
        camera.ScaleGesture_Updated(1f);
        Assert.Equal(25f, camera.zoomSpeed, 3);
        float before = camera.Camera.FieldOfView;
        Assert.True(play.Host.RunUntil(() => camera.zoomSpeed == 0f, 200), $"zoom speed {camera.zoomSpeed} auto {camera.autoZoom} fov {camera.Camera.FieldOfView}");
        Assert.True(camera.Camera.FieldOfView > before);

        // The wheel is the pinch on the desktop: rolled up, the view narrows.
        before = camera.Camera.FieldOfView;
        for (int i = 0; i < 4; i++) play.Host.Wheel(1f);
        play.Host.RunFrames(60);
        Assert.True(camera.Camera.FieldOfView < before, $"the wheel left the view at {camera.Camera.FieldOfView}");
    }

    [Theory]
    // saved current city, unlocked cities, the country shown, and the city the map opens on
    [InlineData(2, "1,2", 1, 2)]        // the city last played
    [InlineData(0, "1,2", 1, 2)]        // none played: the furthest unlocked
    [InlineData(2, "1,2,4", 2, 4)]      // the city last played is of another country
    [InlineData(3, "1,2,3", 2, 4)]      // nothing of the country unlocked: its first city
    public void The_map_opens_on_the_city_last_played_there_else_its_furthest_unlocked_else_its_first(int city, string citys, int nation, int expected)
    {
        using var play = new WorldPlay(WorldPlay.Save($"6*1,2#7*{city}#8*{citys}"));
        TrainRunGameData.NATION = nation;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        var map = WorldPlay.Maps.GetNationalMapByID(nation)!;
        Assert.Equal(expected, map.GetDefaultCity()!.CityId);
        var rig = WorldPlay.Maps.m_NationalCamera!.Orbiter!;
        var over = GameTables.Cities.getData(expected)!.GetCamerapos;
        Assert.Equal((over.X, over.Z), (rig.Position.X, rig.Position.Z));
    }

    [Fact]
    public void Every_city_has_a_path_from_where_the_train_stands_to_its_own_platform()
    {
        using var host = GameRoot.GameWorlds.BootGame();
        var cities = GameTables.Cities.table;
        Assert.Equal(9, cities.Count);
        foreach (var city in cities.Values)
        {
            var path = CityPath.GetCityPathByID(city.id)!;
            Assert.True(path.Length >= 2, $"city {city.id}'s path has {path.Length} points");
            var park = city.GetPos with { Y = CityPath.TrainHeight };
            Assert.Equal(park, path[^1]);
            foreach (var p in path) Assert.Equal(CityPath.TrainHeight, p.Y);
            Assert.Equal(CityPath.ArrivalHeading(path), city.GetLocalEuler.Y, 0);
            Assert.Equal((city.id - 1) * 10 + 1, city.GetStartLevel);
            Assert.Equal(city.id * 10, city.GetEndLevel);
            // A city after the first of its country is reached from the one before it.
            if (cities.TryGetValue(city.id - 1, out var previous) && previous.nation == city.nation)
                Assert.Equal(previous.GetPos with { Y = CityPath.TrainHeight }, path[0]);
            // The camera over the city looks at it.
            var camera = WorldPlay.Game.NationalMapSystem.m_NationalCamera!;
            var look = camera.Camera.Transform.Forward;
            var at = city.GetCamerapos with { Y = NationalCamera.RigHeight };
            var ground = at + look * (-at.Y / look.Y);
            Assert.True(Vector2.Distance(new Vector2(ground.X, ground.Z), new Vector2(city.GetPos.X, city.GetPos.Z)) < 1.5f, $"the camera over city {city.id} looks at {ground}");
        }
        Assert.Null(CityPath.GetCityPathByID(10));
    }

    [Fact]
    public void A_citys_go_slid_under_the_title_and_hint_cannot_be_pressed_there_and_is_pressed_again_once_back_below_them()
    {
        using var play = Open(1);
        var camera = WorldPlay.Maps.m_NationalCamera!;
        camera.OpenLimit = false;
        var rig = camera.Orbiter!;
        var go = WorldPlay.Maps.FindCityByID(1)!.CityPanelCtl!.belowGo!.Transform.Find("GoBtn")!.GameObject;
        var hint = play.Screens.ScreenPoint(ScreenPlay.Form<CountryForm>().FormTransform.Find("Hint")!.GameObject);
        play.Host.RunFrames(1);
        float top = camera.Camera.PanelInsets.Top;
        Assert.True(top > hint.Y, $"the panels stop {top} px from the top, above the hint at {hint}");

        // Slide the view back until the Go button stands between the title and the hint's foot.
        var start = rig.Position;
        var at = play.PanelPoint(go);
        for (int i = 0; i < 200 && at.Y > top - 8; i++)
        {
            rig.Position -= rig.Forward * 0.05f;
            play.Host.RunFrames(1);
            at = play.PanelPoint(go);
        }
        Assert.InRange(at.Y, 0f, top - 8);
        var under = UIRaycaster.Hit(play.Host.World, at);
        Assert.True(under is null || !under.Transform.IsChildOf(go.Transform), $"the Go button under the top bar at {at} took the press");

        rig.Position = start;
        play.Host.RunFrames(1);
        play.PressPanel(1, "GoBtn");
        Assert.True(ScreenPlay.IsOpen<StageForm>());
    }

    [Fact]
    public void A_city_whose_stages_are_not_in_the_game_yet_refuses_its_go_with_a_tip()
    {
        // A level table with the first city only.
        var levels = File.ReadAllText(Path.Combine(TestWorlds.GameAssets().Root, "Data", "tmpl_level.json"));
        var rows = System.Text.Json.Nodes.JsonNode.Parse(levels)!["dataArray"]!.AsArray();
        while (rows.Count > 10) rows.RemoveAt(rows.Count - 1);
        var assets = new LayeredAssets(new MemoryResourceProvider().Add("Data/tmpl_level.json", $$"""{"dataArray":{{rows.ToJsonString()}}}"""), TestWorlds.GameAssets());
        using var play = new WorldPlay(WorldPlay.Save("6*1#7*2#8*1,2#10*11:0"), assets);
        using var log = new LogCapture();
        TrainRunGameData.NATION = 1;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        play.SettleMap();
        TipControl.Instance.TipDisplay!.SetActive(false);

        play.PressPanel(2, "GoBtn");

        Assert.False(ScreenPlay.IsOpen<StageForm>());
        Assert.Contains(log.Sink.Lines, l => l.Message == "City 2: its stages are not in the level table yet; it cannot be played.");
        Assert.False(CityCompoent.HasStages(2));
        Assert.True(TipControl.Instance.TipDisplay!.ActiveSelf);
        Assert.Equal("This city is still being built", TipControl.Instance.Content!.Content);
        Assert.Equal(ProcedureState.Nation, WorldPlay.Procedure);

        // The stage itself is refused too, wherever it is asked for.
        WorldPlay.Game.ChallengeStageById(11);
        Assert.Equal(ProcedureState.Nation, WorldPlay.Procedure);
    }

    [Fact]
    public void After_a_countrys_last_stage_the_next_one_is_the_globe_with_the_unlock_offered()
    {
        using var play = new WorldPlay(WorldPlay.Save("1*12#6*1#8*1,2,3#10*30:0"));
        WorldPlay.Game.ChallengeStageById(5);
        WorldPlay.Game.ChallengeNextStage();
        Assert.Equal((ProcedureState.Battle, 6), (WorldPlay.Procedure, TrainRunGameData.STAGE));

        // Tokyo's last stage was the one last started.
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).SetValue(30);
        WorldPlay.Game.ChallengeNextStage();

        Assert.Equal(ProcedureState.Main, WorldPlay.Procedure);
        Assert.True(ScreenPlay.Form<HallForm>().mapObj!.ActiveSelf);
    }

    private static WorldPlay Open(int nation)
    {
        var play = new WorldPlay();
        TrainRunGameData.NATION = nation;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        play.SettleMap();
        return play;
    }
}
