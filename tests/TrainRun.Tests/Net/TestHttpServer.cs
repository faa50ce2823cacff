using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TrainRun.Tests.Net;

/// <summary>One request as the test server read it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, string Body);

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1: records each request and answers every one with one status and body.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly string m_Status;
    private readonly byte[] m_Body;

    public TestHttpServer(string status, string body)
    {
        m_Status = status;
        m_Body = Encoding.UTF8.GetBytes(body);
        m_Listener.Start();
        _ = AcceptLoop();
    }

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

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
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
                Requests.Enqueue(new ReceivedRequest(requestLine[0], requestLine[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString(body)));

                var answer = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {m_Status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {m_Body.Length}\r\nConnection: close\r\n\r\n");
                stream.Write(answer);
                stream.Write(m_Body);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // The client went away.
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
