namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every line of the engine log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one engine log. Game and framework messages are written exactly as given; sinks decide
/// where they go (console, a file, a capture for tests).
/// </summary>
/// <remarks>
/// The sinks are the program's, one set for the process. Captures are scoped to the flow that
/// opened them instead (and the threads and tasks it starts), so tests running in parallel each
/// see only their own lines.
/// </remarks>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly AsyncLocal<CaptureSink[]?> s_captures = new();
    private static ILogSink[] s_sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = s_sinks;
        foreach (var sink in sinks) sink.Write(level, message);
        if (s_captures.Value is { } captures)
            foreach (var capture in captures) capture.Write(level, message);
    }

    /// <summary>Starts giving this flow's lines to <paramref name="sink"/> as well.</summary>
    internal static void AddCapture(CaptureSink sink) => s_captures.Value = [.. s_captures.Value ?? [], sink];

    internal static void RemoveCapture(CaptureSink sink)
    {
        var left = Array.FindAll(s_captures.Value ?? [], s => !ReferenceEquals(s, sink));
        s_captures.Value = left.Length == 0 ? null : left;
    }
}

/// <summary>Keeps every line in memory, for tests that assert what was logged.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Message == message);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>
/// Captures the lines logged by this flow (and the threads and tasks it starts) for the lifetime
/// of a using block; lines of other flows, such as tests running beside it, are not seen.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddCapture(Sink);

    public CaptureSink Sink { get; } = new();

    public void Dispose() => Log.RemoveCapture(Sink);
}
