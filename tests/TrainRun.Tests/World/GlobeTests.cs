using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>The globe: its turns, its countries, the first run, old saves, the drag and the unlock's price.</summary>
public sealed class GlobeTests
{
    [Theory]
    // current angle, target, and the degrees the tween turns: the shortest way, plus the target's whole extra turns
    [InlineData(350f, 30f, 40f)]      // forwards through 0, not back through 320
    [InlineData(20f, 30f, 10f)]
    [InlineData(30f, 350f, -40f)]     // backwards through 0
    [InlineData(200f, 0f, 160f)]      // a target of 0 (Japan's view) is an ordinary angle
    [InlineData(90f, 0f, -90f)]
    [InlineData(350f, 1110f, 1120f)]  // the unlock spin: 40 degrees and three whole turns
    [InlineData(180f, 0f, 180f)]      // half a turn either way
    public void A_turn_takes_the_shortest_way_and_keeps_the_unlock_spins_extra_turns(float current, float target, float turn)
    {
        float start = EarthSystem.ShortestStart(current, target);
        Assert.Equal(turn, target - start, 3);
        // The tween starts where the globe stands.
        Assert.Equal(Rotations.Wrap(current), Rotations.Wrap(start), 3);
    }

    [Fact]
    public void Each_countrys_view_brings_the_place_it_stands_to_the_front()
    {
        using var host = GameRoot.GameWorlds.BootGame();
        var earth = TrainRunGame.Instance.EarthSystem;
        var orbit = earth.earthOrbit!;
        var camera = TrainRunGame.Instance.CameraSystem.Camera;
        foreach (var country in earth.countryCompoents)
        {
            orbit.LocalEulerAngles = country.AngleOfView;
            // The country's direction from the globe's centre points at the hall camera.
            var centre = orbit.Position;
            var towards = Vector3.Normalize(country.Transform.Position - centre);
            var viewer = Vector3.Normalize(camera.Transform.Position - centre);
            float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(towards, viewer), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(degrees < 2f, $"{country.ENUM_Country} is {degrees:F1} degrees off the front at its view {country.AngleOfView}");
        }
    }

