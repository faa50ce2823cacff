using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.UI;

/// <summary>The screens by keys: the pause panel, the settlement, the road back through the menus, the language switch.</summary>
public sealed class KeyScreenTests
{
    private static T? Shown<T>() where T : UIFormBase
    {
        foreach (var form in GameEntry.UI.UIManager.OpenedForms)
            if (form is T t && form.UIFormActiveSelf) return t;
        return null;
    }

    private static bool Ticked(StageForm.StageItem item) =>
        item.m_itemGo.ActiveSelf && item.m_itemGo.Transform.Find("Unlocked/Minimum")?.GameObject.ActiveSelf == true;

    private static string? Focused(StagePlay play) => play.Host.World.Focus.Focused?.GameObject.Name;

    [Fact]
    public void Escape_in_a_stage_pauses_it_the_clock_holds_and_escape_again_resumes_it()
    {
        using var play = new StagePlay();
        play.Enter(1);
        var marking = StagePlay.Game.MarkingSystem;
        play.Host.Key(Key.Escape);
        Assert.NotNull(Shown<PauseForm>());
        Assert.Equal("ResumeBtn", Focused(play));
        float left = marking.TimeLeft;
        play.Host.RunFrames(300);
        Assert.Equal(left, marking.TimeLeft);
        // The board takes no keys under the panel: the arrows move the panel's focus instead.
        play.Host.Key(Key.Down);
        Assert.Equal("RestartBtn", Focused(play));
        Assert.False(StagePlay.Stage.Keys.CursorShown);

        play.Host.Key(Key.Escape);
        Assert.Null(Shown<PauseForm>());
        play.Host.RunFrames(120);
        Assert.True(marking.TimeLeft < left - 1f, $"{marking.TimeLeft} s left after resuming from {left}");

        // Settings over the pause panel, and back: the clock holds all the while.
        play.Host.Key(Key.Escape);
        play.Host.Key(Key.Down);
        play.Host.Key(Key.Down);
        play.Host.Key(Key.Down);
        play.Host.Key(Key.Enter);
        Assert.NotNull(Shown<SettingsForm>());
        left = marking.TimeLeft;
        play.Host.Key(Key.Escape);
        Assert.Null(Shown<SettingsForm>());
        Assert.NotNull(Shown<PauseForm>());
        Assert.Equal(left, marking.TimeLeft);
    }

    [Fact]
    public void The_settlement_is_walked_by_tab_in_reading_order_and_enter_presses()
    {
        using var play = new StagePlay();
        play.Enter(1);
        foreach (var move in StagePlay.Solutions[1]) play.Play(move);
        Assert.True(play.Host.RunUntil(() => Shown<SettleForm>() is not null, 60 * 20));
        var order = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            play.Host.Key(Key.Tab);
            order.Add(Focused(play));
        }
        Assert.Equal(["RewardBtn", "SkipBtn", "RewardBtn"], order);
        // Stage 1 takes one move at least, and took one: the settlement says so.
        var moves = Shown<SettleForm>()!.FormTransform.Find("Succeed/Moves")!.GameObject.GetComponent<Text>()!.Content;
        Assert.Equal(SettleForm.MovesLine(StagePlay.Solutions[1].Count, StagePlay.Game.Statistics.Minimum(1)), moves);
        Assert.True(StagePlay.Game.Statistics.SolvedInMinimum(1), moves);
        play.Host.Key(Key.LeftShift, Key.Tab);
        Assert.Equal("SkipBtn", Focused(play));
        // Enter on "later": the reward is paid out once, and the game goes on to the next stage.
        play.Host.Key(Key.Enter);
        Assert.True(play.Host.RunUntil(() => Shown<SettleForm>() is null, 60 * 10));
        Assert.Equal(2, TrainRunGameData.STAGE);

