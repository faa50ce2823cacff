namespace LevelTool;

/// <summary>How many searches may run side by side without running the machine out of memory.</summary>
public static class SearchMemory
{
    /// <summary>What a search holds for each state it may keep: the key, its parent and move, and its share of the hash set.</summary>
    public const double BytesPerState = 50;

    // Where the runtime cannot tell the memory it may use.
    private const double FallbackBytes = 8e9;

    /// <summary>
    /// <paramref name="wanted"/> when given (above 0); else as many searches of up to
    /// <paramref name="maxStates"/> states each as fit in half the memory this process may use,
    /// at most one a processor and at least one.
    /// </summary>
    public static int Jobs(int maxStates, int wanted = 0)
    {
        if (wanted > 0) return wanted;
        long available = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        double budget = (available > 0 ? available : FallbackBytes) / 2;
        double fit = budget / (Math.Max(1, maxStates) * BytesPerState);
        return (int)Math.Clamp(fit, 1, Environment.ProcessorCount);
    }
}
