/*
 * Checks clip playback frame by frame: blended poses, event timing, looping, replay after
 * reactivation, clips built in code, and the errors for bad clips and missing receivers. Playback
 * tests boot a small in-memory scene whose root "win" carries both an Animator and an `EventLog`,
 * then advance it by whole frames. `PoseOf` reads what the tracks wrote to the objects, while
 * `EventLog` records which event arrived in which frame. Because a frame lasts exactly 0.125 s, a
 * clip started at frame s reaches time t in the first frame n with (n - s) / 8 >= t. The
 * malformed-document test needs no world and goes straight to the loader.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Receives animation events and writes them down with the frame they came in.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> Calls = [];

    /// <summary>
    /// Read at the moment of the call, so each entry carries the frame that delivered the event,
    /// not the time written in the clip.
    /// </summary>
    private string Now => $"@{LiveWorld.Clock.FrameCount}";

    public void Star() => Calls.Add("Star" + Now);
    public void Named(string text) => Calls.Add($"Named({text})" + Now);
    public void Count(int n) => Calls.Add($"Count({n})" + Now);
    public void Amount(float x) => Calls.Add($"Amount({x})" + Now);
    /// <summary>
    /// Private on purpose of the check: entries from it show that an event reaches a non-public
    /// method too.
    /// </summary>
    private void EventCallBack() => Calls.Add("EventCallBack" + Now);
    /// <summary>
    /// An event supplies at most one argument here, so this signature fits none. The receiver test
    /// names it in an event and expects an error and no "Two" entry.
    /// </summary>
    public void TwoArguments(int a, int b) => Calls.Add($"Two({a},{b})");
}

public class AnimatorTests
{
    /// <summary>
    /// Paths are relative to the object holding the Animator, and the rotation track, having no
    /// path, turns that object itself. Tracks end at different times (1, 1.5 and 2 s), so late
    /// poses also show that a finished track holds its last value. Key and event times are all
    /// multiples of 0.125 s and so fall exactly on frames.
    /// </summary>
    private const string Show = """
        {"name":"show","length":2,
         "tracks":[
           {"path":"Stars/S0","property":"scale","keys":[{"time":0,"value":[0,0,0]},{"time":1,"value":[2,2,2]}]},
           {"path":"Stars/S0","property":"alpha","keys":[{"time":0,"value":0},{"time":2,"value":1}]},
           {"path":"Stars/S0","property":"anchoredPosition","keys":[{"time":0,"value":[0,0]},{"time":1,"value":[100,50]}]},
           {"path":"Stars/S0","property":"position","keys":[{"time":0,"value":[0,0,0]},{"time":0.5,"value":[0,4,0]},{"time":1,"value":[0,0,0]}]},
           {"property":"rotation","keys":[{"time":0,"value":[0,0,0]},{"time":1,"value":[0,0,90]}]},
           {"path":"Bubble","property":"active","keys":[{"time":0,"value":false},{"time":0.5,"value":true},{"time":1.5,"value":false}]}],
         "events":[{"time":0,"function":"Star"},{"time":1,"function":"Named","string":"x"},{"time":1,"function":"Count","int":7},
                   {"time":2,"function":"Amount","float":2.5}]}
        """;

    private static HeadlessHost Boot(string clip = Show)
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Anim/show.json", clip)
            .Add("Scenes/A.json", """
                {"name":"A","objects":[
                  {"name":"win","components":[{"type":"Animator","Clips":["Anim/show"]},{"type":"Engine.Tests.Animation.EventLog"}],
                   "children":[{"name":"Stars","children":[{"name":"S0","components":[{"type":"UIRect"},{"type":"Image"}]}]},
                               {"name":"Bubble"}]}]}
                """);
        var host = HeadlessHost.Create(res);
        // An eighth of a second is exact in binary, so summed frame times carry no rounding error
        // and the tests can compare floats for equality. Changing it moves every expected pose and
        // frame number.
        host.FrameDelta = 0.125f;
        host.Boot();
        return host;
    }

    /// <summary>
    /// A record compares by value, so one assertion checks all six tracks at once.
    /// </summary>
    private sealed record Pose(Vector3 Scale, float Alpha, Vector2 Anchored, float Height, float Roll, bool Bubble);

    private static Pose PoseOf(HeadlessHost host)
    {
        var star = host.World.Find("win/Stars/S0")!;
        // The roll is read back as an Euler angle, so it is rounded to three decimals before the
        // exact comparison.
        return new Pose(star.Transform.LocalScale, star.GetComponent<Image>()!.Color.A, star.GetComponent<UIRect>()!.AnchoredPosition,
            star.Transform.LocalPosition.Y, MathF.Round(host.World.Find("win")!.Transform.LocalEulerAngles.Z, 3), host.World.Find("win/Bubble")!.ActiveSelf);
    }

    [Fact]
    public void Keys_blend_linearly_and_activation_steps()
    {
        using var host = Boot();
        Assert.Equal(new Pose(Vector3.Zero, 0, Vector2.Zero, 0, 0, false), PoseOf(host)); // the first pose shows at once
        host.RunFrames(3);
        // Three frames make 0.375 s: scale 2 * 0.375 = 0.75, alpha 0.375 / 2 = 0.1875, height 4 *
        // 0.375 / 0.5 = 3, roll 90 * 0.375 = 33.75. The bubble's next key is at 0.5 s, so it stays
        // off.
        Assert.Equal(new Pose(new Vector3(0.75f), 0.1875f, new Vector2(37.5f, 18.75f), 3, 33.75f, false), PoseOf(host));
        host.RunFrames(1);
        Assert.Equal(new Pose(Vector3.One, 0.25f, new Vector2(50, 25), 4, 45, true), PoseOf(host));
        host.RunFrames(8);
        // Twelve frames make 1.5 s: tracks that ended at 1 s hold their last key, alpha is still
        // rising, and the bubble switches off exactly on its key.
        Assert.Equal(new Pose(new Vector3(2), 0.75f, new Vector2(100, 50), 0, 90, false), PoseOf(host));
        var animator = host.World.Find("win")!.GetComponent<Animator>()!;
        Assert.Equal(0.75f, animator.NormalizedTime);
        // Frame 22 lies past the clip's end at frame 16, so a clip that doesn't loop must have
        // stopped at 1 and kept its last pose.
        host.RunFrames(10);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(1f, PoseOf(host).Alpha);
    }

    [Fact]
    public void Events_fire_once_per_pass_at_their_frames_with_their_argument()
    {
        using var host = Boot();
        var win = host.World.Find("win")!;
        var log = win.GetComponent<EventLog>()!;
        host.RunFrames(30);
        Assert.Equal(["Star@1", "Named(x)@8", "Count(7)@8", "Amount(2.5)@16"], log.Calls);

        log.Calls.Clear();
        var animator = win.GetComponent<Animator>()!;
        animator.Play("show", loop: true);
        host.RunFrames(32); // frames 31 to 62: two passes
        // The pass starts after frame 30, so the 1 s events come at 30 + 8 = 38. At frame 46 the
        // end of one pass and the start of the next coincide: the event at 2 s fires first, then
        // the one at 0 s.
        Assert.Equal(["Star@31", "Named(x)@38", "Count(7)@38", "Amount(2.5)@46", "Star@46", "Named(x)@54", "Count(7)@54", "Amount(2.5)@62", "Star@62"], log.Calls);
        Assert.True(animator.IsPlaying);
        // Under looping the value counts completed passes instead of wrapping back to 0.
        Assert.Equal(2f, animator.NormalizedTime);
    }

    [Fact]
    public void Events_added_at_run_time_fire_from_the_next_time_they_are_reached_and_reenabling_replays()
    {
        using var host = Boot();
        var win = host.World.Find("win")!;
        var log = win.GetComponent<EventLog>()!;
        var clip = win.GetComponent<Animator>()!.Clips[0];
        host.RunFrames(2);
        // The clip stands at 0.25 s, so the event at 0.1 s is already behind and waits for the
        // replay. The one at 1.35 s fires in frame 11 (1.375 s) and the one at 1.7 s in frame 14
        // (1.75 s); at 1 s the added event follows the two already there.
        foreach (var t in new[] { 1.0f, 1.35f, 1.7f, 0.1f }) clip.AddEvent(t, "EventCallBack");
        host.RunFrames(20);
        Assert.Equal(["Star@1", "Named(x)@8", "Count(7)@8", "EventCallBack@8", "EventCallBack@11", "EventCallBack@14", "Amount(2.5)@16"], log.Calls);

        // Hiding and showing the object restarts its first clip from the first pose.
        log.Calls.Clear();
        win.SetActive(false);
        win.SetActive(true);
        // Checked before any frame runs: reactivation itself must put the first pose back.
        Assert.Equal(Vector3.Zero, PoseOf(host).Scale);
        host.RunFrames(1);
        // The replay's first frame covers 0 to 0.125 s, which now takes in the added event at 0.1
        // s.
        Assert.Equal(["Star@23", "EventCallBack@23"], log.Calls);
    }

    [Fact]
    public void A_clip_built_in_code_plays_by_name_once_or_looping()
    {
        using var host = Boot();
        var obj = host.World.CreateObject("code");
        var log = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        var clip = new AnimationClip("spin")
            .AddTrack("", AnimatedProperty.Rotation, new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 180, 0)))
            .AddEvent(0.25f, "Star");
        // No length is given, so it comes from the last key, at 0.5 s; four frames therefore
        // finish the clip.
        Assert.Equal(0.5f, clip.Length);
        animator.Clips = [clip];
        Assert.True(animator.Play("spin"));
        host.RunFrames(4);
        Assert.False(animator.IsPlaying);
        Assert.Equal(180f, obj.Transform.LocalEulerAngles.Y, 3);
        Assert.Single(log.Calls);

        using var capture = new LogCapture();
        Assert.False(animator.Play("missing"));
        Assert.Contains(capture.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_without_a_fitting_receiver_is_logged_once()
    {
        using var host = Boot();
        var win = host.World.Find("win")!;
        var clip = win.GetComponent<Animator>()!.Clips[0];
        // These fall on frames 2, 4 and 6. The two "Nobody" events share one error, which names
        // the earlier time, so two errors are expected for three failed calls.
        clip.AddEvent(0.25f, "TwoArguments").AddEvent(0.5f, "Nobody").AddEvent(0.75f, "Nobody");
        using var capture = new LogCapture();
        host.RunFrames(8);
        var errors = capture.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("'TwoArguments'", errors[0], StringComparison.Ordinal);
        Assert.Contains("'Nobody' at 0.5s of clip 'show' has no receiver on 'win'", errors[1], StringComparison.Ordinal);
        Assert.DoesNotContain(win.GetComponent<EventLog>()!.Calls, c => c.StartsWith("Two", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"tracks":[{"path":"a","property":"colour","keys":[{"time":0,"value":1}]}]}""", "$.tracks[0].property: unknown property 'colour'")]
    [InlineData("""{"tracks":[{"property":"scale","keys":[{"time":1,"value":[1,1,1]},{"time":0.5,"value":[0,0,0]}]}]}""", "$.tracks[0].keys[1].time: keys must be in time order")]
    [InlineData("""{"tracks":[{"property":"position","keys":[{"time":0,"value":[1,2]}]}]}""", "$.tracks[0].keys[0].value: expected an array of 3 numbers")]
    [InlineData("""{"tracks":[{"property":"active","keys":[{"time":0,"value":1}]}]}""", "$.tracks[0].keys[0].value: expected true or false")]
    [InlineData("""{"tracks":[{"property":"alpha","keys":[]}]}""", "$.tracks[0].keys: a track needs at least one key")]
    [InlineData("""{"events":[{"time":-1,"function":"Star"}]}""", "$.events[0].time: -1 is not a time")]
    [InlineData("""{"events":[{"time":1}]}""", "$.events[0]: an event needs a \"time\" and a \"function\"")]
    [InlineData("""{"lenght":2}""", "$.lenght: unknown clip property 'lenght'")]
    public void Malformed_clip_documents_name_the_file_and_the_place(string document, string expected)
    {
        var loader = new ResourceLoader(new MemoryResourceProvider().Add("Anim/bad.json", document));
        var e = Assert.Throws<DocumentException>(() => loader.Load<AnimationClip>("Anim/bad"));
        // The message opens with the provider's name for the file, then the JSON path of the
        // faulty value; only this beginning is compared.
        Assert.StartsWith("memory:Anim/bad.json: " + expected, e.Message, StringComparison.Ordinal);
    }
}
