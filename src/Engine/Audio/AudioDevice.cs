namespace Engine;

/// <summary>Where audio sources sound: a real device in the window, a clock-driven one headless.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>Applies a changed volume, pitch or loop flag to a playing source.</summary>
    void Update(AudioSource source);
}

/// <summary>
/// Plays silently on the world's real-time clock: a source is playing for its clip's length
/// divided by its pitch, or until stopped when it loops. Used headless and when no device exists.
/// </summary>
public sealed class SilentAudioDevice(Clock clock) : IAudioDevice
{
    private readonly Dictionary<AudioSource, double> _endsAt = [];

    public void Play(AudioSource source)
    {
        float pitch = MathF.Abs(source.Pitch) < 1e-3f ? 1e-3f : MathF.Abs(source.Pitch);
        double length = source.Clip is null ? 0 : source.Clip.Length / pitch;
        _endsAt[source] = source.Loop ? double.PositiveInfinity : clock.RealTimeSinceStartup + length;
    }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        _endsAt.TryGetValue(source, out var end) && (double.IsPositiveInfinity(end) || clock.RealTimeSinceStartup < end);

    public void Update(AudioSource source)
    {
        if (!_endsAt.ContainsKey(source)) return;
        if (source.Loop) _endsAt[source] = double.PositiveInfinity;
    }
}
