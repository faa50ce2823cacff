using Engine;

namespace QelFrame;

/// <summary>
/// Keeps one connection per kind, sends packets through the awaiting-reply filter, queues the
/// packets the connections receive (on their threads) and delivers them by opcode on the main
/// thread, sends the heartbeat and reconnects the heartbeat connection after repeated failures.
/// </summary>
public sealed class SocketManager : ManagerBase
{
    private const float AwaitingReplySeconds = 3f;
    private const float ReconnectIntervalSeconds = 3f;
    private const int FailedSendsBeforeReconnect = 4;

    internal const string MissingConnectionHead = "----------未找到 ";
    internal const string MissingConnectionTail = "连接消息发送失败----------";

    private static readonly byte[] s_HeartbeatBytes = new NetPacket { Opcode = MesOpcode.HEARTBEAT }.Encoder();

    private SocketConnectTypes heartbeatLocation = SocketConnectTypes.NoConnect;
    private float heartbeatIntervalTime = 20f;
    private float lastHeartbeatTime;
    private readonly Dictionary<SocketConnectTypes, NetSocket> connectDictionary = [];
    private readonly Dictionary<short, MessageListener> mlDictionary = [];
    private readonly Dictionary<short, MessageListener> mlDictionaryForever = [];
    private readonly Dictionary<short, MessageListener> mlDictionaryError = [];
    private readonly Dictionary<short, float> lastSendMessageTime = [];
    private readonly Queue<NetPacket> receiveMessageQueueActive = new();
    private readonly Queue<NetPacket> receiveMessageQueueTemporary = new();
    private readonly object _syncObject = new();
    private int m_QueuedBytes;
    private int m_DroppedPackets;
    /// <summary>The result value of a successful reply.</summary>
    public const short RESULT_SUCCESS = 0;
    private bool m_IsPause;
    private float m_LastReconnectTime;
    private int reconnectNum;

    /// <summary>A reconnect is attempted while the failed attempts in a row are at most this (four attempts).</summary>
    private const int maxReconnectNum = 3;

    private readonly Clock m_Clock;
    private readonly NetSettings m_Settings;
    private readonly Action<bool> m_ReconnectHandler;

    // The reconnect handler runs on a connection's thread; it only records the outcome here and
    // the main thread does the handler's work at its next update.
    private NetSocket? m_ReconnectingSocket;
    private SocketConnectTypes m_ReconnectingType;
    private int m_ReconnectSucceeded;
    private int m_ReconnectFailed;

    public SocketManager(Clock clock, NetSettings settings)
    {
        m_Clock = clock;
        m_Settings = settings;
        m_ReconnectHandler = OnReconnectResult;
    }

    /// <summary>The connection that carries heartbeats and is reconnected.</summary>
    public SocketConnectTypes HeartbeatLocation { get => heartbeatLocation; set => heartbeatLocation = value; }

    public float HeartbeatIntervalTime { get => heartbeatIntervalTime; set => heartbeatIntervalTime = value; }

    /// <summary>Real time of the last reconnect attempt.</summary>
    public float LastReconnectTime { get => m_LastReconnectTime; set => m_LastReconnectTime = value; }

    /// <summary>Failed reconnect attempts in a row.</summary>
    public int ReconnectNum => reconnectNum;

    public bool IsPaused => m_IsPause;

    /// <summary>Packets dropped because the receive queue was full.</summary>
    internal int DroppedPackets => Volatile.Read(ref m_DroppedPackets);

    /// <summary>Bytes of the packets received and not yet delivered.</summary>
    internal int QueuedBytes
    {
        get { lock (_syncObject) return m_QueuedBytes; }
    }

    /// <summary>Packets received and not yet delivered.</summary>
    internal int QueuedCount
    {
        get { lock (_syncObject) return receiveMessageQueueActive.Count; }
    }

    public NetSocket? GetSocket(SocketConnectTypes connectType) => connectDictionary.GetValueOrDefault(connectType);

    /// <summary>Connects to "host:port" (split at ':', the first two parts used).</summary>
    public void CreateSocket(SocketConnectTypes connectType, string serverAddr)
    {
        if (!NetSettings.TrySplitAddress(serverAddr, out var host, out var port))
        {
            Log.Error($"The server address '{serverAddr}' for {connectType} is not of the form host:port.");
            return;
        }
        CreateSocket(connectType, host, port);
    }

