using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Sdk;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Screens;

/// <summary>The real game with its screens, a recorder of the analytics it sends, and a player who presses buttons where they are drawn.</summary>
internal sealed class ScreenPlay : IDisposable
{
    /// <param name="folders">Player folders: the game then records its events there through its own services, and no recorder stands in.</param>
    public ScreenPlay(AdServiceMode mode = AdServiceMode.Instant, IResourceProvider? assets = null, KeyValueStore? store = null, UserFolders? folders = null)
    {
        Play = new StagePlay(assets, store, folders: folders);
        if (folders is null) SDKSystem.Instance.Analytics = Analytics;
        Ads.Mode = mode;
        Host.RunFrames(90); // the first ads load
    }

    public StagePlay Play { get; }

    public HeadlessHost Host => Play.Host;

    public RecordingAnalytics Analytics { get; } = new();

    public static DesktopAdService Ads => (DesktopAdService)SDKSystem.Instance.AdService!;

    public static BattleForm Hud => Form<BattleForm>();

    public static SettleForm Settle => Form<SettleForm>();

    public static T Form<T>() where T : UIFormBase
    {
        foreach (var form in GameEntry.UI.UIManager.OpenedForms)
            if (form is T t) return t;
        throw new InvalidOperationException($"No {typeof(T).Name} is open.");
    }

    public static bool IsOpen<T>() where T : UIFormBase
    {
        foreach (var form in GameEntry.UI.UIManager.OpenedForms)
            if (form is T && form.UIFormActiveSelf) return true;
        return false;
    }

    /// <summary>Taps the centre of the element at <paramref name="path"/> of an open form, as a player would, and checks the tap lands on it.</summary>
    public void Press<T>(string path) where T : UIFormBase
    {
        var target = Form<T>().FormTransform.Find(path) ?? throw new InvalidOperationException($"{typeof(T).Name} has no {path}");
        var at = ScreenPoint(target.GameObject);
        var hit = UIRaycaster.Hit(Host.World, at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(target), $"a tap at {at} on {path} lands on {hit?.Name ?? "nothing"}");
        Host.Tap(at);
    }

    public Vector2 ScreenPoint(GameObject obj)
    {
        var rect = obj.GetComponent<UIRect>()!;
        var canvas = rect.FindCanvas()!;
        float scale = canvas.ScaleFactor(Host.ScreenSize);
        var c = rect.GetCanvasRect(Host.ScreenSize).Center * scale;
        return new Vector2(c.X, Host.ScreenSize.Y - c.Y);
    }

    /// <summary>Plays the recorded solution of the current stage through the board and waits for the settlement.</summary>
    public void Solve(int stage)
    {
        foreach (var move in StagePlay.Solutions[stage]) Play.Play(move);
        Assert.True(Host.RunUntil(() => IsOpen<SettleForm>(), 60 * 20), $"stage {stage} never reached its settlement");
    }

    /// <summary>Lets the clock run out.</summary>
    public void Lose() => Assert.True(Host.RunUntil(() => IsOpen<SettleForm>(), 60 * 125), "the clock never ran out");

    public void Dispose() => Play.Dispose();
}
