namespace Engine;

/// <summary>
/// How much a zip archive (a bundle or an update) may unpack to. A header's sizes come from
/// outside and are never trusted: every entry is counted as it inflates and stopped at the cap.
/// </summary>
public sealed record ZipLimits(long MaxEntryBytes, long MaxTotalBytes, int MaxEntries)
{
    /// <summary>Far above any real bundle or update, far below what would exhaust memory or disk.</summary>
    public static ZipLimits Default { get; } = new(64L * 1024 * 1024, 512L * 1024 * 1024, 10_000);
}
