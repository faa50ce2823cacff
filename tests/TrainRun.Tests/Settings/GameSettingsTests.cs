/*
 * Checks that the player's settings are saved, applied and read back, and that the volume buttons
 * step as they should. Each test that needs the game boots a StagePlay over a key-value store,
 * changes values through the settings object or the settings form, and looks for the effect in the
 * store, the window and the sound manager. The game and the sound manager are reached through
 * static members, so one run is disposed before the next begins. A restart is played by opening a
 * second store on the same file.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Settings;

public sealed class GameSettingsTests
{
    /// <summary>A sound device that plays silently and counts what it was asked to start.</summary>
    private sealed class CountingAudio(Clock clock) : IAudioDevice
    {
        private readonly SilentAudioDevice m_Silent = new(clock);
        public int Started { get; private set; }

        public void Play(AudioSource source)
        {
            // The request is counted before it is passed on, so a muted game has to avoid calling
            // Play at all to keep the count at 0.
            Started++;
            m_Silent.Play(source);
        }

        public void Stop(AudioSource source) => m_Silent.Stop(source);
        public bool IsPlaying(AudioSource source) => m_Silent.IsPlaying(source);
        public void Update(AudioSource source) => m_Silent.Update(source);
    }

    /// <summary>
    /// The GUID gives each call its own folder, so runs do not meet in one store. Only the folder
    /// is created, not the file, and the caller must delete it.
    /// </summary>
    private static string TempStore(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "trainrun-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "store.json");
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_is_applied_when_the_game_starts()
    {
        string path = TempStore(out var dir);
        try
        {
            using (var first = new StagePlay(store: KeyValueStore.Open(path)))
            {
                var settings = StagePlay.Game.Settings;
                // With no store file yet, these are the defaults a new player gets.
                Assert.Equal((true, true, 1f, false, false, false, "cards"),
                    (settings.Sound, settings.Music, settings.MusicVolume, settings.Fullscreen, settings.ColourBlindMarkers, settings.RelaxedMode, settings.AdMode));
                // Switched on and read back here, then switched off further down, so both
                // directions of the setter are used before the restart.
                settings.AnalyticsRecording = true;
                Assert.True(settings.AnalyticsRecording);
                settings.Music = false;
                settings.MusicVolume = 0.25f;
                settings.SoundVolume = 1.5f; // clamped
                settings.Fullscreen = true;
                settings.Language = LanguageCode.fr;
                settings.ColourBlindMarkers = true;
                settings.RelaxedMode = true;
                settings.AdMode = "instant";
                settings.AnalyticsRecording = false;
                // The setter throws on a mode it does not accept and must leave the old one alone:
                // the second run still finds "instant".
                Assert.Throws<ArgumentOutOfRangeException>(() => settings.AdMode = "none");
                Assert.True(first.Host.World.Window.Fullscreen);
                Assert.False(SoundManager.Manage.BgmSource.IsPlaying);
                // Written at once: a run killed now still finds them.
                Assert.Equal(0, KeyValueStore.Open(path).GetInt(GameSettings.MusicKey, 1));
            }
            // The first run has been disposed and this store is opened afresh, so the values below
            // can only have come from the file.
            using (var second = new StagePlay(store: KeyValueStore.Open(path)))
            {
                var settings = StagePlay.Game.Settings;
                // The sound volume was set to 1.5 and comes back as 1, so the limited value is
                // what was saved.
                Assert.Equal((true, false, 0.25f, 1f, true, LanguageCode.fr, true, true, "instant", false),
                    (settings.Sound, settings.Music, settings.MusicVolume, settings.SoundVolume, settings.Fullscreen, settings.Language,
                     settings.ColourBlindMarkers, settings.RelaxedMode, settings.AdMode, settings.AnalyticsRecording));
                // Applied: the window wish, the sound player's volumes, music off while sound stays on.
                var sound = SoundManager.Manage;
                Assert.True(second.Host.World.Window.Fullscreen);
                Assert.Equal((0.25f, 1f), (sound.MusicVolume, sound.EffectVolume));
                Assert.False(sound.BgmSource.IsPlaying);
                // Music and effects have separate switches: the background track is silent while
                // effects remain on.
                Assert.Equal(1, sound.EffectPlayState);
                // The French text shows that the saved language was applied at start-up and not
                // merely stored.
                Assert.Equal("Jouer", GameEntry.Localization.GetTermString("common.play"));

                // The window's own change (F11) is kept as the setting.
                second.Host.World.Window.Fullscreen = false;
                Assert.False(settings.Fullscreen);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_muted_game_plays_nothing_and_sound_comes_back_with_the_music_when_switched_on()
    {
        CountingAudio? device = null;
        var store = KeyValueStore.InMemory();
        // Written before the game is created, because the mute has to be in force from the first
        // sound of start-up.
        store.SetInt("ppSoundPlayState", 0);
        // The factory runs while the game boots and hands the device out through the captured
        // variable, which is why it can be used without a null check afterwards.
        using var play = new StagePlay(store: store, audio: clock => device = new CountingAudio(clock));
        play.Enter(1);
        // The first move of the recorded solution is played: a tile click, a path search.
        play.Play(StagePlay.Solutions[1][0]);
        play.Host.RunFrames(30);
        Assert.Equal(0, device!.Started);

        var settings = StagePlay.Game.Settings;
        // Music is still on by its own switch here, so turning sound on must also start the
        // background track.
        settings.Sound = true;
        Assert.True(SoundManager.Manage.BgmSource.IsPlaying);
        Assert.Equal(1, store.GetInt("ppSoundPlayState"));
        settings.Music = false;
        Assert.False(SoundManager.Manage.BgmSource.IsPlaying);
        // Switching sound off and on again repeats the step that started the track above, this
        // time with music off.
        settings.Sound = false;
        settings.Sound = true;
        Assert.False(SoundManager.Manage.BgmSource.IsPlaying); // music stays off by its own switch
    }

    [Theory]
    // the saved share; where its value button, its + and its − take it
    [InlineData(0f, 0.1f, 0.1f, 0f)]          // − stops at silence
    [InlineData(0.2f, 0.3f, 0.3f, 0.1f)]      // a share saved when volumes stepped in fifths
    [InlineData(0.3f, 0.4f, 0.4f, 0.2f)]      // 0.3f / 0.1f is just under 3
    [InlineData(0.37f, 0.4f, 0.4f, 0.3f)]     // between tenths: the tenth just above or below
    [InlineData(0.95f, 1f, 1f, 0.9f)]
    [InlineData(1f, 0f, 1f, 0.9f)]            // the value button wraps round to silence; + stops at full
    public void A_volume_steps_by_tenths_to_the_next_tenth_either_way(float saved, float next, float raised, float lowered)
    {
        // The value button and + agree below full volume and differ only at 1, where the button
        // returns to 0. From 0.37 both go up to 0.4 and − goes down to 0.3. Four decimals are
        // compared because tenths are not exact in a float.
        Assert.Equal(next, SettingsForm.NextVolume(saved), 4);
        Assert.Equal(raised, SettingsForm.RaiseVolume(saved), 4);
        Assert.Equal(lowered, SettingsForm.LowerVolume(saved), 4);
    }

    [Fact]
    public void A_volume_saved_in_fifths_reads_as_it_was_and_its_button_steps_it_a_tenth()
    {
        var store = KeyValueStore.InMemory();
        // 0.6 is three fifths and also a whole tenth, so it must be shown unchanged and step to
        // 0.7.
        store.SetFloat(GameSettings.MusicVolumeKey, 0.6f);
        using var play = new StagePlay(store: store);
        GameEntry.UI.OpenUIForm<SettingsForm>((int)UIFormId.Settings);
        // The form is given two frames to open before it is looked up.
        play.Host.RunFrames(2);
        var form = (SettingsForm)GameEntry.UI.UIManager.GetUIFormById<SettingsForm>((int)UIFormId.Settings)!;
        Assert.Equal("60 %", form.ValueOf(GameSetting.MusicVolume));
        form.ButtonOf(GameSetting.MusicVolume).Click();
        Assert.Equal("70 %", form.ValueOf(GameSetting.MusicVolume));
        // The click must reach both the store and the sound manager, so that the new volume is
        // heard now and kept for the next run.
        Assert.Equal(0.7f, store.GetFloat(GameSettings.MusicVolumeKey, 0f), 4);
        Assert.Equal(0.7f, SoundManager.Manage.MusicVolume, 4);

        // − and + beside it, through the pointer.
        var row = form.FormTransform.Find("Rows/MusicVolume")!;
        // Starting from 0.7, two taps on − give 0.6 and then 0.5, and the tap on + returns to 0.6.
        // The taps land at the buttons' screen positions, so they also fail if a button is covered
        // or misplaced.
        play.Host.Tap(TrainRun.Tests.UI.UIWorlds.ScreenCentre(play.Host, row.Find("LowerBtn")!.GameObject));
        play.Host.Tap(TrainRun.Tests.UI.UIWorlds.ScreenCentre(play.Host, row.Find("LowerBtn")!.GameObject));
        Assert.Equal("50 %", form.ValueOf(GameSetting.MusicVolume));
        play.Host.Tap(TrainRun.Tests.UI.UIWorlds.ScreenCentre(play.Host, row.Find("RaiseBtn")!.GameObject));
        Assert.Equal(0.6f, SoundManager.Manage.MusicVolume, 4);
    }
}
