using EndToEnd.Tests.Support;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Quick clicks in slow frames: each becomes a press in one frame and a release in a later one, in order.</summary>
public class ClickTests
{
    [Theory]
    // frames as "events/polled": the presses (D) and releases (U) the event source saw before the
    // frame, and whether raylib's poll found the button down; then whether the engine gets it down
    [InlineData("DU/0 -/0 -/0", "100")]                 // a click within one poll: down, then up a frame later
    [InlineData("DUDU/0 -/0 -/0 -/0 -/0", "10100")]     // a double click within one poll keeps both clicks
    [InlineData("D/1 -/1 U/0 -/0", "1100")]             // a slow press that both saw
    [InlineData("-/1 D/1 U/0", "110")]                  // the poll saw the press first: not pressed twice
    [InlineData("U/0 -/0", "00")]                       // the release of a press made elsewhere
    [InlineData("-/1 DU/1 -/0", "100")]                 // a release the poll has not seen yet still comes first
    public void A_kept_change_is_handed_out_one_a_frame_and_the_polled_state_stands_otherwise(string frames, string expected)
    {
        var edges = new ButtonEdges();
        var seen = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var (events, polled) = (frame[..frame.IndexOf('/')], frame[^1] == '1');
            foreach (char e in events.Trim('-')) edges.Record(PointerButton.Left, e == 'D');
            seen.Append(edges.Next(PointerButton.Left, polled) ? '1' : '0');
        }
        Assert.Equal(expected, seen.ToString());
        Assert.False(edges.HasPending);
    }

    [Fact]
    public void A_flood_of_changes_is_bounded_and_the_buttons_stay_apart()
    {
        var edges = new ButtonEdges();
        for (int i = 0; i < 1000; i++) edges.Record(PointerButton.Left, i % 2 == 0);
        edges.Record(PointerButton.Right, true);
        int frames = 0;
        while (edges.HasPending && frames < 100)
        {
            edges.Next(PointerButton.Left, false);
            edges.Next(PointerButton.Right, false);
            frames++;
        }
        Assert.Equal(ButtonEdges.MaxPending, frames);
        Assert.False(edges.Next(PointerButton.Left, false));
    }

    [SkippableFact]
    public void Clicks_made_within_one_frame_of_a_slow_window_reach_the_engine_as_presses_and_releases()
    {
        DesktopRun.SkipUnlessWindow();
        Skip.If(DesktopRun.FindOnPath("xdotool") is null, "xdotool is not installed");
        // At 5 frames a second xdotool's press and release fall within one poll of the window.
        using var run = DesktopRun.StartPictureProgram("clicks", "5", "click 1", "click --repeat 2 --delay 15 1", "mousedown 1", "mousemove_relative 30 0", "mouseup 1");
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        Assert.Contains("edges: DUDUDUDU" + Environment.NewLine, run.Output);
    }
}
