/*
 * Checks the texts and states of the screens around the world map, mostly by opening forms
 * directly through GameEntry.UI instead of walking to them. The first test follows one running
 * game through three languages, so its steps depend on which forms are open at each switch. The
 * second feeds the stage list a written save and then leaves it by both of its ways out. The third
 * sets the clock's step by hand to follow the loading bar frame by frame.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>The stage list, the loading screen, and the world's screens in the player's language.</summary>
public sealed class WorldScreenTests
{
    [Fact]
    public void The_globes_maps_and_unlocks_screens_speak_the_chosen_language_and_a_switch_on_the_globe_relabels_them_at_once()
    {
        using var play = new WorldPlay();
        play.Host.RunFrames(2);
        // Reads the Text at an exact path below an open form. A renamed child or a missing Text
        // throws here before any label is compared.
        string Label<T>(string path) where T : UIFormBase => ScreenPlay.Form<T>().FormTransform.Find(path)!.GameObject.GetComponent<Text>()!.Content;
        Assert.Equal("Unlock America  (100 stars)", Label<HallForm>("MapBtn/Label"));
        Assert.Equal("1 of 30 stages open", Label<CountryEntranceForm>("Panel/Progress"));

        // Switched from the settings over the globe: what is open follows at once.
        TrainRunGame.Instance.Settings.Language = LanguageCode.fr;
        play.Host.RunFrames(1);
        Assert.Equal("Débloquer : Amérique  (100 étoiles)", Label<HallForm>("MapBtn/Label"));
        Assert.Equal("Touchez un pays pour y aller  ·  glissez pour tourner le globe", Label<HallForm>("Hint"));
        Assert.Equal(("Japon", "Niveaux ouverts : 1 sur 30", "En route !"),
            (Label<CountryEntranceForm>("Panel/Name"), Label<CountryEntranceForm>("Panel/Progress"), Label<CountryEntranceForm>("Panel/Go/Label")));

        // This form opens after the switch, so it shows that texts are also right at opening, not
        // just when relabelled. Its body is filled with the price and the player's star count, 0
        // in a new save.
        GameEntry.UI.OpenUIForm<UnlockCountryForm>((int)UIFormId.UnlockCountry);
        play.Host.RunFrames(1);
        Assert.Equal(("Débloquer : Amérique ?", "Cela coûte 100 étoiles. Vous en avez 0.", "Plus tard"),
            (Label<UnlockCountryForm>("Center/Title"), Label<UnlockCountryForm>("Center/Body"), Label<UnlockCountryForm>("Center/Cancel/Label")));
        GameEntry.UI.CloseUIForm((int)UIFormId.UnlockCountry);

        // Stands in for the entrance's Go button: the country is set first, then the state change
        // brings up the map of that country.
        TrainRunGameData.NATION = 1;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        play.SettleMap();
        Assert.Equal(("Japon", "◀ Globe", "Glissez pour regarder  ·  molette : zoom"),
            (Label<CountryForm>("Title"), Label<CountryForm>("ReturnBtn/Label"), Label<CountryForm>("Hint")));
        // City panels belong to the world and not to a form, so Label cannot reach them and the
        // text is found through the city.
        var go = WorldPlay.Maps.FindCityByID(1)!.CityPanelCtl!.belowGo!.Transform.Find("GoBtn/Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Partir", go.Content);
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, 1);
        play.Host.RunFrames(1);
        Assert.Equal("Osaka  ·  niveaux 1 à 10", Label<StageForm>("Title"));
        // Cities are named in the language too, on the list and on their panels once the map shows again.
        GameEntry.UI.CloseUIForm((int)UIFormId.Stage);
        TrainRunGame.Instance.Settings.Language = LanguageCode.ja;
        // The list was closed during the switch to Japanese, so its title has to be built from the
        // current language on opening.
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, 1);
        play.Host.RunFrames(1);
        Assert.Equal("大阪  ·  ステージ 1～10", Label<StageForm>("Title"));
        WorldPlay.Maps.GetNationalMapByID(1)!.Show();
        // The name hangs beside belowGo, not under it, hence the step up to the parent.
        Assert.Equal("大阪", WorldPlay.Maps.FindCityByID(1)!.CityPanelCtl!.belowGo!.Transform.Parent!.Find("Name")!.GameObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_stage_list_shows_each_stages_number_and_its_stars_or_its_lock_and_reuses_its_items()
    {
        // Stages 1 to 4 are in the save and 5 to 10 are not. Being listed opens a stage, whatever
        // its stars: stage 3 has 0 and is still unlocked.
        using var play = new WorldPlay(WorldPlay.Save("8*1#10*1:3,2:2,3:0,4:1"));
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, 1);
        var list = ScreenPlay.Form<StageForm>();
        Assert.Equal(10, list.stageItems.Count);
        int[] stars = [3, 2, 0, 1];
        for (int i = 0; i < 10; i++)
        {
            var item = list.stageItems[i];
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), item.stageIDText!.Content);
            Assert.Equal(i < 4, item.unlockedGo!.ActiveSelf);
            Assert.Equal(i >= 4, item.lockGo!.ActiveSelf);
            // Stars light from the left: stage 2 with two stars has k = 0 and 1 active and k = 2
            // off.
            if (i < 4)
                for (int k = 0; k < 3; k++) Assert.Equal(k < stars[i], item.stars[k]!.ActiveSelf);
        }
        // The first item is the template itself; the others are copies beside it, laid out in rows of five.
        Assert.Same(list.firstItem, list.stageItems[0].m_itemGo);
        var first = list.stageItems[0].m_itemGo.GetComponent<UIRect>()!.AnchoredPosition;
        var sixth = list.stageItems[5].m_itemGo.GetComponent<UIRect>()!.AnchoredPosition;
        Assert.Equal(first.X, sixth.X);
        Assert.True(sixth.Y < first.Y);

        // A locked item starts nothing; an unlocked one its stage, and the list closes.
        play.Screens.Press<StageForm>("Scroll View/Viewport/Content/Item/Unlocked");
        // The pressed path names the template, which is the first item, hence stage 1.
        Assert.Equal((ProcedureState.Battle, 1), (WorldPlay.Procedure, TrainRunGameData.STAGE));
        Assert.False(ScreenPlay.IsOpen<StageForm>());

        // Opened again for the same city, it reuses the items; closed from the stage, it goes to the map.
        Assert.True(play.Host.RunUntil(() => !LoadingForm.IsShowing, 120));
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, 1);
        // A list that added items on each opening would hold 20 here.
        Assert.Equal(10, ScreenPlay.Form<StageForm>().stageItems.Count);
        play.Screens.Press<StageForm>("CloseBtn");
        Assert.Equal(ProcedureState.Nation, WorldPlay.Procedure);
        Assert.False(ScreenPlay.IsOpen<StageForm>());
    }

    [Fact]
    public void The_loading_bar_fills_in_a_second_with_its_car_and_then_closes()
    {
        using var play = new WorldPlay();
        play.Host.FrameDelta = 0.25f;
        // The clock's cap on a frame's length is raised above 0.25, so that it cannot shorten the
        // quarter-second steps.
        play.Host.World.Clock.MaximumDeltaTime = 1f;
        GameEntry.UI.OpenUIForm<LoadingForm>((int)UIFormId.Loading);
        var loading = ScreenPlay.Form<LoadingForm>();
        float[] seen = new float[4];
        for (int i = 0; i < 4; i++)
        {
            play.Host.RunFrames(1);
            seen[i] = loading.flAmount;
            Assert.Equal(loading.flMaxLength * loading.flAmount, loading.rtCar!.AnchoredPosition.X, 3);
        }
        // Four steps of 0.25 make the full second. Quarters are exact in binary floating point, so
        // the amounts are compared without a tolerance.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
        // The form closes in the same frame that fills the bar; the reference taken earlier still
        // lets its final fill be read.
        Assert.False(ScreenPlay.IsOpen<LoadingForm>());
        Assert.Equal(1f, loading.imageBar!.FillAmount);
    }
}
