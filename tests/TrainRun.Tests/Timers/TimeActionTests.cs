/*
 * Drives the timers handed out by GameEntry.Time on a headless host and checks when their
 * callbacks fire and what state the timer ends in. Tests set a timer up with Timer or Init, call
 * Run, then step frames at 60 a second. The callbacks write to m_Calls, and with the time to
 * m_Timed, which the assertions read back. xUnit builds the class anew for each test, so both
 * lists start empty and no world is shared.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Timers;

public sealed class TimeActionTests : IDisposable
{
    /// <summary>
    /// Expected word for word, at Info level, once for each Stop, Run or Pause on a timer that has
    /// already ended.
    /// </summary>
    private const string StoppedMessage = "定时器生命周期已结束，请重新初始化";
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Calls = [];

    public TimeActionTests()
    {
        // Boot returns before any frame has run, so one is stepped here before a test makes its
        // first timer.
        m_Host = TestWorlds.Boot(TestWorlds.FrameworkScene("PoolComponent", "TimeComponent"));
        m_Host.RunFrames(1);
    }

    public void Dispose() => m_Host.Dispose();

    private float Now => (float)m_Host.World.Clock.RealTimeSinceStartup;

    private readonly List<(string Call, float At)> m_Timed = [];

    private void Record(string call)
    {
        m_Calls.Add(call);
        m_Timed.Add((call, Now));
    }

    /// <summary>
    /// Callbacks not asked for are passed as null, so a test also covers a timer that lacks them.
    /// The update text carries the number the timer passes, which makes the countdown visible in
    /// m_Calls.
    /// </summary>
    private TimeAction Timer(float delay, float interval, int loop, bool start = false, bool update = false, bool complete = false) =>
        GameEntry.Time.CreatTimeAction().Init(delay, interval, loop,
            start ? () => Record("start") : null,
            update ? n => Record("update " + n) : null,
            complete ? () => Record("complete") : null);

    /// <summary>
    /// A timer can fire only on a frame, so it may be up to one frame late but not early; the extra
    /// half frame absorbs rounding. An expected 2 s accepts 2 to 2.025 s.
    /// </summary>
    private static void AtAbout(float expected, float actual) => Assert.InRange(actual, expected, expected + Frame * 1.5f);

    [Fact]
    public void A_one_shot_calls_its_start_once_after_the_delay_then_goes_back_to_the_pool()
    {
        var timer = Timer(2, 0, 0, start: true);
        timer.Run();
        float ranAt = Now;
        // 300 frames are 5 s, long enough for a wrong second call to show after the 2 s delay.
        m_Host.RunFrames(300);

        Assert.Equal(["start"], m_Calls);
        AtAbout(ranAt + 2, m_Timed[0].At);
        Assert.Equal(TimeActionState.Stop, timer.TimeState);
        Assert.Same(timer, GameEntry.Time.CreatTimeAction());
    }

    [Fact]
    public void Repeats_count_down_one_interval_apart_and_complete_with_the_last()
    {
        Timer(0, 1, 3, update: true, complete: true).Run();
        float ranAt = Now;
        long frame = 0;
        var frames = new List<long>();
        // The condition is never true: it serves as a hook that notes at which check each new call
        // was first seen. Equal numbers for the third and fourth calls prove that "complete" came
        // in the same frame as the last update.
        m_Host.RunUntil(() =>
        {
            while (frames.Count < m_Calls.Count) frames.Add(frame);
            frame++;
            return false;
        }, 240);

        Assert.Equal(["update 3", "update 2", "update 1", "complete"], m_Calls);
        AtAbout(ranAt, m_Timed[0].At);
        AtAbout(m_Timed[0].At + 1, m_Timed[1].At);
        AtAbout(m_Timed[1].At + 1, m_Timed[2].At);
        Assert.Equal(frames[2], frames[3]);
    }

    [Fact]
    public void An_endless_timer_repeats_with_its_own_loop_value_until_stopped()
    {
        var timer = Timer(0, 0.5f, -1, update: true, complete: true);
        timer.Run();
        // 130 frames are about 2.17 s, so calls fall near 0, 0.5, 1, 1.5 and 2 s: five, with the
        // sixth not yet due.
        m_Host.RunFrames(130);
        Assert.Equal(Enumerable.Repeat("update -1", 5), m_Calls);
        timer.Stop();
        m_Host.RunFrames(60);
        Assert.Equal([.. Enumerable.Repeat("update -1", 5), "complete"], m_Calls);
    }

    [Fact]
    public void Pausing_keeps_the_time_that_was_left()
    {
        var timer = Timer(10, 0, 0, start: true);
        timer.Run();
        // 240 frames use up 4 s of the 10, so 6 s must remain after the pause, however long it
        // lasts.
        m_Host.RunFrames(240);
        timer.Pause();
        m_Host.AdvanceTime(100);
        m_Host.RunFrames(10);
        Assert.Empty(m_Calls);

        timer.Run();
        float resumedAt = Now;
        m_Host.RunFrames(400);
        Assert.Equal(["start"], m_Calls);
        Assert.InRange(m_Timed[0].At - resumedAt, 6 - 2 * Frame, 6 + 2 * Frame);
    }

    [Fact]
    public void Pausing_a_timer_that_is_not_running_loses_none_of_its_wait()
    {
        var notRun = Timer(3, 0, 0, start: true);
        notRun.Pause();
        m_Host.RunFrames(30);
        notRun.Run();
        float ranAt = Now;

        m_Host.RunFrames(200);
        Assert.Single(m_Calls);
        AtAbout(ranAt + 3, m_Timed[0].At);

        var paused = Timer(2, 0, 0, start: true);
        paused.Run();
        m_Host.RunFrames(60);
        paused.Pause();
        m_Host.AdvanceTime(50);
        // The second Pause comes 50 s into the first. Were the remainder worked out again here,
        // those 50 s would be taken off the 1 s still left.
        paused.Pause();
        paused.Run();
        float resumedAt = Now;

        m_Host.RunFrames(200);
        Assert.Equal(2, m_Calls.Count);
        Assert.InRange(m_Timed[1].At - resumedAt, 1 - 2 * Frame, 1 + 2 * Frame);
    }

    [Fact]
    public void Timers_run_on_real_time_while_game_time_stands_still()
    {
        m_Host.World.Clock.TimeScale = 0;
        Timer(1, 0, 0, start: true).Run();
        m_Host.RunFrames(70);
        Assert.Equal(["start"], m_Calls);
    }

    [Fact]
    public void A_stopped_timer_only_reports_its_use()
    {
        var timer = Timer(0, 0, 0, complete: true);
        timer.Run();
        m_Host.RunFrames(2);
        Assert.Equal(["complete"], m_Calls);
        // Capturing starts after the timer has ended, so the log holds just the three late calls.
        using var log = new LogCapture();

        timer.Stop();
        timer.Run();
        timer.Pause();
        m_Host.RunFrames(2);

        Assert.Equal(Enumerable.Repeat((LogLevel.Info, StoppedMessage), 3), log.Sink.Lines);
        Assert.Equal(["complete"], m_Calls);
        Assert.Equal(TimeActionState.Stop, timer.TimeState);
    }

    [Fact]
    public void A_start_callback_that_reinitialises_its_timer_leaves_it_idle_with_no_repeat()
    {
        var timer = GameEntry.Time.CreatTimeAction();
        timer.Init(0.5f, 0, 2, () =>
        {
            Record("start");
            // Init without Run must leave the timer idle and drop the two repeats of the first
            // Init. The 120 frames cover 2 s, past both 0.5 s and the new 1 s delay.
            timer.Init(1, 0, 0, null, n => Record("again " + n), null);
        }, n => Record("update " + n), null).Run();
        m_Host.RunFrames(120);
        Assert.Equal(["start"], m_Calls);
        Assert.Equal(TimeActionState.Idle, timer.TimeState);
    }

    [Fact]
    public void Callbacks_that_stop_their_own_timer_end_it_once_and_quietly()
    {
        using var log = new LogCapture();
        // Declared before they are assigned because each lambda captures its own timer's variable.
        TimeAction? fromStart = null, fromUpdate = null, fromComplete = null;
        fromStart = GameEntry.Time.CreatTimeAction().Init(0, 0, 0, () => fromStart!.Stop(), n => Record("never " + n), () => Record("start stopped"));
        fromUpdate = GameEntry.Time.CreatTimeAction().Init(0, 0, 1, null, n => { Record("update " + n); fromUpdate!.Stop(); }, () => Record("update stopped"));
        fromComplete = GameEntry.Time.CreatTimeAction().Init(0, 0, 0, null, null, () => { Record("complete stopped"); fromComplete!.Stop(); });
        fromStart.Run();
        fromUpdate.Run();
        fromComplete.Run();
        m_Host.RunFrames(10);

        Assert.Equal(["start stopped", "update 1", "update stopped", "complete stopped"], m_Calls);
        Assert.Empty(log.Sink.Lines);
        var fresh = new[] { GameEntry.Time.CreatTimeAction(), GameEntry.Time.CreatTimeAction(), GameEntry.Time.CreatTimeAction(), GameEntry.Time.CreatTimeAction() };
        // The pool hands timers back in the order they ended. One returned twice would upset this
        // order or turn up again as the fourth.
        Assert.Equal([fromStart, fromUpdate, fromComplete], fresh[..3]);
        Assert.DoesNotContain(fresh[3], fresh[..3]);
    }
}
