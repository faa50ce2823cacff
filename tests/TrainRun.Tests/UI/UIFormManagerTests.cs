/*
 * Checks how forms are made, opened, closed, ticked and destroyed through GameEntry.UI, and how
 * the canvas scaler follows the screen shape. ProbeForm writes each step it receives to a static
 * list, and the tests compare that list with the expected order. Boot clears the list and supplies
 * a form table and templates, some rows of which are wrong on purpose. Tests clear the list again
 * after their setup, so that only the steps under test remain.
 */
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.UI;

/// <summary>A form that writes down every step it is given, with its id.</summary>
public sealed class ProbeForm : UIFormBase
{
    /// <summary>
    /// Shared by all probes, hence the id in each entry. It relies on xUnit running the tests of
    /// one class one after another.
    /// </summary>
    public static readonly List<string> Calls = [];

    public override void OnInit()
    {
        Calls.Add($"{FormId}.Init");
        // An opening with an int argument runs this callback in place of OnOpen, so form 5 logs
        // "5.Callback(3)" and no "5.Open".
        RegisterOpenListener<int>(arg => Calls.Add($"{FormId}.Callback({arg})"));
    }

    public override void OnOpen() => Calls.Add($"{FormId}.Open");
    public override void OnUpdate() => Calls.Add($"{FormId}.Update");
    public override void OnClose() => Calls.Add($"{FormId}.Close");
    public override void OnBeforeDestroy() => Calls.Add($"{FormId}.Destroyed");
}

public sealed class UIFormManagerTests
{
    /// <summary>
    /// Rows 5, 6, 7 and 9 can be made; row 7 has its whole path in FormName and an empty AssetPath.
    /// Row 20 names a template that Boot does not add, row 21 a group the UI root lacks, and row 22
    /// a group number above 255.
    /// </summary>
    private const string Table = """
        {"dataArray":[
          {"id":5,"FormName":"ProbeA","GroupId":4,"IsLook":"0","AssetPath":"Form","BundleName":""},
          {"id":6,"FormName":"ProbeB","GroupId":2,"IsLook":"0","AssetPath":"Form","BundleName":""},
          {"id":7,"FormName":"Form/ProbeC","GroupId":2,"IsLook":"0","AssetPath":"","BundleName":""},
          {"id":9,"FormName":"ProbeD","GroupId":4,"IsLook":"0","AssetPath":"Form","BundleName":""},
          {"id":20,"FormName":"Nowhere","GroupId":4,"IsLook":"0","AssetPath":"Form","BundleName":""},
          {"id":21,"FormName":"ProbeA","GroupId":9,"IsLook":"0","AssetPath":"Form","BundleName":""},
          {"id":22,"FormName":"ProbeA","GroupId":300,"IsLook":"0","AssetPath":"Form","BundleName":""}
        ]}
        """;

    private static HeadlessHost Boot(Vector2? screen = null)
    {
        ProbeForm.Calls.Clear();
        var resources = UIWorlds.Resources();
        resources.Overlay.Add("Data/UIForm.json", Table);
        // The position (3,4,0) is unusual on purpose: a test checks that a form keeps its
        // template's position when placed in its group.
        foreach (var name in new[] { "ProbeA", "ProbeB", "ProbeC", "ProbeD" })
            resources.Overlay.Add($"Form/{name}.json", $$"""{"name":"{{name}}","position":[3,4,0],"components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]}]}""");
        return UIWorlds.Boot(resources, screen);
    }

    private static UIFormBase Form(int id) => GameEntry.UI.UIManager.GetUIFormById<ProbeForm>(id)!;

    private static string Group(UIFormBase form) => form.FormTransform.Parent!.Name;

    /// <summary>
    /// The last sibling is drawn over the others, so on top means index ChildCount - 1.
    /// </summary>
    private static bool OnTop(UIFormBase form) => form.FormTransform.SiblingIndex == form.FormTransform.Parent!.ChildCount - 1;

