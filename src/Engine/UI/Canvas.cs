using System.Numerics;

namespace Engine;

/// <summary>
/// Root of a screen-space UI tree. Its children measure in reference pixels (1280 x 720 by
/// default) scaled to the screen by matching width, height or a blend of both.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height; values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending sort order, over the 3D scene.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor(Vector2 screenSize)
    {
        float logW = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float logH = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * MatchWidthOrHeight);
    }

    /// <summary>The canvas's own rectangle in canvas pixels (origin bottom-left).</summary>
    public UIRectangle CanvasRect(Vector2 screenSize)
    {
        float scale = ScaleFactor(screenSize);
        return new UIRectangle(Vector2.Zero, screenSize / scale);
    }
}

/// <summary>An axis-aligned rectangle in canvas pixels, y up.</summary>
public readonly record struct UIRectangle(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}
