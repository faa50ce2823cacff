using System.Text.RegularExpressions;
using Engine;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Sdk;

public sealed class SdkSettingsTests
{
    private static readonly string s_ShippedAdjust = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Config", "adjust.json"));

    private static string SetToken(string name, string token) =>
        Regex.Replace(s_ShippedAdjust, $"\"{name}\": \"[a-z0-9]+\"", $"\"{name}\": \"{token}\"");

    [Fact]
    public void The_shipped_settings_are_valid_and_keep_the_collector_and_remote_address_empty()
    {
        var resources = TestWorlds.GameAssets();
        using var log = new LogCapture();
        var loader = new ResourceLoader(resources);
        var sdk = SettingsFile.Load<SdkSettings>(loader, SdkSettings.ResourcePath, static (s, source) => s.Validate(source));
        var adjust = SettingsFile.Load<AdjustSettings>(loader, AdjustSettings.ResourcePath, static (s, source) => s.Validate(source));
        Assert.Empty(log.Sink.Lines);
        Assert.Equal(("", "", "Available"), (sdk.CollectorUrl, sdk.RemoteConfigUrl, sdk.DependencyStatus));
        Assert.Equal(AdjustSettings.EventNames.Length, adjust.Tokens.Count);
        Assert.Equal(17, adjust.Tokens.Count);
    }

    [Theory]
    [InlineData("sdk", """{"CollectorUrl":"ftp://collector"}""", "Config/sdk.json: CollectorUrl: 'ftp://collector' is not an http or https address")]
    [InlineData("sdk", """{"DependencyStatus":"Fine"}""", "Config/sdk.json: DependencyStatus: 'Fine' is not one of Available")]
    [InlineData("sdk", """{"CollectorBatchSize":0}""", "Config/sdk.json: CollectorBatchSize: 0 is outside 1 to 10000")]
    [InlineData("adjust", """{"AppToken":"short","Tokens":{}}""", "Config/adjust.json: AppToken: 'short' is not 12 lower-case letters and digits")]
    [InlineData("adjust", "missing hint", "Config/adjust.json: Tokens.LevelHint_Click: '' is not 6 lower-case letters and digits")]
    [InlineData("adjust", "same token", "is also the token of Banner_Show")]
    public void A_bad_field_is_reported_with_its_file_and_the_defaults_are_used(string file, string json, string message)
    {
        // The shipped tokens with one emptied, or with one event given another's token.
        if (json == "missing hint") json = SetToken("LevelHint_Click", "");
        if (json == "same token") json = SetToken("Banner_Tap", Regex.Match(s_ShippedAdjust, "\"Banner_Show\": \"([a-z0-9]+)\"").Groups[1].Value);
        var resources = new MemoryResourceProvider().Add($"Config/{file}.json", json);
        using var log = new LogCapture();
        var loader = new ResourceLoader(resources);
        if (file == "sdk") Assert.Equal("", SettingsFile.Load<SdkSettings>(loader, SdkSettings.ResourcePath, static (s, source) => s.Validate(source)).CollectorUrl);
        else Assert.Empty(SettingsFile.Load<AdjustSettings>(loader, AdjustSettings.ResourcePath, static (s, source) => s.Validate(source)).Tokens);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(message) && l.Message.EndsWith("the built-in settings are used"));
    }
}
