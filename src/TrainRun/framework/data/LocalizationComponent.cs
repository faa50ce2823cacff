using Engine;

namespace QelFrame;

/// <summary>The localization service (<c>GameEntry.Localization</c>); every call goes to its <see cref="LocalizationManager"/>.</summary>
public sealed class LocalizationComponent : QelBaseComponent
{
    /// <summary>The term table (a comma-separated text asset).</summary>
    [Authored] private TextAsset? m_localization;

    public List<LanguageInfo> LanguageInfoList = [];

    private LocalizationManager m_LocalizationManager = null!;

    /// <summary>
    /// Where the running world's device language is read when the component is created; the
    /// environment's locale unless a host or test sets another source first.
    /// </summary>
    public static Func<string?> DeviceLanguage
    {
        get => RunningWorld.Services.Find<DeviceLanguageSource>()?.Read ?? LocalizationManager.EnvironmentLocale;
        set => RunningWorld.Services.Set(new DeviceLanguageSource(value));
    }

    public LocalizationManager LocalizationManager => m_LocalizationManager;

    protected override void OnAwake()
    {
        base.OnAwake();
        if (m_localization is null) Log.Error($"{Name}: LocalizationComponent has no term table (m_localization); every term shows as empty.");
        m_LocalizationManager = new LocalizationManager(m_localization, LanguageInfoList, LiveWorld.Store, DeviceLanguage);
    }

    public void SetLanguage(LanguageCode code) => m_LocalizationManager.SetLanguage(code);

    public void RegisterLanguageListener(Action callback) => m_LocalizationManager.RegisterLanguageListener(callback);

    public void RemoveLanguageListener(Action callback) => m_LocalizationManager.RemoveLanguageListener(callback);

    public string GetTermString(string term) => m_LocalizationManager.GetTermString(term);

    public string GetFont() => m_LocalizationManager.GetFont();

    public override void Shutdown() => m_LocalizationManager?.Dispose();
}

/// <summary>The world's source of the device language (see <see cref="LocalizationComponent.DeviceLanguage"/>).</summary>
public sealed record DeviceLanguageSource(Func<string?> Read);
