/*
 * Checks the sound player by driving it in a headless world and reading the state of its audio
 * sources. Boot builds a world from silent clips made by Wav and runs one frame; each test then
 * takes the player from SoundManager.Manage and asserts on its sources, play states and log lines.
 * Time passes only through RunFrames, so clips started between two such calls overlap. The last
 * test swaps the made clips for the game's assets.
 */
using System.Buffers.Binary;
using Engine;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Sound;

public sealed class SoundManagerTests
{
    /// <summary>A silent 16-bit mono WAV of the given length.</summary>
    private static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        // Two bytes per sample: one second gives 8000 samples, so 16000 data bytes and a
        // 16044-byte file with the 44-byte header.
        int data = (int)(seconds * rate) * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own eight-byte chunk header, hence 36 + data and not 44 +
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Byte rate and, below, block align both follow from one channel of two bytes; they must
        // change together with the channel count or sample width.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    /// <summary>A world with one-second coin and win clips, a two-second music clip and no star clip.</summary>
    private static HeadlessHost Boot(KeyValueStore? store = null)
    {
        // Clip 1004 is left out on purpose: the missing-clip test relies on its absence.
        var resources = TestWorlds.FrameworkScene()
            .Add("SoundClip/clip_1003.wav", Wav(1))
            .Add("SoundClip/clip_1005.wav", Wav(1))
            .Add("SoundClip/clip_2001.wav", Wav(2));
        var host = TestWorlds.Boot(resources, store);
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Fills the pool with clips that are all still playing, checks that one more effect is
    /// refused, then lets them end and checks that the idle sources are used again.
    /// </summary>
    [Fact]
    public void Sixty_effect_sources_at_most_and_an_effect_over_sixty_busy_ones_is_dropped()
    {
        using var host = Boot();
        var sound = SoundManager.Manage;

        // No frame runs inside the loop, so no coin can end and each call needs a source of its
        // own.
        for (int i = 0; i < 60; i++) sound.PlayEffectById(SoundClip.Coin);
        Assert.Equal(60, sound.EffectSources.Count);
        Assert.All(sound.EffectSources, s => Assert.True(s.IsPlaying));

        sound.PlayEffectById(SoundClip.Win);
        Assert.Equal(60, sound.EffectSources.Count);
        Assert.False(sound.ClipIsPlayIng((int)SoundClip.Win));
        Assert.True(sound.ClipIsPlayIng((int)SoundClip.Coin));

        // 70 frames outlast the one-second coin clip.
        host.RunFrames(70); // the coins end
        Assert.False(sound.ClipIsPlayIng((int)SoundClip.Coin));
        sound.PlayEffectById(SoundClip.Win);
        sound.PlayEffectById(SoundClip.Win);
        Assert.Equal(60, sound.EffectSources.Count);
        // The first win takes source 0 and the second, finding it busy, takes source 1, so source
        // 2 stays idle and the count stays at 60.
        Assert.Equal([true, true, false], sound.EffectSources.Take(3).Select(s => s.IsPlaying));
        Assert.True(sound.ClipIsPlayIng((int)SoundClip.Win));
    }

    [Fact]
    public void A_sound_without_a_clip_is_reported_once_cached_as_none_and_plays_silence()
    {
        using var host = Boot();
        var sound = SoundManager.Manage;
        // Capture starts after Boot, so the exact comparison of log lines below covers only the
        // sound calls of this test.
        using var log = new LogCapture();

        sound.PlayEffectById(SoundClip.Star);
        sound.PlayEffectById(SoundClip.Star);

        Assert.Null(sound.GetAudioClipById((int)SoundClip.Star));
        // Two plays and a direct lookup have asked for the clip by now, yet one warning is
        // expected, which shows that the failed lookup is remembered.
        Assert.Equal([(LogLevel.Warning, "The sound clip \"SoundClip/clip_1004\" does not exist among the resources; sound 1004 plays silence.")], log.Sink.Lines);
        Assert.DoesNotContain(sound.EffectSources, s => s.IsPlaying);
        Assert.False(sound.ClipIsPlayIng((int)SoundClip.Star));
    }

    [Fact]
    public void Switching_the_saved_play_state_off_stops_and_disables_everything_and_on_restarts_the_music()
    {
        var store = KeyValueStore.InMemory();
        using var host = Boot(store);
        var sound = SoundManager.Manage;
        sound.PlayBGMById(SoundClip.BGM);
        sound.PlayEffectById(SoundClip.Coin);
        sound.PlayEffectById(SoundClip.Coin);

        sound.SavePlayState = 0;
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, store.GetInt("ppSoundPlayState", -1));
        Assert.Equal((0, 0), (sound.BGMPlayState, sound.EffectPlayState));
        Assert.False(sound.BgmSource.Enabled);
        Assert.False(sound.BgmSource.IsPlaying);
        Assert.All(sound.EffectSources, s => Assert.False(s.Enabled || s.IsPlaying));
        // Both ways of starting an effect, by id and by clip, must respect the off state. The
        // count stays at the two sources the coins made, so a refused effect adds none.
        sound.PlayEffectById(SoundClip.Win);
        sound.PlayEffectByAudioClip(sound.GetAudioClipById((int)SoundClip.Coin));
        Assert.Equal(2, sound.EffectSources.Count);
        Assert.DoesNotContain(sound.EffectSources, s => s.IsPlaying);

        sound.SavePlayState = 1;
        Assert.Equal((1, 1), (sound.BGMPlayState, sound.EffectPlayState));
        // No second PlayBGMById is made: switching on must itself start the music that was
        // requested earlier.
        Assert.True(sound.BgmSource.Enabled && sound.BgmSource.IsPlaying);
        Assert.All(sound.EffectSources, s => Assert.True(s.Enabled));
        sound.PlayEffectById(SoundClip.Win);
        Assert.True(sound.ClipIsPlayIng((int)SoundClip.Win));
    }