    /// <summary>Closes the kind's current connection, then connects a new one (blocking up to 3000 ms) and keeps it.</summary>
    public void CreateSocket(SocketConnectTypes connectType, string url, int port)
    {
        if (connectDictionary.Remove(connectType, out var old)) old.Closed();
        NetSocket? socket = null;
        try
        {
            socket = new NetSocket(url, port, packet => ReceiveFrom(connectType, socket!, packet), m_Settings.MaxPacketSize, m_Settings.ReadTimeoutMs);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Error(e.Message);
            return;
        }
        connectDictionary[connectType] = socket;
        socket.ConnectNet();
    }

    public void Send(SocketConnectTypes connectType, short opcode, bool allowFrequent = false) =>
        SendPacket(connectType, new NetPacket { Opcode = opcode }, allowFrequent);

    public void Send<T>(SocketConnectTypes connectType, short opcode, T obj, bool allowFrequent = false, string? logHead = null)
        where T : NetPacketBody
    {
        var packet = new NetPacket { Opcode = opcode };
        packet.PutBody(obj);
        SendPacket(connectType, packet, allowFrequent, logHead);
    }

    /// <summary>
    /// Sends a packet unless a request with its opcode went out less than 3 s of game time ago and
    /// still awaits its reply; <paramref name="allowFrequent"/> sends anyway and leaves the table alone.
    /// </summary>
    public void SendPacket(SocketConnectTypes connectType, NetPacket packet, bool allowFrequent = false, string? logHead = null)
    {
        if (!connectDictionary.TryGetValue(connectType, out var socket))
        {
            Log.Error(MissingConnectionHead + connectType + "\t" + packet.Opcode.ToString(System.Globalization.CultureInfo.InvariantCulture) + MissingConnectionTail);
            return;
        }
        float now = (float)m_Clock.Time;
        bool awaiting = lastSendMessageTime.TryGetValue(packet.Opcode, out var sentAt) && now - sentAt < AwaitingReplySeconds;
        if (awaiting && !allowFrequent) return;
        socket.SendMessage(packet.Encoder(logHead));
        if (!awaiting && !allowFrequent) lastSendMessageTime[packet.Opcode] = now;
    }

    public void AddMessageListener(short opcode, MessageListener ml) => mlDictionary[opcode] = ml;

    public void AdditionalMessageListener(short opcode, MessageListener ml) =>
        mlDictionary[opcode] = mlDictionary.TryGetValue(opcode, out var existing) ? existing + ml : ml;

    public void RemoveMessageListener(short opcode) => mlDictionary.Remove(opcode);

    public void ClearMessageListener() => mlDictionary.Clear();

    public void AddErrorListener(short opcode, MessageListener ml) => mlDictionaryError[opcode] = ml;

    public void RemoveErrorListener(short opcode) => mlDictionaryError.Remove(opcode);

    public void ClearErrorListener() => mlDictionaryError.Clear();

    /// <summary>A listener that survives <see cref="Reset"/>; called only when the opcode has no ordinary listener.</summary>
    public void AddMessageListenerForever(short opcode, MessageListener ml) => mlDictionaryForever[opcode] = ml;

    /// <summary>Called on a connection's thread for every packet it reads; a packet that does not fit the queue is dropped and counted.</summary>
    public void ReceiveMessage(NetPacket packet) => TryQueue(packet);

