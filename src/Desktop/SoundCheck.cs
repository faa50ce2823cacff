using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// Plays one sound clip after boot (--play-sound) and logs when it starts and when it has ended,
/// to check the sound device: "Sound check: 'PATH' (L s) playing: True", then "Sound check:
/// 'PATH' ended after T s". The run keeps drawing frames while the clip plays.
/// </summary>
internal sealed class SoundCheck
{
    private readonly string _path;
    private readonly AudioSource _source;
    private readonly double _startedAt;
    private bool _ended;

    private SoundCheck(string path, AudioSource source, double startedAt)
    {
        _path = path;
        _source = source;
        _startedAt = startedAt;
    }

    public static SoundCheck? Start(World world, string path)
    {
        var clip = world.Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            Log.Error($"--play-sound: the sound clip '{path}' is not among the resources.");
            return null;
        }
        var holder = world.CreateObject("Sound check");
        // Scene changes during boot must not stop it.
        world.MarkPersistent(holder);
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sound check: '{path}' ({clip.Length:0.###} s) playing: {source.IsPlaying}."));
        return new SoundCheck(path, source, world.Clock.RealTimeSinceStartup);
    }

    public void Tick(World world)
    {
        if (_ended) return;
        if (_source.IsPlaying)
        {
            world.RequestFrame();
            return;
        }
        _ended = true;
        double elapsed = world.Clock.RealTimeSinceStartup - _startedAt;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sound check: '{_path}' ended after {elapsed:0.###} s."));
    }
}
