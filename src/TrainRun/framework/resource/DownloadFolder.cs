using System.Text;
using Engine;

namespace QelFrame;

/// <summary>File work of the download folder: safe names inside it, text lists in and out.</summary>
internal static class DownloadFolder
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] s_byteOrderMark = [0xEF, 0xBB, 0xBF];

    public static void Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{folder}: the download folder could not be created: {e.Message}");
        }
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="root"/>, or false with the
    /// reason when it would lie outside: an absolute name, one that climbs out with "..", or one
    /// that passes through a symbolic link on disk.
    /// </summary>
    public static bool TryResolve(string root, string name, out string full, out string problem)
    {
        full = "";
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (name.Contains('\0'))
        {
            problem = "the name holds a NUL character";
            return false;
        }
        if (Path.IsPathRooted(name))
        {
            problem = "the name is an absolute path";
            return false;
        }
        full = Path.GetFullPath(Path.Combine(root, name));
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        if (trimmed != root && !trimmed.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "it would lie outside the folder";
            return false;
        }
        // Every folder between the root and the target must be a real folder, not a link elsewhere.
        for (var parent = Path.GetDirectoryName(trimmed); parent is not null && parent.Length > root.Length; parent = Path.GetDirectoryName(parent))
        {
            if (new FileInfo(parent).LinkTarget is not null)
            {
                problem = $"its folder '{parent}' is a symbolic link";
                return false;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The non-empty lines of a UTF-8 text file (a byte-order mark is allowed; lines end with CR,
    /// LF or CR LF); none when the file does not exist. Problems are logged naming the file.
    /// </summary>
    public static List<string> ReadLines(string file)
    {
        var lines = new List<string>();
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return lines;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: could not be read: {e.Message}");
            return lines;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith(s_byteOrderMark)) span = span[3..];
        string text;
        try
        {
            text = s_strictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"{file}: not valid UTF-8 text; names with bad bytes will not match any file.");
            text = Encoding.UTF8.GetString(span);
        }
        foreach (var line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
            if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Writes the lines as UTF-8 with a byte-order mark and a line feed after each, replacing the
    /// file as a whole: a temporary file is written first and renamed over it, so a failed save
    /// leaves the old list intact.
    /// </summary>
    public static void WriteLines(string file, List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        var temp = file + ".saving";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(s_byteOrderMark);
                stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: the list could not be saved: {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>Deletes a file if it exists; false (logged) when it exists and could not be deleted.</summary>
    public static bool TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: could not be deleted: {e.Message}");
            return false;
        }
    }
}
