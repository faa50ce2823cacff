using Engine;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace QelFrame;

/// <summary>
/// The download folder beside the shipped bundles: unpacking update archives into it, the list
/// of the files there ("DowndladeAssetInfo"), obsolete files and removing every download.
/// </summary>
public sealed partial class ResourceComponent
{
    private const string ObsoleteFilesName = "deleteFile.txt";
    private const int CopyChunk = 2048;
    private const float ProgressBeforeEnd = 0.99f;

    /// <summary>How many entries an update archive may hold and how much it may unpack to; unpacking stops at the cap.</summary>
    [NotAuthored]
    public ZipLimits UnzipLimits { get; set; } = ZipLimits.Default;

    /// <summary>Replaces the in-memory list with the list file's names (none when it is missing).</summary>
    public void ReadDownloadAssetInfo()
    {
        m_DownladedAssetInfo = [];
        foreach (var name in DownloadFolder.ReadLines(downdladeAssetInfoFilePath))
        {
            if (IsInsideDownloadFolder(downdladeAssetInfoFilePath, name, out _)) m_DownladedAssetInfo.Add(name);
        }
    }

    /// <summary>Writes the list to the list file, replacing it.</summary>
    public void SaveDownloadAssetInfo() => DownloadFolder.WriteLines(downdladeAssetInfoFilePath, m_DownladedAssetInfo);

    /// <summary>
    /// Deletes every listed file of the download folder, empties the list and saves it. A file that
    /// cannot be deleted stays listed (and logged), so the list keeps telling what is on disk.
    /// </summary>
    public bool DeleteDownload()
    {
        var kept = new List<string>();
        foreach (var name in m_DownladedAssetInfo)
        {
            if (IsInsideDownloadFolder(downdladeAssetInfoFilePath, name, out var file) && !DownloadFolder.TryDelete(file)) kept.Add(name);
        }
        m_DownladedAssetInfo = kept;
        SaveDownloadAssetInfo();
        return true;
    }

    /// <summary>
    /// Applies "deleteFile.txt" of the download folder: each name leaves the list once and its file
    /// is deleted. The list is not saved here.
    /// </summary>
    public bool DeleteObsoleteFile()
    {
        var list = Path.Combine(downloadResPath_Write, ObsoleteFilesName);
        if (!File.Exists(list)) return true;
        foreach (var name in DownloadFolder.ReadLines(list))
        {
            if (!IsInsideDownloadFolder(list, name, out var file)) continue;
            m_DownladedAssetInfo.Remove(name);
            DownloadFolder.TryDelete(file);
        }
        return true;
    }

    public bool Unzip(byte[] ZipByte, Action<float>? position) => Unzip(downloadResPath_Write, ZipByte, null, position);

    /// <summary>
    /// Unpacks the archive into <paramref name="path"/> entry by entry and lists each file's entry
    /// name. Entries that would land outside the folder, and symbolic links, are skipped and logged.
    /// A failure (damaged archive, wrong password, a file that cannot be made) stops the unpacking
    /// there and is logged; files unpacked before it stay. Each file is written beside its target
    /// and renamed into place, so a failure never destroys the file it was replacing.
    /// The list is not saved here.
    /// </summary>
    public bool Unzip(string path, byte[] ZipByte, string? password, Action<float>? position)
    {
        DownloadFolder.Create(path);
        string current = "";
        try
        {
            if (ZipByte is null || ZipByte.Length == 0) throw new ZipException("the archive is empty");
            using var zip = new ZipFile(new MemoryStream(ZipByte, writable: false));
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            ZipEntries.CheckCount(zip, UnzipLimits);
            var buffer = new byte[CopyChunk];
            long left = UnzipLimits.MaxTotalBytes;
            float reported = 0f;
            for (int i = 0; i < zip.Count; i++)
            {
                var entry = zip[i];
                current = entry.Name;
                left -= UnzipEntry(path, zip, entry, buffer, Math.Min(UnzipLimits.MaxEntryBytes, left));
                if (position is null) continue;
                // Bytes consumed: up to where the next entry starts (the archive's end after the last).
                long consumed = i + 1 < zip.Count ? zip[i + 1].Offset : ZipByte.Length;
                reported = Math.Max(reported, Math.Min((float)consumed / ZipByte.Length, ProgressBeforeEnd));
                position(reported);
            }
            position?.Invoke(1f);
        }
        catch (Exception e) when (ZipEntries.IsMalformedArchive(e) || e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(current.Length == 0
                ? $"Unzip into '{path}' failed: {e.Message}"
                : $"Unzip into '{path}' stopped at entry '{current}': {e.Message}");
        }
        return true;
    }

    /// <summary>Unpacks one entry of at most <paramref name="maxBytes"/> bytes; returns the bytes written.</summary>
    private long UnzipEntry(string root, ZipFile zip, ZipEntry entry, byte[] buffer, long maxBytes)
    {
        string name = entry.Name;
        if (name.Length == 0) return 0;
        if (ZipEntries.IsSymbolicLink(entry))
        {
            Log.Warning($"Unzip into '{root}': skipped entry '{name}': it is a symbolic link.");
            return 0;
        }
        if (!DownloadFolder.TryResolve(root, name, out var target, out var problem))
        {
            Log.Warning($"Unzip into '{root}': skipped entry '{name}': {problem}.");
            return 0;
        }
        if (name.EndsWith('/'))
        {
            Directory.CreateDirectory(target);
            return 0;
        }
        // The target's folder must exist already (made by an earlier folder entry); writing the
        // temporary file beside it fails otherwise, which stops the unpacking.
        var temp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".part");
        long written;
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                written = ZipEntries.CopyVerified(zip, entry, file, buffer, maxBytes);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DownloadFolder.TryDelete(temp);
            throw;
        }
        m_DownladedAssetInfo.Add(name);
        return written;
    }

    /// <summary>Whether a name read from <paramref name="listFile"/> stays inside the download folder; logs the ones that do not.</summary>
    private bool IsInsideDownloadFolder(string listFile, string name, out string file)
    {
        if (DownloadFolder.TryResolve(downloadResPath_Write, name, out file, out var problem)) return true;
        Log.Warning($"{listFile}: ignored '{name}': {problem}.");
        return false;
    }
}
