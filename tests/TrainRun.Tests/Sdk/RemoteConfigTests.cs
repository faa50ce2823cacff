using Engine;
using TrainRun.Tests.Net;

namespace TrainRun.Tests.Sdk;

/// <summary>Remote configuration from a loopback server or the player's file, checked value by value.</summary>
public sealed class RemoteConfigTests : OwnedResources
{
    private static readonly Dictionary<string, object> s_Defaults = new()
    {
        ["OnSettleShowInterstInterval"] = 2, ["InsertTriggerTime"] = 60, ["BannerSwitch"] = true, ["RefreshCount"] = 2,
    };

    private static RemoteConfigService Remote => SdkWorlds.Services.RemoteConfig;

    /// <summary>Sets the defaults, fetches, waits for the answer on the main thread and activates; the activation's answer.</summary>
    private static bool FetchAndActivate(HeadlessHost host)
    {
        Remote.SetDefaults(s_Defaults);
        bool? answer = null;
        int thread = Environment.CurrentManagedThreadId;
        Remote.Fetch(host.World.Clock.RealTimeSinceStartup, fetched =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            answer = fetched;
        });
        Assert.Null(answer);
        Assert.True(RealTime.RunUntil(host, () => answer is not null));
        return Remote.ActivateFetched();
    }

    private static string Values() =>
        string.Join(" ", s_Defaults.Keys.Select(k => $"{k}={Remote.GetStringValue(k)}"));

    private const string DefaultValues = "OnSettleShowInterstInterval=2 InsertTriggerTime=60 BannerSwitch=true RefreshCount=2";

    [Fact]
    public void Values_of_the_players_file_are_fetched_activated_and_cached_for_the_next_run()
    {
        var worlds = Own(new SdkWorlds());
        Directory.CreateDirectory(worlds.Folders.Data);
        File.WriteAllText(Path.Combine(worlds.Folders.Data, RemoteConfigService.FileName),
            """{"OnSettleShowInterstInterval":2.9,"InsertTriggerTime":"90","BannerSwitch":false}""");
        using (var first = worlds.Boot())
        {
            Remote.SetDefaults(s_Defaults);
            Assert.Equal(DefaultValues, Values());
            Assert.True(FetchAndActivate(first));
            Assert.Equal("OnSettleShowInterstInterval=2.9 InsertTriggerTime=90 BannerSwitch=false RefreshCount=2", Values());
            Assert.Equal(90, Remote.GetDoubleValue("InsertTriggerTime"));
            Assert.False(Remote.GetBoolValue("BannerSwitch"));
        }

        // The next run starts with the cached values waiting, even without the file.
        File.Delete(Path.Combine(worlds.Folders.Data, RemoteConfigService.FileName));
        Own(worlds.Boot());
        Remote.SetDefaults(s_Defaults);
        Assert.True(Remote.ActivateFetched());
        Assert.Equal(90, Remote.GetDoubleValue("InsertTriggerTime"));
    }

    [Fact]
    public void Values_come_from_the_remote_address_when_one_is_set()
    {
        var server = Own(new TestHttpServer("200 OK", """{"RefreshCount":5,"InsertTriggerTime":120}"""));
        var worlds = Own(new SdkWorlds());
        var host = Own(worlds.Boot($$"""{"RemoteConfigUrl":"{{server.BaseUrl}}config","RemoteConfigTimeoutSeconds":600}"""));
        Assert.True(FetchAndActivate(host));
        Assert.Equal("OnSettleShowInterstInterval=2 InsertTriggerTime=120 BannerSwitch=true RefreshCount=5", Values());
        Assert.Equal(["GET /config"], server.Requests.Select(r => $"{r.Method} {r.Path}"));
    }

    [Theory]
    // A timer of 0 s or less would ask for an interstitial every frame; a negative count of free resets makes each reset paid.
    [InlineData("InsertTriggerTime", "0", "outside 10 to 86400")]
    [InlineData("InsertTriggerTime", "-5", "outside 10 to 86400")]
    [InlineData("InsertTriggerTime", "\"soon\"", "not a number")]
    [InlineData("RefreshCount", "-5", "outside 0 to 100")]
    [InlineData("OnSettleShowInterstInterval", "-1", "outside 0 to 100")]
    [InlineData("BannerSwitch", "1", "not true or false")]
    [InlineData("RefreshCount", "null", "not a number")]
    public void A_value_out_of_range_or_of_the_wrong_kind_is_refused_and_its_default_kept(string key, string value, string why)
    {
        var worlds = Own(new SdkWorlds());
        Directory.CreateDirectory(worlds.Folders.Data);
        File.WriteAllText(Path.Combine(worlds.Folders.Data, RemoteConfigService.FileName), key == "OnSettleShowInterstInterval" ? $$"""{"{{key}}":{{value}}}""" : $$"""{"{{key}}":{{value}},"OnSettleShowInterstInterval":0}""");
        using var log = new LogCapture();
        var host = Own(worlds.Boot());

        Assert.True(FetchAndActivate(host));
        string expected = key == "BannerSwitch" ? "true" : s_Defaults[key].ToString()!;
        Assert.Equal(expected, Remote.GetStringValue(key));
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"{key}: {value} refused ({why}); its default stays"));
        // Its neighbours in the same answer still count (0 stage ends between interstitials is allowed).
        if (key != "OnSettleShowInterstInterval") Assert.Equal(0, Remote.GetDoubleValue("OnSettleShowInterstInterval"));
    }

    [Theory]
    [InlineData("200 OK", "not json at all", "not valid JSON")]
    [InlineData("200 OK", "[60]", "not a JSON object")]
    [InlineData("500 Internal Server Error", "{\"InsertTriggerTime\":90}", "could not be fetched")]
    [InlineData("slow", "{\"InsertTriggerTime\":90}", "no remote configuration within 0.3 s")]
    public void A_malformed_failing_or_slow_answer_leaves_the_defaults(string status, string body, string problem)
    {
        var server = Own(new TestHttpServer(status == "slow" ? "200 OK" : status, body));
        if (status == "slow") server.Delay = TimeSpan.FromSeconds(1);
        var worlds = Own(new SdkWorlds());
        using var log = new LogCapture();
        // The limit is on the world's clock, which runs frames faster than real time: a generous
        // one for the quick answers, and for the slow one frames long enough to pass it first.
        var limit = status == "slow" ? "0.3" : "600";
        var host = Own(worlds.Boot($$"""{"RemoteConfigUrl":"{{server.BaseUrl}}","RemoteConfigTimeoutSeconds":{{limit}}}"""));
        if (status == "slow") host.FrameDelta = 0.05f;

        Assert.False(FetchAndActivate(host));
        Assert.Equal(DefaultValues, Values());
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(problem));
        // A late answer changes nothing.
        Assert.True(RealTime.RunUntil(host, () => !server.Requests.IsEmpty));
        host.RunFrames(10);
        Assert.False(Remote.ActivateFetched());
        Assert.Equal(DefaultValues, Values());
    }
}
