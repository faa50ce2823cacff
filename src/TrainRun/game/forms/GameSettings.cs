using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The player's choices on the settings screen.</summary>
public enum GameSetting { Sound, Music, MusicVolume, SoundVolume, Fullscreen, Language, ColourBlindMarkers, RelaxedMode, AdMode, AnalyticsRecording }

/// <summary>
/// The player's settings, kept in the key-value store and applied when the game starts and at
/// once when changed. Sound is the sound player's saved play state ("ppSoundPlayState"): off, the
/// game plays nothing at all; music can be switched off on its own. The language is the term
/// table's stored language ("LanguageCode"); analytics recording is the event recorder's own saved
/// choice ("EventRecording"); the ad mode is applied to the ad service unless the command line
/// named one. Each change is written to disk at once, so a choice survives a crash as well as a
/// restart.
/// </summary>
public sealed class GameSettings : IDisposable
{
    public const string MusicKey = "MusicOn";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string ColourBlindKey = "ColourBlindMarkers";
    public const string RelaxedKey = "RelaxedMode";
    public const string AdModeKey = "AdMode";

    /// <summary>The ad modes a player may choose: rewarded videos as countdown cards, or granted at once.</summary>
    public static readonly IReadOnlyList<string> AdModes = ["cards", "instant"];

    private readonly World m_World;
    private readonly KeyValueStore m_Store;

    public GameSettings(World world)
    {
        m_World = world;
        m_Store = world.Store;
        m_World.Window.FullscreenChanged += OnFullscreenChanged;
    }

    /// <summary>Raised after a setting changed and was applied.</summary>
    public event Action<GameSetting>? Changed;

    public bool Sound
    {
        get => m_Store.GetInt(SoundPlayStateKey, 1) >= 1;
        set
        {
            SoundManager.Manage.SavePlayState = value ? 1 : 0;
            ApplyMusic();
            Save(GameSetting.Sound);
        }
    }

    public bool Music
    {
        get => GetBool(MusicKey, true);
        set => SetBool(MusicKey, value, GameSetting.Music, ApplyMusic);
    }

    public float MusicVolume
    {
        get => GetShare(MusicVolumeKey);
        set => SetShare(MusicVolumeKey, value, GameSetting.MusicVolume, () => SoundManager.Manage.MusicVolume = MusicVolume);
    }

    public float SoundVolume
    {
        get => GetShare(SoundVolumeKey);
        set => SetShare(SoundVolumeKey, value, GameSetting.SoundVolume, () => SoundManager.Manage.EffectVolume = SoundVolume);
    }

    public bool Fullscreen
    {
        get => GetBool(FullscreenKey, false);
        // The window raises its change, which stores it (F11 takes the same road).
        set => m_World.Window.Fullscreen = value;
    }

    /// <summary>The current language of the term table.</summary>
    public LanguageCode Language
    {
        get => GameEntry.Localization?.LocalizationManager.CurrentCode ?? LanguageCode.en;
        set
        {
            if (GameEntry.Localization is not { } localization) return;
            localization.SetLanguage(value);
            Save(GameSetting.Language);
        }
    }

    /// <summary>Every language of the term table, in its column order.</summary>
    public IReadOnlyList<LanguageCode> Languages
    {
        get
        {
            var list = new List<LanguageCode>();
            if (GameEntry.Localization is { } localization)
                foreach (var info in localization.LocalizationManager.Languages)
                    if (Enum.TryParse<LanguageCode>(info.LanguageCodeName, out var code)) list.Add(code);
            return list;
        }
    }

    /// <summary>Each route's station and train markers drawn larger and with a pattern besides the colour.</summary>
    public bool ColourBlindMarkers
    {
        get => GetBool(ColourBlindKey, false);
        set => SetBool(ColourBlindKey, value, GameSetting.ColourBlindMarkers, null);
    }

    /// <summary>The clock never ends a stage; the stars are still those of the time taken.</summary>
    public bool RelaxedMode
    {
        get => GetBool(RelaxedKey, false);
        set => SetBool(RelaxedKey, value, GameSetting.RelaxedMode, null);
    }

    /// <summary>How rewarded videos are served: "cards" (a countdown card) or "instant".</summary>
    public string AdMode
    {
        get
        {
            var mode = m_Store.GetString(AdModeKey, AdModes[0]);
            return AdModes.Contains(mode) ? mode : AdModes[0];
        }
        set
        {
            if (!AdModes.Contains(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The ad mode is \"cards\" or \"instant\".");
            m_Store.SetString(AdModeKey, value);
            ApplyAdMode();
            Save(GameSetting.AdMode);
        }
    }

    /// <summary>Whether analytics events are recorded and sent at all.</summary>
    public bool AnalyticsRecording
    {
        // The player's choice once made; before that, whatever the services were set to do.
        get => m_Store.HasKey(DesktopServices.RecordingKey) ? m_Store.GetInt(DesktopServices.RecordingKey) != 0 : DesktopServices.Instance?.Recording ?? false;
        set
        {
            if (DesktopServices.Instance is { } services) services.SetRecording(value);
            else m_Store.SetInt(DesktopServices.RecordingKey, value ? 1 : 0);
            Save(GameSetting.AnalyticsRecording);
        }
    }

    /// <summary>Applies every saved setting: at start, before the music begins. The language is applied by the term table itself.</summary>
    public void ApplyAll()
    {
        var sound = SoundManager.Manage;
        sound.SavePlayState = m_Store.GetInt(SoundPlayStateKey, 1);
        ApplyMusic();
        sound.MusicVolume = MusicVolume;
        sound.EffectVolume = SoundVolume;
        m_World.Window.Fullscreen = Fullscreen;
        if (m_Store.HasKey(AdModeKey)) ApplyAdMode();
    }

    /// <summary>The chosen mode reaches the ad service, unless the command line named one for this run.</summary>
    private void ApplyAdMode()
    {
        var sdk = SDKSystem.Instance;
        if (sdk.AdModeOverride is not null || sdk.AdService is not DesktopAdService service) return;
        if (AdSettings.TryParseMode(AdMode, out var mode)) service.Mode = mode;
    }

    public void Dispose() => m_World.Window.FullscreenChanged -= OnFullscreenChanged;

    private static string SoundPlayStateKey => SoundManager.Manage.PP_SOUND_PLAY_STATE;

    private void ApplyMusic()
    {
        var sound = SoundManager.Manage;
        if (sound.SavePlayState < 1) return;
        sound.BGMPlayState = Music ? 1 : 0;
    }

    private void OnFullscreenChanged(bool fullscreen)
    {
        m_Store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        Save(GameSetting.Fullscreen);
    }

    private bool GetBool(string key, bool fallback) => m_Store.GetInt(key, fallback ? 1 : 0) != 0;

    private void SetBool(string key, bool value, GameSetting setting, Action? apply)
    {
        m_Store.SetInt(key, value ? 1 : 0);
        apply?.Invoke();
        Save(setting);
    }

    private float GetShare(string key)
    {
        float v = m_Store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private void SetShare(string key, float value, GameSetting setting, Action apply)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
        m_Store.SetFloat(key, Math.Clamp(value, 0f, 1f));
        apply();
        Save(setting);
    }

    private void Save(GameSetting setting)
    {
        try { m_Store.Save(); }
        catch (IOException e) { Log.Error($"The setting {setting} could not be written to '{m_Store.FilePath}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"The setting {setting} could not be written to '{m_Store.FilePath}': {e.Message}"); }
        Changed?.Invoke(setting);
    }
}
