using System.Numerics;
using Engine;
using Engine.Raylib.Rendering;

namespace EndToEnd.Tests;

/// <summary>A camera's moved picture: the GL projection draws a point where the camera says it shows, and a tap there hits it.</summary>
public class LensShiftTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, -0.15f)]   // the stage's: left of the side buttons, above the banner, below the top bar
    [InlineData(0.4f, 0.3f)]
    public void The_drawn_point_the_screen_point_and_the_tap_ray_agree(float shiftX, float shiftY)
    {
        var screen = new Vector2(1280, 720);
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.LensShift = new Vector2(shiftX, shiftY);
        camera.Transform.LocalEulerAngles = new Vector3(45f, 135f, 0f);
        camera.Transform.LocalPosition = new Vector3(8f, 11f, 8f);
        var t = camera.Transform;
        var toClip = ClipSpace.View(t.Position, t.Rotation) * ClipSpace.Perspective(camera, screen.X / screen.Y);
        foreach (var point in (Vector3[])[Vector3.Zero, new(2.5f, 1.2f, -2.5f), new(-3f, -0.5f, 3f)])
        {
            var shown = camera.WorldToScreenPoint(point, screen);
            var clip = Vector4.Transform(new Vector4(point, 1f), toClip);
            var drawn = new Vector2((clip.X / clip.W + 1f) * 0.5f * screen.X, (1f - clip.Y / clip.W) * 0.5f * screen.Y);
            Assert.True(Vector2.Distance(drawn, new Vector2(shown.X, shown.Y)) < 0.01f, $"{point} is drawn at {drawn} but shown at {shown}");

            var ray = camera.ScreenPointToRay(new Vector2(shown.X, shown.Y), screen);
            var toPoint = point - ray.Origin;
            float off = Vector3.Cross(ray.Direction, toPoint).Length() / toPoint.Length();
            Assert.True(off < 1e-4f, $"a tap at {shown} passes {off} (as a sine) from {point}");
        }
    }
}
