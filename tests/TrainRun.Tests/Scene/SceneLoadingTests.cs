/*
 * Pins down when a scene load counts as finished, how the loading bar advances, and what a scene
 * index outside the build list does. Each test boots a framework from scenes held in memory, asks
 * the scene service for loads, and then runs frames, because a requested scene appears only in a
 * later frame. The outcome is read from the world's list of loaded scenes and from captured error
 * lines, so a capture has to be open before the loads it judges.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Scene;

public class SceneLoadingTests
{
    /// <summary>
    /// Compared with the whole logged message, so it must match the scene service's text character
    /// for character.
    /// </summary>
    private const string Refused = "正在加载场景";

    /// <summary>A framework with the scene service and its loading screen; scene 1 announces itself only when <paramref name="revived"/>.</summary>
    private static MemoryResourceProvider Fixture(bool revived = true) => new MemoryResourceProvider()
        .Add("Scenes/build.json", """{"scenes":["Scenes/Launch","Scenes/Next"]}""")
        .Add("Scenes/Launch.json", """
            {"name":"Launch","objects":[{"name":"Framework",
              "components":[{"type":"GameEntry"},{"type":"EventComponent"},{"type":"SceneComponent"}],
              "children":[{"name":"Loading","active":false,"children":[{"name":"Canvas","components":[{"type":"Canvas"}],
                "children":[{"name":"Bg","components":[{"type":"Image"}],
                  "children":[{"name":"Bar","children":[{"name":"Fill","components":[{"type":"Image","Type":"Filled","FillAmount":0.5}]}]}]}]}]}]}]}
            """)
        .Add("Scenes/Next.json", revived
            ? """{"name":"Next","objects":[{"name":"Revived","components":[{"type":"SceneRevived"}]}]}"""
            : """{"name":"Next","objects":[{"name":"Plain"}]}""");

    /// <summary>
    /// Counts entries, not distinct names: the same scene loaded twice gives 2.
    /// </summary>
    private static int CountLoaded(HeadlessHost host, string name) => host.World.Scenes.Loaded.Count(s => s.Name == name);

    private static int Refusals(LogCapture capture) => capture.Sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message == Refused);

    /// <summary>
    /// Both cases run the same four requests; only the announcement from the SceneRevived component
    /// differs. With it the last request is accepted, without it the service stays busy and
    /// refuses.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_synchronous_load_ends_only_when_the_loaded_scene_announces_itself(bool revived)
    {
        using var host = TestWorlds.Boot(Fixture(revived));
        host.RunFrames(1);
        using var capture = new LogCapture();
        var loading = host.World.Find("Framework/Loading")!;

        // The first request is accepted and makes the service busy, so the second one in the same
        // frame is the single refusal.
        GameEntry.Scene.LoadScene(ENUM_Scene.Battle, false, null, false);
        GameEntry.Scene.LoadScene(ENUM_Scene.Battle, false, null, false);
        Assert.Equal(1, Refusals(capture));
        host.RunFrames(1);
        Assert.Equal(1, CountLoaded(host, "Next"));
        Assert.False(loading.ActiveSelf);

        // Loaded but not yet announced: still loading.
        GameEntry.Scene.LoadScene(ENUM_Scene.Launch, false, null, false);
        Assert.Equal(2, Refusals(capture));

        // This further frame is the one in which a scene with SceneRevived announces itself.
        host.RunFrames(1);
        GameEntry.Scene.LoadScene(ENUM_Scene.Battle, false, null, false);
        // Accepted, the request leaves the count at 2 and puts a second Next beside the first;
        // refused, it raises the count to 3 and Next stays loaded once.
        Assert.Equal(revived ? 2 : 3, Refusals(capture));
        host.RunFrames(1);
        Assert.Equal(revived ? 2 : 1, CountLoaded(host, "Next"));
    }

    [Fact]
    public void The_loading_bar_steps_one_percent_a_frame_to_100_before_an_instant_load_activates()
    {
        using var host = TestWorlds.Boot(Fixture());
        host.RunFrames(1);
        host.World.Resources.LoadScene("Scenes/Next"); // read already: the load itself is instant
        var loading = host.World.Find("Framework/Loading")!;
        var bar = loading.Transform.Find("Canvas/Bg/Bar/Fill")!.GameObject.GetComponent<Image>()!;
        int callbacks = 0;

        GameEntry.Scene.LoadScene(ENUM_Scene.Battle, true, () => callbacks++);
        Assert.True(loading.ActiveSelf);
        // Sampled before a frame has run, so the list opens with the 1 that LoadScene itself sets.
        // The 99 frames of the loop add 2 to 100, and rounding absorbs float error in the fill
        // amount.
        var percents = new List<int> { (int)MathF.Round(bar.FillAmount * 100) };
        for (int frame = 1; frame < 100; frame++)
        {
            host.RunFrames(1);
            Assert.Equal(0, CountLoaded(host, "Next"));
            percents.Add((int)MathF.Round(bar.FillAmount * 100));
        }
        Assert.Equal(Enumerable.Range(1, 100), percents);

        // The bar stood at 100 for one frame with nothing loaded; only this hundredth frame
        // activates the scene, hides the screen and calls back.
        host.RunFrames(1);
        Assert.Equal(["Next"], host.World.Scenes.Loaded.Select(s => s.Name));
        Assert.False(loading.ActiveSelf);
        Assert.Equal(1, callbacks);

        // The new scene's announcement ends nothing more and does not call the old load's callback again.
        host.RunFrames(1);
        Assert.Equal(1, callbacks);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_scene_outside_the_build_list_is_dropped_without_blocking_later_loads()
    {
        using var host = TestWorlds.Boot(Fixture());
        host.RunFrames(1);
        using var capture = new LogCapture();

        // The build list holds two scenes, so index 5 has no entry. The valid load follows in the
        // same frame and would be refused if the bad one left the service busy.
        GameEntry.Scene.LoadScene((ENUM_Scene)5, true, null, false);
        GameEntry.Scene.LoadScene(ENUM_Scene.Battle, false, null, false);
        host.RunFrames(1);

        Assert.Contains(capture.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("build index 5"));
        Assert.Equal(0, Refusals(capture));
        Assert.Equal(1, CountLoaded(host, "Next"));
    }
}
