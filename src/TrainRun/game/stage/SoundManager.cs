using System.Globalization;
using Engine;

namespace TrainRun;

/// <summary>The game's sound numbers: clips at "SoundClip/clip_" + number.</summary>
public enum SoundClip
{
    Button = 1001,
    Click = 1002,
    Coin = 1003,
    Star = 1004,
    Win = 1005,
    Failure = 1006,
    Car = 1007,
    BGM = 2001,
}

/// <summary>
/// The game's sound player, on a scene object it makes for itself on first use. This holds the
/// sound effects only (a pool of at most 60 sources and a clip cache); music and the saved on/off
/// state belong with the full sound player.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private const int MaxEffectSources = 60;

    private static SoundManager? _manage;

    private readonly List<AudioSource> effectASList = [];
    private readonly Dictionary<int, AudioClip?> audioClipArray = [];

    /// <summary>The instance; a new one on a new "SoundManager" object when there is none.</summary>
    public static SoundManager Manage
    {
        get
        {
            if (_manage is null || _manage.IsDestroyed)
            {
                var world = World.Current ?? throw new InvalidOperationException("The sound player lives in the running world, and no world is running.");
                _manage = world.CreateObject("SoundManager").AddComponent<SoundManager>();
            }
            return _manage;
        }
    }

    protected override void Awake() => _manage = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_manage, this)) _manage = null;
    }

    public void PlayEffectById(SoundClip id) => PlayEffectByAudioClip(GetAudioClipById((int)id));

    /// <summary>Plays on the first idle source, making one while fewer than 60 exist; with 60 busy the effect is dropped.</summary>
    public void PlayEffectByAudioClip(AudioClip? clip)
    {
        AudioSource? source = null;
        foreach (var s in effectASList)
        {
            if (s.IsPlaying) continue;
            source = s;
            break;
        }
        if (source is null)
        {
            if (effectASList.Count >= MaxEffectSources) return;
            source = CreateAudioSource();
            effectASList.Add(source);
        }
        source.Stop();
        source.Clip = clip;
        source.Play();
    }

    public AudioSource CreateAudioSource() => GameObject.AddComponent<AudioSource>();

    /// <summary>The clip of <paramref name="id"/>, loaded once; a missing clip is cached as none and plays silence.</summary>
    public AudioClip? GetAudioClipById(int id)
    {
        if (!audioClipArray.TryGetValue(id, out var clip))
        {
            clip = LiveWorld.Resources.Load<AudioClip>("SoundClip/clip_" + id.ToString("D", CultureInfo.InvariantCulture));
            audioClipArray.Add(id, clip);
        }
        return clip;
    }
}
