/*
 * Drives the stage clock of a fully booted game and watches it through its star, progress and
 * game-over events. The constructor boots the host, sets one-second frames and records those
 * events as text in m_Events, in the order they arrive. A test starts the clock with
 * Marking.Reset, runs frames to reach a chosen time, and often clears m_Events so that only what
 * follows is checked. A stage lasts 120 seconds, so the number of frames run is also the number of
 * seconds used up.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

/// <summary>The stage clock as the game root ticks it, driven by whole-second frames of the manual clock.</summary>
public sealed class MarkingSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();
    private readonly List<string> m_Events = [];

    public MarkingSystemTests()
    {
        // The clock's cap on a single frame is raised along with the frame length, so that a full
        // second can count in one frame.
        m_Host.World.Clock.MaximumDeltaTime = 1f;
        m_Host.FrameDelta = 1f;
        var events = GameEntry.Event;
        events.AddListener<int>(CommonEventId.MARKING_STAR, s => m_Events.Add($"star {s}"));
        events.AddListener<float>(CommonEventId.MARKING_PROGRESS, p => m_Events.Add($"progress {p}"));
        events.AddListener(CommonEventId.MARKING_GAMEOVER, () => m_Events.Add("game over"));
    }

    public void Dispose() => m_Host.Dispose();

    private static MarkingSystem Marking => TrainRunGame.Instance.MarkingSystem;

    [Theory]
    [InlineData(61, 3)]
    [InlineData(60, 2)]
    [InlineData(45, 2)]
    [InlineData(37, 2)]
    [InlineData(36, 1)]
    [InlineData(10, 1)]
    public void The_stars_on_offer_fall_with_the_time_left_and_a_stop_keeps_them(int secondsLeft, int stars)
    {
        Marking.Reset();
        // For 61 seconds left this runs 59 frames. The cases sit on both sides of each limit: 61
        // gives three stars and 60 two, 37 gives two and 36 one.
        m_Host.RunFrames(120 - secondsLeft);
        Assert.Equal(stars, Marking.Star);

        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        m_Events.Clear();
        // 200 frames are more than the whole 120 seconds, so a clock that had not stopped would
        // have sent its game-over event by now.
        m_Host.RunFrames(200);

        Assert.Empty(m_Events);
        Assert.Equal((stars, true), (Marking.Star, Marking.IsSucceed));
    }

    [Fact]
    public void The_last_frame_reaches_zero_and_ends_the_stage_in_order()
    {
        Marking.Reset();
        // After 119 frames 1 s is left, and the 0.75 s frame leaves 0.25 s. The 0.5 s frame below
        // then overshoots the end, yet the progress reported is exactly 0.
        m_Host.RunFrames(119);
        m_Host.FrameDelta = 0.75f;
        m_Host.RunFrames(1);
        Assert.True(Marking.IsSucceed);
        m_Events.Clear();

        m_Host.FrameDelta = 0.5f;
        m_Host.RunFrames(1);
        Assert.Equal(["progress 0", "star 0", "game over"], m_Events);
        Assert.Equal((0, false), (Marking.Star, Marking.IsSucceed));

        // The count stays at three, so the end of the stage is announced once and not again on
        // later frames.
        m_Host.RunFrames(5);
        Assert.Equal(3, m_Events.Count);
    }

    [Fact]
    public void Every_reset_offers_three_stars_again_and_leaving_the_stage_stops_the_clock()
    {
        Marking.Reset();
        Marking.Reset();
        Assert.Equal(["star 3", "star 3"], m_Events);

        m_Host.RunFrames(1);
        Marking.Release();
        m_Events.Clear();
        m_Host.RunFrames(3);

        Assert.Empty(m_Events);
        Assert.Equal((3, true), (Marking.Star, Marking.IsSucceed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_clock_holds_while_the_window_has_lost_focus_or_is_minimised_and_goes_on_after(bool minimised)
    {
        Marking.Reset();
        m_Host.RunFrames(10);
        Assert.Equal(110f, Marking.TimeLeft);
        if (minimised) m_Host.Pause(true);
        else m_Host.Focus(false);
        m_Host.RunFrames(1);
        // Cleared after the first frame of the absence, so the check covers the 30 frames that
        // follow it.
        m_Events.Clear();
        m_Host.RunFrames(30);
        Assert.Empty(m_Events);
        // A host that slept through the absence comes back after a long stall.
        m_Host.AdvanceTime(500);

        if (minimised) m_Host.Pause(false);
        else m_Host.Focus(true);
        // The first frame back must not charge the 500 s stall to the player, so 110 s are still
        // left after it.
        m_Host.RunFrames(1);
        Assert.Equal(110f, Marking.TimeLeft);
        m_Host.RunFrames(10);
        Assert.Equal(100f, Marking.TimeLeft);
    }

    [Fact]
    public void The_running_clock_wants_a_frame_only_when_its_shown_second_turns()
    {
        var world = m_Host.World;
        Marking.Reset();
        m_Host.FrameDelta = 0.25f;
        m_Host.RunFrames(1);
        // 119.75 s left shows "120" until 119 s are left, 0.75 s from now.
        Assert.InRange(world.FrameWantedAt - world.Clock.RealTimeSinceStartup, 0.75, 0.76);
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        m_Host.RunFrames(4);
        // Infinity means that no frame is being asked for at any time, as a stopped clock has no
        // second left to turn.
        Assert.True(double.IsPositiveInfinity(world.FrameWantedAt));
    }
}