    [Fact]
    public void A_first_run_opens_japan_with_its_first_city_and_stage_and_marks_the_others_locked()
    {
        using var host = GameRoot.GameWorlds.BootGame();
        var saved = MementoManager.Instance;
        Assert.Equal([1], saved.Property<PropertIntList>(MemoPropertyType.Nations).GetValue());
        Assert.Equal([1], saved.Property<PropertIntList>(MemoPropertyType.Citys).GetValue());
        Assert.Equal("1:0", saved.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
        foreach (var country in TrainRunGame.Instance.EarthSystem.countryCompoents)
        {
            bool japan = country.ENUM_Country == ENUM_Country.Japan;
            Assert.Equal(japan, country.m_IsUnlock);
            Assert.Equal(japan, country.Transform.Find("Model")!.GameObject.ActiveSelf);
            Assert.Equal(!japan, country.Transform.Find("Mark")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_save_from_before_the_globe_gets_japan_and_keeps_every_result()
    {
        // Stages 1 to 12 played (stage 1 with three stars), city 2 reached; no countries, no first city.
        var stages = "1:3,2:2,3:1,4:3,5:3,6:3,7:3,8:3,9:3,10:3,11:2,12:0";
        using var host = GameRoot.GameWorlds.BootGame(WorldPlay.Save($"1*27#7*2#8*2#9*12#10*{stages}"));
        var saved = MementoManager.Instance;
        Assert.Equal([1], saved.Property<PropertIntList>(MemoPropertyType.Nations).GetValue());
        Assert.Equal([1, 2], saved.Property<PropertIntList>(MemoPropertyType.Citys).GetValue().Order());
        Assert.Equal(stages, saved.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
        Assert.Equal(27, saved.Property<PropertInt>(MemoPropertyType.Star).GetValue());
        Assert.True(TrainRunGame.Instance.EarthSystem.FindCountry(1)!.m_IsUnlock);
    }

    [Fact]
    public void Unlocking_a_country_keeps_a_result_already_earned_on_its_first_stage()
    {
        using var host = GameRoot.GameWorlds.BootGame(WorldPlay.Save("6*1#8*1#10*1:3,31:2"));
        EarthSystem.UnlockNation(2);
        var saved = MementoManager.Instance;
        Assert.Equal("1:3,31:2", saved.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
        Assert.Equal([1, 4], saved.Property<PropertIntList>(MemoPropertyType.Citys).GetValue());
    }

    [Theory]
    // stars in hand, countries unlocked before, what is left and unlocked after the confirm, whether the tip shows
    [InlineData(99, "1", 99, "1", true)]
    [InlineData(100, "1", 0, "1,2", false)]
    [InlineData(250, "1,2", 150, "1,2,3", false)]
    [InlineData(500, "1,2,3", 500, "1,2,3", false)]   // nothing left to buy: no stars taken
    public void The_unlock_takes_its_price_only_when_the_stars_and_a_next_country_are_there(int stars, string before, int left, string after, bool tip)
    {
        using var play = new WorldPlay(WorldPlay.Save($"1*{stars}#6*{before}"));
        GameEntry.UI.OpenUIForm<UnlockCountryForm>((int)UIFormId.UnlockCountry);
        var tipWindow = TipControl.Instance.TipDisplay!;
        tipWindow.SetActive(false);

        play.Screens.Press<UnlockCountryForm>("Center/Confirm");

        Assert.Equal(left, WorldPlay.Game.NumericalSystem.GetNumerical(Numerical.Star).Value);
        Assert.Equal(after, MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).GetSource());
        Assert.Equal(tip, tipWindow.ActiveSelf);
        Assert.Equal(tip, ScreenPlay.IsOpen<UnlockCountryForm>());
        if (left != stars) Assert.Contains($"1*{left}", play.Host.World.Store.GetString(PrefStoreExtend.PlayerConfig));
        Assert.Equal(after.Length < 5, ScreenPlay.Form<HallForm>().mapObj!.ActiveSelf);
    }

    [Fact]
    public void A_locked_country_says_how_to_open_it_and_an_unlocked_one_opens_its_entrance_and_turns_to_the_front()
    {
        using var play = new WorldPlay(WorldPlay.Save("6*1,2"));
        var earth = WorldPlay.Earth;
        GameEntry.UI.CloseUIForm((int)UIFormId.CountryEntrance);
        earth.earthOrbit!.LocalEulerAngles = new Vector3(20f, 60f, 0f);
        play.Host.RunFrames(1);
        var france = earth.FindCountry((int)ENUM_Country.France)!;
        // Turned so France faces the camera, it is tapped: the click and a tip on how to open it.
        earth.earthOrbit.LocalEulerAngles = france.AngleOfView;
        play.TapCountry(ENUM_Country.France);
        Assert.False(ScreenPlay.IsOpen<CountryEntranceForm>());
        Assert.False(earth.IsTurning);
        Assert.True(TipControl.Instance.TipDisplay!.ActiveSelf);
        Assert.Equal("Locked: unlock it with stars", TipControl.Instance.Content!.Content);

        var america = earth.FindCountry((int)ENUM_Country.America)!;
        earth.earthOrbit.LocalEulerAngles = america.AngleOfView + new Vector3(0f, 10f, 0f);
        play.TapCountry(ENUM_Country.America);
        Assert.True(ScreenPlay.IsOpen<CountryEntranceForm>());
        Assert.Equal(2, ScreenPlay.Form<CountryEntranceForm>().m_countryId);
        Assert.True(earth.IsTurning);
        Assert.True(play.Host.RunUntil(() => !earth.IsTurning, 60 * 3));
        AssertSameRotation(Rotations.FromEuler(america.AngleOfView), earth.earthOrbit.LocalRotation);
    }

    [Theory]
    // a drag of the pointer in pixels, and which way the globe must have turned
    [InlineData(240f, 0f)]
    [InlineData(0f, -200f)]
    [InlineData(180f, -120f)]
    public void A_drag_spins_the_globe_on_each_axis_it_moves_along_and_it_coasts_to_a_stop(float dx, float dy)
    {
        using var play = new WorldPlay();
        GameEntry.UI.CloseUIForm((int)UIFormId.CountryEntrance);
        var orbit = WorldPlay.Earth.earthOrbit!;
        var before = orbit.Rotation;
        var from = GlobeOnScreen(play.Host).Centre;
        play.Host.Drag(from, from + new Vector2(dx, dy), steps: 12);
        var afterDrag = orbit.Rotation;
        Assert.True(Angle(before, afterDrag) > 1f, $"a drag of ({dx}, {dy}) did not turn the globe");
        // Seen from the front, a point of the globe moves the way the finger went.
        var front = Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(before));
        var moved = Vector3.Transform(front, afterDrag) - Vector3.Transform(front, before);
        if (dx != 0) Assert.True(Math.Sign(moved.X) == Math.Sign(dx), $"the front moved {moved} for a drag of ({dx}, {dy})");
        Assert.True(play.Host.RunUntil(() => !play.Host.World.IsAnimating, 60 * 3), "the globe never came to rest");
    }

    [Theory]
    // where the drag starts, in rim radii from the globe's centre on screen (y down), and whether it spins the globe
    [InlineData(0.5f, -0.5f, true)]
    [InlineData(-0.2f, 0.8f, true)]
    [InlineData(-0.85f, 0.85f, false)]  // the sky off its rim, though inside the square around it
    [InlineData(-2.5f, 0f, false)]      // the sky well beside it
    public void A_drag_spins_the_globe_only_when_it_starts_on_the_globe(float x, float y, bool spins)
    {
        using var play = new WorldPlay();
        GameEntry.UI.CloseUIForm((int)UIFormId.CountryEntrance);
        var orbit = WorldPlay.Earth.earthOrbit!;
        var before = orbit.Rotation;
        var (centre, radius) = GlobeOnScreen(play.Host);
        var from = centre + new Vector2(x, y) * radius;
        play.Host.Drag(from, from + new Vector2(200f, 0f), steps: 12);
        play.Host.RunFrames(30);
        Assert.Equal(spins, Angle(before, orbit.Rotation) > 1f);
    }

    [Fact]
    public void A_drag_on_the_globe_beside_the_open_entrance_spins_it_but_one_on_the_entrances_panel_does_not()
    {
        using var play = new WorldPlay();
        Assert.True(ScreenPlay.IsOpen<CountryEntranceForm>()); // open at the start, its press catcher over the globe
        var orbit = WorldPlay.Earth.earthOrbit!;
        var before = orbit.Rotation;

        // The player's first drag on the globe spins it; the entrance gives way.
        var from = GlobeOnScreen(play.Host).Centre;
        play.Host.Drag(from, from + new Vector2(200f, 0f), steps: 12);
        play.Host.RunFrames(30);
        Assert.True(Angle(before, orbit.Rotation) > 1f, "a drag on the globe beside the entrance did not spin it");
        Assert.False(ScreenPlay.IsOpen<CountryEntranceForm>());

        // A drag on the panel itself closes it too, but does not spin the globe.
        var spin = orbit.GameObject.GetComponent<EarthTouchControl>()!;
        play.Host.RunFrames(1);
        Assert.True(play.Host.RunUntil(() => spin.panVelocity == Vector2.Zero, 60 * 5), "the globe never came to rest");
        GameEntry.UI.OpenUIForm<CountryEntranceForm, int>((int)UIFormId.CountryEntrance, 1);
        play.Host.RunFrames(2);
        before = orbit.Rotation;
        var onPanel = play.Screens.ScreenPoint(ScreenPlay.Form<CountryEntranceForm>().FormTransform.Find("Panel")!.GameObject);
        play.Host.Drag(onPanel, onPanel + new Vector2(200f, 0f), steps: 12);
        play.Host.RunFrames(30);
        Assert.True(Angle(before, orbit.Rotation) < 0.5f, "a drag on the entrance's panel spun the globe");
    }

    /// <summary>Where the globe's centre is drawn (pixels, y down) and the radius of its outline there.</summary>
    private static (Vector2 Centre, float Radius) GlobeOnScreen(HeadlessHost host)
    {
        var camera = TrainRunGame.Instance.CameraSystem.Camera;
        var centre = WorldPlay.Earth.earthOrbit!.Position;
        var c = camera.WorldToScreenPoint(centre, host.ScreenSize);
        var rim = camera.WorldToScreenPoint(centre + camera.Transform.Right * GlobeMeshes.Radius, host.ScreenSize);
        return (new Vector2(c.X, c.Y), MathF.Abs(rim.X - c.X));
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Angle(expected, actual) < 0.5f, $"{actual} is not {expected}");
}
