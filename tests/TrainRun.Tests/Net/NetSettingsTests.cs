/*
 * Checks how NetSettings.Load reads Config/net.json from an in-memory provider. Values in the file
 * replace the defaults, and a missing file or field keeps them. A bad field leads to one logged
 * error that names file and field, while loading still returns usable settings.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.Net;

public class NetSettingsTests
{
    /// <summary>
    /// Null stands for a deployment without the file, which is different from an empty one.
    /// </summary>
    private static ResourceLoader Resources(string? json)
    {
        var provider = new MemoryResourceProvider();
        if (json is not null) provider.Add("Config/net.json", json);
        return new ResourceLoader(provider);
    }

    [Fact]
    public void A_deployment_file_sets_every_value_and_a_missing_one_keeps_the_defaults()
    {
        var settings = NetSettings.Load(Resources("""
            {"HallServer":"hall.example:7001","GameServer":"10.0.0.1:7002","WebAccountUrl":"https://live/",
             "TestWebAccountUrl":"https://test/","IsTest":true,"MaxPacketSize":4096}
            """));
        // NoConnect has no server and gives an empty address.
        Assert.Equal(("hall.example:7001", "10.0.0.1:7002", "", "https://live/", "https://test/", true, 4096),
            (settings.ServerAddress(SocketConnectTypes.Hall), settings.ServerAddress(SocketConnectTypes.Game),
             settings.ServerAddress(SocketConnectTypes.NoConnect), settings.WebAccountUrl, settings.TestWebAccountUrl,
             settings.IsTest, settings.MaxPacketSize));
        // The file names no key, so the default one of 22 numbers stays.
        Assert.Equal(22, settings.XorKey.Length);

        var defaults = NetSettings.Load(Resources(null));
        Assert.Equal((1 << 20, "", "", false), (defaults.MaxPacketSize, defaults.HallServer, defaults.WebAccountUrl, defaults.IsTest));
        Assert.Equal(new NetSettings().XorKey, defaults.XorKey);
    }

    /// <summary>
    /// The smallest packet is 18 bytes: a 4-byte length and a 14-byte header. Index 21 is the last
    /// of the 22 key numbers. The "big" case fails in the JSON parser, whose wording follows the
    /// path, hence the comparison by prefix below.
    /// </summary>
    [Theory]
    [InlineData("""{"XorKey":[1,2,3]}""", "memory:Config/net.json: XorKey: expected 22 numbers, found 3")]
    [InlineData("""{"XorKey":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,256]}""", "memory:Config/net.json: XorKey[21]: 256 is not a byte (0 to 255)")]
    [InlineData("""{"MaxPacketSize":17}""", "memory:Config/net.json: MaxPacketSize: 17 is below the smallest packet (18 bytes)")]
    [InlineData("""{"GameServer":"localhost"}""", "memory:Config/net.json: GameServer: 'localhost' is not of the form host:port")]
    [InlineData("""{"MaxPacketSize":"big"}""", "memory:Config/net.json: $.MaxPacketSize")]
    public void A_bad_field_is_reported_by_file_and_name_and_the_defaults_stay(string json, string message)
    {
        using var log = new LogCapture();
        var settings = NetSettings.Load(Resources(json));
        var error = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith(message, error.Message);
        // The rejected value must not be partly applied, so the settings are compared with a fresh
        // instance.
        Assert.Equal(new NetSettings().XorKey, settings.XorKey);
        Assert.Equal((1 << 20, ""), (settings.MaxPacketSize, settings.GameServer));
    }
}
