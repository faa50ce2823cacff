using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays audio sources on the machine's sound device. Each clip is decoded once (WAV or Ogg
/// Vorbis from its bytes); each source plays an alias of it with its own volume and pitch.
/// A source counts as playing until its clip's length (over the pitch) has passed on the world's
/// real-time clock and the device is done with it: a device that does not keep time, such as a
/// null sink that swallows a clip at once, still shows sounds playing for as long as they last,
/// and a world on a manual clock sees them end when its clock says so. Looping sources are
/// restarted when they end by a small thread of their own, so loops go on while the window sleeps.
/// A clip that cannot be decoded plays silently for its length.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Pitches nearer zero would make a clip last for ever; raylib ignores non-positive ones.</summary>
    private const float MinPitch = 1e-3f;

    /// <summary>How often the loop thread looks at looping sources.</summary>
    private const int LoopCheckMilliseconds = 10;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public bool Playing;
        public bool Loop;
        public float Pitch = 1f;
        /// <summary>When the clip has played out, in the clock's real seconds since start-up.</summary>
        public double EndsAt;
    }

    private readonly object _gate = new();
    private readonly Dictionary<AudioClip, Sound?> _sounds = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _gone = [];
    private readonly Thread _looper;
    private readonly Clock _clock;
    private bool _closed;

    private RaylibAudioDevice(Clock clock)
    {
        _clock = clock;
        _looper = new Thread(KeepLooping) { IsBackground = true, Name = "Sound loops" };
        _looper.Start();
    }

    /// <summary>How long the probe sound lasts on a device that plays in real time.</summary>
    private const float ProbeSeconds = 0.5f;

    /// <summary>How long the probe is watched; a device that keeps time is still playing it then.</summary>
    private const int ProbeWatchMilliseconds = 120;

    /// <summary>
    /// The sound device, or — when raylib finds none ready, or the one it finds swallows sound
    /// faster than it could be heard — a silent device on <paramref name="clock"/>, so the game goes on.
    /// A sink that does not keep time (ALSA's null device) has nothing to hear, and raylib's mixing
    /// thread would spin on it at full speed for as long as the device is open.
    /// <paramref name="evenWithoutTime"/> keeps such a device, for checks of this class itself.
    /// </summary>
    public static IAudioDevice Open(Clock clock) => Open(clock, evenWithoutTime: false);

    public static IAudioDevice Open(Clock clock, bool evenWithoutTime)
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game goes on without sound.");
            return new SilentAudioDevice(clock);
        }
        if (!evenWithoutTime && !KeepsTime())
        {
            Rl.CloseAudioDevice();
            Log.Info("The sound device plays faster than real time (a null sink); it is closed and the game goes on without sound.");
            return new SilentAudioDevice(clock);
        }
        Log.Info("Sound device opened.");
        return new RaylibAudioDevice(clock);
    }

    /// <summary>Plays half a second of silence: a device that keeps time is still playing it a moment later.</summary>
    private static bool KeepsTime()
    {
        var wave = Rl.LoadWaveFromMemory(".wav", SilentWav(ProbeSeconds));
        if (!Rl.IsWaveValid(wave)) return true;
        var probe = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        if (!Rl.IsSoundValid(probe)) return true;
        try
        {
            Rl.PlaySound(probe);
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < ProbeWatchMilliseconds)
            {
                if (!Rl.IsSoundPlaying(probe)) return false;
                Thread.Sleep(5);
            }
            return true;
        }
        finally
        {
            Rl.StopSound(probe);
            Rl.UnloadSound(probe);
        }
    }

    private static byte[] SilentWav(float seconds)
    {
        const int rate = 22050;
        return WavFile.Encode(new float[(int)(seconds * rate)], rate);
    }

    public void Play(AudioSource source)
    {
        lock (_gate)
        {
            if (_closed) return;
            var voice = VoiceOf(source);
            voice.Loop = source.Loop;
            voice.Pitch = PitchOf(source);
            voice.EndsAt = Now + Seconds(voice);
            voice.Playing = true;
            if (voice.HasSound)
            {
                Rl.SetSoundVolume(voice.Sound, source.Volume);
                Rl.SetSoundPitch(voice.Sound, voice.Pitch);
                Rl.PlaySound(voice.Sound);
            }
            if (voice.Loop) Monitor.PulseAll(_gate);
        }
    }

    public void Stop(AudioSource source)
    {
        lock (_gate)
        {
            if (_closed || !_voices.TryGetValue(source, out var voice) || !voice.Playing) return;
            voice.Playing = false;
            if (voice.HasSound) Rl.StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        lock (_gate)
        {
            if (_closed || !_voices.TryGetValue(source, out var voice) || !voice.Playing) return false;
            if (voice.Loop || Now < voice.EndsAt || voice.HasSound && Rl.IsSoundPlaying(voice.Sound)) return true;
            voice.Playing = false;
            return false;
        }
    }

    public void Update(AudioSource source)
    {
        lock (_gate)
        {
            if (_closed || !_voices.TryGetValue(source, out var voice) || !voice.Playing) return;
            float pitch = PitchOf(source);
            if (pitch != voice.Pitch)
            {
                // What is left of the clip now passes at the new speed.
                double now = Now;
                voice.EndsAt = now + Math.Max(0, voice.EndsAt - now) * (voice.Pitch / pitch);
                voice.Pitch = pitch;
            }
            voice.Loop = source.Loop;
            if (voice.HasSound)
            {
                Rl.SetSoundVolume(voice.Sound, source.Volume);
                Rl.SetSoundPitch(voice.Sound, pitch);
            }
            if (voice.Loop) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops every sound, frees them and closes the device.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _looper.Join();
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var sound in _sounds.Values)
            if (sound is { } s) Rl.UnloadSound(s);
        _sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private void KeepLooping()
    {
        lock (_gate)
        {
            while (!_closed)
            {
                bool looping = false;
                double now = Now;
                foreach (var voice in _voices.Values)
                {
                    if (!voice.Playing || !voice.Loop) continue;
                    looping = true;
                    if (now < voice.EndsAt || voice.HasSound && Rl.IsSoundPlaying(voice.Sound)) continue;
                    voice.EndsAt = now + Seconds(voice);
                    if (voice.HasSound) Rl.PlaySound(voice.Sound);
                }
                Monitor.Wait(_gate, looping ? LoopCheckMilliseconds : Timeout.Infinite);
            }
        }
    }

    /// <summary>The source's voice, bound to its current clip (its alias is made again when the clip changed).</summary>
    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            ForgetDestroyedSources();
            voice = new Voice();
            _voices[source] = voice;
        }
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            Release(voice);
            voice.Clip = source.Clip;
            if (voice.Clip is not null && SoundOf(voice.Clip) is { } shared)
            {
                voice.Sound = Rl.LoadSoundAlias(shared);
                voice.HasSound = true;
            }
        }
        return voice;
    }

    private void ForgetDestroyedSources()
    {
        foreach (var source in _voices.Keys)
            if (source.IsDestroyed) _gone.Add(source);
        foreach (var source in _gone)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    private static void Release(Voice voice)
    {
        if (!voice.HasSound) return;
        Rl.StopSound(voice.Sound);
        Rl.UnloadSoundAlias(voice.Sound);
        voice.HasSound = false;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        var wave = Rl.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!Rl.IsWaveValid(wave)) Log.Warning($"The sound clip '{clip.Path}' could not be decoded; it plays silently.");
        else
        {
            var loaded = Rl.LoadSoundFromWave(wave);
            if (Rl.IsSoundValid(loaded)) sound = loaded;
            else Log.Warning($"The sound clip '{clip.Path}' could not be made ready for the device; it plays silently.");
        }
        Rl.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    private static float PitchOf(AudioSource source) => Math.Max(MathF.Abs(source.Pitch), MinPitch);

    // Read fresh from the clock's source, so it moves between frames too (the loop thread needs that).
    private double Now => _clock.RealTimeSinceStartup;

    private static double Seconds(Voice voice) => (voice.Clip?.Length ?? 0) / voice.Pitch;
}
