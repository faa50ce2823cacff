namespace TrainRun;

/// <summary>
/// A screen's offer of a rewarded video: when none is ready the player gets the "video loading"
/// tip instead, so a press never waits on nothing.
/// </summary>
internal static class VideoOffer
{
    /// <summary>Shows the video (tracking <paramref name="shownToken"/> first, when given); false when none was ready.</summary>
    public static bool Show(Action<bool> answered, string? shownToken = null)
    {
        var sdk = SDKSystem.Instance;
        if (!sdk.IsVideoAvailable)
        {
            TipControl.Instance.Show(EUNM_Tip.Video);
            return false;
        }
        if (shownToken is not null) sdk.TrackEvent(shownToken);
        sdk.ShowVideo(answered);
        return true;
    }
}
