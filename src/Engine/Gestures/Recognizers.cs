using System.Numerics;

namespace Engine;

/// <summary>A touch that goes down and up on the view within a short time and distance: one tap, reported as Ended.</summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private bool _tracking;
    private Vector2 _start;
    private float _held;

    public float ThresholdSeconds { get; set; } = 0.5f;
    public float ThresholdUnits { get; set; } = 20f;

    internal override void Process(GestureFrame frame)
    {
        if (frame.Touches.Length != 1)
        {
            _tracking = false;
            return;
        }
        var t = frame.Touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _tracking = frame.Manager.StartsOnView(this, t.Position);
                _start = t.Position;
                _held = 0;
                break;
            case TouchPhase.Ended when _tracking:
                _tracking = false;
                FocusX = t.Position.X;
                FocusY = t.Position.Y;
                bool still = Vector2.Distance(_start, t.Position) <= ThresholdUnits && _held <= ThresholdSeconds;
                SetState(still && frame.Manager.StartsOnView(this, t.Position) ? GestureState.Ended : GestureState.Failed);
                break;
            default:
                _held += frame.DeltaTime;
                break;
        }
    }
}

/// <summary>
/// Movement of one or more touches: Began once they moved past the threshold, Executing with the
/// delta since the last update, Ended when they lift. Two-finger pans come from the right button.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    private bool _down;
    private bool _moving;
    private Vector2 _start;
    private Vector2 _last;

    public float ThresholdUnits { get; set; } = 6f;

    internal override bool IsBusy => _down;

    internal override void Process(GestureFrame frame)
    {
        var touches = frame.Touches;
        int count = touches.Length;
        bool countOk = count >= MinimumNumberOfTouches && count <= MaximumNumberOfTouches;
        bool ending = count > 0 && touches[0].Phase == TouchPhase.Ended;
        if (!_down)
        {
            if (!countOk || ending || touches[0].Phase != TouchPhase.Began) return;
            var focus = Focus(touches);
            if (!frame.Manager.StartsOnView(this, focus)) return;
            _down = true;
            _moving = false;
            _start = _last = focus;
            VelocityX = VelocityY = 0;
            return;
        }
        if (!countOk)
        {
            Finish();
            return;
        }
        var now = Focus(touches);
        var delta = now - _last;
        FocusX = now.X;
        FocusY = now.Y;
        if (!_moving)
        {
            if (Vector2.Distance(now, _start) >= ThresholdUnits)
            {
                _moving = true;
                DeltaX = now.X - _start.X;
                DeltaY = now.Y - _start.Y;
                TrackVelocity(now - _start, frame.DeltaTime);
                _last = now;
                SetState(GestureState.Began);
            }
            if (ending) Finish();
            return;
        }
        DeltaX = delta.X;
        DeltaY = delta.Y;
        TrackVelocity(delta, frame.DeltaTime);
        _last = now;
        if (ending)
        {
            Finish();
            return;
        }
        SetState(GestureState.Executing);
    }

    private void Finish()
    {
        _down = false;
        if (!_moving) return;
        _moving = false;
        DeltaX = DeltaY = 0;
        SetState(GestureState.Ended);
    }

    internal override void Reset()
    {
        base.Reset();
        _down = _moving = false;
    }

    private static Vector2 Focus(ReadOnlySpan<Touch> touches)
    {
        var sum = Vector2.Zero;
        foreach (var t in touches) sum += t.Position;
        return sum / touches.Length;
    }
}

/// <summary>
/// A pinch: on the desktop the mouse wheel. Each wheel notch scales by <see cref="WheelStep"/>;
/// once the accumulated change passes the threshold the gesture executes with the frame's multiplier.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    private float _accumulated;
    private bool _executing;
    private int _quietFrames;

    /// <summary>Scale units (fractions of 1) to gather before the gesture begins.</summary>
    public float ThresholdUnits { get; set; } = 0.15f;
    public float WheelStep { get; set; } = 0.1f;

    internal override bool IsBusy => _executing;

    /// <summary>Scale change of this update: above 1 the touches move apart (zoom in).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    internal override void Process(GestureFrame frame)
    {
        if (frame.Wheel == 0)
        {
            ScaleMultiplier = 1f;
            if (_executing && ++_quietFrames > 6)
            {
                _executing = false;
                _accumulated = 0;
                SetState(GestureState.Ended);
            }
            return;
        }
        _quietFrames = 0;
        ScaleMultiplier = MathF.Max(0.05f, 1f + frame.Wheel * WheelStep);
        if (!_executing)
        {
            _accumulated += MathF.Abs(ScaleMultiplier - 1f);
            if (_accumulated < ThresholdUnits) return;
            _executing = true;
            SetState(GestureState.Began);
        }
        SetState(GestureState.Executing);
    }
}
