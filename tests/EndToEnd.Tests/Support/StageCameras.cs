using System.Numerics;
using Engine;
using QelFrame;
using TrainRun;

namespace EndToEnd.Tests.Support;

/// <summary>The stage camera as the game frames a board, for finding where cells land in a screenshot.</summary>
internal static class StageCameras
{
    /// <summary>
    /// The camera of <paramref name="stage"/> in a window of <paramref name="screen"/> pixels: the
    /// game run headless to the stage, with its screens over it as the window has them, and its
    /// camera copied out, and the edges those screens keep (<paramref name="insets"/>).
    /// </summary>
    public static Camera Framed(int stage, Vector2 screen, out ScreenInsets insets)
    {
        Vector3 position, angles;
        Vector2 shift;
        float fieldOfView;
        // As the program does: scene documents name the game's components before any code of it ran.
        ComponentTypes.Include(typeof(TrainRunGame).Assembly);
        using (var host = HeadlessHost.Create(new FolderResourceProvider(DesktopRun.GameAssets), seed: 1, screenSize: screen))
        {
            host.Boot();
            Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 60), "the game never reached its globe");
            TrainRunGame.Instance.ChallengeStageById(stage);
            Assert.True(host.RunUntil(() => !LoadingForm.IsShowing, 600), $"stage {stage}'s loading screen never closed");
            host.RunFrames(5);
            var camera = TrainRunGame.Instance.CameraSystem.Camera;
            (position, angles, shift, fieldOfView) = (camera.Transform.Position, camera.Transform.LocalEulerAngles, camera.LensShift, camera.FieldOfView);
            insets = ScreenEdges.Instance.Insets(screen);
        }
        var copy = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        copy.FieldOfView = fieldOfView;
        copy.LensShift = shift;
        copy.Transform.LocalEulerAngles = angles;
        copy.Transform.LocalPosition = position;
        return copy;
    }
}
