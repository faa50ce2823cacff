using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (min, max) as fractions of the
/// parent, a pivot, an anchored position of the pivot from the anchor point, and a size delta
/// added to the anchored size. Units are canvas pixels, y up.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle in canvas pixels, from the nearest canvas above it.</summary>
    public UIRectangle GetCanvasRect(Vector2 screenSize)
    {
        var parent = Transform.Parent;
        UIRectangle parentRect;
        if (parent is null) parentRect = new UIRectangle(Vector2.Zero, screenSize);
        else if (parent.GameObject.GetComponent<UIRect>() is { } parentUi) parentRect = parentUi.GetCanvasRect(screenSize);
        else if (parent.GameObject.GetComponent<Canvas>() is { } canvas) parentRect = canvas.CanvasRect(screenSize);
        else parentRect = new UIRectangle(Vector2.Zero, screenSize);
        return Place(parentRect);
    }

    public UIRectangle Place(UIRectangle parent)
    {
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var anchorPivot = parent.Min + (AnchorMin + (AnchorMax - AnchorMin) * Pivot) * parent.Size;
        var pivotPoint = anchorPivot + AnchoredPosition;
        return new UIRectangle(pivotPoint - size * Pivot, size);
    }

    /// <summary>The canvas this element belongs to, or null outside any canvas.</summary>
    public Canvas? FindCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
