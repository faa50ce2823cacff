using System.Globalization;
using Engine;
using QelFrame;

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

    /// <summary>The player of the running world; the first use after start-up (or after its object was destroyed) makes a new one.</summary>
    public static SoundManager Manage
    {
        get
        {
            var manage = RunningWorld.Services.Find<SoundManager>();
            return IsAlive(manage) ? manage! : RunningWorld.World.CreateObject("SoundManager").AddComponent<SoundManager>();
        }
    }

    /// <summary>While true, the music and effect states cannot change.</summary>
    public static bool Locked
    {
        get => States.Locked;
        set => States.Locked = value;
    }

    // The states belong to the world, not to one player object: a player made again keeps them.
    private static SoundStates States => RunningWorld.Services.GetOrCreate<SoundStates>();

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
            lock (_syncObject) return States.BgmState;
        }
        set
        {
            lock (_syncObject)
            {
                var states = States;
                if (states.Locked || states.BgmState == value) return;
                states.BgmState = value > 0 ? SavePlayState : value;
                bgmAS.Enabled = states.BgmState > 0;
                if (states.BgmState < 1) bgmAS.Stop();
                else bgmAS.Play();
            }
        }
    }

    /// <summary>1 or more: effects on; 0 or less: off (every effect source stops and is disabled).</summary>
    public int EffectPlayState
    {
        get => States.EffectState;
        set
        {
            var states = States;
            if (states.Locked) return;
            states.EffectState = value > 0 ? SavePlayState : value;
            bool on = states.EffectState > 0;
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
        LiveWorld.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        var services = LiveWorld.Services;
        if (ReferenceEquals(services.Find<SoundManager>(), this)) services.Remove<SoundManager>();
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

    /// <summary>The lock and the two play states of one world: unlocked, music and effects on at the start.</summary>
    private sealed class SoundStates
    {
        public bool Locked;
        public int BgmState = 1;
        public int EffectState = 1;
    }
}
