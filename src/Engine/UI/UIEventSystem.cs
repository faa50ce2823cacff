using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers the pointer to UI handlers: on press, the nearest <see cref="IPointerHandler"/> at or
/// above the element under the pointer takes it until release. It also answers whether a screen
/// point is over the UI, so the scene below never sees touches the UI caught.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    private IPointerHandler? _pressed;
    private GameObject? _pressedTarget;

    /// <summary>Input wakes the host by itself; only a held press needs frames in between.</summary>
    public bool IsAnimating => _pressed is not null;

    public void Tick(World world)
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        if (input.GetButtonDown(PointerButton.Left))
        {
            var hit = UIRaycaster.Hit(world, pos);
            _pressed = hit is null ? null : FindHandler(hit);
            _pressedTarget = hit;
            _pressed?.OnPointerDown(new PointerEvent(pos, Vector2.Zero, hit!));
        }
        else if (_pressed is not null && input.GetButton(PointerButton.Left) && input.PointerDelta != Vector2.Zero)
        {
            _pressed.OnDrag(new PointerEvent(pos, input.PointerDelta, _pressedTarget!));
        }
        if (_pressed is not null && input.GetButtonUp(PointerButton.Left))
        {
            var handler = _pressed;
            var target = _pressedTarget!;
            _pressed = null;
            _pressedTarget = null;
            var over = UIRaycaster.Hit(world, pos);
            bool stillOver = over is not null && handler is Component c && over.Transform.IsChildOf(c.Transform);
            handler.OnPointerUp(new PointerEvent(pos, input.PointerDelta, target), stillOver);
        }
    }

    public static bool IsPointerOverUI(World world, Vector2 screenPoint) => UIRaycaster.Hit(world, screenPoint) is not null;

    private static IPointerHandler? FindHandler(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            // An index loop: a foreach over the list's interface would box an enumerator per object climbed.
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerHandler h && components[i] is Behaviour { IsActiveAndEnabled: true }) return h;
        }
        return null;
    }
}
