using System.Numerics;

namespace Engine;

/// <summary>
/// Swings its camera around a pivot on the ground with a one-finger drag: sideways turns about
/// the vertical, up and down tilts within a pitch range, at a fixed distance, with a little
/// inertia after release. The pivot is where the view axis meets the plane y = <see cref="PivotHeight"/>,
/// taken afresh at the start of every drag, so whoever places the camera keeps control.
/// </summary>
public sealed class PanOrbitCamera : Behaviour
{
    private readonly PanGestureRecognizer _pan = new() { MinimumNumberOfTouches = 1, MaximumNumberOfTouches = 1 };
    private Vector3 _pivot;
    private float _distance;
    private float _yaw;
    private float _pitch;
    private Vector2 _inertia;
    // Only a pan that began while running swings the view: one that began with the switch off
    // has no captured pivot, so it is ignored to its end even if the switch comes back on.
    private bool _orbiting;
    private float _turnLeft;

    /// <summary>Degrees a second of a turn asked for by <see cref="TurnBy"/> (a key or a shoulder button).</summary>
    public const float KeyTurnSpeed = 180f;

    /// <summary>The switch the game turns off while a finger moves a tile instead of the view.</summary>
    public bool Running { get; set; } = true;

    public float PivotHeight { get; set; }
    public float DegreesPerPixel { get; set; } = 0.25f;
    public float MinPitch { get; set; } = 20f;
    public float MaxPitch { get; set; } = 80f;
    public float Inertia { get; set; } = 0.9f;

    /// <summary>Ends the swing still gliding after a release, so whoever places the camera now keeps the place.</summary>
    public void StopGliding() => _inertia = Vector2.Zero;

    protected override void OnEnable()
    {
        _pan.StateUpdated += OnPan;
        LiveWorld.Gestures.AddGesture(_pan);
    }

    protected override void OnDisable()
    {
        _pan.StateUpdated -= OnPan;
        World?.Gestures.RemoveGesture(_pan);
        _inertia = Vector2.Zero;
        _orbiting = false;
        _turnLeft = 0;
    }

    /// <summary>
    /// Swings the view about its pivot by <paramref name="degrees"/> (positive to the right) over
    /// a short moment, as a drag would; turns asked for while one runs add to it.
    /// </summary>
    public void TurnBy(float degrees)
    {
        if (!Running) return;
        if (_turnLeft == 0 && !_orbiting) Capture();
        _inertia = Vector2.Zero;
        _turnLeft += degrees;
    }

    protected override void LateUpdate()
    {
        if (_turnLeft != 0)
        {
            float step = Math.Min(Math.Abs(_turnLeft), KeyTurnSpeed * LiveWorld.Clock.UnscaledDeltaTime) * Math.Sign(_turnLeft);
            _turnLeft -= step;
            if (Math.Abs(_turnLeft) < 1e-3f) _turnLeft = 0;
            Swing(new Vector2(step / DegreesPerPixel, 0));
            LiveWorld.RequestFrame();
        }
        if (_inertia == Vector2.Zero) return;
        if (!Running || _pan.State != GestureState.Possible) { _inertia = Vector2.Zero; return; }
        float seconds = Coasting.Step(Inertia, LiveWorld.Clock.UnscaledDeltaTime, out float keep);
        Swing(_inertia * seconds);
        LiveWorld.RequestFrame();
        _inertia *= keep;
        if (_inertia.LengthSquared() < 1f) _inertia = Vector2.Zero;
    }

    private void OnPan(GestureRecognizer g)
    {
        if (g.State == GestureState.Began) _orbiting = Running;
        if (!_orbiting) return;
        if (!Running)
        {
            _orbiting = false;
            return;
        }
        switch (g.State)
        {
            case GestureState.Began:
                _inertia = Vector2.Zero;
                _turnLeft = 0;
                Capture();
                Swing(new Vector2(g.DeltaX, g.DeltaY));
                break;
            case GestureState.Executing:
                Swing(new Vector2(g.DeltaX, g.DeltaY));
                break;
            case GestureState.Ended:
                _orbiting = false;
                _inertia = Inertia > 0 ? new Vector2(g.VelocityX, g.VelocityY) : Vector2.Zero;
                break;
        }
    }

    private void Capture()
    {
        var angles = Transform.EulerAngles;
        _pitch = angles.X > 180 ? angles.X - 360 : angles.X;
        _yaw = angles.Y;
        var forward = Transform.Forward;
        var position = Transform.Position;
        // A view that never meets the ground orbits a point ten units ahead instead.
        float t = forward.Y < -1e-3f ? (PivotHeight - position.Y) / forward.Y : 10f;
        _pivot = position + forward * t;
        _distance = Vector3.Distance(position, _pivot);
    }

    /// <summary>Turns by a movement in pixels (y up): right turns the view to the right, up tilts it down.</summary>
    private void Swing(Vector2 pixels)
    {
        _yaw += pixels.X * DegreesPerPixel;
        _pitch = Math.Clamp(_pitch - pixels.Y * DegreesPerPixel, MinPitch, MaxPitch);
        var rotation = Rotations.FromEuler(_pitch, _yaw, 0);
        Transform.Rotation = rotation;
        Transform.Position = _pivot - Vector3.Transform(Vector3.UnitZ, rotation) * _distance;
    }
}
