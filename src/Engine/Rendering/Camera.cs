using System.Numerics;

namespace Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +z with +y up. Screen points are pixels with
/// the origin at the top-left of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>
    /// Colour of the top row of the viewport for a vertical sky gradient; with <see cref="SkyBottom"/>
    /// (either may be left unset, it then takes <see cref="ClearColor"/>). Unset both: a plain clear.
    /// </summary>
    public Color? SkyTop { get; set; }

    /// <summary>Colour of the bottom row of the viewport for the sky gradient.</summary>
    public Color? SkyBottom { get; set; }

    public bool HasSky => SkyTop is not null || SkyBottom is not null;
    public bool ClearDepthOnly { get; set; }
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;

    /// <summary>Normalised rectangle of the screen it draws into (x, y from the top-left, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Moves the picture across the viewport without turning the camera, in halves of the
    /// viewport (x right, y up): (0.1, 0) shows what it looks at 5 % of the width right of the
    /// centre. A view can so centre its subject in the part of the window that screens leave free
    /// while it still turns about that subject.
    /// </summary>
    public Vector2 LensShift { get; set; }

    /// <summary>
    /// How far in from each side of the window (screen pixels) the world-space panels seen
    /// through this camera stop: they are neither drawn nor pressed there, so the screens' bars
    /// over the picture stay clear of panels passing under them.
    /// </summary>
    public ScreenInsets PanelInsets { get; set; }

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var (origin, size) = PixelRect(screenSize);
        float nx = (screenPoint.X - origin.X) / size.X * 2f - 1f - LensShift.X;
        float ny = 1f - (screenPoint.Y - origin.Y) / size.Y * 2f - LensShift.Y;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * size.X / size.Y, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixel of a world point and its depth along the view axis (negative: behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var (origin, size) = PixelRect(screenSize);
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = local.X / (d * tan * size.X / size.Y) + LensShift.X;
        float ny = local.Y / (d * tan) + LensShift.Y;
        return new Vector3(origin.X + (nx + 1f) * 0.5f * size.X, origin.Y + (1f - ny) * 0.5f * size.Y, depth);
    }

    public (Vector2 Origin, Vector2 Size) PixelRect(Vector2 screenSize) =>
        (new Vector2(Viewport.X * screenSize.X, Viewport.Y * screenSize.Y), new Vector2(Viewport.Z * screenSize.X, Viewport.W * screenSize.Y));
}
