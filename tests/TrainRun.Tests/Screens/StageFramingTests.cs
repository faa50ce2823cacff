using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.Screens;

/// <summary>The stage view frames every shipped board and the building beside it in what the stage's bars, buttons and banner leave free, in windows of several shapes.</summary>
public sealed class StageFramingTests
{
    private static readonly Vector2[] s_windows = [new(1280, 720), new(1920, 1080), new(1024, 768), new(800, 600), new(1600, 640), new(640, 360)];

    [Fact]
    public void Every_shipped_board_with_its_stacks_stations_and_building_shows_whole_beside_the_screens_over_it_in_every_window_shape_and_hint_view()
    {
        using var play = new ScreenPlay();
        var failures = new List<string>();
        foreach (int stage in StageFlow.StagePlay.Solutions.Keys.Order())
        {
            play.Play.Enter(stage);
            foreach (var window in s_windows)
            {
                play.Host.SetScreenSize(window);
                play.Host.RunFrames(2);
                Check(stage, window, "", failures);
            }
            play.Host.SetScreenSize(s_windows[0]);
            // The hint's four views, from the board's corners, are framed the same way.
            for (int view = 0; view < 4; view++)
            {
                TrainRunGame.Instance.CameraSystem.ShowHintView(stage, view);
                play.Host.RunFrames(1);
                Check(stage, s_windows[0], $" from hint view {view}", failures);
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} corners hidden, first: {string.Join("\n", failures.Take(5))}");
    }

    private static void Check(int stage, Vector2 window, string view, List<string> failures)
    {
        var covers = Covers(window);
        var camera = TrainRunGame.Instance.CameraSystem.Camera;
        var board = StageFlow.StagePlay.Stage;
        foreach (var node in board.NodeManager.nodeTotal)
            CheckCorners(node.Transform, $"cell {node.CurParam.id}'s tile");
        if (board.BuildingManager.Shown is { } building) CheckCorners(building.Transform, $"the building {building.Name}");

        void CheckCorners(Transform thing, string what)
        {
            foreach (var corner in MeshCorners(thing))
            {
                var p = camera.WorldToScreenPoint(corner, window);
                var at = new Vector2(p.X, p.Y);
                string? under = p.X < 0 || p.Y < 0 || p.X > window.X || p.Y > window.Y ? "the window's edge" : CoverAt(covers, at);
                if (under is not null) failures.Add($"stage {stage} in {window.X}x{window.Y}{view}: a corner of {what} at {at} is beyond {under}");
            }
        }
    }

    /// <summary>The screen rectangles of the bars and buttons over the stage: the HUD's and the resource panel's elements, and the banner's place.</summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> Covers(Vector2 window)
    {
        var covers = new List<(string, Vector2, Vector2)>();
        void Add(Transform element)
        {
            if (!element.GameObject.ActiveInHierarchy || element.GameObject.GetComponent<UIRect>() is not { } rect) return;
            var canvas = rect.FindCanvas()!;
            float scale = canvas.ScaleFactor(window);
            var box = rect.GetCanvasRect(window);
            // Screen pixels from the top-left; the stretched roots and centred cards cover no edge.
            var min = new Vector2(box.Min.X * scale, window.Y - box.Max.Y * scale);
            var max = new Vector2(box.Max.X * scale, window.Y - box.Min.Y * scale);
            if ((max.X - min.X) * (max.Y - min.Y) < window.X * window.Y / 4) covers.Add((element.Name, min, max));
        }
        foreach (var root in (Transform[])[ScreenPlay.Hud.FormTransform, TrainRunGame.Instance.NumericalSystem.Display.Panel!.Transform])
            for (int i = 0; i < root.ChildCount; i++) Add(root.GetChild(i));
        var banner = ScreenPlay.Ads.Cards!.Banner;
        bool shown = banner.ActiveSelf;
        banner.SetActive(true);
        Add(banner.Transform);
        banner.SetActive(shown);
        return covers;
    }

    private static string? CoverAt(List<(string Name, Vector2 Min, Vector2 Max)> covers, Vector2 at)
    {
        foreach (var (name, min, max) in covers)
            if (at.X > min.X && at.Y > min.Y && at.X < max.X && at.Y < max.Y) return name;
        return null;
    }

    /// <summary>The corners of the bounds of every mesh of a tile and what stands on it, in the world.</summary>
    private static IEnumerable<Vector3> MeshCorners(Transform root)
    {
        if (root.GameObject.ActiveInHierarchy && root.GameObject.GetComponent<MeshFilter>() is { } filter && root.GameObject.GetComponent<MeshRenderer>() is { Enabled: true })
        {
            var (lo, hi) = filter.Mesh.Bounds;
            for (int c = 0; c < 8; c++)
                yield return Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), root.LocalToWorld);
        }
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var p in MeshCorners(root.GetChild(i))) yield return p;
    }
}
