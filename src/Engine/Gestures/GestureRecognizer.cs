using System.Numerics;

namespace Engine;

public enum GestureState { Possible, Began, Executing, Ended, Failed }

/// <summary>
/// Base of the gesture recognizers. Positions, deltas and velocities are in screen pixels with
/// the origin at the bottom-left and y up (so a finger moving up gives a positive DeltaY).
/// A recognizer bound to a <see cref="View"/> only counts touches that start on that object.
/// </summary>
public abstract class GestureRecognizer
{
    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>Raised on every state it enters, and on every executing update.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    /// <summary>The object the touches must start on (3D through a ray cast, or a UI element); null: anywhere.</summary>
    public GameObject? View { get; set; }

    /// <summary>
    /// Whether touches may start under a UI element marked <see cref="PassesDrags"/> (a screen's
    /// press catcher that only closes it): a drag of the scene should not need a press to dismiss
    /// the screen first.
    /// </summary>
    public bool StartsUnderCatchers { get; set; }

    public int MinimumNumberOfTouches { get; set; } = 1;
    public int MaximumNumberOfTouches { get; set; } = 1;

    public float FocusX { get; protected set; }
    public float FocusY { get; protected set; }
    public float DeltaX { get; protected set; }
    public float DeltaY { get; protected set; }

    /// <summary>Pixels per second, smoothed over the last frames.</summary>
    public float VelocityX { get; protected set; }
    public float VelocityY { get; protected set; }

    internal abstract void Process(GestureFrame frame);

    /// <summary>True while the recognizer is in the middle of a gesture.</summary>
    internal virtual bool IsBusy => false;

    protected void SetState(GestureState state)
    {
        State = state;
        StateUpdated?.Invoke(this);
        if (state is GestureState.Ended or GestureState.Failed) State = GestureState.Possible;
    }

    internal virtual void Reset()
    {
        State = GestureState.Possible;
        DeltaX = DeltaY = VelocityX = VelocityY = 0;
    }

    protected void TrackVelocity(Vector2 delta, float dt)
    {
        if (dt <= 0) return;
        const float smoothing = 0.5f;
        VelocityX = VelocityX * (1 - smoothing) + delta.X / dt * smoothing;
        VelocityY = VelocityY * (1 - smoothing) + delta.Y / dt * smoothing;
    }
}

/// <summary>What the recognizers see of one frame: the touches (y up) and the wheel.</summary>
internal readonly ref struct GestureFrame(GestureManager manager, ReadOnlySpan<Touch> touches, float wheel, float dt)
{
    public ReadOnlySpan<Touch> Touches { get; } = touches;
    public float Wheel { get; } = wheel;
    public float DeltaTime { get; } = dt;
    public GestureManager Manager { get; } = manager;
}
