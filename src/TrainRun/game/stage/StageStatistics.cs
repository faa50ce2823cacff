using System.Globalization;
using System.Text;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>What the player achieved on one stage: attempts, and the best time and fewest moves of a win (null before one).</summary>
public readonly record struct StageRecord(int Attempts, float? BestSeconds, int? FewestMoves)
{
    public bool Solved => BestSeconds is not null;
}

/// <summary>
/// Every stage's best time and fewest moves of a win, kept in the key-value store under
/// "StageStatistics" as packed text ("stage:centiseconds:moves" entries joined by ","). The number
/// of attempts is the saved progress's challenge count of the stage, counted when a stage starts.
/// A damaged entry is reported and skipped; the text it came from is kept under
/// "StageStatistics.damaged" so nothing the player earned is thrown away unseen.
/// </summary>
public sealed class StageStatistics
{
    public const string StoreKey = "StageStatistics";
    public const string DamagedKey = StoreKey + ".damaged";

    /// <summary>More stages than any table holds: a longer text is damage, not progress.</summary>
    public const int MaxEntries = 10_000;

    private const float MaxSeconds = 24 * 60 * 60;

    private readonly KeyValueStore m_Store;
    private readonly SortedDictionary<int, (int Centiseconds, int Moves)> m_Best = [];

    /// <summary>The level tool's table of each stage's fewest possible moves.</summary>
    public const string MinimumTablePath = "Data/stage_minimum";

    /// <summary>More moves than any stage needs: a larger minimum is a damaged row.</summary>
    private const int MaxMinimum = 1000;

    private readonly Dictionary<int, int> m_Minimum = [];

    public StageStatistics(KeyValueStore store, ResourceLoader? resources = null)
    {
        m_Store = store;
        Load();
        if (resources is not null) LoadMinimums(resources);
    }

    /// <summary>The fewest moves that solve <paramref name="stage"/>, as the level tool proved them; null where the table has no row.</summary>
    public int? Minimum(int stage) => m_Minimum.TryGetValue(stage, out int m) ? m : null;

    /// <summary>Whether <paramref name="stage"/> was won in its fewest possible moves.</summary>
    public bool SolvedInMinimum(int stage) => m_Best.TryGetValue(stage, out var best) && Minimum(stage) is { } min && best.Moves <= min;

    /// <summary>The stages won in their fewest possible moves.</summary>
    public int SolvedInMinimumCount
    {
        get
        {
            int n = 0;
            foreach (var stage in m_Best.Keys)
                if (SolvedInMinimum(stage)) n++;
            return n;
        }
    }

    /// <summary>
    /// Reads the minimum table: <c>{"dataArray":[{"id":1,"minimum":1},...]}</c>. A missing table
    /// leaves every minimum unknown; a damaged row is reported with its place and skipped.
    /// </summary>
    private void LoadMinimums(ResourceLoader resources)
    {
        using var doc = resources.LoadJson(MinimumTablePath, out var source);
        if (doc is null)
        {
            Log.Info($"The minimum table \"{MinimumTablePath}\" is not among the resources; settlements show the moves without the fewest possible.");
            return;
        }
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("dataArray", out var rows)
            || rows.ValueKind != System.Text.Json.JsonValueKind.Array)
        {
            Log.Error($"{source}: $.dataArray: expected an array of rows; no minimums are known.");
            return;
        }
        int i = 0;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind == System.Text.Json.JsonValueKind.Object && row.TryGetProperty("id", out var id) && id.TryGetInt32(out int stage) && stage > 0
                && row.TryGetProperty("minimum", out var min) && min.TryGetInt32(out int moves) && moves is >= 0 and <= MaxMinimum && !m_Minimum.ContainsKey(stage))
                m_Minimum[stage] = moves;
            else Log.Error($"{source}: $.dataArray[{i}]: expected a new stage id above 0 and a minimum of 0 to {MaxMinimum} moves; the row is skipped.");
            i++;
        }
    }

    /// <summary>Stages won at least once.</summary>
    public int SolvedCount => m_Best.Count;

    public StageRecord Get(int stage)
    {
        int attempts = Attempts(stage);
        return m_Best.TryGetValue(stage, out var best)
            ? new StageRecord(attempts, best.Centiseconds / 100f, best.Moves)
            : new StageRecord(attempts, null, null);
    }

    /// <summary>
    /// A win of <paramref name="stage"/> in <paramref name="seconds"/> with <paramref name="moves"/>
    /// moves: the time and the moves each keep the better of old and new. True when either improved.
    /// </summary>
    public bool RecordWin(int stage, float seconds, int moves)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stage);
        ArgumentOutOfRangeException.ThrowIfNegative(moves);
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A stage's time is a finite number of seconds, 0 or more.");
        int centiseconds = (int)MathF.Round(Math.Min(seconds, MaxSeconds) * 100);
        bool improved = true;
        if (m_Best.TryGetValue(stage, out var old))
        {
            improved = centiseconds < old.Centiseconds || moves < old.Moves;
            centiseconds = Math.Min(centiseconds, old.Centiseconds);
            moves = Math.Min(moves, old.Moves);
        }
        m_Best[stage] = (centiseconds, moves);
        if (improved) m_Store.SetString(StoreKey, Pack());
        return improved;
    }

    private static int Attempts(int stage)
    {
        int count = 0;
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).TryGetValue(stage, ref count);
        return count;
    }

    private string Pack()
    {
        var sb = new StringBuilder();
        foreach (var (stage, best) in m_Best)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(stage.ToString(CultureInfo.InvariantCulture)).Append(':')
              .Append(best.Centiseconds.ToString(CultureInfo.InvariantCulture)).Append(':')
              .Append(best.Moves.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private void Load()
    {
        var text = m_Store.GetString(StoreKey, "");
        if (text.Length == 0) return;
        var damaged = new List<string>();
        var entries = text.Split(',');
        if (entries.Length > MaxEntries)
        {
            Log.Error($"Saved value \"{StoreKey}\": {entries.Length} entries, more than the {MaxEntries} any stage table holds; the statistics start empty and the text is kept under \"{DamagedKey}\".");
            KeepDamaged(text);
            return;
        }
        for (int i = 0; i < entries.Length; i++)
        {
            if (TryParse(entries[i], out int stage, out int centiseconds, out int moves) && !m_Best.ContainsKey(stage))
                m_Best[stage] = (centiseconds, moves);
            else damaged.Add(entries[i]);
        }
        if (damaged.Count == 0) return;
        Log.Error($"Saved value \"{StoreKey}\": {damaged.Count} entr{(damaged.Count == 1 ? "y is" : "ies are")} not \"stage:centiseconds:moves\" "
            + $"(first: \"{damaged[0]}\"); skipped, and kept under \"{DamagedKey}\".");
        KeepDamaged(string.Join(",", damaged));
    }

    /// <summary>Adds to what earlier runs kept aside rather than replacing it.</summary>
    private void KeepDamaged(string text)
    {
        var earlier = m_Store.GetString(DamagedKey, "");
        m_Store.SetString(DamagedKey, earlier.Length == 0 ? text : earlier + "," + text);
    }

    private static bool TryParse(string entry, out int stage, out int centiseconds, out int moves)
    {
        stage = centiseconds = moves = 0;
        var parts = entry.Split(':');
        return parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out stage) && stage > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out centiseconds) && centiseconds <= MaxSeconds * 100
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out moves);
    }
}
