namespace Engine;

/// <summary>
/// Plays one clip at a time through the world's audio device. Disabling the source stops it;
/// a disabled source does not play.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    [NotAuthored]
    public AudioClip? Clip { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; World?.Audio.Update(this); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); World?.Audio.Update(this); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; World?.Audio.Update(this); }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping one) or the source stops.</summary>
    public bool IsPlaying => World is not null && World.Audio.IsPlaying(this);

    public void Play()
    {
        if (World is null || !IsActiveAndEnabled || Clip is null) return;
        World.Audio.Play(this);
    }

    public void Stop() => World?.Audio.Stop(this);

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
