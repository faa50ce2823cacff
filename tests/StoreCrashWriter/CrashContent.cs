using Engine;

namespace StoreCrashWriter;

/// <summary>
/// The content of save number n: every round changes every value, and one key comes and goes, so
/// a half-written or mixed file cannot pass for a complete one.
/// </summary>
public static class CrashContent
{
    public const string RoundKey = "round";

    public static void Fill(KeyValueStore store, int round)
    {
        store.SetInt(RoundKey, round);
        store.SetFloat("ratio", round / 7f);
        store.SetString("text", Text(round));
        if (round % 2 == 1) store.SetString("odd", "第" + round + "轮");
        else store.DeleteKey("odd");
    }

    /// <summary>Where the store differs from save number n, or null when it is exactly that save.</summary>
    public static string? Mismatch(KeyValueStore store, int round)
    {
        if (store.GetInt(RoundKey, -1) != round) return $"round is {store.GetInt(RoundKey, -1)}";
        if (store.GetFloat("ratio", float.NaN) != round / 7f) return $"ratio is {store.GetFloat("ratio", float.NaN)}";
        var text = store.GetString("text", "<missing>");
        if (text != Text(round)) return $"text differs (length {text.Length}, expected {Text(round).Length})";
        var odd = round % 2 == 1;
        if (store.HasKey("odd") != odd) return $"\"odd\" is {(odd ? "missing" : "present")}";
        if (odd && store.GetString("odd") != "第" + round + "轮") return "\"odd\" differs";
        return null;
    }

    // Large enough that a save takes a while, so kills land in the middle of writing.
    private static string Text(int round)
    {
        var block = $"第{round}轮 \"引号\" \\ 行\n";
        return $"start {round}\n" + string.Concat(Enumerable.Repeat(block, 4000 + round % 17 * 100)) + $"end {round}";
    }
}
