using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>The game with its screens, and a player who also presses things of the world: countries on the globe, buttons on the cities' panels.</summary>
internal sealed class WorldPlay : IDisposable
{
    public WorldPlay(KeyValueStore? store = null, IResourceProvider? assets = null) => Screens = new ScreenPlay(store: store, assets: assets);

    public ScreenPlay Screens { get; }

    public HeadlessHost Host => Screens.Host;

    public static TrainRunGame Game => TrainRunGame.Instance;

    public static EarthSystem Earth => Game.EarthSystem;

    public static NationalMapSystem Maps => Game.NationalMapSystem;

    public static ProcedureState Procedure => GameEntry.Procedure.CurrProcedureState;

    /// <summary>A memento over an in-memory store, as a save written by an earlier run.</summary>
    public static KeyValueStore Save(string memento)
    {
        var store = KeyValueStore.InMemory();
        store.SetString(PrefStoreExtend.PlayerConfig, memento);
        return store;
    }

    /// <summary>Taps a country of the globe where the main camera shows it.</summary>
    public void TapCountry(ENUM_Country id)
    {
        var country = Earth.FindCountry((int)id)!;
        var camera = Game.CameraSystem.Camera;
        var p = camera.WorldToScreenPoint(country.Transform.Position, Host.ScreenSize);
        Assert.True(p.Z > 0, $"{id} is behind the camera");
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Taps the element at <paramref name="path"/> of city <paramref name="cityId"/>'s panel, where the national camera shows it.</summary>
    public void PressPanel(int cityId, string path)
    {
        var city = Maps.FindCityByID(cityId)!;
        var target = city.CityPanelCtl!.belowGo!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"city {cityId}'s panel has no {path}");
        var at = PanelPoint(target);
        var hit = UIRaycaster.Hit(Host.World, at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(target.Transform), $"a tap at {at} on city {cityId}'s {path} lands on {hit?.Name ?? "nothing"}");
        Host.Tap(at);
    }

    public Vector2 PanelPoint(GameObject element)
    {
        var rect = element.GetComponent<UIRect>()!;
        var canvas = rect.FindCanvas()!;
        var world = canvas.CanvasToWorld(rect.GetCanvasRect(Host.ScreenSize).Center);
        var p = Maps.GetNationalCamera!.WorldToScreenPoint(world, Host.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs until the map's opening zoom has ended and the train stands still.</summary>
    public void SettleMap() =>
        Assert.True(Host.RunUntil(() => !Maps.m_NationalCamera!.autoZoom && !Maps.m_NationVehicle!.IsDriving, 60 * 8), "the map never came to rest");

    /// <summary>From the stage list of the current city: presses the item of <paramref name="stage"/>, plays it by its recorded moves and collects the settlement.</summary>
    public void PlayFromSettlement(int stage)
    {
        Assert.True(Host.RunUntil(() => !LoadingForm.IsShowing && Procedure == ProcedureState.Battle && TrainRunGameData.STAGE == stage, 120), $"stage {stage} never started");
        Screens.Solve(stage);
        Screens.Press<SettleForm>("Succeed/SkipBtn");
        Assert.True(Host.RunUntil(() => !ScreenPlay.IsOpen<SettleForm>(), 60 * 6), $"the settlement of stage {stage} never closed");
    }

    public void Dispose() => Screens.Dispose();
}
