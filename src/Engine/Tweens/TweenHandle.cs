namespace Engine;

/// <summary>
/// A caller's hold on a running tween, for setting it up and stopping it. Setters return the
/// handle so calls chain; on a tween that has already ended (<see cref="IsActive"/> false) they
/// change nothing. Options that shape the run (delay, speed base, look-ahead) must be set in
/// the frame the tween is made, before it starts.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    /// <summary>False once the tween has completed, been killed or lost its target.</summary>
    public bool IsActive => _tween is not null && _tween.Version == _version;

    /// <summary>True while the tween moves its value (its delay is over).</summary>
    public bool IsPlaying => IsActive && _tween!.Phase == TweenPhase.Running;

    /// <summary>Seconds of the run; for a speed-based tween known once it has started.</summary>
    public float Duration => IsActive ? _tween!.Duration : 0f;

    /// <summary>Seconds run so far, delay not counted.</summary>
    public float Elapsed => IsActive ? (float)_tween!.Elapsed : 0f;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) _tween!.Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read when the wait ends.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        if (IsActive && _tween!.Phase == TweenPhase.Waiting) _tween.Delay = seconds;
        return this;
    }

    /// <summary>Reads the duration given at creation as a speed: units, degrees or path length per second.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true)
    {
        if (IsActive && _tween!.Phase == TweenPhase.Waiting) _tween.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Runs on unscaled real time: on through pauses and time scaling.</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true)
    {
        if (IsActive) _tween!.Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// The object <see cref="TweenSystem.Kill(object, bool)"/> finds this tween by, for tweens of
    /// getters and setters; a scene object or component given here also stops the tween silently
    /// when it is destroyed.
    /// </summary>
    public TweenHandle SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (IsActive) _tween!.Bind(target);
        return this;
    }

    /// <summary>Called every frame after the value has been set, the first and last frames included.</summary>
    public TweenHandle OnUpdate(Action? callback)
    {
        if (IsActive) _tween!.Updated = callback;
        return this;
    }

    /// <summary>
    /// Called when the tween reaches its end, or is killed with <c>complete: true</c>. A plain
    /// kill does not call it; use <see cref="OnKill"/> for "when it ends or is stopped".
    /// </summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (IsActive) _tween!.Completed = callback;
        return this;
    }

    /// <summary>
    /// Called once whenever the tween stops for good: after completing (after the completion
    /// callback) or when killed either way, where it stands. Not called when its target was destroyed.
    /// </summary>
    public TweenHandle OnKill(Action? callback)
    {
        if (IsActive) _tween!.Killed = callback;
        return this;
    }

    /// <summary>
    /// For path tweens: called with the index of each point as the object reaches it, 0 at the
    /// start, the last one at the end; several in one frame come in order.
    /// </summary>
    public TweenHandle OnWaypointChange(Action<int>? callback)
    {
        if (IsActive) RequirePath()._tween!.WaypointReached = callback;
        return this;
    }

    /// <summary>
    /// For path tweens: turns the object to look at the path point <paramref name="lookAhead"/>
    /// (a share of the path length) ahead, with +y as up so it never rolls. The Euler angles of
    /// <paramref name="lockedAxes"/> keep the values they had when the tween started (lock x and z
    /// to turn only about y).
    /// </summary>
    public TweenHandle SetLookAt(float lookAhead, AxisConstraint lockedAxes = AxisConstraint.None)
    {
        if (lookAhead < 0f || float.IsNaN(lookAhead)) throw new ArgumentOutOfRangeException(nameof(lookAhead), lookAhead, "The look-ahead is a share of the path, 0 or more.");
        if (!IsActive) return this;
        RequirePath();
        _tween!.LooksAhead = true;
        _tween.LookAheadShare = lookAhead;
        _tween.LockedAxes = lockedAxes;
        return this;
    }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> it stays where it is and only the kill
    /// callback runs; with it the value jumps to the end, then the update, completion and kill callbacks run.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) _tween!.Kill(complete);
    }

    private TweenHandle RequirePath() =>
        _tween!.IsPath ? this : throw new InvalidOperationException("Only path tweens have waypoints and look-ahead.");
}
