using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>The raylib sound device itself, in this process (it needs no window); skipped where no device opens.</summary>
public class SoundDeviceTests
{
    private const int Rate = 22050;

    [SkippableFact]
    public void Sources_play_for_their_length_over_the_pitch_loop_until_stopped_and_bad_clips_play_silently()
    {
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new MemoryResourceProvider());
        var opened = RaylibAudioDevice.Open(host.World.Clock, evenWithoutTime: true);
        Skip.IfNot(opened is RaylibAudioDevice, "no sound device could be opened here");
        using var device = (RaylibAudioDevice)opened;
        AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1)
        {
            var source = host.World.CreateObject("source").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
            source.Pitch = pitch;
            return source;
        }

        var once = Source(Wav(0.3f));
        Assert.InRange(PlayedFor(device, once), 0.28, 2);

        var fast = Source(Wav(0.6f), pitch: 2);
        Assert.InRange(PlayedFor(device, fast), 0.28, 0.55);

        var looping = Source(Wav(0.2f), loop: true);
        device.Play(looping);
        Thread.Sleep(500);
        Assert.True(device.IsPlaying(looping), "a looping source stopped by itself");
        device.Stop(looping);
        Assert.False(device.IsPlaying(looping));

        // A header that claims no channels cannot be decoded: silent, but it still lasts its length.
        var broken = Wav(0.3f);
        BinaryPrimitives.WriteUInt16LittleEndian(broken.Data.AsSpan(22), 0);
        Assert.InRange(PlayedFor(device, Source(new AudioClip(broken.Data, AudioFormat.Wav) { Path = "SoundClip/broken" })), 0.28, 2);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "The sound clip 'SoundClip/broken' could not be decoded; it plays silently."), string.Join("\n", log.Sink.Lines));

        // Playing again restarts; a source whose clip changed plays the new one.
        once.Clip = Wav(0.1f);
        Assert.InRange(PlayedFor(device, once), 0.08, 0.28);
    }

    /// <summary>Plays the source and answers how long it counted as playing.</summary>
    private static double PlayedFor(RaylibAudioDevice device, AudioSource source)
    {
        var watch = Stopwatch.StartNew();
        device.Play(source);
        Assert.True(device.IsPlaying(source), "not playing right after Play");
        while (device.IsPlaying(source) && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(2);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>A 16-bit mono tone of <paramref name="seconds"/>.</summary>
    private static AudioClip Wav(float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(i * 2 * MathF.PI * 440 / Rate);
        return new AudioClip(WavFile.Encode(samples, Rate), AudioFormat.Wav);
    }
}
