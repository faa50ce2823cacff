/*
 * Holds the attribution tokens, checks their form and maps a token back to its event's name. Game
 * code reads a token through AjConfig, which forwards to the settings held by SDKSystem; when the
 * event is tracked, AdjustContorl passes that token to EventName to recover the name. Both the
 * lookup and Validate find the event tokens by reflection over the string properties, so a
 * property's name doubles as the event's reported name.
 */
using Engine;

namespace TrainRun;

/// <summary>
/// The attribution service's settings of this application ("Config/attribution"): its app token
/// and the event token of every <see cref="AjConfig"/> event. Issued per application by the
/// service, so they are deployment settings; empty in the defaults.
/// </summary>
public sealed class AttributionSettings : ISdkSettings
{
    public const string ResourcePath = "Config/attribution";

    /// <summary>12 lower-case letters and digits.</summary>
    public string AppToken { get; set; } = "";

    public string Banner_Show { get; set; } = "";
    public string Banner_Tap { get; set; } = "";
    public string Interstitial_Show { get; set; } = "";
    public string Interstitial_Tap { get; set; } = "";
    public string Video_Show { get; set; } = "";
    public string Video_Tap { get; set; } = "";
    public string LevelReset_Show { get; set; } = "";
    public string LevelReset_Click { get; set; } = "";
    public string LevelReset_Show_Ad { get; set; } = "";
    public string LevelReset_Click_Ad { get; set; } = "";
    public string LevelReset_Show_Succeed { get; set; } = "";
    public string LevelSkip_Show { get; set; } = "";
    public string LevelSkip_Click { get; set; } = "";
    public string LevelSkip_Show_Succeed { get; set; } = "";
    public string LevelHint_Show { get; set; } = "";
    public string LevelHint_Click { get; set; } = "";
    public string LevelHint_Show_Succeed { get; set; } = "";

    /// <summary>
    /// Picks up the string properties except AppToken, so a new string property counts as an event
    /// without being listed here, and renaming one changes the name EventName returns.
    /// </summary>
    private static readonly System.Collections.Immutable.ImmutableArray<System.Reflection.PropertyInfo> s_Events =
        [.. Array.FindAll(typeof(AttributionSettings).GetProperties(), p => p.PropertyType == typeof(string) && p.Name != nameof(AppToken))];

    /// <summary>The event whose token is <paramref name="token"/>, or null for a token of none.</summary>
    public string? EventName(string token)
    {
        // Unset events hold an empty token, so without this exit an empty argument would match the
        // first unset event and return its name.
        if (token.Length == 0) return null;
        // If two events share a token, the first match in reflection order gives the name.
        foreach (var property in s_Events)
            if ((string?)property.GetValue(this) == token) return property.Name;
        return null;
    }

    public void Validate(string source)
    {
        Check(source, nameof(AppToken), AppToken, 12);
        foreach (var property in typeof(AttributionSettings).GetProperties())
        {
            if (property.PropertyType != typeof(string) || property.Name == nameof(AppToken)) continue;
            string? token = (string?)property.GetValue(this);
            // A null from the settings becomes an empty string, so readers of the property get a
            // string and the event counts as unset.
            if (token is null) property.SetValue(this, "");
            Check(source, property.Name, token ?? "", 6);
        }
        AppToken ??= "";
    }

    private static void Check(string source, string field, string? token, int length)
    {
        // Empty passes as "not configured"; only a token that is present must have the right form.
        if (string.IsNullOrEmpty(token)) return;
        bool ok = token.Length == length;
        // One bad character clears the flag for good: with length 6, "abc123" passes, while
        // "Abc123" fails on its capital and "abc12" on its length.
        foreach (char c in token) ok &= char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c);
        if (!ok) throw new DocumentException($"{source}: {field}: '{token}' is not {length} lower-case letters and digits");
    }
}

/// <summary>The attribution events the game sends with <see cref="SDKSystem.TrackEvent"/>: each is this application's token for it.</summary>
public static class AjConfig
{
    /// <summary>
    /// Looked up on each read rather than cached, so the tokens follow whatever settings SDKSystem
    /// holds at that moment.
    /// </summary>
    private static AttributionSettings Tokens => SDKSystem.Instance.Attribution;

    public static string Banner_Show => Tokens.Banner_Show;
    public static string Banner_Tap => Tokens.Banner_Tap;
    public static string Interstitial_Show => Tokens.Interstitial_Show;
    public static string Interstitial_Tap => Tokens.Interstitial_Tap;
    public static string Video_Show => Tokens.Video_Show;
    public static string Video_Tap => Tokens.Video_Tap;
    public static string LevelReset_Show => Tokens.LevelReset_Show;
    public static string LevelReset_Click => Tokens.LevelReset_Click;
    public static string LevelReset_Show_Ad => Tokens.LevelReset_Show_Ad;
    public static string LevelReset_Click_Ad => Tokens.LevelReset_Click_Ad;
    public static string LevelReset_Show_Succeed => Tokens.LevelReset_Show_Succeed;
    public static string LevelSkip_Show => Tokens.LevelSkip_Show;
    public static string LevelSkip_Click => Tokens.LevelSkip_Click;
    public static string LevelSkip_Show_Succeed => Tokens.LevelSkip_Show_Succeed;
    public static string LevelHint_Show => Tokens.LevelHint_Show;
    public static string LevelHint_Click => Tokens.LevelHint_Click;
    public static string LevelHint_Show_Succeed => Tokens.LevelHint_Show_Succeed;
}
