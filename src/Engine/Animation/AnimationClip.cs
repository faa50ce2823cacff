using System.Numerics;

namespace Engine;

/// <summary>What a track of a clip drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local position.</summary>
    Position,

    /// <summary>The anchored position of the object's <see cref="UIRect"/>.</summary>
    AnchoredPosition,

    /// <summary>The transform's local scale.</summary>
    Scale,

    /// <summary>The transform's local Euler angles in degrees, each angle interpolated on its own.</summary>
    Rotation,

    /// <summary>The alpha of the object's <see cref="Image"/> colour.</summary>
    Alpha,

    /// <summary>The object's own activation; it steps from key to key instead of blending.</summary>
    Active,
}

/// <summary>A value at a time of a clip. Scalar properties use X; activation reads X ≥ 0.5 as active.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public Keyframe(float time, Vector2 value) : this(time, new Vector3(value, 0)) { }

    public Keyframe(float time, float value) : this(time, new Vector3(value, 0, 0)) { }

    public Keyframe(float time, bool active) : this(time, new Vector3(active ? 1 : 0, 0, 0)) { }
}

/// <summary>The keys of one property of one object of the animated tree, in time order.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    internal AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        Path = path;
        Property = property;
        _keys = keys;
    }

    /// <summary>Child path from the animated object ("" for the object itself).</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>The value at <paramref name="time"/>: held before the first key and after the last, blended (or stepped) between.</summary>
    public Vector3 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int i = 0;
        while (keys[i + 1].Time <= time) i++;
        if (Property == AnimatedProperty.Active) return keys[i].Value;
        var a = keys[i];
        var b = keys[i + 1];
        return Vector3.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
    }
}

/// <summary>
/// A call at a time of a clip: the method <see cref="FunctionName"/> of the animated object's
/// behaviours, taking nothing or one string, int or float (the matching parameter is passed).
/// </summary>
public sealed class AnimationEvent(float time, string functionName)
{
    public float Time { get; } = time;
    public string FunctionName { get; } = functionName;
    public string StringParameter { get; init; } = "";
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
}

/// <summary>
/// Keyframed tracks and timed events, played by an <see cref="Animator"/>. Loaded from
/// "Anim/..." documents or built in code. A clip asset is shared by every animator that
/// names it, so events added at run time reach all of them.
/// </summary>
public sealed class AnimationClip(string name) : Asset
{
    // Replaced, never changed in place, so a pass reading them is not disturbed by additions.
    private AnimationTrack[] _tracks = [];
    private AnimationEvent[] _events = [];
    private float _length;

    public string Name { get; } = name;

    /// <summary>Seconds of one pass. Adding tracks stretches it to their last key; events after it never fire.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (value < 0f || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is 0 or more seconds.");
            _length = value;
        }
    }

    /// <summary>Whether animators play it over and over unless told otherwise.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal AnimationTrack[] TrackArray => _tracks;
    internal AnimationEvent[] EventArray => _events;

    /// <summary>Adds a track; its keys must have times of 0 or more that never decrease.</summary>
    public AnimationClip AddTrack(string path, AnimatedProperty property, params ReadOnlySpan<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys.IsEmpty) throw new ArgumentException($"Track '{path}' {property} of clip '{Name}' has no keys.", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].Time;
            if (t < 0f || !float.IsFinite(t)) throw new ArgumentException($"Key {i} of track '{path}' {property} of clip '{Name}' has time {t}; times are 0 or more seconds.", nameof(keys));
            if (i > 0 && t < keys[i - 1].Time) throw new ArgumentException($"Key {i} of track '{path}' {property} of clip '{Name}' comes before the key ahead of it; keys go in time order.", nameof(keys));
        }
        _tracks = [.. _tracks, new AnimationTrack(path, property, keys.ToArray())];
        _length = MathF.Max(_length, keys[^1].Time);
        return this;
    }

    /// <summary>Adds an event, also while the clip plays; a time already passed in the current pass fires from the next pass on.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (animationEvent.Time < 0f || !float.IsFinite(animationEvent.Time))
            throw new ArgumentException($"Event '{animationEvent.FunctionName}' of clip '{Name}' has time {animationEvent.Time}; times are 0 or more seconds.", nameof(animationEvent));
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
            throw new ArgumentException($"An event of clip '{Name}' names no function.", nameof(animationEvent));
        int at = _events.Length;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time) at--;
        var events = new AnimationEvent[_events.Length + 1];
        Array.Copy(_events, events, at);
        events[at] = animationEvent;
        Array.Copy(_events, at, events, at + 1, _events.Length - at);
        _events = events;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public override string ToString() => Name;

    /// <summary>Reads the clip document at <paramref name="path"/>; null when there is none.</summary>
    public static AnimationClip? Load(ResourceLoader loader, string path)
    {
        using var doc = loader.LoadJson(path, out var source);
        return doc is null ? null : ClipReader.Read(doc.RootElement, source, path);
    }
}
