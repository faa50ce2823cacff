using System.Numerics;

namespace Engine;

internal enum TweenKind { Float, Vector2, Vector3, Position, LocalPosition, LocalScale, AnchoredPosition, LocalRotation, Path, LocalPath }

internal enum TweenPhase { Waiting, Running, Dead }

/// <summary>
/// One pooled tween: what it drives, its timing and its callbacks. The system owns every
/// instance; callers hold a <see cref="TweenHandle"/>, which goes stale when the tween ends,
/// so a recycled instance never answers to an old handle.
/// </summary>
internal sealed class Tween
{
    // Completion tolerates float drift in summed frame deltas (a tenth of a millisecond is far below a frame).
    private const double EndTolerance = 1e-5;

    public int Version;
    public TweenPhase Phase = TweenPhase.Dead;
    public TweenKind Kind;
    public object? Target;
    public GameObject? OwnerObject;
    public EngineObject? Liveness;
    public Transform? Transform;
    public UIRect? Rect;
    // A Func and an Action of the value type of Kind (float, Vector2 or Vector3).
    public Delegate? Getter;
    public Delegate? Setter;
    public Vector3 From, To;
    public Quaternion FromRotation, ToRotation;
    public float Duration, Delay;
    public double Elapsed, Waited;
    public bool SpeedBased, Unscaled;
    public Ease Ease;
    public long CreatedFrame;
    public Action? Updated, Completed, Killed;
    public Action<int>? WaypointReached;
    public TweenPath? Path;
    public bool LooksAhead;
    public float LookAheadShare;
    public AxisConstraint LockedAxes;
    public Vector3 StartEuler;
    public int NextWaypoint;

    public bool IsPath => Kind is TweenKind.Path or TweenKind.LocalPath;

    public void Bind(object target)
    {
        Target = target;
        OwnerObject = target switch
        {
            GameObject g => g,
            Transform t => t.GameObject,
            Component c => c.GameObject,
            _ => null,
        };
        Liveness = target as Component ?? (EngineObject?)OwnerObject;
    }

