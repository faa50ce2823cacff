using Engine;

namespace TrainRun.Tests.StageFlow;

/// <summary>
/// Whether the window may keep its last picture of a real stage's scene: the engine's verdict on
/// every frame of stage 10 as the clock ticks, the player makes a move and swings the view.
/// </summary>
public sealed class StagePictureTests : IDisposable
{
    private readonly StagePlay m_Play = new();
    private readonly FrameContents m_Contents = new();
    private readonly ScenePictureState m_State = new();

    public void Dispose() => m_Play.Dispose();

    /// <summary>Runs one frame; true when the scene's picture changed in it.</summary>
    private bool Frame()
    {
        m_Play.Host.RunFrames(1);
        m_Contents.Gather(m_Play.Host.World);
        return m_State.Update(m_Contents, m_Play.Host.ScreenSize);
    }

    private int ChangedFrames(int frames)
    {
        int changed = 0;
        for (int i = 0; i < frames; i++) if (Frame()) changed++;
        return changed;
    }

    private void WaitForStillScene()
    {
        for (int i = 0; i < 600 && m_State.UnchangedFrames < 2; i++) Frame();
        Assert.True(m_State.UnchangedFrames >= 2, "the stage's scene never came to rest");
    }

    [Fact]
    public void An_idle_stage_keeps_its_picture_while_the_clock_ticks_and_a_move_or_a_swing_of_the_view_redraws_it()
    {
        m_Play.Enter(10);
        WaitForStillScene();

        // Three seconds of the clock: the HUD's bar and time change, the scene does not.
        float before = StagePlay.Game.MarkingSystem.TimeLeft;
        Assert.Equal(0, ChangedFrames(180));
        Assert.True(before - StagePlay.Game.MarkingSystem.TimeLeft > 2.5f, "the clock did not run");

        var move = StagePlay.Solutions[10][0];
        m_Play.Play(move);
        int moving = 0;
        for (int i = 0; i < 120 && !(StagePlay.Control.IsIdle && m_State.UnchangedFrames >= 2); i++) if (Frame()) moving++;
        Assert.True(moving > 5, $"the {move} redrew the scene in {moving} frames");
        WaitForStillScene();

        // A drag on the ground beside the board swings the camera.
        var size = m_Play.Host.ScreenSize;
        m_Play.Host.Drag(new(size.X * 0.04f, size.Y * 0.5f), new(size.X * 0.2f, size.Y * 0.5f));
        Assert.True(ChangedFrames(3) > 0, "the swing of the view kept the old picture");
        WaitForStillScene();
        Assert.Equal(0, ChangedFrames(60));
    }
}
