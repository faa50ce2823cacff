/*
 * Runs the real game assets on a headless host and checks the way from the Launch procedure
 * through the game scene into Main, then a repeated request for one procedure. Both tests judge
 * the order and number of steps by the log lines the procedures write, so where the LogCapture is
 * opened decides which lines count.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Core;

public class LaunchRoadTests
{
    [Fact]
    public void The_game_launches_through_Launch_and_the_game_scene_into_Main()
    {
        // Opened before the boot so that the first procedure's line is caught too.
        using var capture = new LogCapture();
        using var host = TestWorlds.Boot(TestWorlds.GameAssets());
        host.RunFrames(1);
        Assert.Equal(ProcedureState.Launch, GameEntry.Procedure.CurrProcedureState);

        // Procedure is read with a null check because the condition may be asked before the
        // accessor is filled. The limit makes a launch that hangs fail here.
        Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));

        var lines = capture.Sink.Lines.Select(l => l.Message).ToList();
        int launch = lines.IndexOf("Procedure Launch");
        int loaded = lines.IndexOf("Scene 'Game' (build index 1) loaded.");
        int main = lines.IndexOf("Procedure Main");
        // IndexOf gives -1 for a missing line. Launch is checked against 0 and the others must be
        // larger, so one chain proves that all three lines exist and stand in order. The full log
        // is the failure message.
        Assert.True(launch >= 0 && launch < loaded && loaded < main, string.Join("\n", lines));
        // A single warning or error anywhere on the way fails the test, so new log lines at those
        // levels will show up here.
        Assert.DoesNotContain(capture.Sink.Lines, l => l.Level != LogLevel.Info);

        // A synchronous single-mode load: the launch scene is gone, the framework survives, no loading screen.
        var scenes = host.World.Scenes;
        Assert.Equal(["Game"], scenes.Loaded.Select(s => s.Name));
        var framework = host.World.Find("Framework")!;
        Assert.Same(scenes.Persistent, framework.Scene);
        Assert.False(framework.Transform.Find("Loading")!.GameObject.ActiveSelf);
        Assert.Equal(ProcedureState.Main, GameEntry.Procedure.CurrProcedureState);
        Assert.IsType<ProcedureMain>(GameEntry.Procedure.CurrProcedure);
    }

    [Fact]
    public void Asking_for_the_current_procedure_again_runs_no_exit_and_no_entry()
    {
        using var host = TestWorlds.Boot(TestWorlds.GameAssets());
        Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
        // Opened only once Main is reached, so the line of its own entry is not counted below.
        using var capture = new LogCapture();

        GameEntry.Procedure.ChangeState(ProcedureState.Battle);
        // Battle is already current at this point, so this second request must do nothing.
        GameEntry.Procedure.ChangeState(ProcedureState.Battle);
        host.RunFrames(1);

        // One entry: the procedure line once (the battle entry's own lines, such as closing forms that
        // were never opened, may follow it, but nothing runs twice).
        Assert.Single(capture.Sink.Lines, l => l.Message == "Procedure Battle");
        Assert.DoesNotContain(capture.Sink.Lines, l => l.Message.StartsWith("Procedure Main", StringComparison.Ordinal));
        Assert.Equal(ProcedureState.Battle, GameEntry.Procedure.CurrProcedureState);
    }
}