        // The stage list ticks stage 1, won in its fewest moves, and no other.
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, TrainRunGameData.CITY);
        Assert.Equal([1], Shown<StageForm>()!.stageItems.Where(i => i.m_StageId > 0 && Ticked(i)).Select(i => i.m_StageId));
    }

    [Fact]
    public void Escape_goes_back_along_the_menus_and_on_the_globe_asks_whether_to_quit()
    {
        using var play = new StagePlay();
        Assert.True(play.Host.RunUntil(() => Shown<HallForm>() is not null && !LoadingForm.IsShowing, 300));
        // The globe opens with its country's entrance over it: Escape closes that first.
        Assert.NotNull(Shown<CountryEntranceForm>());
        play.Host.Key(Key.Escape);
        play.Host.RunFrames(2);
        Assert.Null(Shown<CountryEntranceForm>());
        play.Host.Key(Key.Escape);
        Assert.NotNull(Shown<QuitForm>());
        Assert.Equal("StayBtn", Focused(play));
        play.Host.Key(Key.Escape);
        Assert.Null(Shown<QuitForm>());
        Assert.False(play.Host.World.QuitRequested);

        // Into the first country's map, by way of its first stage.
        play.Enter(1);
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        Assert.True(play.Host.RunUntil(() => Shown<CountryForm>() is not null && !LoadingForm.IsShowing, 300));
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, TrainRunGameData.CITY);
        play.Host.RunFrames(5);
        play.Host.Key(Key.Escape);
        Assert.Null(Shown<StageForm>());
        Assert.Equal(ProcedureState.Nation, GameEntry.Procedure.CurrProcedureState);
        play.Host.Key(Key.Escape);
        play.Host.RunFrames(5);
        Assert.Equal(ProcedureState.Main, GameEntry.Procedure.CurrProcedureState);

        // Past the country's entrance, if it shows again, to the question.
        for (int i = 0; i < 2 && Shown<QuitForm>() is null; i++)
        {
            play.Host.Key(Key.Escape);
            play.Host.RunFrames(2);
        }
        Assert.NotNull(Shown<QuitForm>());
        play.Host.Key(Key.Right);
        Assert.Equal("QuitBtn", Focused(play));
        play.Host.Key(Key.Enter);
        Assert.True(play.Host.World.QuitRequested);
    }

    [Fact]
    public void A_language_switch_changes_the_stage_screens_texts_at_once()
    {
        using var play = new StagePlay();
        play.Enter(3);
        var hud = Shown<BattleForm>()!;
        var level = hud.FormTransform.Find("TxtLevel")!.GameObject.GetComponent<Text>()!;
        var reset = hud.FormTransform.Find("RightContainer/ResetBtn/Label")!.GameObject.GetComponent<Text>()!;
        var undo = hud.FormTransform.Find("RightContainer/UndoBtn/Label")!.GameObject.GetComponent<Text>()!;
        StagePlay.Game.Settings.Language = LanguageCode.en;
        Assert.Equal(("Lv. 3", "Reset", "Undo"), (level.Content, reset.Content, undo.Content));

        StagePlay.Game.Settings.Language = LanguageCode.fr;
        Assert.Equal(("Niv. 3", "Réinit.", "Annuler"), (level.Content, reset.Content, undo.Content));
        StagePlay.Game.Settings.Language = LanguageCode.ja;
        Assert.Equal(("Lv. 3", "リセット", "元に戻す"), (level.Content, reset.Content, undo.Content));
        StagePlay.Game.Settings.Language = LanguageCode.en;
    }

    [Fact]
    public void The_finale_shows_the_totals_and_leaves_every_country_unlocked_on_the_globe()
    {
        using var play = new StagePlay();
        // The ending follows the last country's last stage; a build whose stages stop short of it has none.
        var last = FinaleForm.LastStage();
        Assert.False(FinaleForm.IsLastStage(1));
        int stage = last ?? 1;
        play.Enter(stage);
        foreach (var move in StagePlay.Solutions[stage]) play.Play(move);
        Assert.True(play.Host.RunUntil(() => Shown<SettleForm>() is not null, 60 * 30));
        Shown<SettleForm>()!.BtnCallBack_Later();
        if (last is null)
        {
            Assert.True(play.Host.RunUntil(() => Shown<SettleForm>() is null, 60 * 10));
            Assert.Null(Shown<FinaleForm>());
            GameEntry.UI.OpenUIForm<FinaleForm>((int)UIFormId.Finale);
        }
        Assert.True(play.Host.RunUntil(() => Shown<FinaleForm>() is not null, 60 * 10));
        var finale = Shown<FinaleForm>()!;
        string Value(string row) => finale.FormTransform.Find(row + "/Value")!.GameObject.GetComponent<Text>()!.Content;
        var resources = StagePlay.Game.NumericalSystem;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(resources.GetNumerical(Numerical.Star).Value.ToString(c), Value("Stars"));
        Assert.Equal(resources.GetNumerical(Numerical.Coin).Value.ToString(c), Value("Coins"));
        Assert.Equal(StagePlay.Game.Statistics.SolvedInMinimumCount.ToString(c), Value("Minimum"));

        // The game was played with the mouse: the first Enter shows the focus on the one button, the second presses it.
        play.Host.Key(Key.Enter);
        Assert.Equal("GlobeBtn", Focused(play));
        play.Host.Key(Key.Enter);
        Assert.True(play.Host.RunUntil(() => GameEntry.Procedure.CurrProcedureState == ProcedureState.Main, 300));
        var unlocked = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).GetValue();
        Assert.All(GameEntry.DataTable.GetTable<NationEntity>()!.table.Keys, id => Assert.Contains(id, unlocked));
        Assert.All(StagePlay.Game.EarthSystem.countryCompoents, country => Assert.True(country.m_IsUnlock, $"{country.ENUM_Country} is locked on the globe"));
    }
}
