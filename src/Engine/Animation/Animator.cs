namespace Engine;

/// <summary>
/// Plays keyframed clips on its object and the objects below it. Enabling it plays its first
/// clip from the start; disabling it stops it where it is. Animators advance once a frame after
/// the updates (with the tweens), on game time or, when <see cref="UnscaledTime"/>, on real time.
/// A clip started during a frame shows its first pose at once and counts time from the next frame.
/// <para>
/// Events fire once per pass, when the playing time reaches theirs: an event at 0 as each
/// pass starts, one at the clip's length as the pass ends. They call the named method on every
/// behaviour of this object that has it (enabled or not); a name no behaviour has is logged once.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimationClip? _clip;
    private object?[] _targets = [];
    private bool _playing;
    private bool _loop;
    private bool _passStarting;
    private float _time;
    private int _passes;
    private int _playId;
    private long _startFrame;
    private float _speed = 1f;
    private HashSet<string>? _reportedMissing;

    /// <summary>The clips it can play, by resource path in documents; the first plays when the animator is enabled.</summary>
    public AnimationClip[] Clips { get; set; } = [];

    /// <summary>Playing speed, 1 for real time; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (value < 0f || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed is 0 or more.");
            _speed = value;
        }
    }

    /// <summary>Advance on unscaled real time, through pauses.</summary>
    public bool UnscaledTime { get; set; }

    [NotAuthored]
    public AnimationClip? CurrentClip => _clip;

    /// <summary>True while a clip advances: a looping one until stopped, a single pass until its end.</summary>
    [NotAuthored]
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current pass.</summary>
    [NotAuthored]
    public float Time => _time;

    /// <summary>Passes played: 0.5 halfway through the first, 1.25 a quarter into the second; a single pass ends at 1.</summary>
    [NotAuthored]
    public float NormalizedTime
    {
        get
        {
            if (_clip is null) return 0f;
            if (_clip.Length <= 0f) return _playing ? 0f : 1f;
            return _passes + _time / _clip.Length;
        }
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in Clips)
            if (clip is not null && clip.Name == name) return clip;
        return null;
    }

    /// <summary>Plays the clip named <paramref name="clipName"/> from its start; false (and a warning) when the animator has no such clip.</summary>
    public bool Play(string clipName, bool? loop = null)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            Log.Warning($"Animator on '{Name}' has no clip named '{clipName}'.");
            return false;
        }
        Play(clip, loop);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> from its start, looping as the clip says unless <paramref name="loop"/> is given.</summary>
    public void Play(AnimationClip clip, bool? loop = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) throw new InvalidOperationException($"Cannot play '{clip.Name}' on '{Name}': its animator is not active and enabled.");
        _clip = clip;
        _loop = loop ?? clip.Loop;
        _time = 0f;
        _passes = 0;
        _passStarting = true;
        _playing = true;
        _playId++;
        _startFrame = LiveWorld.Clock.FrameCount;
        BindTargets(clip);
        Apply(0f);
    }

    /// <summary>Stops advancing; the pose stays as it is.</summary>
    public void Stop()
    {
        _playing = false;
        _playId++;
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(LiveWorld).Add(this);
        if (Clips.Length > 0 && Clips[0] is { } first) Play(first);
    }

    protected override void OnDisable()
    {
        Stop();
        World?.GetSystem<AnimationSystem>()?.Remove(this);
    }

    internal void Advance(Clock clock)
    {
        if (!_playing || _clip is null || clock.FrameCount == _startFrame) return;
        float step = (UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * _speed;
        if (step <= 0f && !_passStarting) return;
        var clip = _clip;
        int id = _playId;
        float length = clip.Length;
        float from = _time;
        float to = _time + step;
        // A looping clip may finish passes within one frame: each fires the rest of its events.
        while (_loop && length > 0f && to >= length)
        {
            if (!Fire(clip, from, length, id)) return;
            to -= length;
            from = 0f;
            _passes++;
            _passStarting = true;
        }
        bool ended = (!_loop || length <= 0f) && to >= length;
        if (ended) to = length;
        _time = to;
        Apply(to);
        if (_playId != id) return;
        if (!Fire(clip, from, to, id)) return;
        _passStarting = false;
        if (ended) _playing = false;
    }

    /// <summary>Fires the events in (from, to], or [from, to] as a pass starts; false once an event stopped or replaced the play.</summary>
    private bool Fire(AnimationClip clip, float from, float to, int id)
    {
        var events = clip.EventArray;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !_passStarting)) continue;
            if (!AnimationEventTargets.Send(GameObject, e)) ReportMissing(clip, e);
            if (_playId != id) return false;
        }
        _passStarting = false;
        return true;
    }

    private void ReportMissing(AnimationClip clip, AnimationEvent e)
    {
        _reportedMissing ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedMissing.Add(e.FunctionName))
            Log.Error($"Animation event '{e.FunctionName}' at {e.Time}s of clip '{clip.Name}' has no receiver on '{Name}'.");
    }

    private void BindTargets(AnimationClip clip)
    {
        var tracks = clip.TrackArray;
        if (_targets.Length != tracks.Length) _targets = new object?[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i].Path.Length == 0 ? Transform : Transform.Find(tracks[i].Path);
            _targets[i] = t is null ? null : tracks[i].Property switch
            {
                AnimatedProperty.AnchoredPosition => t.GameObject.GetComponent<UIRect>(),
                AnimatedProperty.Alpha => t.GameObject.GetComponent<Image>(),
                AnimatedProperty.Active => t.GameObject,
                _ => t,
            };
        }
    }

    // Tracks whose object or component is missing are passed over.
    private void Apply(float time)
    {
        var tracks = _clip!.TrackArray;
        int count = Math.Min(tracks.Length, _targets.Length);
        for (int i = 0; i < count; i++)
        {
            var value = tracks[i].Evaluate(time);
            switch (_targets[i])
            {
                case Transform t when tracks[i].Property == AnimatedProperty.Position: t.LocalPosition = value; break;
                case Transform t when tracks[i].Property == AnimatedProperty.Scale: t.LocalScale = value; break;
                case Transform t: t.LocalEulerAngles = value; break;
                case UIRect rect: rect.AnchoredPosition = new System.Numerics.Vector2(value.X, value.Y); break;
                case Image image: image.Color = image.Color.WithAlpha(value.X); break;
                case GameObject obj: obj.SetActive(value.X >= 0.5f); break;
            }
        }
    }
}
