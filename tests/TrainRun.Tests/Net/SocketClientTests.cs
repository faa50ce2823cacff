/*
 * Drives the framework's socket component in a headless host, mostly against real loopback peers,
 * and checks what both ends saw. Boot makes the host and runs one frame before the component is
 * used. Connecting and receiving go on in the background, so tests poll for their results with
 * Eventually. Received packets wait in the manager's queue until a frame hands them to the
 * listeners, so a test first waits for the queue to fill and then runs a frame, or lets RunUntil
 * do both.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Net;

public sealed class SocketClientTests : OwnedResources
{
    private (HeadlessHost Host, SocketComponent Socket) Boot(MemoryResourceProvider? resources = null)
    {
        var host = Own(TestWorlds.Boot(resources ?? TestWorlds.FrameworkScene("SocketComponent")));
        host.RunFrames(1);
        return (host, GameEntry.Socket);
    }

    private static NetPacket Packet(short opcode, short param = 0, byte[]? body = null) => TestPeer.Packet(opcode, param, body);

    private static bool Eventually(Func<bool> condition) => RealTime.Eventually(condition);

    /// <summary>Connects in the background, as the game does, and waits until the connection is up.</summary>
    private static NetSocket Connect(SocketComponent socket, SocketConnectTypes kind, string address)
    {
        socket.CreateSocket(kind, address);
        // The socket is registered under its kind as soon as CreateSocket returns, while the
        // connect may still be running, so it can be fetched at once and polled.
        var connection = socket.Manager.GetSocket(kind)!;
        Assert.True(Eventually(() => connection.IsConnected));
        return connection;
    }

    /// <summary>Connects to a peer that ends the connection at once, and waits for the sign of how it ended.</summary>
    private static NetSocket ConnectBriefly(SocketComponent socket, SocketConnectTypes kind, string address, Func<bool> ended)
    {
        // The condition must stay true once it has happened, as a logged line does, because a
        // short-lived state could come and go between two polls.
        socket.CreateSocket(kind, address);
        Assert.True(Eventually(ended));
        return socket.Manager.GetSocket(kind)!;
    }

    [Fact]
    public void Replies_reach_their_listeners_in_order_on_the_main_thread_at_the_next_frame()
    {
        // Echoes each request: the opcode comes back both as the reply's opcode and in its param,
        // with the body unchanged.
        var peer = Own(TestPeer.Answering(p => Packet(p.Opcode, p.Opcode, p.Body)));
        var (host, socket) = Boot();
        // RunFrames is called from this thread, so listeners must report the same thread id
        // although the packets were read elsewhere.
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<string>();
        socket.AddMessageListener(10, p => calls.Add($"10 first {Environment.CurrentManagedThreadId == mainThread}"));
        socket.AdditionalMessageListener(10, _ => calls.Add("10 second"));
        socket.AddMessageListener(11, p => calls.Add($"11 {string.Join(",", p.GetBody<RawBody>()!.Bytes)} {Environment.CurrentManagedThreadId == mainThread}"));

        socket.CreateSocket(SocketConnectTypes.Hall, peer.Address);
        Assert.True(Eventually(() => socket.Manager.GetSocket(SocketConnectTypes.Hall)!.IsConnected));
        socket.Send(SocketConnectTypes.Hall, 10);
        socket.Send(SocketConnectTypes.Hall, 11, new RawBody { Bytes = [1, 2, 3] });

        // Both replies have arrived and no frame has run since the sends, so the empty call list
        // proves that arrival alone calls no listener.
        Assert.True(Eventually(() => socket.Manager.QueuedCount == 2));
        Assert.Empty(calls);
        host.RunFrames(1);
        Assert.Equal(["10 first True", "10 second", "11 1,2,3 True"], calls);
    }

    [Fact]
    public void A_request_awaiting_its_reply_is_not_sent_again_until_the_reply_or_three_seconds()
    {
        // Opcode 7 is answered by opcode 8 naming 7 in its param; other opcodes get no answer.
        var peer = Own(TestPeer.Answering(p => p.Opcode == 7 ? Packet(8, param: 7) : null));
        var (host, socket) = Boot();
        Connect(socket, SocketConnectTypes.Game, peer.Address);

        // The first 5 goes out and starts the wait, the second is held back, and the third passes
        // because allowFrequent skips the check. The 1 is a marker: one connection keeps its
        // order, so once the peer has recorded it, any extra 5 sent earlier would already be in
        // the list.
        socket.Send(SocketConnectTypes.Game, 5);
        socket.Send(SocketConnectTypes.Game, 5);
        socket.Send(SocketConnectTypes.Game, 5, allowFrequent: true);
        socket.Send(SocketConnectTypes.Game, 1, allowFrequent: true);
        Assert.True(Eventually(() => peer.ReceivedOpcodes.Length == 3));
        Assert.Equal([5, 5, 1], peer.ReceivedOpcodes);

        host.RunFrames(150);                                      // 2.5 s of game time: still awaiting
        socket.Send(SocketConnectTypes.Game, 5);
        // 150 + 31 = 181 frames at 60 a second, about 3.02 s after the first batch of sends, so
        // just over the limit.
        host.RunFrames(31);                                       // past 3 s: the request goes out again
        socket.Send(SocketConnectTypes.Game, 5);
        socket.Send(SocketConnectTypes.Game, 1, allowFrequent: true);
        // Two sends of 5 and the marker 1 add only two records, so just one of those 5s went out.
        Assert.True(Eventually(() => peer.ReceivedOpcodes.Length == 5));
        Assert.Equal([5, 5, 1, 5, 1], peer.ReceivedOpcodes);

        socket.Send(SocketConnectTypes.Game, 7);
        // The reply must be queued before the frame runs, since it is the delivery in that frame
        // that ends the wait for 7. No three seconds pass between the two sends of 7.
        Assert.True(Eventually(() => socket.Manager.QueuedCount == 1));
        host.RunFrames(1);                                        // the reply clears the entry of 7
        socket.Send(SocketConnectTypes.Game, 7);
        socket.Send(SocketConnectTypes.Game, 1, allowFrequent: true);
        Assert.True(Eventually(() => peer.ReceivedOpcodes.Length == 8));
        // Skips the five records checked above; 5 + 3 = 8 is the count awaited.
        Assert.Equal([7, 7, 1], peer.ReceivedOpcodes[5..]);
    }

    [Fact]
    public void Heartbeats_go_out_on_their_connection_each_interval_and_their_replies_reach_no_listener()
    {
        var peer = Own(TestPeer.Answering(p => p.Opcode == MesOpcode.HEARTBEAT ? Packet(MesOpcode.HEARTBEAT) : null));
        var (host, socket) = Boot();
        var heard = new List<string>();
        socket.AddMessageListener(MesOpcode.HEARTBEAT, _ => heard.Add("listener"));
        socket.AddMessageListenerForever(MesOpcode.HEARTBEAT, _ => heard.Add("lasting"));
        Connect(socket, SocketConnectTypes.Hall, peer.Address);
        socket.HeartbeatLocation = SocketConnectTypes.Hall;

        // Moves game time far enough for a heartbeat to be due; the next frame sends it.
        host.AdvanceTime(20);
        host.RunFrames(1);
        Assert.True(Eventually(() => socket.Manager.QueuedCount == 1));
        // One second of frames takes the reply off the queue and is too short for another beat, so
        // the marker 1 must be the peer's second record.
        host.RunFrames(60);
        socket.Send(SocketConnectTypes.Hall, 1, allowFrequent: true);
        Assert.True(Eventually(() => peer.ReceivedOpcodes.Length == 2));
        Assert.Equal([MesOpcode.HEARTBEAT, 1], peer.ReceivedOpcodes);
        var beat = peer.Received.First();
        // A heartbeat is a bare header: key, param, result and body length are all zero.
        Assert.Equal((0, (short)0, (short)0, 0), (beat.Key, beat.Param, beat.Result, beat.GetBodyLength()));
        Assert.Empty(heard);
        Assert.Equal(0, socket.Manager.QueuedCount);

        // Closing the connection that carries the heartbeat also sets the heartbeat location back
        // to NoConnect, so no beat is aimed at a closed kind.
        socket.ClosedSocket(SocketConnectTypes.Hall);
        Assert.Equal(SocketConnectTypes.NoConnect, socket.HeartbeatLocation);
        Assert.True(Eventually(() => peer.Disconnected == 1));
    }

    [Fact]
    public void Ordinary_listeners_come_before_lasting_ones_and_only_the_lasting_survive_a_reset()
    {
        var (host, socket) = Boot();
        var heard = new List<string>();
        socket.AddMessageListener(3, _ => heard.Add("ordinary"));
        socket.AddMessageListenerForever(3, _ => heard.Add("lasting"));
        socket.AddMessageListener(4, _ => heard.Add("four"));
        socket.RemoveMessageListener(4);

        // Feeds packets straight into the manager's queue, so no peer or connection is needed.
        socket.Manager.ReceiveMessage(Packet(3));
        socket.Manager.ReceiveMessage(Packet(4));
        host.RunFrames(1);
        socket.Reset();
        socket.Manager.ReceiveMessage(Packet(3));
        host.RunFrames(1);
        // Two packets of opcode 3 give two entries. The ordinary listener takes the first one
        // alone, and once Reset has removed it, the lasting one hears the second. Opcode 4 adds
        // nothing because its listener was removed before delivery.
        Assert.Equal(["ordinary", "lasting"], heard);
    }

    /// <summary>
    /// In the first case 0x1E announces 30 bytes, the four length bytes included, so 26 should
    /// follow but only 8 do. The second case announces 2147483647 bytes and is refused on the
    /// length alone, before any body is sent.
    /// </summary>
    [Theory]
    [InlineData("0000001E 00000000 00000001", "读取消息异常  the connection closed after 8 of 26 packet bytes")]
    [InlineData("7FFFFFFF", "读取消息异常  packet length 2147483647 exceeds the largest allowed packet of 1048576 bytes")]
    public void A_cut_packet_or_an_oversized_announcement_closes_only_that_connection(string sent, string error)
    {
        // The length test counts characters of the text: 26 in the first case, so the peer cuts
        // the connection, and exactly 8 in the second, so the peer leaves it open and the client
        // has to end it.
        var bad = Own(TestPeer.Sending(Convert.FromHexString(sent.Replace(" ", "")), thenCut: sent.Length > 8));
        var good = Own(TestPeer.Answering(p => Packet(p.Opcode, p.Opcode)));
        var (host, socket) = Boot();
        using var log = new LogCapture();
        var heard = new List<short>();
        socket.AddMessageListener(9, p => heard.Add(p.Opcode));
        socket.CreateSocket(SocketConnectTypes.Game, good.Address);
        socket.CreateSocket(SocketConnectTypes.Hall, bad.Address);

        Assert.True(Eventually(() => log.Sink.Contains(LogLevel.Error, error)));
        Assert.False(socket.Manager.GetSocket(SocketConnectTypes.Hall)!.IsConnected);
        Assert.True(Eventually(() => bad.Disconnected == 1));

        socket.Send(SocketConnectTypes.Game, 9);
        // The reply is read in the background but delivered by a frame, so frames must run while
        // waiting.
        Assert.True(RealTime.RunUntil(host, () => heard.Count == 1));
        Assert.True(socket.Manager.GetSocket(SocketConnectTypes.Game)!.IsConnected);
    }

    [Fact]
    public void A_packet_too_short_for_its_header_is_dropped_and_the_next_one_still_arrives()
    {
        // The first packet announces 10 bytes, four of length and six zeros, which is complete but
        // too short for a header. A valid packet with opcode 42 and param 1 follows in the same
        // write, so it is found only if reading resumes exactly after the tenth byte.
        var bytes = Convert.FromHexString("0000000A 000000000000".Replace(" ", "")).Concat(Packet(42, 1).Encoder()).ToArray();
        var peer = Own(TestPeer.Sending(bytes, thenCut: false));
        var (host, socket) = Boot();
        using var log = new LogCapture();
        var heard = new List<short>();
        // The short packet is all zeros after its length, so if it were passed on with opcode 0
        // this listener would add a second entry.
        socket.AddMessageListener(0, p => heard.Add(p.Opcode));
        socket.AddMessageListener(42, p => heard.Add(p.Param));
        socket.CreateSocket(SocketConnectTypes.Hall, peer.Address);

        Assert.True(RealTime.RunUntil(host, () => heard.Count == 1));
        Assert.Equal([(short)1], heard);
        Assert.True(log.Sink.Contains(LogLevel.Error, "－－－－－－－－－ 错误包 －－－－－－－－－－－－"));
        Assert.True(socket.Manager.GetSocket(SocketConnectTypes.Hall)!.IsConnected);
    }

    [Fact]
    public void Creating_a_kind_again_closes_its_old_connection_and_a_missing_kind_is_reported()
    {
        var peer = Own(TestPeer.Silent());
        var (_, socket) = Boot();
        using var log = new LogCapture();
        var first = Connect(socket, SocketConnectTypes.Hall, peer.Address);
        socket.CreateSocket(SocketConnectTypes.Hall, peer.Address);

        // The second accept is the new connection and the one disconnect is the old; the peer
        // itself closes nothing here.
        Assert.True(Eventually(() => peer.Accepted == 2 && peer.Disconnected == 1));
        Assert.False(first.IsConnected);
        Assert.True(Eventually(() => socket.Manager.GetSocket(SocketConnectTypes.Hall)!.IsConnected));

        socket.Send(SocketConnectTypes.Game, 5);
        // Compares the whole log, so replacing the Hall connection must write no line; the only
        // one comes from sending on Game, which was never created.
        Assert.Equal(["----------未找到 Game\t5连接消息发送失败----------"], log.Sink.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_dropped_heartbeat_connection_is_reconnected_after_four_failed_sends_and_announces_itself()
    {
        var peer = Own(TestPeer.Silent());
        var (host, socket) = Boot();
        Connect(socket, SocketConnectTypes.Hall, peer.Address);
        socket.HeartbeatLocation = SocketConnectTypes.Hall;
        // One beat a second, so each AdvanceTime(1) with a frame makes exactly one send attempt.
        socket.HeartbeatIntervalTime = 1;
        var hall = socket.Manager.GetSocket(SocketConnectTypes.Hall)!;

        // The client can be connected before the peer's accept loop has stored the connection. The
        // peer stores it before raising Accepted, so after this wait DropConnections is sure to
        // find it.
        Assert.True(Eventually(() => peer.Accepted == 1));
        peer.DropConnections();
        Assert.True(Eventually(() => !hall.IsConnected));
        for (int beat = 1; beat <= 3; beat++)
        {
            host.AdvanceTime(1);
            host.RunFrames(1);
            Assert.Equal(beat, hall.FailuresSendMessagesNum);
        }
        // Still the first connection only: three failed sends are counted but start no reconnect.
        Assert.Equal(1, peer.Accepted);

        // The fourth lost heartbeat starts the reconnect; the next update sends the announcement.
        Assert.True(RealTime.RunUntil(host, () =>
        {
            // Each poll moves time on by a full interval, so the next beat falls due without
            // waiting a real second.
            host.AdvanceTime(1);
            return peer.ReceivedOpcodes.Contains(MesOpcode.NET_RECONNECT);
        }));
        Assert.Equal(2, peer.Accepted);
        Assert.True(hall.IsConnected);
        // The peer may read the announcement before this side has seen its send complete.
        Assert.True(Eventually(() => hall.FailuresSendMessagesNum == 0));
        // A successful reconnect leaves no trace in the counters, and the callback used while
        // connecting is cleared.
        Assert.Equal(0, socket.Manager.ReconnectNum);
        Assert.Null(hall.ConnectionState);
    }

    [Fact]
    public void Peers_come_from_the_deployment_settings()
    {
        var peer = Own(TestPeer.Silent());
        var resources = TestWorlds.FrameworkScene("SocketComponent")
            .Add("Config/net.json", $$"""{"HallServer":"{{peer.Address}}"}""");
        var (_, socket) = Boot(resources);
        using var log = new LogCapture();

        // Without an address the peer is looked up in Config/net. HallServer is set there, so Hall
        // connects; Game has no entry, so it is reported and no connect is made.
        socket.CreateSocket(SocketConnectTypes.Hall);
        socket.CreateSocket(SocketConnectTypes.Game);
        Assert.True(Eventually(() => peer.Accepted == 1));
        Assert.Equal(["No server address for Game is set in Config/net."], log.Sink.Lines.Select(l => l.Message));
    }

    [SkippableFact]
    public void A_connect_to_a_peer_that_never_answers_returns_at_once_and_gives_up_in_the_background()
    {
        // A listener whose backlog is full: the system leaves further connects hanging.
        using var full = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        full.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((System.Net.IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        for (int i = 0; i < 4; i++)
        {
            var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
            // A non-blocking connect throws while its handshake is still pending. That is expected
            // here: the socket is kept so that it goes on taking up room in the backlog.
            try { filler.Connect(System.Net.IPAddress.Loopback, port); }
            catch (System.Net.Sockets.SocketException) { }
            fillers.Add(filler);
        }
        var (_, socket) = Boot();
        bool? reported = null;

        socket.CreateSocket(SocketConnectTypes.Hall, "127.0.0.1", port);
        var hall = socket.Manager.GetSocket(SocketConnectTypes.Hall)!;
        // Can be set after CreateSocket because the connect is still hanging and has reported
        // nothing yet.
        hall.ConnectionState = ok => reported = ok;

        // Blocking connects ended only after their three-second time-out, already decided.
        Skip.If(hall.IsConnected, "this system completes connects to a full backlog");
        Assert.True(hall.IsConnecting);
        Assert.Null(reported);
        // No frame runs in this test, so the failure is reported without the main loop's help.
        Assert.True(Eventually(() => reported == false));
        Assert.False(hall.IsConnecting);
        fillers.ForEach(f => f.Dispose());
    }

    [Fact]
    public void A_peer_that_stops_halfway_through_a_packet_is_cut_off_after_the_read_time_out()
    {
        // 0x1E announces 30 bytes, but only four of the remaining 26 are sent and the peer then
        // stays open, so only the read time-out can end the connection. It is set to 300 ms to
        // keep the test short.
        var peer = Own(TestPeer.Sending(Convert.FromHexString("0000001E00000000"), thenCut: false));
        var (host, socket) = Boot(TestWorlds.FrameworkScene("SocketComponent").Add("Config/net.json", """{"ReadTimeoutMs":300}"""));
        using var log = new LogCapture();

        // The connection may end before a poll could see it up: its read error is the sign it was.
        var hall = ConnectBriefly(socket, SocketConnectTypes.Hall, peer.Address,
            () => log.Sink.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith(NetSocket.ReadFailedMessage, StringComparison.Ordinal)));

        Assert.True(Eventually(() => !hall.IsConnected));
        Assert.True(Eventually(() => peer.Disconnected == 1));
    }

    [Fact]
    public void A_peer_that_floods_a_stalled_main_thread_is_dropped_at_the_queue_bound_and_closed_with_one_line()
    {
        // 64 bodies of 100,000 bytes make 6.4 MB against a queue bound of 1,000,000, so roughly
        // ten packets fit. Each one is under the 200,000-byte packet limit, so it is the queue
        // bound that stops the flood.
        var flood = Enumerable.Range(0, 64).SelectMany(_ => Packet(3, body: new byte[100_000]).Encoder()).ToArray();
        var peer = Own(TestPeer.Sending(flood, thenCut: false));
        var (host, socket) = Boot(TestWorlds.FrameworkScene("SocketComponent").Add("Config/net.json", """{"MaxPacketSize":200000,"MaxQueuedBytes":1000000}"""));
        using var log = new LogCapture();

        // No frame runs meanwhile: the main thread is stalled.
        var hall = ConnectBriefly(socket, SocketConnectTypes.Hall, peer.Address,
            () => log.Sink.Lines.Any(l => l.Message.Contains("sent more than the receive queue holds", StringComparison.Ordinal)));
        Assert.True(Eventually(() => !hall.IsConnected));
        Assert.InRange(socket.Manager.QueuedBytes, 1, 1_000_000);
        Assert.InRange(socket.Manager.DroppedPackets, 1, 64);
        Assert.Single(log.Sink.Lines, l => l.Message.Contains("sent more than the receive queue holds", StringComparison.Ordinal));
        // Taken after the connection has ended, so the count no longer grows; one frame must then
        // deliver exactly these packets and bring the queued bytes back to 0.
        int queued = socket.Manager.QueuedCount;
        var heard = 0;
        socket.AddMessageListener(3, _ => heard++);
        host.RunFrames(1);
        Assert.Equal(queued, heard);
        Assert.Equal(0, socket.Manager.QueuedBytes);
    }

    [Fact]
    public void A_host_name_is_resolved_in_the_background_and_one_that_does_not_resolve_is_reported()
    {
        var (_, socket) = Boot();
        using var log = new LogCapture();

        // The .invalid top-level domain is reserved and never resolves, so port 9 is never tried
        // and EndPoint stays null.
        socket.CreateSocket(SocketConnectTypes.Hall, "no-such-host.invalid", 9);
        var hall = socket.Manager.GetSocket(SocketConnectTypes.Hall)!;

        Assert.True(Eventually(() => log.Sink.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith("no-such-host.invalid: ", StringComparison.Ordinal))));
        Assert.True(Eventually(() => !hall.IsConnecting));
        Assert.False(hall.IsConnected);
        Assert.Null(hall.EndPoint);
    }
}
