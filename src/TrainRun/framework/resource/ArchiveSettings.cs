using Engine;

namespace QelFrame;

/// <summary>
/// How much a bundle or an update archive may unpack to, from the JSON resource "Config/archives".
/// A missing resource or field keeps the built-in cap; a malformed one is reported with its file
/// and field and the built-in caps stay.
/// </summary>
public sealed class ArchiveSettings
{
    public const string ResourcePath = "Config/archives";

    public long MaxEntryBytes { get; set; } = ZipLimits.Default.MaxEntryBytes;
    public long MaxTotalBytes { get; set; } = ZipLimits.Default.MaxTotalBytes;
    public int MaxEntries { get; set; } = ZipLimits.Default.MaxEntries;

    public ZipLimits ToLimits() => new(MaxEntryBytes, MaxTotalBytes, MaxEntries);

    public static ArchiveSettings Load(ResourceLoader resources)
    {
        try
        {
            using var doc = resources.LoadJson(ResourcePath, out var source);
            if (doc is null) return new ArchiveSettings();
            var settings = JsonRecordReader.Read(doc.RootElement, FrameworkJson.Default.ArchiveSettings, source);
            settings.Validate(source);
            return settings;
        }
        catch (DocumentException e)
        {
            Log.Error(e.Message);
            return new ArchiveSettings();
        }
    }

    /// <summary>Throws a <see cref="DocumentException"/> naming <paramref name="source"/> and the first bad field.</summary>
    public void Validate(string source)
    {
        if (MaxEntryBytes < 1) throw new DocumentException($"{source}: MaxEntryBytes: {MaxEntryBytes} must be at least 1");
        if (MaxTotalBytes < MaxEntryBytes) throw new DocumentException($"{source}: MaxTotalBytes: {MaxTotalBytes} must hold at least one largest entry ({MaxEntryBytes} bytes)");
        if (MaxEntries < 1) throw new DocumentException($"{source}: MaxEntries: {MaxEntries} must be at least 1");
    }
}
