using System.Globalization;
using System.Text;
using Engine;

namespace QelFrame;

/// <summary>
/// The packed text of the saved progress under the store key "Memento": records "id*text"
/// joined by "#", in the map's order. A text this program could not have written is damaged:
/// it is kept aside under a key of its own, reported, and reading starts from the initial values.
/// </summary>
public static class PrefStoreExtend
{
    public const string PlayerConfig = "Memento";

    /// <summary>Where a damaged text is kept; later ones get ".2", ".3", … so none replaces another.</summary>
    public const string DamagedKey = PlayerConfig + ".damaged";

    public static OrderedDictionary<byte, string> GetValue() => GetValue(CurrentStore());

    public static void Save(OrderedDictionary<byte, string> dic) => Save(CurrentStore(), dic);

    public static OrderedDictionary<byte, string> GetValue(KeyValueStore store)
    {
        var text = store.GetString(PlayerConfig);
        if (text.Length == 0) return [];
        var dic = Read(text, out var damage);
        if (damage is null) return dic;
        var aside = KeepAside(store, text);
        Log.Error($"The saved progress under \"{PlayerConfig}\" is damaged ({damage}); it was kept aside under \"{aside}\" and play starts from the initial values.");
        return [];
    }

    public static void Save(KeyValueStore store, OrderedDictionary<byte, string> dic)
    {
        var sb = new StringBuilder();
        foreach (var (key, text) in dic) sb.Append('#').Append(PropertBase.Format(key)).Append('*').Append(text);
        if (sb.Length == 0) return;
        store.SetString(PlayerConfig, PropertBase.Joined(sb));
        Write(store);
    }

    /// <summary>The records of <paramref name="text"/>; <paramref name="damage"/> says what is wrong, or is null when nothing is.</summary>
    private static OrderedDictionary<byte, string> Read(string text, out string? damage)
    {
        var dic = new OrderedDictionary<byte, string>();
        var pieces = text.Split('#');
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Length == 0) continue;
            var parts = piece.Split('*');
            damage = parts.Length != 2 ? "is not one id, \"*\" and a text"
                : !byte.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? "has no property id from 0 to 255"
                : !dic.TryAdd(id, parts[1]) ? "repeats an earlier property id"
                : !MementoManager.IsWellFormed((MemoPropertyType)id, parts[1]) ? $"is not a valid {(MemoPropertyType)id} value"
                : null;
            if (damage is not null)
            {
                damage = $"record {i + 1} \"{piece}\" {damage}";
                return dic;
            }
        }
        damage = null;
        return dic;
    }

    private static string KeepAside(KeyValueStore store, string text)
    {
        var key = DamagedKey;
        for (int n = 2; store.HasKey(key) && store.GetString(key) != text; n++) key = $"{DamagedKey}.{n}";
        store.SetString(key, text);
        Write(store);
        return key;
    }

    private static void Write(KeyValueStore store)
    {
        try { store.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Writing the saved progress to '{store.FilePath}' failed: {e.Message}");
        }
    }

    private static KeyValueStore CurrentStore() =>
        RunningWorld.World.Store;
}
