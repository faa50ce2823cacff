/*
 * Sends keyboard, gamepad and pointer input through a headless host and checks which button ends
 * up with the focus. Four tests start from Screens(), which boots a scene with a HUD, a menu and a
 * closed dialog; the scroll test builds its own list. Results are read back from World.Focus, from
 * counters on Clicked and Back, or from canvas rectangles. Steps inside a test build on one
 * another, since the focus left by one press is where the next one starts. After a screen or
 * button is switched on or off, a frame runs before the focus is read.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// With both anchors at 0,0 the position is an offset from the parent's lower left corner, y
    /// growing upward, and SizeDelta is the full size. The numbers are formatted in the current
    /// culture, so keep them whole: a fraction could be written with a decimal comma and break the
    /// JSON.
    /// </summary>
    private static string ButtonAt(string name, float x, float y, float w = 160, float h = 60) =>
        $$"""{"name":"{{name}}","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[0,0],"AnchoredPosition":[{{x}},{{y}}],"SizeDelta":[{{w}},{{h}}]},{"type":"Image"},{"type":"Button"}]}""";

    /// <summary>
    /// A menu of five buttons laid out as two uneven rows (authored out of reading order), a HUD
    /// that shares the keys with the scene, and a dialog that starts closed.
    /// </summary>
    private static HeadlessHost Screens()
    {
        // Sibling order decides which screen is on top: Menu comes after Hud and so gets the keys
        // first, and Dialog, the last, outranks both once it is active. Reordering them changes
        // what the tests below see.
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", $$$"""
            {"objects":[
              {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
                {"name":"Hud","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"FocusScope","SharesKeys":true}],
                 "children":[{{{ButtonAt("Undo", 1200, 680)}}}, {{{ButtonAt("Hint", 1000, 680)}}}]},
                {"name":"Menu","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"FocusScope"}],
                 "children":[
                   {{{ButtonAt("Quit", 900, 200)}}}, {{{ButtonAt("Play", 300, 505)}}}, {{{ButtonAt("Shop", 900, 495)}}},
                   {{{ButtonAt("Help", 300, 200)}}}, {{{ButtonAt("Off", 560, 200)}}}
                 ]},
                {"name":"Dialog","active":false,"components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"FocusScope","BackButton":{"$ref":"Canvas/Dialog/No"}}],
                 "children":[{{{ButtonAt("Yes", 500, 360)}}}, {{{ButtonAt("No", 780, 360)}}}]}
              ]}
            ]}
            """);
        var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        // The caller owns the host and must dispose it, hence the using in the tests.
        return host;
    }

    private static Button ButtonOf(HeadlessHost host, string path) => host.World.Find(path)!.GetComponent<Button>()!;

    /// <summary>
    /// Null when nothing has the focus. Only the bare name is compared, so button names must stay
    /// unique across the three screens.
    /// </summary>
    private static string? FocusedName(HeadlessHost host) => host.World.Focus.Focused?.GameObject.Name;

    [Fact]
    public void Tab_walks_the_top_screen_in_reading_order_and_wraps_both_ways()
    {
        using var host = Screens();
        var seen = new List<string?>();
        // Six presses over five buttons: the sixth must wrap from Quit to Play.
        for (int i = 0; i < 6; i++)
        {
            host.Key(Key.Tab);
            seen.Add(FocusedName(host));
        }
        // Play and Shop share a row though their heights differ a little; the lower row follows, left to right.
        Assert.Equal(["Play", "Shop", "Help", "Off", "Quit", "Play"], seen);
        // From Play the first step back wraps to Quit, the second reaches Off.
        host.Key(Key.LeftShift, Key.Tab);
        host.Key(Key.LeftShift, Key.Tab);
        Assert.Equal("Off", FocusedName(host));

        // The d-pad goes to the nearest button its way, and stays at the edge.
        host.Pad(PadButton.DPadUp);
        // From Off at (560,200), Play is about 401 units away and Shop about 450, although Shop is
        // 10 units closer in height.
        Assert.Equal("Play", FocusedName(host)); // Off lies between Play and Shop; Play is nearer
        host.Pad(PadButton.DPadRight);
        Assert.Equal("Shop", FocusedName(host));
        host.Key(Key.Right);
        Assert.Equal("Shop", FocusedName(host));
        host.Key(Key.Down);
        Assert.Equal("Quit", FocusedName(host));
    }

    [Fact]
    public void Enter_and_A_press_the_focused_button_and_the_mouse_takes_the_focus_away()
    {
        using var host = Screens();
        int play = 0, shop = 0;
        ButtonOf(host, "Canvas/Menu/Play").Clicked += () => play++;
        ButtonOf(host, "Canvas/Menu/Shop").Clicked += () => shop++;

        host.Key(Key.Enter); // nothing focused yet: the first press only shows where the focus is
        Assert.Equal(("Play", 0), (FocusedName(host), play));
        host.Key(Key.Enter);
        // Right moves from Play to Shop before A presses it, so one click on each shows that key
        // and pad act on the same focus.
        host.Key(Key.Right);
        host.Pad(PadButton.A);
        Assert.Equal((1, 1), (play, shop));

        // A disabled button is skipped, and a focused one that becomes disabled loses the focus.
        ButtonOf(host, "Canvas/Menu/Shop").Interactable = false;
        host.RunFrames(1);
        Assert.Equal("Play", FocusedName(host)); // a key player stays on the screen's first button
        // Shop would be next after Play in reading order; being disabled it is passed over for
        // Help, the first of the lower row.
        host.Key(Key.Tab);
        Assert.Equal("Help", FocusedName(host));

        // The point is in a corner clear of the buttons, so it is the use of the pointer that
        // clears the focus, not a click on some button.
        host.Tap(new Vector2(10, 10));
        Assert.Null(host.World.Focus.Focused);
    }

    [Fact]
    public void A_screen_coming_on_top_takes_the_focus_and_escape_goes_back_through_its_back_button()
    {
        using var host = Screens();
        var dialog = host.World.Find("Canvas/Dialog")!;
        int no = 0, yes = 0;
        // The dialog is closed by this handler alone, so the return to the menu further down
        // depends on Escape really clicking No.
        ButtonOf(host, "Canvas/Dialog/No").Clicked += () => { no++; dialog.SetActive(false); };
        ButtonOf(host, "Canvas/Dialog/Yes").Clicked += () => yes++;
        var menu = host.World.Find("Canvas/Menu")!.GetComponent<FocusScope>()!;
        int menuBack = 0;
        menu.Back += () => menuBack++;

        // Puts the focus on Play first, so that the dialog opens on a player who is already using
        // keys.
        host.Key(Key.Tab);
        dialog.SetActive(true);
        host.RunFrames(1);
        // A key player lands on the new screen's first button; the menu below is out of reach.
        Assert.Equal("Yes", FocusedName(host));
        // Two presses go Yes, No, Yes. Were the menu's buttons in the cycle too, the second press
        // would not be back on Yes.
        host.Key(Key.Tab);
        host.Key(Key.Tab);
        Assert.Equal("Yes", FocusedName(host));

        // Yes has the focus, yet No is clicked, because the scope's BackButton names it. The
        // menu's own Back must stay silent while the dialog covers it.
        host.Key(Key.Escape);
        Assert.Equal((1, 0, 0), (no, yes, menuBack));
        host.RunFrames(1);
        Assert.Equal("Play", FocusedName(host));
        // Menu has no BackButton, so going back raises its Back event instead of clicking
        // anything.
        host.Pad(PadButton.B);
        Assert.Equal(1, menuBack);
    }

    [Fact]
    public void A_screen_that_shares_the_keys_leaves_arrows_and_enter_to_the_scene_until_tab_reaches_it()
    {
        using var host = Screens();
        // With the menu off and the dialog still closed, the HUD is the only active screen, and
        // its scope has SharesKeys set.
        host.World.Find("Canvas/Menu")!.SetActive(false);
        host.RunFrames(1);
        var focus = host.World.Focus;
        Assert.True(focus.KeysReachScene(host.World));

        host.Key(Key.Down);
        host.Key(Key.Enter);
        Assert.Null(focus.Focused);
        Assert.True(focus.KeysReachScene(host.World));

        // Hint at x 1000 comes before Undo at x 1200, though Undo is authored first. From here the
        // arrows move within the HUD.
        host.Key(Key.Tab);
        Assert.Equal("Hint", FocusedName(host));
        Assert.False(focus.KeysReachScene(host.World));
        host.Key(Key.Right);
        Assert.Equal("Undo", FocusedName(host));
        // Escape hands the keys back to the scene instead of leaving the screen.
        int back = 0;
        host.World.Find("Canvas/Hud")!.GetComponent<FocusScope>()!.Back += () => back++;
        // The first Escape only gives up the keys, so back is still 0; the second finds them with
        // the scene already and raises Back.
        host.Key(Key.Escape);
        Assert.Equal((0, true), (back, focus.KeysReachScene(host.World)));
        host.Key(Key.Escape);
        Assert.Equal(1, back);
    }

    [Fact]
    public void Focusing_a_button_outside_a_scroll_view_scrolls_it_into_view()
    {
        // Rows are 80 high and 100 apart, starting 10 below the top of Content: Row2 spans 210 to
        // 290 and Row7 710 to 790. The view is 300 high, so unscrolled it shows Row0 to Row2 only.
        var rows = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            $$"""{"name":"Row{{i}}","components":[{"type":"UIRect","AnchorMin":[0,1],"AnchorMax":[0,1],"Pivot":[0,1],"AnchoredPosition":[10,{{-10 - i * 100}}],"SizeDelta":[200,80]},{"type":"Image"},{"type":"Button"}]}"""));
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", $$$"""
            {"objects":[
              {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
                {"name":"List","components":[{"type":"UIRect","SizeDelta":[220,300]},{"type":"Image"},{"type":"Mask"},
                  {"type":"ScrollRect","Content":{"$ref":"Canvas/List/Content"}}],
                 "children":[{"name":"Content","components":[{"type":"UIRect","AnchorMin":[0,1],"AnchorMax":[1,1],"Pivot":[0.5,1],"SizeDelta":[0,810]}],
                   "children":[{{{rows}}}]}]}
              ]}
            ]}
            """);
        using var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        var screen = host.ScreenSize;
        var view = host.World.Find("Canvas/List")!.GetComponent<UIRect>()!.GetCanvasRect(screen);
        // Going backwards with nothing focused starts at the last button, which is the one
        // farthest out of view.
        host.Key(Key.LeftShift, Key.Tab);
        // Read after the key press, because scrolling moves Content and its rows with it. Row7
        // ends 790 below the top, so Content must have moved up by at least 490 to fit it into
        // 300.
        var last = host.World.Find("Canvas/List/Content/Row7")!.GetComponent<UIRect>()!.GetCanvasRect(screen);
        Assert.Equal("Row7", FocusedName(host));
        Assert.True(last.Min.Y >= view.Min.Y - 0.01f && last.Max.Y <= view.Max.Y + 0.01f, $"{last} is outside {view}");
        // Wraps from Row7 to Row0, which now lies above the view, so this checks scrolling the
        // other way.
        host.Key(Key.Tab);
        var first = host.World.Find("Canvas/List/Content/Row0")!.GetComponent<UIRect>()!.GetCanvasRect(screen);
        Assert.True(first.Max.Y <= view.Max.Y + 0.01f && first.Min.Y >= view.Min.Y - 0.01f, $"{first} is outside {view}");
    }
}
