/*
 * Plays a generated silent WAV through an AudioSource in a headless engine and checks when
 * playback stops. Wav builds the file in memory and the test serves it beside a one-object scene.
 * The test is one sequence on one source, so each step relies on the state the last one left.
 */
using System.Text;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A mono 16-bit WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 0.5 s at 22050 Hz is 11025 samples, so
        // 22050 data bytes, 22086 here and 22094 in the whole array.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    [Fact]
    public void Sources_play_for_their_clip_length_and_stop_when_disabled()
    {
        var res = new MemoryResourceProvider()
            .Add("SoundClip/clip_1.wav", Wav(0.5f))
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"objects":[{"name":"s","components":[{"type":"AudioSource"}]}]}""");
        using var host = HeadlessHost.Create(res);
        host.Boot();
        var clip = host.World.Resources.Load<AudioClip>("SoundClip/clip_1")!;
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Null(host.World.Resources.Load<AudioClip>("SoundClip/clip_2"));

        var source = host.World.Find("s")!.GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Play();
        // Twenty frames must last less than the 0.5 s clip and 35 at least as long, so the frame
        // step has to lie between about 1/70 and 1/40 s.
        host.RunFrames(20);
        Assert.True(source.IsPlaying);
        host.RunFrames(15);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        host.RunFrames(120);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
