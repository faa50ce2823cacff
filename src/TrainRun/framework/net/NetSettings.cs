using Engine;

namespace QelFrame;

/// <summary>
/// The deployment settings of the networking services: the body scrambling key shared with the
/// peers, the socket peers' addresses, the web base addresses and the largest packet a peer may
/// announce. Read from the JSON resource "Config/net"; a missing resource or field keeps the
/// built-in default. One record, so no key or address lives as a literal anywhere else.
/// </summary>
public sealed class NetSettings
{
    public const string ResourcePath = "Config/net";
    public const int XorKeyLength = 22;
    public const int DefaultMaxPacketSize = 1 << 20;

    /// <summary>The smallest well-formed packet (length field and header, no body).</summary>
    public const int MinimumPacketSize = 18;

    // The resources these settings were read from, so a world's components read them once.
    private ResourceLoader? m_LoadedFrom;

    // The deployment's key lives in "Config/net"; without it the scramble is the identity.
    private int[] m_XorKey = new int[XorKeyLength];
    private byte[]? m_XorKeyBytes;

    /// <summary>The 22 key bytes (0 to 255) that scramble body contents.</summary>
    public int[] XorKey
    {
        get => m_XorKey;
        set { m_XorKey = value; m_XorKeyBytes = null; }
    }

    /// <summary>"host:port" of the hall server; empty when this deployment has none.</summary>
    public string HallServer { get; set; } = "";

    /// <summary>"host:port" of the game server; empty when this deployment has none.</summary>
    public string GameServer { get; set; } = "";

    public string WebAccountUrl { get; set; } = "";
    public string TestWebAccountUrl { get; set; } = "";
    public bool IsTest { get; set; }

    /// <summary>Largest total length a peer may announce; a longer one closes that connection.</summary>
    public int MaxPacketSize { get; set; } = DefaultMaxPacketSize;

    /// <summary>
    /// Most received packets waiting for the main thread; past it (or past <see cref="MaxQueuedBytes"/>)
    /// the packet is dropped, counted and the connection that flooded the queue is closed.
    /// </summary>
    public int MaxQueuedPackets { get; set; } = 4096;

    /// <summary>Most bytes of received packets waiting for the main thread.</summary>
    public int MaxQueuedBytes { get; set; } = 8 * DefaultMaxPacketSize;

    /// <summary>Milliseconds a packet that has begun may take to arrive whole; a peer that stalls longer is cut off.</summary>
    public int ReadTimeoutMs { get; set; } = 10_000;

    /// <summary>The settings in force in the running world: the defaults until a component loaded the deployment's.</summary>
    public static NetSettings Current
    {
        get => RunningWorld.Services.GetOrCreate<NetSettings>();
        set => RunningWorld.Services.Set(value);
    }

    internal byte[] XorKeyBytes => m_XorKeyBytes ??= Array.ConvertAll(XorKey, v => (byte)v);

    /// <summary>The peer address configured for a connection kind ("" for none).</summary>
    public string ServerAddress(SocketConnectTypes connectType) => connectType switch
    {
        SocketConnectTypes.Hall => HallServer,
        SocketConnectTypes.Game => GameServer,
        _ => "",
    };

    /// <summary>The deployment's settings for <paramref name="world"/>: read from its resources once, then current there.</summary>
    public static NetSettings ForWorld(World world)
    {
        var services = world.Services;
        if (services.Find<NetSettings>() is { } current && ReferenceEquals(current.m_LoadedFrom, world.Resources)) return current;
        var settings = Load(world.Resources);
        settings.m_LoadedFrom = world.Resources;
        services.Set(settings);
        return settings;
    }

    /// <summary>
    /// Reads "Config/net" from <paramref name="resources"/>. A malformed resource is reported with
    /// its file and field, and the defaults are returned.
    /// </summary>
    public static NetSettings Load(ResourceLoader resources)
    {
        var settings = new NetSettings();
        try
        {
            using var doc = resources.LoadJson(ResourcePath, out var source);
            if (doc is not null)
            {
                settings = JsonRecordReader.Read(doc.RootElement, FrameworkJson.Default.NetSettings, source);
                settings.Validate(source);
            }
        }
        catch (DocumentException e)
        {
            Log.Error(e.Message);
            settings = new NetSettings();
        }
        return settings;
    }

    /// <summary>Throws a <see cref="DocumentException"/> naming <paramref name="source"/> and the first bad field.</summary>
    public void Validate(string source)
    {
        if (XorKey is null || XorKey.Length != XorKeyLength)
            throw new DocumentException($"{source}: XorKey: expected {XorKeyLength} numbers, found {XorKey?.Length ?? 0}");
        for (int i = 0; i < XorKey.Length; i++)
        {
            if (XorKey[i] is < 0 or > 255)
                throw new DocumentException($"{source}: XorKey[{i}]: {XorKey[i]} is not a byte (0 to 255)");
        }
        if (MaxPacketSize < MinimumPacketSize)
            throw new DocumentException($"{source}: MaxPacketSize: {MaxPacketSize} is below the smallest packet ({MinimumPacketSize} bytes)");
        if (MaxQueuedPackets < 1) throw new DocumentException($"{source}: MaxQueuedPackets: {MaxQueuedPackets} must be at least 1");
        if (MaxQueuedBytes < MaxPacketSize) throw new DocumentException($"{source}: MaxQueuedBytes: {MaxQueuedBytes} must hold at least one largest packet ({MaxPacketSize} bytes)");
        if (ReadTimeoutMs < 1) throw new DocumentException($"{source}: ReadTimeoutMs: {ReadTimeoutMs} must be at least 1");
        CheckAddress(source, nameof(HallServer), HallServer);
        CheckAddress(source, nameof(GameServer), GameServer);
        HallServer ??= "";
        GameServer ??= "";
        WebAccountUrl ??= "";
        TestWebAccountUrl ??= "";
    }

    private static void CheckAddress(string source, string field, string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        if (!TrySplitAddress(address, out _, out _))
            throw new DocumentException($"{source}: {field}: '{address}' is not of the form host:port");
    }

    /// <summary>Splits "host:port" at ':' (the first two parts); false unless the port is a decimal 0 to 65535.</summary>
    public static bool TrySplitAddress(string address, out string host, out int port)
    {
        var parts = address.Split(':');
        host = parts[0];
        port = 0;
        return parts.Length >= 2 && host.Length > 0
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port <= 65535;
    }
}