    [Fact]
    public void While_locked_the_saved_play_state_is_stored_but_music_and_effects_stay_as_they_are()
    {
        var store = KeyValueStore.InMemory();
        using var host = Boot(store);
        var sound = SoundManager.Manage;
        sound.PlayBGMById(SoundClip.BGM);
        // The lock is set while music plays and before the state is written, so the write has
        // something it could wrongly stop.
        SoundManager.Locked = true;
        sound.SavePlayState = 0;

        Assert.Equal(0, store.GetInt("ppSoundPlayState", -1));
        Assert.Equal((1, 1), (sound.BGMPlayState, sound.EffectPlayState));
        Assert.True(sound.BgmSource.IsPlaying);
    }

    /// <summary>
    /// The play state has to outlive the object that carried it: it is switched off on the first
    /// player and read back from the second.
    /// </summary>
    [Fact]
    public void The_player_makes_its_own_object_once_and_a_new_one_after_it_is_destroyed_keeping_the_play_states()
    {
        using var host = Boot();
        var first = SoundManager.Manage;
        Assert.Same(first, SoundManager.Manage);
        Assert.Equal("SoundManager", first.GameObject.Name);
        Assert.Same(first.BgmSource, Assert.Single(first.GameObject.Components.OfType<AudioSource>()));
        Assert.True(first.BgmSource.Loop);
        Assert.False(first.BgmSource.PlayOnAwake);
        first.SavePlayState = 0;

        host.World.Destroy(first.GameObject);
        // A frame runs between the destruction and the next read of Manage, so the second read
        // happens after the world has moved on.
        host.RunFrames(1);
        var second = SoundManager.Manage;

        Assert.NotSame(first, second);
        Assert.Equal(0, second.BGMPlayState);
        second.PlayBGMById(SoundClip.BGM);
        // Asking for music on the new player leaves it silent because the state of 0 carried over,
        // while the source still has its volume of 0.2.
        Assert.False(second.BgmSource.IsPlaying);
        Assert.Equal(0.2f, second.BgmSource.Volume);
    }

    [Fact]
    public void Every_sound_of_the_game_has_a_clip_among_the_assets_and_the_music_loops()
    {
        using var host = TestWorlds.Boot(new UI.LayeredResources(TestWorlds.FrameworkScene(), TestWorlds.GameAssets()));
        host.RunFrames(1);
        var sound = SoundManager.Manage;

        // Walks the enum itself, so a newly added sound without an asset fails here.
        foreach (var id in Enum.GetValues<SoundClip>())
        {
            var clip = sound.GetAudioClipById((int)id);
            Assert.NotNull(clip);
            // Effects may last up to 2.5 seconds and music up to 30; the lower bound rejects clips
            // that are practically empty.
            Assert.InRange(clip.Length, 0.05f, id == SoundClip.BGM ? 30f : 2.5f);
        }
        Assert.True(sound.GetAudioClipById((int)SoundClip.BGM)!.Length >= 8f);

        sound.PlayBGMById(SoundClip.BGM);
        // 2400 frames are forty seconds at sixty frames a second, longer than the 30 allowed for
        // the music above, so it can only still be playing if it looped.
        host.RunFrames(60 * 40);
        Assert.True(sound.BgmSource.IsPlaying);
    }
}
