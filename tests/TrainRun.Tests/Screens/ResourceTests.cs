/*
 * Checks how stars, coins and vitality change, how the panel shows them, and how icons fly from a
 * screen point to their counter. A change with a position updates the stored value at once, then
 * sends icons, then counts the panel up and calls back at the end; a change without a position
 * goes straight to the panel. The tests run frames to step through these phases and listen to the
 * NUMERICAL event for the numbers the panel is given.
 */
using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.GameRoot;

namespace TrainRun.Tests.Screens;

/// <summary>The player's resources, their panel and the flying pick-ups, over the real game.</summary>
public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the game booted for the current test and not one from
    /// an earlier test.
    /// </summary>
    private static NumericalSystem Resources => TrainRunGame.Instance.NumericalSystem;

    private static string PanelText(string child) =>
        Resources.Display.Panel!.Transform.Find(child + "/Value")!.GameObject.GetComponent<Text>()!.Content;

    [Fact]
    public void A_fresh_save_shows_full_vitality_no_stars_and_no_coins()
    {
        Assert.Equal(("5/5", "0", "0"), (PanelText("Vitality"), PanelText("Star"), PanelText("Coin")));
        Assert.Equal(Resources.Display.Panel!.Transform.Parent, GameEntry.UI.GetUIGroup(3)!.Group);
    }

    [Fact]
    public void Sixty_coins_fly_as_ten_icons_then_count_up_within_half_a_second_with_one_callback()
    {
        var coin = Resources.GetNumerical(Numerical.Coin);
        var pickUps = PickUpSystem.Instance;
        int callbacks = 0;
        var shown = new List<int>();
        GameEntry.Event.AddListener<Numerical, int>(CommonEventId.NUMERICAL, (kind, value) => { if (kind == Numerical.Coin) shown.Add(value); });
        coin.ChangeValue(60, new Vector3(640, 360, 0), () => callbacks++);
        // The value is complete before an icon has landed; only the display lags behind it.
        Assert.Equal(60, coin.Value);
        Assert.Equal(10, pickUps.Flying);
        m_Host.RunFrames(40);
        Assert.Empty(shown); // the panel waits for the last icon
        Assert.True(m_Host.RunUntil(() => pickUps.Flying == 0, 20));
        // 32 frames are a little over half a second at 60 a second, the limit for the count-up
        // once the last icon is in.
        Assert.True(m_Host.RunUntil(() => callbacks > 0, 32));
        Assert.Equal(1, callbacks);
        Assert.Equal(60, shown[^1]);
        Assert.True(shown.Count > 2 && shown[0] < 60, "the number counted up");
        // Runs on past the end to catch a callback that fires a second time.
        m_Host.RunFrames(30);
        Assert.Equal(1, callbacks);

        // The next cloud reuses the ten icons.
        coin.ChangeValue(20, new Vector3(640, 360, 0));
        Assert.Equal(10, pickUps.Created);
    }

    /// <summary>
    /// The second cloud starts 20 frames after the first, so both are in the air together and a
    /// shared counter of landed icons would mix up their callbacks.
    /// </summary>
    [Fact]
    public void Two_overlapping_clouds_each_call_back_once_after_their_own_ten_icons()
    {
        var pickUps = PickUpSystem.Instance;
        int first = 0, second = 0;
        pickUps.ShowPickUpAni_Lot(NumericalCoin.IconPath, new Vector3(300, 300, 0), Numerical.Coin, () => first++);
        m_Host.RunFrames(20);
        pickUps.ShowPickUpAni_Lot(NumericalCoin.IconPath, new Vector3(900, 300, 0), Numerical.Coin, () => second++);
        Assert.True(m_Host.RunUntil(() => first == 1, 40));
        Assert.Equal(0, second);
        Assert.True(m_Host.RunUntil(() => second == 1, 40));
        Assert.Equal(1, first);
        // The first ten were still flying when the second cloud started and could not be reused,
        // so 20 icons exist.
        Assert.Equal(20, pickUps.Created);
    }

    [Fact]
    public void An_icon_never_catches_a_tap_and_lands_on_the_counter_even_after_a_resize()
    {
        var pickUps = PickUpSystem.Instance;
        pickUps.ShowPickUpAni(NumericalStar.IconPath, new Vector3(640, 360, 0), Numerical.Star, null);
        m_Host.RunFrames(2);
        var item = pickUps.Container!.Transform.GetChild(0).GameObject;
        Assert.False(item.GetComponent<Image>()!.RaycastTarget);
        // Taps the point the icon started from, two frames into its flight, when it is still close
        // by.
        var under = UIRaycaster.Hit(m_Host.World, new Vector2(640, 360));
        Assert.True(under is null || !under.Transform.IsChildOf(pickUps.Container.Transform), "a flying icon caught the pointer");

        // The window grows mid-flight: the counter moves with its corner, and the icon follows it.
        m_Host.SetScreenSize(new Vector2(1920, 1080));
        m_Host.RunFrames(60);
        // Read after the resize, so the icon has to match the counter's new place and not the one
        // it was first sent to.
        var target = Resources.GetPosByNumerical(Numerical.Star);
        var at = item.GetComponent<UIRect>()!.AnchoredPosition;
        Assert.Equal(new Vector2(target.X, target.Y), at);
    }

    [Fact]
    public void An_instant_change_stops_a_count_up_without_its_callback_and_values_never_go_below_zero()
    {
        var star = Resources.GetNumerical(Numerical.Star);
        int callbacks = 0;
        star.ChangeValue(3, new Vector3(640, 360, 0), () => callbacks++);
        // Waits until the icons are in and the number is running; the change below has to
        // interrupt that phase.
        Assert.True(m_Host.RunUntil(() => star.IsIncreasing, 60));
        // 3 - 10 would be -7 and is held at 0, while OldValue keeps the 3 from before. Without a
        // position the panel shows the result at once.
        star.ChangeValue(-10);
        Assert.Equal((0, 3), (star.Value, star.OldValue));
        Assert.Equal("0", PanelText("Star"));
        // Longer than a whole count-up, so a callback that was only delayed would be noticed.
        m_Host.RunFrames(60);
        Assert.Equal(0, callbacks);
        Assert.Equal("0", PanelText("Star"));
    }
}
