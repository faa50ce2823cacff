using System.Numerics;
using Engine;
using TrainRun;

namespace EndToEnd.Tests.Support;

/// <summary>The stage camera as the game frames a board, for finding where cells land in a screenshot.</summary>
internal static class StageCameras
{
    /// <summary>The camera for a board of <paramref name="size"/> x <paramref name="size"/> cells around the origin in a window of <paramref name="screen"/> pixels.</summary>
    public static Camera Framed(int size, Vector2 screen)
    {
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        camera.FieldOfView = 35f;
        var angles = CameraSystem.StageViewAngles;
        camera.Transform.LocalEulerAngles = angles;
        camera.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(angles)) * CameraSystem.FramedDistance(size, 35f, screen, angles);
        return camera;
    }
}
