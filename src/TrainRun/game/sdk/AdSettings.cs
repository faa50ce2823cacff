using System.Globalization;
using Engine;

namespace TrainRun;

/// <summary>How the desktop ad service answers: the setting "Mode" of "Config/ads" and the option <c>--ads</c>.</summary>
public enum AdServiceMode
{
    /// <summary>Ads are cards over the game, with their countdowns.</summary>
    Cards,

    /// <summary>A rewarded video grants its reward at once without a card; interstitials close at once.</summary>
    Instant,

    /// <summary>No ad is ever ready.</summary>
    None,

    /// <summary>Every load fails.</summary>
    LoadFail,

    /// <summary>Loads succeed, every show fails.</summary>
    ShowFail,
}

/// <summary>
/// The deployment settings of the ad mediation service ("Config/ads"): the application's app key
/// and how the desktop ad service behaves. No key lives in the code.
/// </summary>
public sealed class AdSettings : ISdkSettings
{
    public const string ResourcePath = "Config/ads";

    /// <summary>The mediation service's app key of this application: 8 hexadecimal digits; empty in the defaults.</summary>
    public string AppKey { get; set; } = "";

    /// <summary>"cards", "instant", "none", "load-fail" or "show-fail".</summary>
    public string Mode { get; set; } = "cards";

    /// <summary>Seconds an ad takes to load.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Seconds a rewarded video plays before it grants its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    public AdServiceMode ServiceMode => TryParseMode(Mode, out var mode) ? mode : AdServiceMode.Cards;

    public void Validate(string source)
    {
        AppKey ??= "";
        if (AppKey.Length > 0 && (AppKey.Length != 8 || !IsHex(AppKey)))
            throw new DocumentException($"{source}: AppKey: '{AppKey}' is not 8 hexadecimal digits");
        if (!TryParseMode(Mode, out _))
            throw new DocumentException($"{source}: Mode: '{Mode}' is not one of {ModeNames}");
        CheckSeconds(source, nameof(LoadSeconds), LoadSeconds);
        CheckSeconds(source, nameof(RewardSeconds), RewardSeconds);
        CheckSeconds(source, nameof(InterstitialCloseSeconds), InterstitialCloseSeconds);
    }

    public const string ModeNames = "cards, instant, none, load-fail, show-fail";

    public static bool TryParseMode(string? text, out AdServiceMode mode)
    {
        switch (text)
        {
            case "cards": mode = AdServiceMode.Cards; return true;
            case "instant": mode = AdServiceMode.Instant; return true;
            case "none": mode = AdServiceMode.None; return true;
            case "load-fail": mode = AdServiceMode.LoadFail; return true;
            case "show-fail": mode = AdServiceMode.ShowFail; return true;
            default: mode = AdServiceMode.Cards; return false;
        }
    }

    // Bounded so a typo cannot hang every ad for hours.
    private static void CheckSeconds(string source, string field, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > 60)
            throw new DocumentException($"{source}: {field}: {seconds.ToString(CultureInfo.InvariantCulture)} is not between 0 and 60 seconds");
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
