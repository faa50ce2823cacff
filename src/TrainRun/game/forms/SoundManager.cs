using System.Globalization;
using Engine;

namespace TrainRun;

/// <summary>
/// The game's one sound player: a looping music source and up to 60 effect sources on an object
/// of its own, clips loaded by number and cached. Music and effects switch on and off together
/// through the saved play state; while <see cref="Locked"/> the states stay as they are.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private const string ClipPathFormat = "SoundClip/clip_{0:D}";
    private const int MaxEffectSources = 60;
    private const float BgmVolume = 0.2f;

    public readonly string PP_SOUND_PLAY_STATE = "ppSoundPlayState";

    private AudioSource bgmAS = null!;
    private List<AudioSource> effectASList = null!;
    private Dictionary<int, AudioClip?> audioClipArray = null!;
    private readonly object _syncObject = new();
    private float m_MusicVolume = 1f;
    private float m_EffectVolume = 1f;

    private static bool _locked;
    private static int _bgmState = 1;
    private static int _effectState = 1;
    private static SoundManager? _manage;

    /// <summary>The player; the first use after start-up (or after its object was destroyed) makes a new one.</summary>
    public static SoundManager Manage
    {
        get
        {
            if (!IsAlive(_manage))
            {
                var world = World.Current ?? throw new InvalidOperationException("The sound player lives in the running world, and no world is running.");
                _manage = world.CreateObject("SoundManager").AddComponent<SoundManager>();
            }
            return _manage!;
        }
    }

    /// <summary>While true, the music and effect states cannot change.</summary>
    public static bool Locked
    {
        get => _locked;
        set => _locked = value;
    }

    /// <summary>The saved play state (1 when none is saved); setting it stores it and applies it to music and effects.</summary>
    public int SavePlayState
    {
        get => LiveWorld.Store.GetInt(PP_SOUND_PLAY_STATE, 1);
        set
        {
            LiveWorld.Store.SetInt(PP_SOUND_PLAY_STATE, value);
            BGMPlayState = value;
            EffectPlayState = value;
        }
    }

    /// <summary>1 or more: music on; 0 or less: off.</summary>
    public int BGMPlayState
    {
        get
        {
            lock (_syncObject) return _bgmState;
        }
        set
        {
            lock (_syncObject)
            {
                if (_locked || _bgmState == value) return;
                _bgmState = value > 0 ? SavePlayState : value;
                bgmAS.Enabled = _bgmState > 0;
                if (_bgmState < 1) bgmAS.Stop();
                else bgmAS.Play();
            }
        }
    }

    /// <summary>1 or more: effects on; 0 or less: off (every effect source stops and is disabled).</summary>
    public int EffectPlayState
    {
        get => _effectState;
        set
        {
            if (_locked) return;
            _effectState = value > 0 ? SavePlayState : value;
            bool on = _effectState > 0;
            for (int i = 0; i < effectASList.Count; i++)
            {
                var source = effectASList[i];
                source.Enabled = on;
                if (!on) source.Stop();
            }
        }
    }

    /// <summary>Share of the music's own volume the player chose, 0 to 1; applied at once.</summary>
    public float MusicVolume
    {
        get => m_MusicVolume;
        set
        {
            m_MusicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            bgmAS.Volume = BgmVolume * m_MusicVolume;
        }
    }

    /// <summary>Volume of the effects the player chose, 0 to 1; effects playing now change at once.</summary>
    public float EffectVolume
    {
        get => m_EffectVolume;
        set
        {
            m_EffectVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            for (int i = 0; i < effectASList.Count; i++) effectASList[i].Volume = m_EffectVolume;
        }
    }

    /// <summary>The music source (for inspection; play music through the operations below).</summary>
    public AudioSource BgmSource => bgmAS;

    public IReadOnlyList<AudioSource> EffectSources => effectASList;

    protected override void Awake()
    {
        effectASList = [];
        audioClipArray = [];
        bgmAS = CreateAudioSource();
        bgmAS.PlayOnAwake = false;
        bgmAS.Loop = true;
        _manage = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_manage, this)) _manage = null;
    }

    public void PlayBGMByAudioClip(AudioClip? clip)
    {
        bgmAS.Stop();
        bgmAS.Clip = clip;
        bgmAS.Volume = BgmVolume * m_MusicVolume;
        if (BGMPlayState >= 1) bgmAS.Play();
    }

    public void PlayBGMById(SoundClip id) => PlayBGMByAudioClip(GetAudioClipById((int)id));

    public void StopBGM() => bgmAS.Stop();

    public void SetBGMPitch(int num) => bgmAS.Pitch = num;

    /// <summary>Plays on the first idle effect source, adding one while there are fewer than 60; with 60 busy the effect is dropped.</summary>
    public void PlayEffectByAudioClip(AudioClip? clip)
    {
        if (EffectPlayState < 1) return;
        AudioSource? source = null;
        for (int i = 0; i < effectASList.Count; i++)
        {
            if (effectASList[i].IsPlaying) continue;
            source = effectASList[i];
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
        source.Volume = m_EffectVolume;
        source.Play();
    }

    public void PlayEffectById(SoundClip id)
    {
        if (EffectPlayState < 1) return;
        PlayEffectByAudioClip(GetAudioClipById((int)id));
    }

    public AudioSource CreateAudioSource() => GameObject.AddComponent<AudioSource>();

    /// <summary>The clip of the number, loaded on first use and cached (a missing clip is cached as none).</summary>
    public AudioClip? GetAudioClipById(int id)
    {
        if (!audioClipArray.TryGetValue(id, out var clip))
        {
            var path = string.Format(CultureInfo.InvariantCulture, ClipPathFormat, id);
            clip = LiveWorld.Resources.Load<AudioClip>(path);
            if (clip is null) Log.Warning($"The sound clip \"{path}\" does not exist among the resources; sound {id} plays silence.");
            audioClipArray.Add(id, clip);
        }
        return clip;
    }

    /// <summary>Whether the cached clip of the number plays on some effect source now.</summary>
    public bool ClipIsPlayIng(int id)
    {
        if (!audioClipArray.TryGetValue(id, out var clip)) return false;
        for (int i = 0; i < effectASList.Count; i++)
        {
            var source = effectASList[i];
            if (ReferenceEquals(source.Clip, clip) && source.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Caches a clip under a number unless the number already has one.</summary>
    public void LoadGameSceneBGM(int clipId, AudioClip? clip) => audioClipArray.TryAdd(clipId, clip);

    /// <summary>Back to the states of a fresh start: unlocked, music and effects on.</summary>
    internal static void ResetStates()
    {
        _locked = false;
        _bgmState = 1;
        _effectState = 1;
    }
}
