using Engine;

namespace QelFrame;

/// <summary>The languages the term table may hold a column for.</summary>
public enum LanguageCode : byte
{
    zh_CN = 0,
    zh_TW = 1,
    en = 2,
    fr = 3,
    ja = 4,
    ru = 5,
    th = 6,
}

/// <summary>An authored language: the name of its <see cref="LanguageCode"/> member and the font its texts use.</summary>
public sealed class LanguageInfo
{
    [Authored] private string _LanguageCode = "";
    [Authored] private string _font = "";

    public LanguageInfo() { }

    public LanguageInfo(string languageCode, string font)
    {
        _LanguageCode = languageCode;
        _font = font;
    }

    public string LanguageCodeName => _LanguageCode;

    /// <summary>Font family name for the language's texts (see <see cref="Text.Font"/>).</summary>
    public string font => _font;
}

/// <summary>One line of the term table: the key and its texts, one per language column.</summary>
public struct TermData
{
    public string Term { get; set; }

    public string[] Languages { get; set; }
}
