using Engine;

namespace QelFrame;

/// <summary>
/// A UI text that shows a term of the localization table in the current language, with the
/// language's font, and redraws whenever the language changes. With no term it keeps its authored text.
/// </summary>
public sealed class GFText : Text
{
    public string Term = "";

    private Action? m_Refresh;

    /// <summary>Shows another term.</summary>
    public void Reset(string term)
    {
        Term = term;
        ResetTerm();
    }

    public void ResetTerm()
    {
        if (string.IsNullOrEmpty(Term) || !HasLocalization) return;
        Content = GameEntry.Localization.GetTermString(Term);
        Font = GameEntry.Localization.GetFont();
    }

    protected override void Start()
    {
        base.Start();
        ResetTerm();
        if (!HasLocalization) return;
        m_Refresh ??= ResetTerm;
        GameEntry.Localization.RegisterLanguageListener(m_Refresh);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_Refresh is not null && HasLocalization) GameEntry.Localization.RemoveLanguageListener(m_Refresh);
    }

    private static bool HasLocalization => EngineObject.IsAlive(GameEntry.Localization);
}
