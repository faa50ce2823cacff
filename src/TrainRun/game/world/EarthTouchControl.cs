using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// Spins the globe it sits on with a one- or two-finger drag, and lets it coast after release:
/// a sideways drag turns it about the vertical, an upward one tips it, each on its own movement.
/// A drag counts only when it starts on the globe or a country on it, never over the sky around
/// it or over a screen; a country's entrance that a press beside it closes does not stop the drag.
/// </summary>
public sealed class EarthTouchControl : Behaviour
{
    /// <summary>Below this coasting speed the globe stops, so an idle hall can sleep.</summary>
    private const float RestSpeed = 0.05f;

    [NotAuthored] public PanGestureRecognizer? PanGesture { get; private set; }

    [NotAuthored] public Vector2 panVelocity;

    /// <summary>0 switches the sideways turn and the coasting off.</summary>
    public float OrbitXSpeed = -30f;

    /// <summary>0 switches the upward tip off.</summary>
    public float OrbitYSpeed = -30f;

    /// <summary>Degrees per pixel of a drag, over 60 (the rate it was tuned at); a coasting turn is this times its speed times its time.</summary>
    public float OrbitXPanSpeed = 1f;
    public float OrbitYPanSpeed = 1f;

    /// <summary>Share of the coasting speed kept every frame; 0 or less: no coasting.</summary>
    public float OrbitInertia = 0.925f;

    private Action<GestureRecognizer>? m_onPan;

    protected override void OnEnable()
    {
        PanGesture ??= new PanGestureRecognizer { MaximumNumberOfTouches = 2 };
        PanGesture.View = GameObject;
        PanGesture.StartsUnderCatchers = true;
        if (PanGesture.MinimumNumberOfTouches > 2) PanGesture.MinimumNumberOfTouches = 2;
        PanGesture.StateUpdated += m_onPan ??= PanGesture_Updated;
        LiveWorld.Gestures.AddGesture(PanGesture);
    }

    protected override void OnDisable()
    {
        if (PanGesture is null) return;
        PanGesture.StateUpdated -= m_onPan;
        World?.Gestures.RemoveGesture(PanGesture);
        panVelocity = Vector2.Zero;
    }

    public void PanGesture_Updated(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Began) panVelocity = Vector2.Zero;
        if (gesture.State == GestureState.Ended && OrbitInertia > 0)
        {
            panVelocity = new Vector2(gesture.VelocityX, gesture.VelocityY) * 0.01f;
            if (OrbitXSpeed == 0) panVelocity = Vector2.Zero;
        }
        // The pointer's movement alone turns the globe: a frame's time must not scale it, or a
        // slow frame rate would turn the same drag further.
        UpdateOrbit(gesture.DeltaX, gesture.DeltaY, Coasting.TunedFrameTime);
    }

    /// <summary>A speed in pixels per second (y up) held for <paramref name="seconds"/>: x turns about the world's vertical, y tips about the world's x axis.</summary>
    public void UpdateOrbit(float xVelocity, float yVelocity, float seconds)
    {
        if (OrbitXSpeed != 0 && xVelocity != 0) PerformPan(new Vector3(OrbitXPanSpeed * xVelocity * seconds, 0, 0));
        if (OrbitYSpeed != 0 && yVelocity != 0) PerformPan(new Vector3(0, OrbitYPanSpeed * yVelocity * seconds, 0));
    }

    /// <summary>Turns its own object in world space by the angles (pan.y, -pan.x, pan.z).</summary>
    public void PerformPan(Vector3 pan)
    {
        var turn = Rotations.FromEuler(pan.Y, -pan.X, pan.Z);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
    }

    protected override void LateUpdate()
    {
        if (panVelocity == Vector2.Zero) return;
        float seconds = Coasting.Step(OrbitInertia, LiveWorld.Clock.DeltaTime, out float keep);
        UpdateOrbit(panVelocity.X, panVelocity.Y, seconds);
        panVelocity *= keep;
        if (panVelocity.LengthSquared() < RestSpeed * RestSpeed) panVelocity = Vector2.Zero;
        LiveWorld.RequestFrame();
    }
}
