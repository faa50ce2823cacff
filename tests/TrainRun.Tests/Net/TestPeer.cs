using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using QelFrame;

namespace TrainRun.Tests.Net;

/// <summary>
/// A packet server on 127.0.0.1 for the socket tests. Each accepted connection first gets the
/// greeting bytes (then is cut when asked), then every packet it reads is recorded and passed to
/// the reply function, whose packets go back on the same connection.
/// </summary>
public sealed class TestPeer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<NetPacket> m_Received = new();
    private readonly ConcurrentDictionary<TcpClient, bool> m_Clients = new();
    private readonly Func<NetPacket, NetPacket?> m_Reply;
    private readonly byte[] m_Greeting;
    private readonly bool m_CutAfterGreeting;
    private readonly CancellationTokenSource m_Stop = new();
    private int m_Accepted;
    private int m_Disconnected;

    private TestPeer(Func<NetPacket, NetPacket?> reply, byte[] greeting, bool cutAfterGreeting)
    {
        m_Reply = reply;
        m_Greeting = greeting;
        m_CutAfterGreeting = cutAfterGreeting;
        m_Listener.Start();
        StartThread(AcceptLoop, "test peer listener");
    }

    /// <summary>Answers every packet with what <paramref name="reply"/> makes of it (null: no answer).</summary>
    public static TestPeer Answering(Func<NetPacket, NetPacket?> reply) => new(reply, [], false);

    /// <summary>Reads and records, never answers.</summary>
    public static TestPeer Silent() => new(_ => null, [], false);

    /// <summary>Sends <paramref name="bytes"/> on every new connection, then cuts it or goes on answering like <see cref="Silent"/>.</summary>
    public static TestPeer Sending(byte[] bytes, bool thenCut) => new(_ => null, bytes, thenCut);

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    public string Address => "127.0.0.1:" + Port;
    public int Accepted => Volatile.Read(ref m_Accepted);
    public int Disconnected => Volatile.Read(ref m_Disconnected);
    public short[] ReceivedOpcodes => [.. m_Received.Select(p => p.Opcode)];
    public IEnumerable<NetPacket> Received => m_Received;

    /// <summary>Cuts every open connection from the server's side; the listener goes on accepting.</summary>
    public void DropConnections()
    {
        foreach (var client in m_Clients.Keys) client.Client?.Close();
    }

    public static NetPacket Packet(short opcode, short param = 0, byte[]? body = null)
    {
        var packet = new NetPacket { Opcode = opcode, Param = param };
        if (body is not null) packet.PutBody(new RawBody { Bytes = body });
        return packet;
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        DropConnections();
        m_Stop.Dispose();
    }

    // Dedicated threads, not pool work: on a loaded machine the pool is slow to grow, and a peer
    // waiting for a pool thread would stall the client under test for seconds.
    private void AcceptLoop()
    {
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                var client = m_Listener.AcceptTcpClient();
                m_Clients[client] = true;
                Interlocked.Increment(ref m_Accepted);
                StartThread(() => Serve(client), "test peer connection");
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    internal static void StartThread(Action work, string name) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();

    private void Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            if (m_Greeting.Length > 0) stream.Write(m_Greeting);
            if (m_CutAfterGreeting)
            {
                client.Client.Shutdown(SocketShutdown.Both);
                return;
            }
            var lengthBuf = new byte[4];
            while (true)
            {
                stream.ReadExactly(lengthBuf);
                var packet = ProNetTool.ReadPacket(lengthBuf, stream, null, int.MaxValue)!;
                m_Received.Enqueue(packet);
                var answer = m_Reply(packet);
                if (answer is not null) stream.Write(answer.Encoder());
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The connection ended.
        }
        finally
        {
            m_Clients.TryRemove(client, out _);
            client.Dispose();
            Interlocked.Increment(ref m_Disconnected);
        }
    }
}
