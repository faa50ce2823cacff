using System.Net;
using System.Net.Sockets;
using Engine;

namespace QelFrame;

/// <summary>Where a connection hands each received packet (on its receiving thread).</summary>
public delegate void ReceiveCallBack(NetPacket packet);

/// <summary>
/// One TCP connection to a server. A connect runs in the background and gives up after
/// <see cref="SocketOverTime"/> ms; sends block their caller up to that long; packets are read on
/// a background thread and passed to the receive callback, and a packet that has begun must
/// arrive whole within the read time-out. The flags and the socket handle are shared with the background threads, so
/// each is read and written atomically.
/// </summary>
public sealed class NetSocket
{
    public const int SocketOverTime = 3000;

    internal const string ReadFailedMessage = "读取消息异常  ";
    internal const string SendFailedMessage = "发送消息过程中异常   ";

    private volatile Action<bool>? m_ConnectionState;
    private int m_FailuresSendMessagesNum;
    private volatile bool m_IsConnecting;
    // Null until a host name is resolved, which happens in the background at the first connect.
    private volatile IPEndPoint? ipEndPoint;
    private readonly string m_Host;
    private readonly int m_Port;
    private readonly AddressFamily ipType = AddressFamily.InterNetwork;
    private readonly ReceiveCallBack m_receiveCallBack;
    private volatile Socket? m_GameSocket;
    private volatile bool m_IsSendingMessage;
    private volatile bool m_MarkedClosed;

    private readonly int m_MaxPacketSize;
    private readonly int m_ReadTimeoutMs;
    private readonly AsyncCallback m_ConnectCompleted;
    private readonly AsyncCallback m_SendCompleted;

