/*
 * Starts the analytics wrappers over a booted game and compares the lines they leave in the event
 * record with an expected list. Start does the common set-up, and Describe flattens each JSON line
 * to a short text, so one list comparison covers content, order and missing or extra events.
 * Analytics becomes ready only after the host has run frames, so what is posted before and after
 * the first frame behaves differently.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using QelFrame;
using TrainRun.Tests.Net;

namespace TrainRun.Tests.Sdk;

/// <summary>The analytics, app-events and attribution wrappers over the desktop services, judged by the lines they leave.</summary>
public sealed class AnalyticsWrapperTests : OwnedResources
{
    /// <summary>
    /// Optional parts appear only if the line has them, which keeps a missing value apart from a
    /// zero one: "app-events Ads 插屏=点击 value=0" against "analytics Ads 插屏=点击".
    /// </summary>
    private static string Describe(JsonElement l) =>
        $"{l.GetProperty("service").GetString()} {l.GetProperty("name").GetString()}"
        + (l.TryGetProperty("params", out var p) ? " " + string.Join(",", p.EnumerateObject().Select(x => $"{x.Name}={x.Value.GetString()}")) : "")
        + (l.TryGetProperty("value", out var v) ? " value=" + v.GetDouble().ToString(CultureInfo.InvariantCulture) : "")
        + (l.TryGetProperty("env", out var e) ? " env=" + e.GetString() : "");

    /// <summary>
    /// The defaults are registered before the wrappers start. On return no frame has run yet, so a
    /// test that needs analytics must run the host first.
    /// </summary>
    private (SdkWorlds Worlds, HeadlessHost Host, AnalyticsWrappers Wrappers) Start(string sdkJson = "{}", bool release = true)
    {
        var worlds = Own(new SdkWorlds());
        var host = Own(worlds.Boot(sdkJson));
        SDKSystem.Instance.RegisterDefault();
        var wrappers = new AnalyticsWrappers();
        wrappers.StartAnalytics(release);
        wrappers.StartAttribution(release);
        return (worlds, host, wrappers);
    }

    [Fact]
    public void Events_go_to_app_events_and_analytics_once_started_with_the_value_forms_of_each()
    {
        var (worlds, host, wrappers) = Start();
        // Posted before any frame, this event is dropped rather than kept for later: it is missing
        // from the list below.
        wrappers.PostEvent("too early");
        host.RunFrames(1);
        Assert.True(wrappers.Firebase!.IsInitSucceed);
        var culture = CultureInfo.CurrentCulture;
        // German writes 2.5 as "2,5", so a number formatted with the current culture would break
        // the expected lines.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            wrappers.PostEvent("name");
            wrappers.PostEvent("sum", 2.5f);
            wrappers.PostEvent("Ads", "插屏", "点击");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        // The attribution session comes first although it was started last, because the analytics
        // and app-events lines wait for the first frame.
        Assert.Equal([
            "attribution session_start env=production",
            "analytics user_property sign_up_method=Google",
            "analytics login",
            "app-events fb_mobile_activate_app",
            "app-events name",
            "analytics name",
            "app-events sum value=2.5",
            "analytics sum sum=2.5",       // a parameter named like the event, the invariant text
            "app-events Ads 插屏=点击 value=0",
            "analytics Ads 插屏=点击",
        ], worlds.Lines().Select(Describe));
    }

    [Fact]
    public void With_the_dependency_check_failing_analytics_stays_off_for_the_run_and_remote_reads_are_the_defaults()
    {
        var worlds = Own(new SdkWorlds());
        Directory.CreateDirectory(worlds.Folders.Data);
        // A remote value is there to be found, so IsActivateFetched staying false comes from the
        // failed check and not from a missing file.
        File.WriteAllText(Path.Combine(worlds.Folders.Data, RemoteConfigService.FileName), """{"InsertTriggerTime":90}""");
        using var log = new LogCapture();
        var host = Own(worlds.Boot("""{"DependencyStatus":"UnavailableOther"}"""));
        SDKSystem.Instance.RegisterDefault();
        var wrappers = new AnalyticsWrappers();
        wrappers.StartAnalytics(true);
        host.RunFrames(30);
        wrappers.PostEvent("Ads", "插屏", "点击");

        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message == "Could not resolve all Firebase dependencies: UnavailableOther");
        Assert.False(wrappers.IsActivateFetched);
        // App events do not depend on the failed check: activation and the posted event are still
        // recorded, only their analytics twins are absent.
        Assert.Equal(["app-events fb_mobile_activate_app", "app-events Ads 插屏=点击 value=0"], worlds.Lines().Select(Describe));
    }

    [Theory]
    [InlineData(true, "production")]
    [InlineData(false, "sandbox")]
    public void Attribution_is_production_for_a_release_start_and_sandbox_otherwise(bool release, string environment)
    {
        var (worlds, _, wrappers) = Start(release: release);
        // The token is recorded under the name "unknown"; Describe leaves the token itself out.
        wrappers.TrackEvent("abc123");
        Assert.Equal([$"attribution session_start env={environment}", $"attribution unknown env={environment}"],
            worlds.Lines().Where(l => l.GetProperty("service").GetString() == "attribution").Select(Describe));
    }
}
