using System.Numerics;

namespace Engine;

/// <summary>Where a canvas is drawn: over the screen, or as a flat panel in the 3D scene.</summary>
public enum CanvasRenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of a UI tree. On the screen its children measure in reference pixels (1280 x 720 by
/// default) scaled to the screen by matching width, height or a blend of both. In world space
/// the canvas is a panel of <see cref="ReferenceResolution"/> canvas pixels centred on its
/// object, one pixel being one unit of the object's local space (its scale sizes the panel),
/// facing along the object's -z, seen through <see cref="WorldCamera"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera a world-space canvas is drawn with; null uses the first camera drawn.</summary>
    public Camera? WorldCamera { get; set; }

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>0 matches the width, 1 the height; values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending sort order, over the 3D scene.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas pixel; 1 in world space, where the object's scale sizes the panel.</summary>
    public float ScaleFactor(Vector2 screenSize)
    {
        if (IsWorldSpace) return 1f;
        float logW = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float logH = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * MatchWidthOrHeight);
    }

    /// <summary>The canvas's own rectangle in canvas pixels (origin bottom-left).</summary>
    public UIRectangle CanvasRect(Vector2 screenSize)
    {
        if (IsWorldSpace) return new UIRectangle(Vector2.Zero, ReferenceResolution);
        float scale = ScaleFactor(screenSize);
        return new UIRectangle(Vector2.Zero, screenSize / scale);
    }

    /// <summary>The world position of a point of a world-space canvas given in canvas pixels.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var local = canvasPoint - ReferenceResolution / 2;
        return Transform.TransformPoint(new Vector3(local.X, local.Y, 0));
    }
}

/// <summary>An axis-aligned rectangle in canvas pixels, y up.</summary>
public readonly record struct UIRectangle(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}