    /// <summary>
    /// A connection to <paramref name="url"/> (an IPv4 address, or a name resolved to its first
    /// IPv4 address when connecting, in the background within the connect's time-out) and
    /// <paramref name="port"/>.
    /// </summary>
    public NetSocket(string url, int port, ReceiveCallBack callBack, int maxPacketSize = NetSettings.DefaultMaxPacketSize, int readTimeoutMs = 10_000)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        m_Host = url;
        m_Port = port;
        if (IPAddress.TryParse(url, out var address)) ipEndPoint = new IPEndPoint(address, port);
        m_receiveCallBack = callBack;
        m_MaxPacketSize = maxPacketSize;
        m_ReadTimeoutMs = readTimeoutMs;
        m_ConnectCompleted = OnConnectCompleted;
        m_SendCompleted = OnSendCompleted;
    }

    /// <summary>Told true when a connect succeeds, false when it times out or fails.</summary>
    public Action<bool>? ConnectionState { get => m_ConnectionState; set => m_ConnectionState = value; }

    /// <summary>Sends in a row that failed or timed out; 0 after a completed send or a successful connect.</summary>
    public byte FailuresSendMessagesNum => (byte)Math.Min(Volatile.Read(ref m_FailuresSendMessagesNum), byte.MaxValue);

    public bool IsConnecting => m_IsConnecting;

    /// <summary>The peer's address; null while its host name is not resolved yet.</summary>
    public IPEndPoint? EndPoint => ipEndPoint;

    public bool IsConnected => m_GameSocket is { Connected: true };

    public void ConnectNet()
    {
        if (m_IsConnecting) return;
        m_IsConnecting = true;
        Socket? socket = null;
        try
        {
            DropSocket(m_GameSocket);
            // The time-out applies to the synchronous reads of a packet's rest.
            socket = new Socket(ipType, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = m_ReadTimeoutMs };
            m_GameSocket = socket;
            // The main thread never waits for a peer or a name server: the time-out is watched in the background.
            if (ipEndPoint is { } known) socket.BeginConnect(known, m_ConnectCompleted, socket);
            else _ = ResolveThenConnect(socket);
            _ = GiveUpAfterTimeOut(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            m_ConnectionState?.Invoke(false);
            Closed();
            m_IsConnecting = false;
            Log.Error(e.Message);
        }
    }

    private async Task ResolveThenConnect(Socket socket)
    {
        try
        {
            var found = await Dns.GetHostAddressesAsync(m_Host).ConfigureAwait(false);
            var address = Array.Find(found, a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
            ipEndPoint = new IPEndPoint(address, m_Port);
            if (ReferenceEquals(socket, m_GameSocket)) socket.BeginConnect(ipEndPoint, m_ConnectCompleted, socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            if (!ReferenceEquals(socket, m_GameSocket)) return;
            Log.Error($"{m_Host}: {e.Message}");
            m_IsConnecting = false;
            Closed();
            m_ConnectionState?.Invoke(false);
        }
    }

    private async Task GiveUpAfterTimeOut(Socket socket)
    {
        await Task.Delay(SocketOverTime).ConfigureAwait(false);
        if (!m_IsConnecting || !ReferenceEquals(socket, m_GameSocket) || socket.Connected) return;
        // Settled before it is told, so whoever hears of it may connect again at once.
        m_IsConnecting = false;
        Closed();
        m_ConnectionState?.Invoke(false);
    }

    private void OnConnectCompleted(IAsyncResult pending)
    {
        m_IsConnecting = false;
        var socket = (Socket)pending.AsyncState!;
        try
        {
            socket.EndConnect(pending);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Refused, or closed after a time-out: not reported.
            return;
        }
        if (!ReferenceEquals(socket, m_GameSocket) || !socket.Connected) return;
        try
        {
            Volatile.Write(ref m_FailuresSendMessagesNum, 0);
            m_IsSendingMessage = false;
            m_MarkedClosed = false;
            m_ConnectionState?.Invoke(true);
            _ = ReceiveLoop(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            m_ConnectionState?.Invoke(false);
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Reads packets until the connection ends. A packet too short for its header is dropped (the
    /// next one starts right after it); a peer that closes between packets ends the connection
    /// quietly; any read error (cut packet, bad announced length) closes it with a log line.
    /// </summary>
    private async Task ReceiveLoop(Socket socket)
    {
        var lengthBuf = new byte[4];
        try
        {
            while (true)
            {
                int got = 0;
                while (got < lengthBuf.Length)
                {
                    // Between packets the peer may be silent as long as it likes; once a packet has
                    // begun, its rest is read under the read time-out.
                    int n = got == 0
                        ? await socket.ReceiveAsync(lengthBuf.AsMemory(got), SocketFlags.None).ConfigureAwait(false)
                        : socket.Receive(lengthBuf, got, lengthBuf.Length - got, SocketFlags.None);
                    if (n == 0)
                    {
                        if (!ClosedByUs(socket)) Closed();
                        return;
                    }
                    got += n;
                }
                if (ClosedByUs(socket)) return;
                var packet = ProNetTool.ReadPacket(lengthBuf, null, socket, m_MaxPacketSize)!;
                if (ProNetTool.GetIntBytBuf(lengthBuf, 0) < NetSettings.MinimumPacketSize) continue;
                m_receiveCallBack(packet);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidDataException)
        {
            if (ClosedByUs(socket)) return;
            // Logged before the close, so whoever sees the connection gone finds the reason written.
            Log.Error(ReadFailedMessage + e.Message);
            Closed();
        }
    }

    private bool ClosedByUs(Socket socket) => m_MarkedClosed || !ReferenceEquals(socket, m_GameSocket);

    /// <summary>
    /// Sends all bytes, waiting up to <see cref="SocketOverTime"/> ms. A time-out, a failure, or a
    /// connection that has lost its socket counts as a failed send.
    /// </summary>
    public void SendMessage(byte[] message)
    {
        var socket = m_GameSocket;
        if (socket is null || !socket.Connected)
        {
            // A lost connection must still count, or the reconnect rule never sees it.
            if (!m_IsConnecting) Interlocked.Increment(ref m_FailuresSendMessagesNum);
            return;
        }
        m_IsSendingMessage = true;
        try
        {
            var pending = socket.BeginSend(message, 0, message.Length, SocketFlags.None, m_SendCompleted, socket);
            if (pending.IsCompleted || pending.AsyncWaitHandle.WaitOne(SocketOverTime)) return;
            m_IsSendingMessage = false;
            Interlocked.Increment(ref m_FailuresSendMessagesNum);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The send never started, so no completion will clear the flag or carry out the close.
            m_IsSendingMessage = false;
            Interlocked.Increment(ref m_FailuresSendMessagesNum);
            Closed();
            Log.Error(e.Message);
        }
    }

    private void OnSendCompleted(IAsyncResult pending)
    {
        var socket = (Socket)pending.AsyncState!;
        int onEntry = Volatile.Read(ref m_FailuresSendMessagesNum);
        try
        {
            if (socket.Connected) socket.EndSend(pending);
            m_IsSendingMessage = false;
            Volatile.Write(ref m_FailuresSendMessagesNum, 0);
            if (m_MarkedClosed) DropSocket(socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Volatile.Write(ref m_FailuresSendMessagesNum, onEntry);
            Log.Error(SendFailedMessage + (m_IsSendingMessage ? "True" : "False") + "        " + e.Message);
            m_IsSendingMessage = false;
            if (m_MarkedClosed) DropSocket(socket);
        }
    }

    /// <summary>Requests the close; carried out now unless a send is in flight, whose completion then does it.</summary>
    public void Closed()
    {
        m_MarkedClosed = true;
        if (!m_IsSendingMessage) DropSocket(m_GameSocket);
    }

    private void DropSocket(Socket? socket)
    {
        if (socket is null) return;
        Interlocked.CompareExchange(ref m_GameSocket, null, socket);
        socket.Close();
    }
}
