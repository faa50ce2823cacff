using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Screens;

/// <summary>The hint by video: the panel with the stage's picture, toggled freely once paid; a missing picture is reported.</summary>
public sealed class HintPanelTests
{
    [Fact]
    public void A_granted_hint_video_opens_the_panel_with_the_stages_picture_and_the_button_then_toggles_it()
    {
        // Any picture serves: the star icon stands in for stage 1's.
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "Star.png"));
        var assets = new LayeredAssets(new MemoryResourceProvider().Add("StageHint/stage-1.png", picture), TestWorlds.GameAssets());
        using var play = new ScreenPlay(assets: assets);
        int hints = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_HINT, () => hints++);
        StagePlay.Game.ChallengeStageById(1);
        play.Host.RunFrames(2);
        play.Analytics.Tracked.Clear();

        play.Press<BattleForm>("RightContainer/HintBtn");
        Assert.False(ScreenPlay.Hud.HintPanelShown); // the video plays first
        play.Host.RunFrames(3);
        var hud = ScreenPlay.Hud;
        Assert.True(hud.HintPanelShown);
        Assert.Equal("StageHint/stage-1", hud.HintImage.Sprite);
        Assert.True(hud.HintImage.GameObject.ActiveInHierarchy);
        Assert.False(hud.NeedWatchAds);
        Assert.Equal(["LevelHint_Click", "LevelHint_Show", "Video_Show", "LevelHint_Show_Succeed"], play.Analytics.TrackedNames());
        Assert.Equal(1, hints);

        // Paid for: the button closes and opens the panel without another video.
        play.Press<BattleForm>("RightContainer/HintBtn");
        Assert.False(hud.HintPanelShown);
        play.Press<BattleForm>("RightContainer/HintBtn");
        Assert.True(hud.HintPanelShown);
        Assert.Equal(2, hints);
        Assert.Equal(4, play.Analytics.Tracked.Count);

        // Each opening starts at the top of the picture, wherever the last one was scrolled to.
        var content = hud.FormTransform.Find("HintContainer/Viewport/Content")!.GameObject.GetComponent<UIRect>()!;
        var top = content.AnchoredPosition;
        content.AnchoredPosition = top + new System.Numerics.Vector2(0, 120);
        play.Press<BattleForm>("RightContainer/HintBtn");
        play.Press<BattleForm>("RightContainer/HintBtn");
        Assert.Equal(top, content.AnchoredPosition);
        Assert.Equal(3, hints);

        // Escape closes the open panel first; only the next one pauses.
        play.Host.Key(Key.Escape);
        Assert.False(hud.HintPanelShown);
        Assert.False(ScreenPlay.IsOpen<PauseForm>());
        play.Host.Key(Key.Escape);
        Assert.True(ScreenPlay.IsOpen<PauseForm>());
        play.Host.Key(Key.Escape);

        // The next stage's hint is paid for again, and its panel starts closed.
        StagePlay.Game.ChallengeStageById(2);
        play.Host.RunFrames(2);
        Assert.True(hud.NeedWatchAds);
        Assert.False(hud.HintPanelShown);
    }

    [Fact]
    public void A_missing_hint_picture_is_logged_and_the_panel_opens_without_it()
    {
        using var play = new ScreenPlay(assets: new WithoutPicture("StageHint/stage-2", TestWorlds.GameAssets()));
        StagePlay.Game.ChallengeStageById(2);
        play.Host.RunFrames(2);
        using var capture = new LogCapture();
        play.Press<BattleForm>("RightContainer/HintBtn");
        play.Host.RunFrames(3);
        var hud = ScreenPlay.Hud;
        Assert.True(hud.HintPanelShown);
        Assert.False(hud.HintImage.GameObject.ActiveSelf);
        Assert.True(hud.FormTransform.Find("HintContainer/Viewport/Content/Hint/Missing")!.GameObject.ActiveSelf);
        Assert.Contains(capture.Sink.Lines, l => l.Message.Contains("\"StageHint/stage-2\" does not exist"));
    }

    /// <summary>The game's assets with one resource missing.</summary>
    private sealed class WithoutPicture(string missing, IResourceProvider assets) : IResourceProvider
    {
        public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source)
        {
            if (path == missing)
            {
                bytes = [];
                source = path;
                return false;
            }
            return assets.TryRead(path, extensions, out bytes, out source);
        }
    }
}
