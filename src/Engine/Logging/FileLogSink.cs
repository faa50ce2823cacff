using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Appends every log line to a file as "yyyy-MM-dd HH:mm:ss.fff [INFO|WARN|ERROR] message", handing
/// each line to the system at once so a crash of the program loses none. On opening, and whenever
/// the file grows past its size cap, the log is kept as "name.1.ext", the older ones shift up and
/// only a few are kept (3 unless told otherwise), so a long run or a flood of lines cannot fill the disk.
/// The time of each line comes from the clock given (the desktop program passes the wall clock).
/// A failing disk never takes the program down: failed lines are dropped and remembered in
/// <see cref="WriteProblem"/>, and closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The size at which the log moves on to a fresh file unless told otherwise.</summary>
    public const long DefaultMaxBytes = 8 * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _clock;
    private readonly Func<string, Stream> _open;
    private readonly int _keepOld;
    private readonly long _maxBytes;
    private StreamWriter _writer;
    private long _size;
    private bool _disposed;

    public FileLogSink(string filePath, Func<DateTime> clock, int keepOld = 3, long maxBytes = DefaultMaxBytes)
        : this(filePath, clock, keepOld, maxBytes, OpenAppend) { }

    /// <summary>Writes through the streams <paramref name="open"/> gives, for tests of a failing disk.</summary>
    internal FileLogSink(string filePath, Func<DateTime> clock, int keepOld, long maxBytes, Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegative(keepOld);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock;
        _open = open;
        _keepOld = keepOld;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var rotateProblem = Rotate(FilePath, keepOld);
        _writer = OpenWriter();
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
                if (_size >= _maxBytes) MoveToFreshFile();
                // Read under the lock so the stamps of lines from several threads stay in order.
                var now = _clock();
                now.TryFormat(stamp, out var written, StampFormat, CultureInfo.InvariantCulture);
                var levelText = level switch { LogLevel.Warning => " [WARN] ", LogLevel.Error => " [ERROR] ", _ => " [INFO] " };
                _writer.Write(stamp[..written]);
                _writer.Write(levelText);
                _writer.WriteLine(message);
                _writer.Flush();
                _size += written + levelText.Length + s_utf8.GetByteCount(message) + 1;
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
            CloseQuietly(_writer);
        }
    }

    /// <summary>The path of the <paramref name="n"/>-th older log: "trainrun.log" gives "trainrun.n.log".</summary>
    public static string OldLogPath(string filePath, int n) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!,
            Path.GetFileNameWithoutExtension(filePath) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(filePath));

    private void MoveToFreshFile()
    {
        CloseQuietly(_writer);
        var problem = Rotate(FilePath, _keepOld);
        _writer = OpenWriter();
        if (problem is not null) WriteProblem = $"Moving '{FilePath}' on at its size cap failed, so it grows on: {problem}";
    }

    private StreamWriter OpenWriter()
    {
        var stream = _open(FilePath);
        _size = stream.CanSeek ? stream.Length : 0;
        return new StreamWriter(stream, s_utf8) { NewLine = "\n" };
    }

    private static Stream OpenAppend(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Closes the file; what the disk could not take is dropped, as in <see cref="Write"/>.</summary>
    private static void CloseQuietly(StreamWriter writer)
    {
        try { writer.Dispose(); }
        catch (IOException) { }
    }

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
