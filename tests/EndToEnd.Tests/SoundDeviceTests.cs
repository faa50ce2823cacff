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
        AssertLasts(host, device, once, 0.3);
        AssertLasts(host, device, Source(Wav(0.6f), pitch: 2), 0.3);

        // A pitch changed mid-way plays what is left at the new speed: 0.2 s at 1, then 0.4 s of clip at 2.
        var bent = Source(Wav(0.6f));
        device.Play(bent);
        host.AdvanceTime(0.2);
        bent.Pitch = 2;
        device.Update(bent);
        AssertLasts(host, device, bent, 0.2, alreadyPlaying: true);

        var looping = Source(Wav(0.2f), loop: true);
        device.Play(looping);
        host.AdvanceTime(0.5);
        Assert.True(device.IsPlaying(looping), "a looping source stopped by itself");
        device.Stop(looping);
        Assert.False(device.IsPlaying(looping));

        // A header that claims no channels cannot be decoded: silent, but it still lasts its length.
        var broken = Wav(0.3f);
        BinaryPrimitives.WriteUInt16LittleEndian(broken.Data.AsSpan(22), 0);
        AssertLasts(host, device, Source(new AudioClip(broken.Data, AudioFormat.Wav) { Path = "SoundClip/broken" }), 0.3);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "The sound clip 'SoundClip/broken' could not be decoded; it plays silently."), string.Join("\n", log.Sink.Lines));

        // Playing again restarts; a source whose clip changed plays the new one.
        once.Clip = Wav(0.1f);
        AssertLasts(host, device, once, 0.1);
    }

    /// <summary>
    /// Plays the source (unless it is playing already) and checks on the world's clock that it
    /// still plays just before <paramref name="seconds"/> and has ended just after, once the
    /// device has also let it go (a device that keeps time mixes it for its real length).
    /// </summary>
    private static void AssertLasts(HeadlessHost host, RaylibAudioDevice device, AudioSource source, double seconds, bool alreadyPlaying = false)
    {
        if (!alreadyPlaying) device.Play(source);
        Assert.True(device.IsPlaying(source), "not playing right after Play");
        host.AdvanceTime(seconds - 0.02);
        Assert.True(device.IsPlaying(source), $"ended before {seconds} s");
        host.AdvanceTime(0.04);
        var guard = Stopwatch.StartNew();
        while (device.IsPlaying(source) && guard.Elapsed.TotalSeconds < 30) Thread.Sleep(2);
        Assert.False(device.IsPlaying(source), $"still playing after {seconds} s");
    }

    /// <summary>A 16-bit mono tone of <paramref name="seconds"/>.</summary>
    private static AudioClip Wav(float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(i * 2 * MathF.PI * 440 / Rate);
        return new AudioClip(WavFile.Encode(samples, Rate), AudioFormat.Wav);
    }
}
