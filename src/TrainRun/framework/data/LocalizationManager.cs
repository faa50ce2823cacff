using Engine;

namespace QelFrame;

/// <summary>
/// The term table and the current language. The language comes from the stored setting
/// "LanguageCode" when there is one, else from the device language; changing it stores the
/// choice and tells the listeners (the localized texts) to refresh.
/// </summary>
public sealed class LocalizationManager : ManagerBase
{
    public const string LocalizatioCode = "LanguageCode";

    private readonly List<LanguageInfo> m_LanguageInfoList;
    private readonly Dictionary<string, TermData> termDataDic = new(StringComparer.Ordinal);
    private Action? LanguageEvent;
    private readonly KeyValueStore m_Store;
    private readonly Func<string?> m_DeviceLanguage;
    private string m_Source = "";

    /// <param name="localization">The term text asset; null gives an empty table.</param>
    /// <param name="LanguageInfoList">The languages, in the order of the table's text columns.</param>
    /// <param name="store">Where the chosen language is kept.</param>
    /// <param name="deviceLanguage">The device's locale name ("fr_FR.UTF-8"); null or empty when unknown.</param>
    public LocalizationManager(TextAsset? localization, List<LanguageInfo> LanguageInfoList, KeyValueStore store, Func<string?> deviceLanguage)
    {
        defaultCode = LanguageCode.en;
        m_LanguageInfoList = LanguageInfoList;
        m_Store = store;
        m_DeviceLanguage = deviceLanguage;
        LocalizatioCodeIndex = GetCodeIndex(StartLanguage());
        ReadCSV(localization);
    }

    /// <summary>Index of the current language in the language list and among a term's texts.</summary>
    public int LocalizatioCodeIndex { get; private set; }

    public LanguageCode defaultCode { get; }

    public int TermCount => termDataDic.Count;

    /// <summary>The languages of the term table, in the order of its text columns.</summary>
    public IReadOnlyList<LanguageInfo> Languages => m_LanguageInfoList;

    /// <summary>The code of the current language; <see cref="defaultCode"/> when no language is listed.</summary>
    public LanguageCode CurrentCode =>
        LocalizatioCodeIndex < m_LanguageInfoList.Count && Enum.TryParse<LanguageCode>(m_LanguageInfoList[LocalizatioCodeIndex].LanguageCodeName, out var code)
            ? code : defaultCode;

    /// <summary>
    /// Lines split at the line feed; the first is a header. Each other line is split at every ","
    /// (no quoting): the key, then one text per language. The first line of a key wins.
    /// </summary>
    public void ReadCSV(TextAsset? localization)
    {
        if (localization is null) return;
        m_Source = localization.Path;
        var lines = localization.Text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            termDataDic.TryAdd(cells[0], new TermData { Term = cells[0], Languages = cells[1..] });
        }
    }

    public void SetLanguage(LanguageCode code)
    {
        LocalizatioCodeIndex = GetCodeIndex(code);
        m_Store.SetString(LocalizatioCode, code.ToString());
        LanguageEvent?.Invoke();
    }

    public void RegisterLanguageListener(Action callback) => LanguageEvent += callback;

    /// <summary>Removes the last registration of the same target and method.</summary>
    public void RemoveLanguageListener(Action callback) => LanguageEvent -= callback;

    /// <summary>The term's text in the current language; empty for an unknown term.</summary>
    public string GetTermString(string term)
    {
        if (!termDataDic.TryGetValue(term, out var data)) return "";
        var texts = data.Languages;
        if (LocalizatioCodeIndex < texts.Length) return texts[LocalizatioCodeIndex];
        Log.Error($"{m_Source}: term \"{term}\" has {texts.Length} texts; the language {CurrentName()} reads text {LocalizatioCodeIndex + 1}. It shows as empty.");
        return "";
    }

    /// <summary>The current language's font; empty (the default font) when no language is authored.</summary>
    public string GetFont() => LocalizatioCodeIndex < m_LanguageInfoList.Count ? m_LanguageInfoList[LocalizatioCodeIndex].font : "";

    /// <summary>Index of the first listed language with this code; 0 when none has it.</summary>
    public int GetCodeIndex(LanguageCode code)
    {
        var name = code.ToString();
        for (int i = 0; i < m_LanguageInfoList.Count; i++)
            if (m_LanguageInfoList[i].LanguageCodeName == name) return i;
        return 0;
    }

    public LanguageCode GetSystemLanguageCode() => FromLocale(m_DeviceLanguage(), defaultCode);

    /// <summary>
    /// The language of a POSIX or BCP 47 locale name ("zh_TW.UTF-8", "fr-CA", "zh-Hant"): Chinese is
    /// simplified unless the region or script says traditional; unknown languages give <paramref name="fallback"/>.
    /// </summary>
    public static LanguageCode FromLocale(string? locale, LanguageCode fallback)
    {
        if (string.IsNullOrWhiteSpace(locale)) return fallback;
        var name = locale.AsSpan().Trim();
        int cut = name.IndexOfAny('.', '@');
        if (cut >= 0) name = name[..cut];
        Span<Range> parts = stackalloc Range[4];
        int count = name.SplitAny(parts, "_-");
        var language = name[parts[0]];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            for (int i = 1; i < count; i++)
            {
                var part = name[parts[i]];
                if (part.Equals("TW", StringComparison.OrdinalIgnoreCase) || part.Equals("HK", StringComparison.OrdinalIgnoreCase)
                    || part.Equals("MO", StringComparison.OrdinalIgnoreCase) || part.Equals("Hant", StringComparison.OrdinalIgnoreCase))
                    return LanguageCode.zh_TW;
            }
            return LanguageCode.zh_CN;
        }
        if (language.Equals("en", StringComparison.OrdinalIgnoreCase)) return LanguageCode.en;
        if (language.Equals("fr", StringComparison.OrdinalIgnoreCase)) return LanguageCode.fr;
        if (language.Equals("ja", StringComparison.OrdinalIgnoreCase)) return LanguageCode.ja;
        if (language.Equals("ru", StringComparison.OrdinalIgnoreCase)) return LanguageCode.ru;
        if (language.Equals("th", StringComparison.OrdinalIgnoreCase)) return LanguageCode.th;
        return fallback;
    }

    /// <summary>The locale the environment names for messages: LC_ALL, then LC_MESSAGES, then LANG.</summary>
    public static string? EnvironmentLocale()
    {
        foreach (var variable in s_LocaleVariables)
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return null;
    }

    public void Dispose()
    {
        m_LanguageInfoList.Clear();
        termDataDic.Clear();
        LanguageEvent = null;
    }

    private static readonly string[] s_LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The stored language when it names a member, else the device language. A stored name that is not one is reported and left in the store.</summary>
    private LanguageCode StartLanguage()
    {
        if (!m_Store.HasKey(LocalizatioCode)) return GetSystemLanguageCode();
        var stored = m_Store.GetString(LocalizatioCode, defaultCode.ToString());
        foreach (var code in Enum.GetValues<LanguageCode>())
            if (code.ToString() == stored) return code;
        var device = GetSystemLanguageCode();
        Log.Error($"The stored language \"{stored}\" under \"{LocalizatioCode}\" is not a language of the game; the device language {device} is used and the stored value is left as it is.");
        return device;
    }

    private string CurrentName() =>
        LocalizatioCodeIndex < m_LanguageInfoList.Count ? m_LanguageInfoList[LocalizatioCodeIndex].LanguageCodeName : LocalizatioCodeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
