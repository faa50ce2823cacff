/*
 * Plays one scripted session through the real game and then checks the events file it left behind.
 * The script runs stage 1 with a hint, three resets and a skip under instant ads, then shows a
 * video, an interstitial and the banner as cards and clicks them. Afterwards the recorder is
 * flushed, the file is parsed, and its lines are told apart by their service field: attribution,
 * analytics or app events. The expected list of names follows the order of the script, so a step
 * that is added, moved or removed changes that list too.
 */
using System.Text.Json;
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.Net;
using TrainRun.Tests.Screens;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Sdk;

/// <summary>The real game over the real desktop services: what a played session leaves in the player's events file.</summary>
public sealed class RecordedGameEventsTests : OwnedResources
{
    private static List<JsonElement> Lines(UserFolders folders)
    {
        // The flush has to succeed before the file is read, or events still waiting to be written
        // would be missing from the result.
        Assert.True(DesktopServices.Instance.Recorder!.Flush(RealTime.DefaultLimit));
        return SdkWorlds.ReadLines(Path.Combine(folders.State, DesktopServices.EventsFolder, EventRecorder.FileName));
    }

    private static string Name(JsonElement line) => line.GetProperty("name").GetString()!;

    /// <summary>
    /// GetProperty throws when the field is missing, so a recorded line without a service fails the
    /// test as soon as the lines are filtered.
    /// </summary>
    private static string Service(JsonElement line) => line.GetProperty("service").GetString()!;

    [Fact]
    public void A_stage_with_a_hint_a_paid_reset_and_a_skip_and_the_ads_around_it_record_every_attribution_token_and_analytics_event()
    {
        var folder = Own(new TempFolder());
        var folders = new UserFolders(folder["data"], folder["state"]);
        var play = Own(new ScreenPlay(AdServiceMode.Instant, folders: folders));
        var host = play.Host;
        // Stage-end interstitials do not come with three started stages or fewer, so the saved
        // total is set above that before play begins.
        Saved.Int(MemoPropertyType.TotalOfChallenges).SetValue(10);

        StagePlay.Game.ChallengeStageById(1);
        host.RunFrames(30);
        ScreenPlay.Hud.BtnCallBack_Hint();
        host.RunFrames(30);
        // Two resets are free by default. The first two passes record LevelReset_Click and
        // LevelReset_Show; the third records the _Ad pair, Video_Show and LevelReset_Show_Succeed.
        for (int i = 0; i < 3; i++)
        {
            ScreenPlay.Hud.BtnCallBack_Reset(); // the third is paid with a video
            host.RunFrames(90);
        }
        ScreenPlay.Hud.BtnCallBcak_Skip();
        // The skip goes through a video before the next stage, so the test waits for the stage
        // number itself. The later check for a start of stage 2 depends on this.
        Assert.True(host.RunUntil(() => TrainRunGameData.STAGE == 2, 300));
        host.RunFrames(90);

        // The taps need cards on screen: a video, an interstitial and the banner, each clicked.
        ScreenPlay.Ads.Mode = AdServiceMode.Cards;
        host.RunFrames(90);
        SDKSystem.Instance.ShowVideo(null);
        host.RunFrames(10);
        ScreenPlay.Ads.ClickCard(banner: false);
        host.RunFrames(60 * 6);
        ScreenPlay.Ads.CloseCard();
        // Asking starts the load of an interstitial in the new mode.
        Assert.False(SDKSystem.Instance.IsInterstitialReady);
        host.RunFrames(90);
        SDKSystem.Instance.ShowInterstitial(null);
        host.RunFrames(10);
        ScreenPlay.Ads.ClickCard(banner: false);
        host.RunFrames(60 * 4);
        ScreenPlay.Ads.CloseCard();
        ScreenPlay.Ads.ClickCard(banner: true);
        host.RunFrames(30);

        var lines = Lines(folders);
        var attribution = lines.Where(l => Service(l) == "attribution").ToList();
        var tokens = SDKSystem.Instance.Attribution;
        // Both sides are sorted and the recorded names made distinct, so this asks that each
        // AjConfig name occurs at least once and that no other name does. The session event is
        // left out because it is sent apart from those names.
        Assert.Equal(AttributionSettings_EventNames.Order(), attribution.Select(Name).Where(n => n != AttributionService.SessionEvent).Distinct().Order());
        Assert.All(attribution, l => Assert.Equal("production", l.GetProperty("env").GetString()));
        // The token is looked up again by the service, so a line that pairs a correct name with
        // another event's token fails here.
        Assert.All(attribution.Where(l => Name(l) != AttributionService.SessionEvent),
            l => Assert.Equal(tokens.EventName(l.GetProperty("token").GetString()!), Name(l)));
        // The HUD's order for the paid reset, the hint and the skip.
        var hud = attribution.Select(Name).Where(n => n.StartsWith("Level") || n == "Video_Show").Take(17).ToList();
        // The 17 names are four for the hint, four for the two free resets, four for the paid
        // reset, four for the skip, and the Video_Show of the video asked for directly afterwards.
        Assert.Equal([
            "LevelHint_Click", "LevelHint_Show", "Video_Show", "LevelHint_Show_Succeed",
            "LevelReset_Click", "LevelReset_Show", "LevelReset_Click", "LevelReset_Show",
            "LevelReset_Click_Ad", "LevelReset_Show_Ad", "Video_Show", "LevelReset_Show_Succeed",
            "LevelSkip_Click", "LevelSkip_Show", "Video_Show", "LevelSkip_Show_Succeed", "Video_Show"], hud);

        // Analytics and app events both get the stage starts and every ad event, with their parameters.
        foreach (var service in new[] { "analytics", "app-events" })
        {
            // Each event becomes one string, its name followed by its parameters, as in "Ads
            // 插屏=点击". Lines without parameters are dropped, which keeps the GetProperty call in
            // the projection from throwing.
            var events = lines.Where(l => Service(l) == service && l.TryGetProperty("params", out _))
                .Select(l => Name(l) + " " + string.Join(",", l.GetProperty("params").EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}")))
                .ToList();
            Assert.Contains("关卡 关卡编号=1", events);
            Assert.Contains("关卡 关卡编号=2", events);
            foreach (var ad in new[] { "激励视频=展示成功", "激励视频=点击", "插屏=展示成功", "插屏=点击", "横幅=展示成功", "横幅=点击" })
                Assert.Contains("Ads " + ad, events);
        }
        // App events with a parameter carry a value to sum of 0.
        Assert.All(lines.Where(l => Service(l) == "app-events" && l.TryGetProperty("params", out _)), l => Assert.Equal(0, l.GetProperty("value").GetDouble()));
        // These two are searched for in all the lines, so they are found whether or not they carry
        // parameters.
        Assert.Contains(lines, l => Service(l) == "app-events" && Name(l) == AppEventsService.ActivateAppEvent);
        Assert.Contains(lines, l => Service(l) == "analytics" && Name(l) == FirebaseContorl.LoginEvent);
    }

    /// <summary>
    /// The names are read by reflection, so a property added to AjConfig is expected in the file at
    /// once and the session must then trigger it.
    /// </summary>
    private static readonly string[] AttributionSettings_EventNames =
        typeof(AjConfig).GetProperties().Select(p => p.Name).ToArray();
}
