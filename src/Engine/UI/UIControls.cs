namespace Engine;

/// <summary>Receives the pointer from the UI event system when it went down on this element or a child.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e, bool stillOver);
    void OnDrag(PointerEvent e);
}

/// <summary>The pointer as the UI sees it: screen pixels (origin top-left) and the move since the last event.</summary>
public readonly record struct PointerEvent(System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, GameObject Target);

/// <summary>
/// A clickable element: tints its image with the normal, pressed or disabled colour and raises
/// <see cref="Clicked"/> when pressed and released over it while interactable.
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keys and the gamepad may focus it; a banner the player never needs to reach says no.</summary>
    public bool Navigable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public event Action? Clicked;

    public bool IsPressed => _pressed;

    /// <summary>The colour its image shows now.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;

    public void OnPointerDown(PointerEvent e) => _pressed = Interactable;

    public void OnPointerUp(PointerEvent e, bool stillOver)
    {
        bool click = _pressed && stillOver && Interactable;
        _pressed = false;
        if (click) Clicked?.Invoke();
    }

    public void OnDrag(PointerEvent e) { }

    /// <summary>Clicks in code, as a player would (used by tools and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}

/// <summary>Raises <see cref="PointerDown"/> when the pointer goes down on its element.</summary>
public sealed class EventTrigger : Behaviour, IPointerHandler
{
    public event Action<PointerEvent>? PointerDown;

    public void OnPointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    public void OnPointerUp(PointerEvent e, bool stillOver) { }
    public void OnDrag(PointerEvent e) { }
}
