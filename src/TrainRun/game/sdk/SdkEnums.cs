namespace TrainRun;

/// <summary>The pending ad-answer slots of <see cref="SDKSystem"/>: one callback per ad kind.</summary>
public enum AdsEventId
{
    Video = 0,
    Interstitial = 1,
}

/// <summary>Analytics event names: the member's name is the event's name.</summary>
public enum Category
{
    Level = 0,
    Ads = 1,
}

/// <summary>
/// The remote-configuration parameters. The member's name is the remote key and the key of the
/// built-in defaults in <see cref="SDKSystem.Defaults"/>.
/// </summary>
public enum CloudParameter
{
    /// <summary>Stage ends that must pass before the next settlement interstitial (default 2).</summary>
    OnSettleShowInterstInterval = 0,

    /// <summary>Seconds of the interstitial timer outside stages (default 60).</summary>
    InsertTriggerTime = 1,

    /// <summary>Whether the banner may be displayed (default true).</summary>
    BannerSwitch = 2,

    /// <summary>Board resets per stage that are free before a reset asks for a rewarded video (default 2).</summary>
    RefreshCount = 3,
}
