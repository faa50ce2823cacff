/*
 * Follows the tip window from its first frame until it hides, and again when a second tip
 * interrupts the first. TipControl creates the window on the first Show and reuses it later, so
 * the tests read its state through TipControl.Instance. Show must come before Animation or Alpha
 * is read, because there is no window until then.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.UI;

public sealed class TipWindowTests
{
    private static HeadlessHost Boot() => UIWorlds.Boot(UIWorlds.Resources(), loadFormTable: false);

    private static TipWindowAnimation Animation => TipControl.Instance.TipDisplay!.GetComponent<TipWindowAnimation>()!;

    private static float Alpha => TipControl.Instance.Content!.Color.A;

    [Fact]
    public void The_first_tip_makes_the_window_on_the_top_group_which_pops_in_stays_fades_and_hides_itself_even_while_paused()
    {
        using var host = Boot();
        var top = GameEntry.UI.GetUIGroup(3)!.Group;
        Assert.Equal(0, top.ChildCount);
        // Waits until nothing else animates, so that IsAnimating further down reflects the tip
        // alone.
        Assert.True(host.RunUntil(() => !host.World.IsAnimating, 60), "the screen never came to rest");

        TipControl.Instance.Show(EUNM_Tip.Video);
        var window = TipControl.Instance.TipDisplay!;
        Assert.Same(top, window.Transform.Parent);
        Assert.True(window.ActiveInHierarchy);
        Assert.Equal("Video loading...", TipControl.Instance.Content!.Content);
        // Read before any frame runs: the pop-in starts fully transparent at 0.6 of full size.
        Assert.Equal((0f, 0.6f), (Alpha, window.Transform.LocalScale.X));

        // The tip has to keep moving while the host is paused. Six frames are 0.1 s, midway
        // through the pop-in, and the limit of 1.2 leaves room for a scale above 1.
        host.Pause(true);
        host.RunFrames(6);
        Assert.InRange(Alpha, 0.2f, 0.8f);
        Assert.InRange(window.Transform.LocalScale.X, 0.7f, 1.2f);
        host.RunFrames(30);
        Assert.Equal((1f, 1f), (Alpha, window.Transform.LocalScale.X));

        // Works back to the moment of Show by taking the animation's elapsed time from the real
        // time now.
        double shownAt = host.World.Clock.RealTimeSinceStartup - Animation.Elapsed;
        // Every frame of the show asks for the next, so a window that sleeps when nothing moves still fades it out.
        for (int frame = 0; window.ActiveSelf && frame < 300; frame++)
        {
            Assert.True(host.World.IsAnimating, $"the tip asked for no frame {Animation.Elapsed:F2} s into its show");
            host.RunFrames(1);
        }
        Assert.False(window.ActiveSelf);
        double shownFor = host.World.Clock.RealTimeSinceStartup - shownAt;
        // Hiding happens on a frame, so up to one and a half frames of lateness are accepted.
        Assert.InRange(shownFor, Animation.TotalSeconds, Animation.TotalSeconds + 1.5 / 60);
        Assert.Same(top, window.Transform.Parent);
    }

    [Fact]
    public void A_second_tip_replaces_the_text_and_restarts_the_window()
    {
        using var host = Boot();
        TipControl.Instance.Show(EUNM_Tip.Video);
        var window = TipControl.Instance.TipDisplay!;
        host.RunFrames(60);

        TipControl.Instance.Show(EUNM_Tip.Star);
        Assert.Equal("The lack of the stars", TipControl.Instance.Content!.Content);
        // Alpha back at 0 shows that the animation began again rather than just changing its text.
        Assert.Equal(0f, Alpha);
        host.RunFrames(90); // past the end of the first tip
        Assert.True(window.ActiveSelf);
        Assert.Equal(1f, Alpha);

        Assert.True(host.RunUntil(() => !window.ActiveSelf, 300));
        Assert.Same(window, TipControl.Instance.TipDisplay);
        Assert.Equal(1, GameEntry.UI.GetUIGroup(3)!.Group.ChildCount);
    }
}
