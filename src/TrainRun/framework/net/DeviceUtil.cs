using Engine;

namespace QelFrame;

/// <summary>The device fields sent with form posts.</summary>
public static class DeviceUtil
{
    /// <summary>Key-value store key of the device's identifier.</summary>
    public const string DeviceIdentifierKey = "DeviceIdentifier";

    /// <summary>A random identifier made on first use and kept in the key-value store from then on.</summary>
    public static string DeviceIdentifier =>
        InstallId(RunningWorld.World.Store);

    /// <summary>
    /// The install's random identifier in <paramref name="store"/>, made on first use. It names this
    /// installation only: nothing of the machine or the person goes into it.
    /// </summary>
    public static string InstallId(KeyValueStore store)
    {
        var id = store.GetString(DeviceIdentifierKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(DeviceIdentifierKey, id);
        return id;
    }

    public static string DeviceModel => "";
}
