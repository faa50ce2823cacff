using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Appends every log line to a file as "yyyy-MM-dd HH:mm:ss.fff [INFO|WARN|ERROR] message", handing
/// each line to the system at once so a crash of the program loses none. On opening, an existing
/// log is kept as "name.1.ext", the older ones shift up and only a few are kept (3 unless told otherwise).
/// The time of each line comes from the clock given (the desktop program passes the wall clock).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _clock;
    private readonly StreamWriter _writer;
    private bool _disposed;

    public FileLogSink(string filePath, Func<DateTime> clock, int keepOld = 3)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegative(keepOld);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var rotateProblem = Rotate(FilePath, keepOld);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
        if (rotateProblem is not null) Write(LogLevel.Warning, $"Keeping the earlier logs of '{FilePath}' failed, so this run is appended: {rotateProblem}");
    }

    public string FilePath { get; }

    /// <summary>The last failure to write a line (the line is dropped, logging goes on), or null.</summary>
    public string? WriteProblem { get; private set; }

    public void Write(LogLevel level, string message)
    {
        Span<char> stamp = stackalloc char[StampFormat.Length];
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                // Read under the lock so the stamps of lines from several threads stay in order.
                var now = _clock();
                now.TryFormat(stamp, out var written, StampFormat, CultureInfo.InvariantCulture);
                _writer.Write(stamp[..written]);
                _writer.Write(level switch { LogLevel.Warning => " [WARN] ", LogLevel.Error => " [ERROR] ", _ => " [INFO] " });
                _writer.WriteLine(message);
                _writer.Flush();
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it; the failure stays visible here.
                WriteProblem = $"Writing to '{FilePath}' failed: {e.Message}";
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }

    /// <summary>The path of the <paramref name="n"/>-th older log: "trainrun.log" gives "trainrun.n.log".</summary>
    public static string OldLogPath(string filePath, int n) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!,
            Path.GetFileNameWithoutExtension(filePath) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(filePath));

    /// <summary>Shifts the earlier logs up by one; returns what went wrong, or null.</summary>
    private static string? Rotate(string path, int keepOld)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (keepOld == 0)
            {
                File.Delete(path);
                return null;
            }
            // The oldest is overwritten by the one before it; the current log becomes number 1.
            for (var n = keepOld - 1; n >= 1; n--)
            {
                var from = OldLogPath(path, n);
                if (File.Exists(from)) File.Move(from, OldLogPath(path, n + 1), overwrite: true);
            }
            File.Move(path, OldLogPath(path, 1), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not rotating is no reason to lose the log: the new lines are appended to the old file.
            return e.Message;
        }
    }
}