    [Fact]
    public void A_form_is_made_once_and_every_opening_puts_it_on_top_of_its_group_with_its_own_kind_of_filling()
    {
        using var host = Boot();

        GameEntry.UI.OpenUIForm<ProbeForm>(9);
        GameEntry.UI.OpenUIForm<ProbeForm, int>(5, 3);
        var stage = Form(5);
        Assert.Equal(["9.Init", "9.Open", "5.Init", "5.Callback(3)"], ProbeForm.Calls);
        Assert.Equal("Popups", Group(stage));
        Assert.True(OnTop(stage));
        Assert.True(stage.UIFormActiveSelf);
        Assert.True(stage.FormTransform.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 4, 0), stage.FormTransform.LocalPosition);
        Assert.Equal((byte)4, stage.GroupId);
        Assert.False(stage.IsLook);

        // Opening an open form again repeats the opening; neither form is made a second time.
        ProbeForm.Calls.Clear();
        // Each of the two forms is reopened in turn, so each must move from below the other to
        // above it.
        GameEntry.UI.OpenUIForm<ProbeForm>(9);
        Assert.True(OnTop(Form(9)));
        GameEntry.UI.OpenUIForm<ProbeForm, int>(5, 4);
        Assert.True(OnTop(stage));
        Assert.Same(stage, Form(5));
        Assert.Equal(["9.Open", "5.Callback(4)"], ProbeForm.Calls);
        Assert.Equal(2, host.World.Find("Framework/UIRoot/Popups")!.Transform.ChildCount);
    }

    [Fact]
    public void Closing_hides_the_form_once_and_keeps_it_cached_for_the_next_opening()
    {
        using var host = Boot();
        GameEntry.UI.OpenUIForm<ProbeForm>(6);
        var form = Form(6);
        // Moves the clock off zero, so a recorded CloseTime differs from one that was never set.
        host.RunFrames(30);
        ProbeForm.Calls.Clear();

        form.Close();
        float closedAt = (float)host.World.Clock.Time;
        host.RunFrames(10);
        // Closing again, through the form or by id, must neither log a second Close nor move
        // CloseTime, although ten frames have passed.
        form.Close();
        GameEntry.UI.CloseUIForm(6);

        Assert.Equal(["6.Close"], ProbeForm.Calls);
        Assert.Equal(closedAt, form.CloseTime);
        Assert.True(closedAt > 0);
        Assert.False(form.UIFormActiveSelf);
        Assert.False(form.FormTransform.GameObject.ActiveSelf);
        Assert.Empty(GameEntry.UI.UIManager.OpenedForms);

        GameEntry.UI.OpenUIForm<ProbeForm>(6);
        Assert.Same(form, Form(6));
        Assert.Equal(["6.Close", "6.Open"], ProbeForm.Calls);
    }

    [Fact]
    public void Open_forms_tick_newest_first_and_closed_ones_not_at_all()
    {
        using var host = Boot();
        GameEntry.UI.OpenUIForm<ProbeForm>(6);
        GameEntry.UI.OpenUIForm<ProbeForm>(7);
        GameEntry.UI.OpenUIForm<ProbeForm, int>(5, 1);
        GameEntry.UI.OpenUIForm<ProbeForm>(6); // already listed: keeps its place
        ProbeForm.Calls.Clear();

        host.RunFrames(1);
        // Forms were listed as 6, 7, 5 and tick from the end of that list.
        Assert.Equal(["5.Update", "7.Update", "6.Update"], ProbeForm.Calls);

        GameEntry.UI.CloseUIForm(7);
        ProbeForm.Calls.Clear();
        host.RunFrames(1);
        Assert.Equal(["5.Update", "6.Update"], ProbeForm.Calls);

        GameEntry.UI.OpenUIForm<ProbeForm>(7);
        ProbeForm.Calls.Clear();
        host.RunFrames(1);
        // Closing took 7 off the list, so reopening adds it at the end and it now ticks first,
        // unlike the reopened 6 above.
        Assert.Equal(["7.Update", "5.Update", "6.Update"], ProbeForm.Calls);
    }

    [Fact]
    public void Closing_an_id_that_was_never_opened_is_noted_with_the_id_and_is_no_warning()
    {
        using var host = Boot();
        using var log = new LogCapture();

        // Settle is id 7, which has a table row but no form yet in this world.
        GameEntry.UI.CloseUIForm((int)UIFormId.Settle);

        Assert.Equal([(LogLevel.Info, "窗口 7 未实例化,关闭失败")], log.Sink.Lines);
    }

    [Theory]
    [InlineData(999, "没有找到 UIFormEntity 999 的数据")]
    [InlineData(20, "UIForm: row 20: the form template \"Form/Nowhere\" does not exist.")]
    [InlineData(21, "UIForm: row 21: UI group 9 does not exist on the UI root.")]
    [InlineData(22, "UIForm: row 22: GroupId 300 is not a UI group id (0 to 255).")]
    public void An_opening_that_cannot_make_its_form_logs_why_and_changes_nothing(int id, string error)
    {
        using var host = Boot();
        using var log = new LogCapture();

        GameEntry.UI.OpenUIForm<ProbeForm>(id);
        // Both kinds of opening are tried. The same error twice shows that the failed first
        // attempt left nothing cached for the second to find.
        GameEntry.UI.OpenUIForm<ProbeForm, int>(id, 1);

        Assert.Equal([(LogLevel.Error, error), (LogLevel.Error, error)], log.Sink.Lines);
        Assert.Empty(ProbeForm.Calls);
        Assert.Empty(GameEntry.UI.UIManager.OpenedForms);
        Assert.Equal(0, host.World.Find("Framework/UIRoot/Popups")!.Transform.ChildCount);
    }

    [Fact]
    public void An_opening_argument_of_another_type_than_the_callback_takes_fails_the_call()
    {
        using var host = Boot();
        GameEntry.UI.OpenUIForm<ProbeForm, int>(5, 1);

        // The callback was registered for int, so a string fails the cast; the message must name
        // both types.
        var e = Assert.Throws<InvalidCastException>(() => GameEntry.UI.OpenUIForm<ProbeForm, string>(5, "one"));
        Assert.Contains("(String)", e.Message, StringComparison.Ordinal);
        Assert.Contains("(Int32)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Shutdown_disposes_every_cached_form_and_destroys_its_object()
    {
        // No using here, since Dispose is itself the step under test.
        var host = Boot();
        GameEntry.UI.OpenUIForm<ProbeForm>(6);
        GameEntry.UI.OpenUIForm<ProbeForm, int>(5, 1);
        GameEntry.UI.CloseUIForm(6);
        // Fetched before Dispose so the destroyed forms can still be examined. Form 6 is closed
        // but cached, and must be destroyed too.
        var forms = new[] { Form(6), Form(5) };
        ProbeForm.Calls.Clear();

        host.Dispose();

        // Forms go in the order they were made, and the open form 5 gets no Close first.
        Assert.Equal(["6.Destroyed", "5.Destroyed"], ProbeForm.Calls);
        Assert.All(forms, f => Assert.True(f.FormTransform.GameObject.IsDestroyed));
        Assert.All(forms, f => Assert.Null(f.ParameterDelegate));
    }

    /// <summary>
    /// The normal match is 1 at 16:9 and at the wider 2340x1080, and 0 at 4:3. The loading match is
    /// 0 on the wide screen and, at 4:3, the gap between the ratios: 16/9 - 4/3, about 0.444. The
    /// full match is 1 even at 4:3.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, "Normal", 1f)]
    [InlineData(1440, 1080, "Normal", 0f)]
    [InlineData(1280, 720, "Normal", 1f)]
    [InlineData(2340, 1080, "Loading", 0f)]
    [InlineData(1440, 1080, "Loading", 16f / 9 - 4f / 3)]
    [InlineData(1440, 1080, "Full", 1f)]
    public void The_scaler_match_follows_the_screen_shape(int width, int height, string kind, float match)
    {
        using var host = Boot(new Vector2(width, height));
        switch (kind)
        {
            case "Normal": GameEntry.UI.NormalFormCanvasScaler(); break;
            case "Loading": GameEntry.UI.LoadingFormCanvasScaler(); break;
            default: GameEntry.UI.FullFormCanvasScaler(); break;
        }
        // Compared to five decimal places, because the loading value is a rounded float.
        Assert.Equal(match, GameEntry.UI.UIRootCanvas!.MatchWidthOrHeight, 5);
    }
}