    /// <summary>
    /// A connection's packet: queued, or, when the queue is full because the main thread is not
    /// keeping up with this peer, dropped, counted, and the connection closed, so a flooding peer
    /// can neither exhaust memory nor fill the log.
    /// </summary>
    private void ReceiveFrom(SocketConnectTypes connectType, NetSocket socket, NetPacket packet)
    {
        if (TryQueue(packet)) return;
        Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"The {connectType} connection sent more than the receive queue holds ({m_Settings.MaxQueuedPackets} packets, {m_Settings.MaxQueuedBytes} bytes); {DroppedPackets} packet(s) dropped so far, and the connection is closed."));
        socket.Closed();
    }

    private bool TryQueue(NetPacket packet)
    {
        int size = NetSettings.MinimumPacketSize + packet.GetBodyLength();
        lock (_syncObject)
        {
            if (receiveMessageQueueActive.Count >= m_Settings.MaxQueuedPackets || m_QueuedBytes + size > m_Settings.MaxQueuedBytes)
            {
                Interlocked.Increment(ref m_DroppedPackets);
                return false;
            }
            receiveMessageQueueActive.Enqueue(packet);
            m_QueuedBytes += size;
            return true;
        }
    }

    /// <summary>Every frame on the main thread: heartbeat, delivery of the queued packets, reconnect.</summary>
    public void OnUpdate()
    {
        float real = (float)m_Clock.RealTimeSinceStartup;
        if (heartbeatLocation != SocketConnectTypes.NoConnect && real - lastHeartbeatTime >= heartbeatIntervalTime)
        {
            if (connectDictionary.TryGetValue(heartbeatLocation, out var heartbeat)) heartbeat.SendMessage(s_HeartbeatBytes);
            lastHeartbeatTime = real;
        }

        lock (_syncObject)
        {
            if (receiveMessageQueueActive.Count > 0) DistributeMessage(receiveMessageQueueActive);
            m_QueuedBytes = 0;
        }

        ApplyReconnectResults();
        if (heartbeatLocation != SocketConnectTypes.NoConnect
            && connectDictionary.TryGetValue(heartbeatLocation, out var connection)
            && connection.FailuresSendMessagesNum >= FailedSendsBeforeReconnect
            && real - LastReconnectTime > ReconnectIntervalSeconds
            && reconnectNum <= maxReconnectNum)
        {
            LastReconnectTime = real;
            Reconnect();
        }
    }

    /// <summary>Delivers the queued packets in order; the caller holds the queue's lock.</summary>
    public void DistributeMessage(Queue<NetPacket> queue)
    {
        while (queue.Count > 0)
        {
            var packet = queue.Dequeue();
            // A reply names its request by its own opcode or by its param.
            if (!lastSendMessageTime.Remove(packet.Opcode)) lastSendMessageTime.Remove(packet.Param);
            if (packet.Opcode == MesOpcode.HEARTBEAT) continue;
            if (mlDictionary.TryGetValue(packet.Opcode, out var listener) || mlDictionaryForever.TryGetValue(packet.Opcode, out listener))
                listener(packet);
        }
    }

    public void Reconnect()
    {
        if (!connectDictionary.TryGetValue(heartbeatLocation, out var connection) || connection.IsConnecting) return;
        m_ReconnectingSocket = connection;
        m_ReconnectingType = heartbeatLocation;
        connection.ConnectionState = m_ReconnectHandler;
        connection.ConnectNet();
    }

    private void OnReconnectResult(bool connected)
    {
        if (connected) Interlocked.Exchange(ref m_ReconnectSucceeded, 1);
        else Interlocked.Increment(ref m_ReconnectFailed);
    }

    private void ApplyReconnectResults()
    {
        reconnectNum += Interlocked.Exchange(ref m_ReconnectFailed, 0);
        if (Interlocked.Exchange(ref m_ReconnectSucceeded, 0) == 0) return;
        if (m_ReconnectingSocket is not null) m_ReconnectingSocket.ConnectionState = null;
        m_ReconnectingSocket = null;
        LastReconnectTime = 0;
        reconnectNum = 0;
        SendPacket(m_ReconnectingType, new NetPacket { Opcode = MesOpcode.NET_RECONNECT }, allowFrequent: true);
    }

    public void OnApplicationPause(bool isPause)
    {
        m_IsPause = isPause;
        lock (_syncObject)
        {
            if (isPause) receiveMessageQueueTemporary.Clear();
            else DistributeMessage(receiveMessageQueueTemporary);
        }
    }

    public void ClearLastSendMessageTime() => lastSendMessageTime.Clear();

    public void ClearReceiveMessageList()
    {
        lock (_syncObject)
        {
            receiveMessageQueueActive.Clear();
            m_QueuedBytes = 0;
        }
    }

    public void ClosedSocket(SocketConnectTypes connectType)
    {
        if (connectDictionary.Remove(connectType, out var connection)) connection.Closed();
        if (connectType == heartbeatLocation) heartbeatLocation = SocketConnectTypes.NoConnect;
    }

    public void ClosedAllSocket()
    {
        foreach (var connection in connectDictionary.Values) connection.Closed();
        connectDictionary.Clear();
        heartbeatLocation = SocketConnectTypes.NoConnect;
    }

    /// <summary>Closes every connection and forgets listeners (not the lasting ones), pending requests and queued packets.</summary>
    public void Reset()
    {
        ClosedAllSocket();
        mlDictionary.Clear();
        mlDictionaryError.Clear();
        lastSendMessageTime.Clear();
        ClearReceiveMessageList();
        reconnectNum = 0;
        heartbeatLocation = SocketConnectTypes.NoConnect;
    }

    public void Dispose()
    {
        ClosedAllSocket();
        mlDictionary.Clear();
        mlDictionaryForever.Clear();
        mlDictionaryError.Clear();
        ClearReceiveMessageList();
        lastSendMessageTime.Clear();
    }
}
