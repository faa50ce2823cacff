using System.Numerics;

namespace Engine;

/// <summary>
/// The tweens of one world, ticked once a frame after the updates and routines. Each tween
/// reads the world's clock: game time by default (it stops while the game is paused), or
/// unscaled real time. A tween made during a frame's updates starts in that frame's tick with
/// its start value and counts time from the next frame on; a duration of d seconds at a frame
/// time of f therefore completes d / f frames after the frame it was made in.
/// <para>
/// Start values are read when a tween starts (after its delay). The easing is
/// <see cref="DefaultEase"/> unless set. A tween whose target scene object or component is
/// destroyed stops silently, without callbacks; hidden objects keep tweening. Tweens and
/// their buffers are pooled, so a warm system allocates nothing per frame.
/// </para>
/// </summary>
public sealed class TweenSystem(Clock clock) : IFrameSystem
{
    private readonly List<Tween> _active = [];
    private readonly Stack<Tween> _pool = new();

    /// <summary>The easing of new tweens: out-quad.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that have neither ended nor been killed.</summary>
    /// <summary>Frames are needed while any tween runs.</summary>
    public bool IsAnimating => ActiveCount > 0;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].Phase != TweenPhase.Dead) n++;
            return n;
        }
    }

    /// <summary>Moves the world position of <paramref name="transform"/>.</summary>
    public TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        new(MakeOn(TweenKind.Position, transform, duration, to));

    public TweenHandle LocalMove(Transform transform, Vector3 to, float duration) =>
        new(MakeOn(TweenKind.LocalPosition, transform, duration, to));

    public TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        new(MakeOn(TweenKind.LocalScale, transform, duration, to));

    /// <summary>Moves a UI element's anchored position.</summary>
    public TweenHandle AnchoredMove(UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var tween = Make(TweenKind.AnchoredPosition, rect, duration, new Vector3(to, 0));
        tween.Rect = rect;
        return new TweenHandle(tween);
    }

    /// <summary>Turns the local rotation to Euler angles in degrees, the shortest way (270 to 0 turns forward by 90).</summary>
    public TweenHandle LocalRotate(Transform transform, Vector3 eulerDegrees, float duration) =>
        LocalRotate(transform, Rotations.FromEuler(eulerDegrees), duration);

    /// <summary>Turns the local rotation to <paramref name="to"/> the shortest way; speed-based tweens count degrees.</summary>
    public TweenHandle LocalRotate(Transform transform, Quaternion to, float duration)
    {
        var tween = MakeOn(TweenKind.LocalRotation, transform, duration, Vector3.Zero);
        tween.ToRotation = Quaternion.Normalize(to);
        return new TweenHandle(tween);
    }

    /// <summary>Drives any float through a getter and a setter; see <see cref="TweenHandle.SetTarget"/> for killing it by object.</summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Value(TweenKind.Float, getter, setter, new Vector3(to, 0, 0), duration);

    public TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Value(TweenKind.Vector2, getter, setter, new Vector3(to, 0), duration);

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Value(TweenKind.Vector3, getter, setter, to, duration);

    /// <summary>
    /// Moves the world position along <paramref name="points"/> at constant speed: the object is
    /// put on the first point when the tween starts and ends on the last. <paramref name="resolution"/>
    /// is the number of samples per segment used to measure a curved path.
    /// </summary>
    public TweenHandle Path(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        MakePath(TweenKind.Path, transform, points, duration, type, resolution);

    /// <summary>As <see cref="Path"/>, with the points in the parent's space (local position).</summary>
    public TweenHandle LocalPath(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        MakePath(TweenKind.LocalPath, transform, points, duration, type, resolution);

    /// <summary>
    /// Kills the tweens of <paramref name="target"/>: those made for it or given it with
    /// <see cref="TweenHandle.SetTarget"/>; a scene object or its transform also stands for
    /// every tween of the object's transform and components. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Phase == TweenPhase.Dead || !tween.Matches(target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Phase != TweenPhase.Dead) _active[i].Kill(complete);
    }

    /// <summary>Whether <paramref name="target"/> has a tween that has not ended, by the rules of <see cref="Kill(object, bool)"/>.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Phase != TweenPhase.Dead && _active[i].Matches(target)) return true;
        return false;
    }

    public void Tick(World world)
    {
        long frame = clock.FrameCount;
        float gameDelta = clock.DeltaTime;
        float realDelta = clock.UnscaledDeltaTime;
        // Callbacks may add tweens (they join this pass) or kill any; ended ones leave after the pass.
        for (int i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Phase != TweenPhase.Dead) tween.Step(tween.Unscaled ? realDelta : gameDelta, frame);
        }
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.Phase == TweenPhase.Dead)
            {
                tween.Clear();
                _pool.Push(tween);
            }
            else _active[kept++] = tween;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    private Tween MakeOn(TweenKind kind, Transform transform, float duration, Vector3 to)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Make(kind, transform, duration, to);
        tween.Transform = transform;
        return tween;
    }

    private Tween Make(TweenKind kind, object? target, float duration, Vector3 to)
    {
        if (duration < 0f || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more seconds.");
        var tween = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tween.Kind = kind;
        tween.Phase = TweenPhase.Waiting;
        tween.Duration = duration;
        tween.To = to;
        tween.Ease = DefaultEase;
        tween.CreatedFrame = clock.FrameCount;
        if (target is not null) tween.Bind(target);
        _active.Add(tween);
        return tween;
    }

    private TweenHandle Value(TweenKind kind, Delegate getter, Delegate setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Make(kind, target: null, duration, to);
        tween.Getter = getter;
        tween.Setter = setter;
        return new TweenHandle(tween);
    }

    private TweenHandle MakePath(TweenKind kind, Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type, int resolution)
    {
        if (points.IsEmpty) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A path needs at least one sample per segment.");
        var tween = MakeOn(kind, transform, duration, points[^1]);
        tween.Path ??= new TweenPath();
        tween.Path.Set(points, type, resolution);
        return new TweenHandle(tween);
    }
}
