/*
 * Loads settings files through SdkSettingsFile.Load and checks both the returned settings and the
 * log lines. Bad texts come from an in-memory provider, one per case, and must give a message
 * naming the file and the field while the defaults are returned. The shipped files are read from
 * the game's assets and must load without a log line.
 */
using Engine;

namespace TrainRun.Tests.Sdk;

/// <summary>The services' settings files: read when well formed, reported with file and field and replaced by the defaults when not.</summary>
public sealed class SdkSettingsTests
{
    /// <summary>A settings text, and the field its error must name (empty: it reads).</summary>
    public static TheoryData<string, string> AdFiles() => new()
    {
        { """{"AppKey": "d41a7e93", "Mode": "instant"}""", "" },
        { """{"AppKey": "d41a7e9", "Mode": "cards"}""", "AppKey" },
        { """{"AppKey": "zz1a7e93"}""", "AppKey" },
        { """{"Mode": "always"}""", "Mode" },
        { """{"RewardSeconds": 3600}""", "RewardSeconds" },
        { """{"LoadSeconds": -1}""", "LoadSeconds" },
    };

    /// <summary>
    /// The bad keys fail for different reasons: "d41a7e9" is one character shorter than the good
    /// key, while "zz1a7e93" has the right length but letters the good key's format does not allow.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdFiles))]
    public void The_ad_settings_are_checked_field_by_field(string json, string badField)
    {
        var resources = new ResourceLoader(new MemoryResourceProvider().Add("Config/ads.json", json));
        using var capture = new LogCapture();
        var settings = SdkSettingsFile.Load(resources, AdSettings.ResourcePath, GameJson.Default.AdSettings);
        // The well-formed row must log nothing, so it returns before the checks below, which
        // require exactly one line.
        if (badField.Length == 0)
        {
            Assert.Equal(AdServiceMode.Instant, settings.ServiceMode);
            Assert.Empty(capture.Sink.Lines);
            return;
        }
        // Single also fails on a second line, so one bad field must be reported once and must not
        // set off further messages.
        var error = Assert.Single(capture.Sink.Lines);
        Assert.Contains("Config/ads.json", error.Message);
        Assert.Contains(badField, error.Message);
        Assert.Equal("", settings.AppKey);
        // Cards is the default mode. The "always" row shows that an unknown mode falls back to it
        // instead of throwing.
        Assert.Equal(AdServiceMode.Cards, settings.ServiceMode);
    }

    [Fact]
    public void Attribution_tokens_are_six_lower_case_letters_or_digits()
    {
        // "ABC123" has the right length, so it is refused for its upper-case letters alone.
        var resources = new ResourceLoader(new MemoryResourceProvider().Add("Config/attribution.json", """{"Video_Show": "ABC123"}"""));
        using var capture = new LogCapture();
        var settings = SdkSettingsFile.Load(resources, AttributionSettings.ResourcePath, GameJson.Default.AttributionSettings);
        // Only a line naming the field is asked for; other lines in the log do not fail this test.
        Assert.Contains(capture.Sink.Lines, l => l.Message.Contains("Video_Show"));
        Assert.Equal("", settings.Video_Show);
    }

    [Fact]
    public void The_shipped_settings_read_without_errors_and_give_every_event_its_own_token()
    {
        var resources = new ResourceLoader(TestWorldsAssets());
        using var capture = new LogCapture();
        var ads = SdkSettingsFile.Load(resources, AdSettings.ResourcePath, GameJson.Default.AdSettings);
        var tokens = SdkSettingsFile.Load(resources, AttributionSettings.ResourcePath, GameJson.Default.AttributionSettings);
        Assert.Empty(capture.Sink.Lines);
        Assert.Equal(8, ads.AppKey.Length);
        // AppToken is left out because it is not an event's token. The remaining properties are
        // read by reflection, so a new event is included without a change here, but the two counts
        // of 17 below must then be raised.
        var all = typeof(AttributionSettings).GetProperties().Where(p => p.Name != nameof(AttributionSettings.AppToken)).Select(p => (string)p.GetValue(tokens)!).ToList();
        Assert.Equal(17, all.Count);
        // Duplicates collapse before the count, so two events sharing a token would give at most
        // 16. Reaching 17 proves the tokens both distinct and six characters long.
        Assert.Equal(17, all.Distinct().Count(t => t.Length == 6));
    }

    /// <summary>
    /// The last row holds two values that are each plain numbers but do not fit together: a longest
    /// wait of 5 is refused beside a first wait of 10.
    /// </summary>
    [Theory]
    [InlineData("""{"CollectorUrl":"ftp://collector"}""", "CollectorUrl: 'ftp://collector' is not an http or https address")]
    [InlineData("""{"DependencyStatus":"Fine"}""", "DependencyStatus: 'Fine' is not one of Available")]
    [InlineData("""{"CollectorBatchSize":0}""", "CollectorBatchSize: 0 is outside 1 to 10000")]
    [InlineData("""{"RetryFirstSeconds":10,"RetryMaxSeconds":5}""", "RetryMaxSeconds: 5 is outside 10 to 86400")]
    public void The_recorder_and_remote_settings_are_checked_field_by_field(string json, string message)
    {
        var resources = new ResourceLoader(new MemoryResourceProvider().Add("Config/sdk.json", json));
        using var capture = new LogCapture();
        var settings = SdkSettingsFile.Load(resources, SdkSettings.ResourcePath, GameJson.Default.SdkSettings);
        var error = Assert.Single(capture.Sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Config/sdk.json: " + message, error.Message);
        // The batch size is 100 in each row, including the one that asked for 0, so the refused
        // value never gets through.
        Assert.Equal(("", 100), (settings.CollectorUrl, settings.CollectorBatchSize));
    }

    [Fact]
    public void The_shipped_recorder_settings_send_nothing_and_fetch_from_the_players_file()
    {
        using var capture = new LogCapture();
        var settings = SdkSettingsFile.Load(new ResourceLoader(TestWorldsAssets()), SdkSettings.ResourcePath, GameJson.Default.SdkSettings);
        Assert.Empty(capture.Sink.Lines);
        // Changing any of these four values in the shipped settings fails here, so such a change
        // has to be made on purpose.
        Assert.Equal(("", "", "Available", true), (settings.CollectorUrl, settings.RemoteConfigUrl, settings.DependencyStatus, settings.RecordEvents));
    }

    /// <summary>
    /// Support resolves to TrainRun.Tests.Support because this namespace lies inside
    /// TrainRun.Tests.
    /// </summary>
    private static IResourceProvider TestWorldsAssets() => Support.TestWorlds.GameAssets();
}
