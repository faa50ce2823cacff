using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TrainRun.Tests.Net;

/// <summary>One request as the test server read it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, string Body)
{
    /// <summary>The status it was answered with.</summary>
    public string Status { get; init; } = "";
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1: records each request and answers every one with the
/// current status and body, after the current delay. Status, body and delay may change between requests.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private volatile string m_Status;
    private volatile byte[] m_Body;

    /// <param name="port">0 for any free port; a given one lets a test bring a collector "back" on the address it had.</param>
    public TestHttpServer(string status, string body, int port = 0)
    {
        m_Status = status;
        m_Body = Encoding.UTF8.GetBytes(body);
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Start();
        TestPeer.StartThread(AcceptLoop, "test http listener");
    }

    public string Status
    {
        get => m_Status;
        set => m_Status = value;
    }

    public string Body
    {
        set => m_Body = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>How long each answer waits after the request was read.</summary>
    public TimeSpan Delay { get; set; }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>An address on which nothing listens.</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/closed";
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        m_Stop.Dispose();
    }

    // Dedicated threads, as in the packet peer: a loaded machine's pool is slow to grow.
    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = m_Listener.AcceptTcpClient();
                TestPeer.StartThread(() => Serve(client), "test http connection");
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = ReadHead(stream);
                var lines = head.Split("\r\n");
                var requestLine = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
                var body = new byte[headers.TryGetValue("content-length", out var length) ? int.Parse(length) : 0];
                stream.ReadExactly(body);
                var status = m_Status;
                var answerBody = m_Body;
                if (Delay > TimeSpan.Zero) m_Stop.Token.WaitHandle.WaitOne(Delay);
                Requests.Enqueue(new ReceivedRequest(requestLine[0], requestLine[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString(body)) { Status = status });

                var answer = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {answerBody.Length}\r\nConnection: close\r\n\r\n");
                stream.Write(answer);
                stream.Write(answerBody);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away, or the server stopped.
            }
        }
    }

    private static string ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            int b = stream.ReadByte();
            if (b < 0) throw new IOException("the request ended inside its head");
            head.Add((byte)b);
        }
        return Encoding.ASCII.GetString([.. head]);
    }
}
