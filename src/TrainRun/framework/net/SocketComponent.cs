/*
 * Puts one SocketManager under the component life cycle and gives the rest of the program its
 * calls. OnAwake loads the world's network settings, builds the manager from them and the world's
 * clock, then registers for updates; from there OnUpdate drives the manager, and Shutdown disposes
 * it. Apart from the CreateSocket overload that looks up a configured address, the public calls
 * pass straight through, so connections, listeners and heartbeat state are held by the manager and
 * not here. OnAwake must run before any of them.
 */
using Engine;

namespace QelFrame;

/// <summary>The kinds of connection the client keeps, at most one each.</summary>
public enum SocketConnectTypes : short
{
    NoConnect = 0,
    Hall = 1,
    Game = 2,
}

/// <summary>A listener of one opcode; several callbacks may be chained and run in the order added.</summary>
public delegate void MessageListener(NetPacket packet);

/// <summary>
/// The framework's TCP client: connections by kind, packets sent through the awaiting-reply
/// filter, received packets handed to listeners by opcode on the main thread at the next frame.
/// </summary>
public sealed class SocketComponent : QelBaseComponent, IUpdateComponent
{
    /// <summary>
    /// Null until OnAwake assigns it, despite the non-null type; the forwarding members do not
    /// check, so an earlier call throws a NullReferenceException.
    /// </summary>
    private SocketManager m_SocketManager = null!;

    internal SocketManager Manager => m_SocketManager;

    protected override void OnAwake()
    {
        base.OnAwake();
        // ForWorld also stores the settings in the world's services, reusing them if they were
        // already read from the same resources. A malformed resource yields the defaults here, not
        // an exception.
        m_SocketManager = new SocketManager(LiveWorld.Clock, NetSettings.ForWorld(LiveWorld));
        // Registered only once the manager exists, because OnUpdate dereferences it unchecked.
        GameEntry.RegisterUpdateComponent(this);
    }

    public void OnUpdate() => m_SocketManager.OnUpdate();

    [NotAuthored]
    public SocketConnectTypes HeartbeatLocation
    {
        get => m_SocketManager.HeartbeatLocation;
        set => m_SocketManager.HeartbeatLocation = value;
    }

    [NotAuthored]
    public float HeartbeatIntervalTime
    {
        get => m_SocketManager.HeartbeatIntervalTime;
        set => m_SocketManager.HeartbeatIntervalTime = value;
    }

    /// <summary>Connects to the peer the deployment's settings name for this kind.</summary>
    public void CreateSocket(SocketConnectTypes connectType)
    {
        // Looked up on each call, so settings replaced through NetSettings.Current count from the
        // next connect. For example, Hall yields HallServer, while NoConnect has no case of its
        // own and yields an empty address.
        var address = NetSettings.Current.ServerAddress(connectType);
        // Stops before the manager is asked to connect; the caller gets no exception or return
        // value, only the log line.
        if (address.Length == 0)
        {
            Log.Error($"No server address for {connectType} is set in {NetSettings.ResourcePath}.");
            return;
        }
        m_SocketManager.CreateSocket(connectType, address);
    }

    public void CreateSocket(SocketConnectTypes connectType, string serverAddr) => m_SocketManager.CreateSocket(connectType, serverAddr);

    public void CreateSocket(SocketConnectTypes connectType, string url, int port) => m_SocketManager.CreateSocket(connectType, url, port);

    public void Send(SocketConnectTypes connectType, short opcode, bool allowFrequent = false) =>
        m_SocketManager.Send(connectType, opcode, allowFrequent);

    public void Send<T>(SocketConnectTypes connectType, short opcode, T obj, bool allowFrequent = false, string? logHead = null)
        where T : NetPacketBody => m_SocketManager.Send(connectType, opcode, obj, allowFrequent, logHead);

    public void SendPacket(SocketConnectTypes connectType, NetPacket packet, bool allowFrequent = false, string? logHead = null) =>
        m_SocketManager.SendPacket(connectType, packet, allowFrequent, logHead);

    public void AddMessageListener(short opcode, MessageListener ml) => m_SocketManager.AddMessageListener(opcode, ml);

    public void AdditionalMessageListener(short opcode, MessageListener ml) => m_SocketManager.AdditionalMessageListener(opcode, ml);

    public void RemoveMessageListener(short opcode) => m_SocketManager.RemoveMessageListener(opcode);

    public void ClearMessageListener() => m_SocketManager.ClearMessageListener();

    public void AddErrorListener(short opcode, MessageListener ml) => m_SocketManager.AddErrorListener(opcode, ml);

    public void RemoveErrorListener(short opcode) => m_SocketManager.RemoveErrorListener(opcode);

    public void ClearErrorListener() => m_SocketManager.ClearErrorListener();

    public void AddMessageListenerForever(short opcode, MessageListener ml) => m_SocketManager.AddMessageListenerForever(opcode, ml);

    public void ClosedSocket(SocketConnectTypes connectType) => m_SocketManager.ClosedSocket(connectType);

    public void ClosedAllSocket() => m_SocketManager.ClosedAllSocket();

    public void Reset() => m_SocketManager.Reset();

    protected override void OnApplicationPause(bool paused) => m_SocketManager.OnApplicationPause(paused);

    /// <summary>
    /// This component owns the manager, so code that obtains it through Manager should leave
    /// disposal to this call.
    /// </summary>
    public override void Shutdown() => m_SocketManager.Dispose();
}