    public bool Matches(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        var obj = target switch { GameObject g => g, Transform t => t.GameObject, _ => null };
        return obj is not null && ReferenceEquals(OwnerObject, obj);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; a tween made during this frame's updates does not count the time before it existed.</summary>
    public void Step(float dt, long frame)
    {
        if (TargetDestroyed()) { Die(); return; }
        if (frame == CreatedFrame) dt = 0f;
        if (Phase == TweenPhase.Waiting)
        {
            Waited += dt;
            if (Waited < Delay - EndTolerance) return;
            dt = (float)Math.Max(0.0, Waited - Delay);
            Start();
        }
        Elapsed += dt;
        bool done = Elapsed >= Duration - EndTolerance;
        Show(done ? 1f : (float)(Elapsed / Duration), done);
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and runs the completion callback.</summary>
    public void Kill(bool complete)
    {
        if (Phase == TweenPhase.Dead) return;
        if (TargetDestroyed()) { Die(); return; }
        if (!complete) { Finish(completed: false); return; }
        if (Phase == TweenPhase.Waiting) Start();
        Elapsed = Duration;
        Show(1f, done: true);
    }

    /// <summary>Clears every reference so a pooled tween keeps nothing alive.</summary>
    public void Clear()
    {
        Target = null;
        OwnerObject = null;
        Liveness = null;
        Transform = null;
        Rect = null;
        Getter = null;
        Setter = null;
        Updated = null;
        Completed = null;
        Killed = null;
        WaypointReached = null;
        LooksAhead = false;
        LockedAxes = AxisConstraint.None;
        SpeedBased = false;
        Unscaled = false;
        Delay = 0f;
        Waited = 0;
        Elapsed = 0;
        NextWaypoint = 0;
    }

    private bool TargetDestroyed() => Liveness is not null && Liveness.IsDestroyed;

    // A destroyed target ends its tween without any callback: they would reach a dead object.
    private void Die()
    {
        Version++;
        Phase = TweenPhase.Dead;
    }

    private void Finish(bool completed)
    {
        var onComplete = Completed;
        var onKill = Killed;
        Die();
        if (completed) onComplete?.Invoke();
        onKill?.Invoke();
    }

    private void Start()
    {
        Phase = TweenPhase.Running;
        float distance;
        switch (Kind)
        {
            case TweenKind.Float: From = new Vector3(((Func<float>)Getter!)(), 0, 0); distance = MathF.Abs(To.X - From.X); break;
            case TweenKind.Vector2: From = new Vector3(((Func<Vector2>)Getter!)(), 0); distance = Vector3.Distance(From, To); break;
            case TweenKind.Vector3: From = ((Func<Vector3>)Getter!)(); distance = Vector3.Distance(From, To); break;
            case TweenKind.Position: From = Transform!.Position; distance = Vector3.Distance(From, To); break;
            case TweenKind.LocalPosition: From = Transform!.LocalPosition; distance = Vector3.Distance(From, To); break;
            case TweenKind.LocalScale: From = Transform!.LocalScale; distance = Vector3.Distance(From, To); break;
            case TweenKind.AnchoredPosition: From = new Vector3(Rect!.AnchoredPosition, 0); distance = Vector3.Distance(From, To); break;
            case TweenKind.LocalRotation:
                FromRotation = Transform!.LocalRotation;
                distance = AngleBetween(FromRotation, ToRotation);
                break;
            default:
                StartEuler = Kind == TweenKind.LocalPath ? Transform!.LocalEulerAngles : Transform!.EulerAngles;
                distance = Path!.Length;
                break;
        }
        // A speed-based tween was given units (or degrees) per second in place of a duration.
        if (SpeedBased) Duration = Duration > 0f ? distance / Duration : 0f;
    }

    private void Show(float progress, bool done)
    {
        int version = Version;
        float e = Easing.Evaluate(Ease, progress);
        switch (Kind)
        {
            case TweenKind.Float: ((Action<float>)Setter!)(Lerp(From.X, To.X, e)); break;
            case TweenKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(Lerp(From.X, To.X, e), Lerp(From.Y, To.Y, e))); break;
            case TweenKind.Vector3: ((Action<Vector3>)Setter!)(Vector3.Lerp(From, To, e)); break;
            case TweenKind.Position: Transform!.Position = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalScale: Transform!.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenKind.AnchoredPosition: Rect!.AnchoredPosition = new Vector2(Lerp(From.X, To.X, e), Lerp(From.Y, To.Y, e)); break;
            case TweenKind.LocalRotation:
                // Slerp takes the shorter of the two ways between the rotations.
                Transform!.LocalRotation = done ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            default:
                float distance = e * Path!.Length;
                PlaceOnPath(distance);
                while (NextWaypoint < Path.PointCount && (done || Path.DistanceOfPoint(NextWaypoint) <= distance + 1e-5f))
                {
                    int reached = NextWaypoint++;
                    WaypointReached?.Invoke(reached);
                    if (Version != version) return;
                }
                break;
        }
        Updated?.Invoke();
        if (Version == version && done) Finish(completed: true);
    }

    private void PlaceOnPath(float distance)
    {
        var path = Path!;
        var p = path.PointAtDistance(distance);
        bool local = Kind == TweenKind.LocalPath;
        if (local) Transform!.LocalPosition = p; else Transform!.Position = p;
        if (!LooksAhead) return;
        float ahead = MathF.Max(LookAheadShare * path.Length, 1e-4f);
        var direction = path.PointAtDistance(MathF.Min(distance + ahead, path.Length)) - p;
        // At the end of the path nothing lies ahead: keep facing the way the path arrives.
        if (direction.LengthSquared() < 1e-12f) direction = p - path.PointAtDistance(MathF.Max(distance - ahead, 0f));
        if (direction.LengthSquared() < 1e-12f) return;
        var rotation = Rotations.LookRotation(direction, Vector3.UnitY);
        if (LockedAxes != AxisConstraint.None)
        {
            var euler = Rotations.ToEuler(rotation);
            if ((LockedAxes & AxisConstraint.X) != 0) euler.X = StartEuler.X;
            if ((LockedAxes & AxisConstraint.Y) != 0) euler.Y = StartEuler.Y;
            if ((LockedAxes & AxisConstraint.Z) != 0) euler.Z = StartEuler.Z;
            rotation = Rotations.FromEuler(euler);
        }
        if (local) Transform.LocalRotation = rotation; else Transform.Rotation = rotation;
    }

    private static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
