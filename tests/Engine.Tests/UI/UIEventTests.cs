/*
 * Checks UI layout, hit testing and button clicks on a scene with a bottom panel, a button in it
 * and a 3D tile behind. Screen() boots that scene at a given size; one test compares canvas
 * rectangles and ray cast hits at two sizes, the other plays pointer input and counts clicks and
 * taps. Canvas rectangles measure y up from the bottom in scaled units, while pointer positions
 * are screen pixels with y down from the top, so the tests convert between them.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class UIEventTests
{
    private static HeadlessHost Screen(Vector2 size)
    {
        // Panel spans the bottom edge, 120 high, with Go 20 in from its right end. Hidden would
        // cover the whole panel but starts inactive, so it does not get in the way of the hits on
        // Go.
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"objects":[
              {"name":"Camera","position":[-12.3,18.42,12.2],"rotation":[45,135,0],"components":[{"type":"Camera"}]},
              {"name":"tile","position":[0.72,0,-0.82],"components":[{"type":"BoxCollider"}]},
              {"name":"Canvas","components":[{"type":"Canvas","MatchWidthOrHeight":1}],"children":[
                {"name":"Panel","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,0],"Pivot":[0.5,0],"SizeDelta":[0,120]},{"type":"Image"}],
                 "children":[
                   {"name":"Go","components":[{"type":"UIRect","AnchorMin":[1,0.5],"AnchorMax":[1,0.5],"Pivot":[1,0.5],"AnchoredPosition":[-20,0],"SizeDelta":[200,80]},{"type":"Image"},{"type":"Button"}],
                    "children":[{"name":"Label","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"Text","Content":"Go"}]}]},
                   {"name":"Hidden","active":false,"components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"Image"}]}
                 ]}
              ]}
            ]}
            """);
        var host = HeadlessHost.Create(res, screenSize: size);
        host.Boot();
        host.RunFrames(1);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2340, 1080)]
    public void Anchors_and_the_scaler_place_elements_at_every_screen_size(float w, float h)
    {
        using var host = Screen(new Vector2(w, h));
        float scale = h / 720f; // matching the height
        var go = host.World.Find("Canvas/Panel/Go")!.GetComponent<UIRect>()!;
        var rect = go.GetCanvasRect(new Vector2(w, h));
        // At 2340 x 1080 the scale is 1.5 and the canvas 1560 wide, so the left edge is at 1560 -
        // 20 - 200 = 1340; at 1280 x 720 it is 1060.
        Assert.Equal(w / scale - 20 - 200, rect.Min.X, 2);
        // The button is 80 high and centred in a panel of 120, which leaves (120 - 80) / 2 = 20
        // below it.
        Assert.Equal(20, rect.Min.Y, 2);
        Assert.Equal(new Vector2(200, 80), rect.Size);

        // Its label is hit through the button (labels are no ray cast targets), over the board.
        var onButton = new Vector2(w - (120 * scale), h - 60 * scale);
        Assert.Same(host.World.Find("Canvas/Panel/Go"), UIRaycaster.Hit(host.World, onButton));
        Assert.Same(host.World.Find("Canvas/Panel"), UIRaycaster.Hit(host.World, new Vector2(10, h - 10)));
        // The middle of the screen is 360 units up, well above the panel, so nothing is hit.
        Assert.Null(UIRaycaster.Hit(host.World, new Vector2(w / 2, h / 2)));
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_and_blocks_the_scene_below()
    {
        using var host = Screen(new Vector2(1280, 720));
        var button = host.World.Find("Canvas/Panel/Go")!.GetComponent<Button>()!;
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Go covers x 1060 to 1260 and, counted from the top, y 620 to 700, so this point is on
        // it.
        var at = new Vector2(1180, 660);

        host.PointerDown(at);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.CurrentTint);
        host.PointerUp();
        Assert.Equal(1, clicks);

        host.PointerDown(at);
        host.PointerMove(new Vector2(640, 360)); // released away from it: no click
        host.PointerUp();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.Tap(at);
        Assert.Equal((1, button.DisabledColor), (clicks, button.CurrentTint));

        // A tap recognizer on a tile never sees a touch the panel caught.
        var tap = new TapGestureRecognizer { View = host.World.Find("tile") };
        int taps = 0;
        // Only the Ended state counts, so the other updates of a gesture do not add to the number.
        tap.StateUpdated += g => { if (g.State == GestureState.Ended) taps++; };
        host.World.Gestures.AddGesture(tap);
        var tileOnScreen = host.World.Find("Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(0.72f, 0.5f, -0.82f), new Vector2(1280, 720));
        // This tap must get through first; otherwise the unchanged count after the panel grows
        // would prove nothing.
        host.Tap(new Vector2(tileOnScreen.X, tileOnScreen.Y));
        Assert.Equal(1, taps);
        host.World.Find("Canvas/Panel/Hidden")!.SetActive(true);
        host.World.Find("Canvas/Panel")!.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 720); // the panel now covers the tile
        host.Tap(new Vector2(tileOnScreen.X, tileOnScreen.Y));
        Assert.Equal(1, taps);
        Assert.True(UIEventSystem.IsPointerOverUI(host.World, at));
    }
}
