using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a rename into it survives a power loss. Linux and macOS
/// need the folder itself synced; Windows journals renames, and there this does nothing.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(folder, ReadOnly);
        // A folder that cannot be opened is no reason to call the save failed: the file is in place.
        if (fd < 0) return;
        try
        {
            if (FileSync(fd) != 0) throw new IOException($"Flushing the folder '{folder}' to disk failed (error {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Close(fd);
        }
    }

    // Plain imports: these need no unsafe code, and the path goes in as UTF-8, the Unix file name encoding.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FileSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
