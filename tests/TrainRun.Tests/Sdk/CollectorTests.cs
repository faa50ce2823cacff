/*
 * Sends numbered events through the outbox and sender to a loopback server and checks that they
 * survive batching, outages, a restart and a full queue. Record writes events whose "n" counts up
 * and Numbers reads them back from the posted bodies, so a lost, doubled or reordered event breaks
 * a plain integer sequence. Sending takes real time, so the tests wait on conditions instead of
 * counting frames. Tests of an outage pick a port first and open a server on it later, at the
 * address the settings already name.
 */
using System.Globalization;
using Engine;
using TrainRun.Tests.Net;

namespace TrainRun.Tests.Sdk;

/// <summary>The collector is a real HTTP server on the loopback; the game posts to it through its own client.</summary>
public sealed class CollectorTests : OwnedResources
{
    // Quick retries, so an outage of a few frames is enough.
    private static string Settings(string url, int batch = 100, int capacity = 10000) =>
        $$"""{"CollectorUrl":"{{url}}","CollectorBatchSize":{{batch}},"CollectorBatchSeconds":0.05,"CollectorQueueCapacity":{{capacity}},"RetryFirstSeconds":0.05,"RetryMaxSeconds":0.2}""";

    /// <summary>
    /// Covers from up to from + count - 1, so Record(20, 5) writes 20 to 24. It uses the services
    /// of the latest boot, so a world must be booted first.
    /// </summary>
    private static void Record(int from, int count)
    {
        for (int i = from; i < from + count; i++)
            SdkWorlds.Services.Recorder!.Record(EventService.Analytics, "e", "n", i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Keeps the order in which events were posted and removes no duplicates, so comparing with a
    /// range also proves that nothing came twice.
    /// </summary>
    private static List<int> Numbers(TestHttpServer server) =>
        SdkWorlds.Posted(server).Select(l => int.Parse(l.GetProperty("params").GetProperty("n").GetString()!, CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void Events_arrive_in_batches_of_json_lines_in_order()
    {
        var server = Own(new TestHttpServer("200 OK", "ok"));
        var worlds = Own(new SdkWorlds());
        var host = Own(worlds.Boot(Settings(server.BaseUrl + "collect", batch: 40)));
        Record(0, 100);

        Assert.True(RealTime.RunUntil(host, () => Numbers(server).Count == 100));
        Assert.Equal(Enumerable.Range(0, 100), Numbers(server));
        var requests = server.Requests.ToArray();
        Assert.All(requests, r => Assert.Equal(("POST", "/collect"), (r.Method, r.Path)));
        Assert.All(requests, r => Assert.StartsWith("application/x-ndjson", r.ContentType));
        Assert.All(requests, r => Assert.InRange(r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 1, 40));
        // A hundred events at no more than 40 a request need at least three, as in 40 + 40 + 20;
        // the short batch time may split them further.
        Assert.True(requests.Length >= 3);
        // The server sees a batch before the sender has handled the answer, so the outbox empties
        // a little later and needs its own wait.
        Assert.True(RealTime.RunUntil(host, () => SdkWorlds.Services.Outbox!.Count == 0));
    }

    [Theory]
    [InlineData("down")]
    [InlineData("500 Internal Server Error")]
    public void A_collector_that_is_down_or_failing_loses_nothing_and_gets_everything_once_back(string outage)
    {
        // The port is settled before boot because the settings are fixed from then on and the
        // collector must come back at the same address.
        int port = new Uri(TestHttpServer.ClosedUrl()).Port;
        var server = outage == "down" ? null : Own(new TestHttpServer(outage, "busy", port));
        var worlds = Own(new SdkWorlds());
        using var log = new LogCapture();
        var host = Own(worlds.Boot(Settings($"http://127.0.0.1:{port}/collect", batch: 10)));
        Record(0, 25);

        // Several failed tries, then the collector comes back on the same address.
        Assert.True(RealTime.RunUntil(host, () => SdkWorlds.Services.Sender!.RetryWait >= 0.2));
        // The retry wait has grown from 0.05 s to its 0.2 s ceiling, and the refused batches still
        // count as unsent: all 25 events stay in the outbox.
        Assert.Equal(0, SdkWorlds.Services.Sender!.BatchesSent);
        Assert.Equal(25, SdkWorlds.Services.Outbox!.Count);
        // An outage is reported once, not at every retry.
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("did not take a batch"));
        if (server is null) server = Own(new TestHttpServer("200 OK", "ok", port));
        else server.Status = "200 OK";

        Assert.True(RealTime.RunUntil(host, () => Numbers(server).Count >= 25));
        Assert.Equal(Enumerable.Range(0, 25), Numbers(server));
        Assert.Contains(log.Sink.Lines, l => l.Message.Contains("takes events again"));
    }

    [Fact]
    public void Events_unsent_when_the_game_ends_are_sent_by_the_next_run()
    {
        int port = new Uri(TestHttpServer.ClosedUrl()).Port;
        var settings = Settings($"http://127.0.0.1:{port}/collect");
        var worlds = Own(new SdkWorlds());
        // The first run must be disposed before the second boots, so that it has ended and left
        // its unsent events in the outbox file.
        using (var first = worlds.Boot(settings))
        {
            Record(0, 20);
            // A wait above the first 0.05 s shows that sending was tried and failed, not merely
            // that it had not begun.
            Assert.True(RealTime.RunUntil(first, () => SdkWorlds.Services.Sender!.RetryWait > 0.05));
        }
        Assert.Equal(20, SdkWorlds.ReadLines(worlds.OutboxFile).Count);

        var server = Own(new TestHttpServer("200 OK", "ok", port));
        var second = Own(worlds.Boot(settings));
        // New events must queue behind the 20 saved ones, or the sequence 0 to 24 would arrive out
        // of order.
        Record(20, 5);
        Assert.True(RealTime.RunUntil(second, () => Numbers(server).Count >= 25));
        Assert.Equal(Enumerable.Range(0, 25), Numbers(server));
        // Once taken, they leave the file too.
        Assert.True(RealTime.RunUntil(second, () => SdkWorlds.ReadLines(worlds.OutboxFile).Count == 0));
    }

    [Fact]
    public void A_full_outbox_drops_the_oldest_and_says_how_many()
    {
        int port = new Uri(TestHttpServer.ClosedUrl()).Port;
        var worlds = Own(new SdkWorlds());
        using var log = new LogCapture();
        var host = Own(worlds.Boot(Settings($"http://127.0.0.1:{port}/collect", capacity: 5)));
        Record(0, 12);
        // The returned lines are not used here; the call makes sure the twelve events have been
        // written before the outbox is counted.
        worlds.Lines();

        // Twelve events into a capacity of five: 0 to 6 are dropped, which makes seven, and 7 to
        // 11 stay.
        Assert.Equal((5, 7L), (SdkWorlds.Services.Outbox!.Count, SdkWorlds.Services.Outbox.Dropped));
        Assert.True(RealTime.Eventually(() => log.Sink.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("7 oldest unsent events were dropped"))));
        // The local record keeps all of them.
        Assert.Equal(12, worlds.Lines().Count);
        var server = Own(new TestHttpServer("200 OK", "ok", port));
        Assert.True(RealTime.RunUntil(host, () => Numbers(server).Count >= 5));
        Assert.Equal([7, 8, 9, 10, 11], Numbers(server));
    }

    [Fact]
    public void Recording_off_sends_nothing()
    {
        var server = Own(new TestHttpServer("200 OK", "ok"));
        var worlds = Own(new SdkWorlds());
        var host = Own(worlds.Boot(Settings(server.BaseUrl)));
        Record(0, 3);
        // The first three must have arrived before recording is switched off, so that they cannot
        // be mistaken for events sent afterwards.
        Assert.True(RealTime.RunUntil(host, () => Numbers(server).Count == 3));
        SdkWorlds.Services.SetRecording(false);
        Record(3, 3);
        host.RunFrames(30);
        Assert.Equal([0, 1, 2], Numbers(server));
    }
}
