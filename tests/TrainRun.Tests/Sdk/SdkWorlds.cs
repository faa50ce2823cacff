using System.Text.Json;
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.Net;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Sdk;

/// <summary>
/// A framework world with the pools, the HTTP client and the desktop services over a temporary
/// player folder, with "Config/sdk" given by the test. Several runs over the same folder and
/// store are restarts of the game.
/// </summary>
internal sealed class SdkWorlds : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public KeyValueStore Store { get; } = KeyValueStore.InMemory();

    public UserFolders Folders => new(m_Folder["data"], m_Folder["state"]);

    public string EventsFile => Path.Combine(Folders.State, DesktopServices.EventsFolder, EventRecorder.FileName);

    public string OutboxFile => Path.Combine(Folders.State, DesktopServices.EventsFolder, CollectorOutbox.FileName);

    /// <summary>One run of the game, booted and one frame in.</summary>
    public HeadlessHost Boot(string sdkJson = "{}", bool withFolders = true)
    {
        var resources = TestWorlds.FrameworkScene("PoolComponent", "HttpComponent", "DesktopServices")
            .Add("Config/sdk.json", sdkJson);
        var host = TestWorlds.Boot(resources, Store, folders: withFolders ? Folders : null);
        host.RunFrames(1);
        return host;
    }

    public static DesktopServices Services => DesktopServices.Instance;

    /// <summary>The recorded lines of the events file, parsed.</summary>
    public List<JsonElement> Lines()
    {
        Assert.True(Services?.Recorder?.Flush(RealTime.DefaultLimit) ?? true, "the writer did not catch up");
        return ReadLines(EventsFile);
    }

    public static List<JsonElement> ReadLines(string file)
    {
        if (!File.Exists(file)) return [];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    /// <summary>Every line the server was posted, in order.</summary>
    public static List<JsonElement> Posted(TestHttpServer server, bool acceptedOnly = true) =>
        server.Requests.Where(r => !acceptedOnly || r.Status.StartsWith("200"))
            .SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public void Dispose() => m_Folder.Dispose();
}
