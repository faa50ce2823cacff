using System.Numerics;

namespace Engine;

/// <summary>
/// Feeds the registered recognizers once a frame. Desktop mapping: the left button is touch 0;
/// a right-button drag is a two-finger pan; the wheel is a pinch. A touch that starts over an
/// interactive UI element does not count for recognizers bound to scene objects.
/// </summary>
public sealed class GestureManager : IFrameSystem
{
    private const float TwoFingerSpread = 40f;
    private readonly List<GestureRecognizer> _recognizers = [];
    private readonly List<GestureRecognizer> _frame = [];
    private readonly Touch[] _touches = new Touch[2];
    private World? _world;
    private Vector2 _rightLast;

    /// <summary>The global run switch: while false no recognizer sees any input.</summary>
    public bool Running { get; set; } = true;

    /// <summary>The UI element under a screen point (y down), set by the UI layer; null: none there.</summary>
    public Func<Vector2, GameObject?>? UIHitTest { get; set; }

    public int Count => _recognizers.Count;

    /// <summary>Frames are needed while a gesture is under way (a pinch ends only after quiet frames).</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var r in _recognizers) if (r.IsBusy) return true;
            return false;
        }
    }

    public void AddGesture(GestureRecognizer recognizer)
    {
        if (!_recognizers.Contains(recognizer)) _recognizers.Add(recognizer);
    }

    public void RemoveGesture(GestureRecognizer recognizer)
    {
        if (_recognizers.Remove(recognizer)) recognizer.Reset();
    }

    public void Tick(World world)
    {
        _world = world;
        if (!Running || _recognizers.Count == 0) return;
        var input = world.Input;
        float height = input.ScreenSize.Y;
        int n = 0;
        if (input.GetButton(PointerButton.Right) || input.GetButtonUp(PointerButton.Right))
        {
            // Two fingers side by side moving together.
            var p = FlipY(input.PointerPosition, height);
            var phase = input.GetButtonDown(PointerButton.Right) ? TouchPhase.Began
                : input.GetButtonUp(PointerButton.Right) ? TouchPhase.Ended
                : p != _rightLast ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : p - _rightLast;
            _rightLast = p;
            _touches[0] = new Touch { Id = 0, Position = p - new Vector2(TwoFingerSpread / 2, 0), Delta = delta, Phase = phase };
            _touches[1] = new Touch { Id = 1, Position = p + new Vector2(TwoFingerSpread / 2, 0), Delta = delta, Phase = phase };
            n = 2;
        }
        else if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            t.Position = FlipY(t.Position, height);
            t.Delta = new Vector2(t.Delta.X, -t.Delta.Y);
            _touches[0] = t;
            n = 1;
        }
        _frame.AddRange(_recognizers);
        var frame = new GestureFrame(this, _touches.AsSpan(0, n), input.WheelDelta, world.Clock.UnscaledDeltaTime);
        foreach (var r in _frame)
            if (_recognizers.Contains(r)) r.Process(frame);
        _frame.Clear();
    }

    /// <summary>Whether a touch at <paramref name="point"/> (y up) lands on the recognizer's view.</summary>
    internal bool StartsOnView(GestureRecognizer recognizer, Vector2 point)
    {
        if (_world is null) return false;
        var screen = FlipY(point, _world.Input.ScreenSize.Y);
        var ui = UIHitTest?.Invoke(screen);
        if (ui is not null && recognizer.StartsUnderCatchers && ui.GetComponent<PassesDrags>() is not null) ui = null;
        var view = recognizer.View;
        if (view is null) return ui is null;
        if (view.GetComponent<UIRect>() is not null) return ui is not null && ui.Transform.IsChildOf(view.Transform);
        if (ui is not null || !view.ActiveInHierarchy) return false;
        var camera = MainCamera(_world);
        if (camera is null) return false;
        if (!_world.Physics.Raycast(camera.ScreenPointToRay(screen, _world.Input.ScreenSize), out var hit)) return false;
        return hit.Transform.IsChildOf(view.Transform);
    }

    /// <summary>The camera tagged "MainCamera", else the enabled camera drawn last (highest depth).</summary>
    public static Camera? MainCamera(World world)
    {
        Camera? best = null;
        foreach (var scene in world.AllScenes())
            foreach (var root in scene.RootList)
            {
                var c = FindCamera(root);
                if (c is null) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c;
                if (best is null || c.Depth > best.Depth) best = c;
            }
        return best;
    }

    private static Camera? FindCamera(GameObject root)
    {
        var c = root.GetComponentInChildren<Camera>();
        return c is not null && c.IsActiveAndEnabled ? c : null;
    }

    private static Vector2 FlipY(Vector2 p, float height) => new(p.X, height - p.Y);
}
