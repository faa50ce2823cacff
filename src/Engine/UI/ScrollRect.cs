/*
 * Moves the content by changing its anchored position, and pulls it back inside the viewport after
 * each step. Drag events and the glide in LateUpdate share one velocity, in canvas pixels per
 * second of unscaled time: dragging builds it up, and LateUpdate spends it once the pointer is
 * released. Drags, glides and ScrollIntoView pass through Move, which clamps the result and
 * cancels the speed along an axis that hit its bound.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls a content rectangle inside a masked viewport by dragging, with inertia after release
/// and the content kept within the viewport's bounds.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public UIRect? Content { get; set; }
    public UIRect? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Share of the speed kept per second after release.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity => _velocity;

    public void OnPointerDown(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content is null) return;
        float scale = Scale();
        // Screen y grows downwards, canvas y upwards.
        var delta = new Vector2(Horizontal ? e.Delta.X : 0, Vertical ? -e.Delta.Y : 0) / scale;
        Move(delta);
        float dt = LiveWorld.Clock.UnscaledDeltaTime;
        // Averages the old velocity with this event's speed to smooth uneven moves: from rest, two
        // events at 600 give 300, then 450. The check avoids dividing by a zero frame time.
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    public void OnPointerUp(PointerEvent e, bool stillOver) => _dragging = false;

    protected override void LateUpdate()
    {
        if (_dragging || _velocity == Vector2.Zero || Content is null) return;
        float dt = LiveWorld.Clock.UnscaledDeltaTime;
        Move(_velocity * dt);
        LiveWorld.RequestFrame();
        // Raising the rate to the frame time makes the slowdown independent of frame rate: two
        // half-second steps at 0.135 each keep about 0.37, together 0.135.
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // Decay alone only approaches zero, so a speed under one pixel per second is cut to end
        // the glide and its frame requests.
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }

    /// <summary>Scrolls the least distance that shows all of <paramref name="item"/> (a descendant of the content), as far as the bounds allow.</summary>
    public void ScrollIntoView(UIRect item)
    {
        var viewport = Viewport ?? GameObject.GetComponent<UIRect>();
        if (Content is null || viewport is null) return;
        var screen = LiveWorld.Input.ScreenSize;
        var view = viewport.GetCanvasRect(screen);
        var rect = item.GetCanvasRect(screen);
        var shift = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            if (rect.Max[axis] > view.Max[axis]) shift[axis] = view.Max[axis] - rect.Max[axis];
            else if (rect.Min[axis] < view.Min[axis]) shift[axis] = view.Min[axis] - rect.Min[axis];
        }
        // A leftover glide would carry the item out of view again.
        _velocity = Vector2.Zero;
        if (shift != Vector2.Zero) Move(shift);
    }

    private void Move(Vector2 delta)
    {
        // Callers must have checked that Content is not null.
        var content = Content!;
        content.AnchoredPosition += delta;
        Clamp(content);
    }

    private void Clamp(UIRect content)
    {
        var viewport = Viewport ?? GameObject.GetComponent<UIRect>();
        if (viewport is null) return;
        var screen = LiveWorld.Input.ScreenSize;
        var view = viewport.GetCanvasRect(screen);
        var rect = content.GetCanvasRect(screen);
        var shift = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float cMin = rect.Min[axis], cMax = rect.Max[axis], vMin = view.Min[axis], vMax = view.Max[axis];
            // For longer content, a gap at either end is closed: with a view of 0 to 100 and
            // content from -50 to 80, the shift is 20.
            if (rect.Size[axis] <= view.Size[axis]) shift[axis] = vMax - cMax; // short content stays at the top/left edge
            else if (cMin > vMin) shift[axis] = vMin - cMin;
            else if (cMax < vMax) shift[axis] = vMax - cMax;
        }
        if (!Horizontal) shift.X = 0;
        if (!Vertical) shift.Y = 0;
        if (shift == Vector2.Zero) return;
        content.AnchoredPosition += shift;
        if (shift.X != 0) _velocity.X = 0;
        if (shift.Y != 0) _velocity.Y = 0;
    }

    private float Scale()
    {
        var canvas = GameObject.GetComponent<UIRect>()?.FindCanvas();
        // Without a rectangle or canvas, screen and canvas pixels count as equal.
        return canvas?.ScaleFactor(LiveWorld.Input.ScreenSize) ?? 1f;
    }
}
