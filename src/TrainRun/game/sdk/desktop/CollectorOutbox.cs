using System.Text;
using Engine;

namespace TrainRun;

/// <summary>
/// The events not yet taken by the collector, oldest first, bounded: when full, the oldest go
/// and are counted. Every line is also appended to "outbox.jsonl" beside the events, and the
/// file is rewritten after the collector took a batch, so what is unsent when the game ends is
/// sent in the next run. The writer thread adds and persists; the main thread takes batches
/// and acknowledges them. A batch whose answer was lost is sent again: delivery is at least once.
/// </summary>
public sealed class CollectorOutbox
{
    public const string FileName = "outbox.jsonl";

    /// <summary>A line longer than this in the file is no event of ours; it is skipped when read.</summary>
    private const int MaxLineBytes = 64 * 1024;

    private readonly Lock m_Gate = new();
    private readonly Queue<(long Seq, byte[] Line)> m_Lines = new();
    private readonly int m_Capacity;
    private readonly string m_Path;
    private long m_NextSeq;
    private long m_Dropped;
    private long m_DroppedReported;
    private bool m_Acknowledged;

    // The writer thread's own.
    private FileStream? m_Append;
    private int m_FileLines;
    private string? m_Problem;

    public CollectorOutbox(string folder, int capacity)
    {
        m_Path = Path.Combine(folder, FileName);
        m_Capacity = capacity;
    }

    public string FilePath => m_Path;

    /// <summary>Events waiting to be sent.</summary>
    public int Count
    {
        get { lock (m_Gate) return m_Lines.Count; }
    }

    /// <summary>Events dropped because the outbox was full, in this run.</summary>
    public long Dropped
    {
        get { lock (m_Gate) return m_Dropped; }
    }

    /// <summary>Reads what an earlier run left unsent (the newest up to the capacity). Writer thread, before any <see cref="Add"/>.</summary>
    internal void Load()
    {
        var kept = new List<byte[]>();
        try
        {
            if (File.Exists(m_Path))
            {
                foreach (var line in File.ReadLines(m_Path, Encoding.UTF8))
                {
                    if (line.Length == 0) continue;
                    var bytes = Encoding.UTF8.GetBytes(line);
                    if (bytes.Length <= MaxLineBytes) kept.Add(bytes);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"The unsent events in '{m_Path}' cannot be read: {e.Message}. They stay in the file.");
            return;
        }
        lock (m_Gate)
        {
            foreach (var line in kept) Enqueue(line);
        }
        if (kept.Count > 0) Log.Info($"{kept.Count} events unsent by an earlier run wait in '{m_Path}'.");
        m_FileLines = kept.Count;
        // Rewritten at once when it held more than it may, so the file is bounded too.
        if (kept.Count > m_Capacity) lock (m_Gate) m_Acknowledged = true;
        PersistIfNeeded();
        OpenAppend();
    }

    /// <summary>Keeps a copy of <paramref name="line"/> and appends it to the file. Writer thread.</summary>
    internal void Add(ReadOnlySpan<byte> line)
    {
        lock (m_Gate) Enqueue(line.ToArray());
        if (m_Append is null) return;
        try
        {
            m_Append.Write(line);
            m_Append.WriteByte((byte)'\n');
            m_FileLines++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Unsent events cannot be kept in '{m_Path}': {e.Message}. They are kept in memory for this run.");
        }
    }

    /// <summary>
    /// Rewrites the file with what is still unsent when a batch was taken or the file holds far
    /// more than the outbox, then reports drops. Writer thread. The new file is written beside
    /// the old one and renamed over it, so a crash leaves one of the two whole.
    /// </summary>
    internal void PersistIfNeeded()
    {
        byte[][] lines;
        long dropped;
        lock (m_Gate)
        {
            dropped = m_Dropped - m_DroppedReported;
            m_DroppedReported = m_Dropped;
            bool rewrite = m_Acknowledged || m_FileLines > 2 * m_Capacity;
            m_Acknowledged = false;
            if (!rewrite)
            {
                lines = [];
                if (dropped > 0) Log.Warning($"The collector's outbox is full: {dropped} oldest unsent events were dropped ({m_Dropped} in this run).");
                return;
            }
            lines = new byte[m_Lines.Count][];
            int i = 0;
            foreach (var (_, line) in m_Lines) lines[i++] = line;
        }
        if (dropped > 0) Log.Warning($"The collector's outbox is full: {dropped} oldest unsent events were dropped.");
        try
        {
            m_Append?.Dispose();
            m_Append = null;
            var temp = m_Path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (var line in lines)
                {
                    file.Write(line);
                    file.WriteByte((byte)'\n');
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, m_Path, overwrite: true);
            m_FileLines = lines.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Unsent events cannot be kept in '{m_Path}': {e.Message}. They are kept in memory for this run.");
        }
        OpenAppend();
    }

    /// <summary>Hands the appended lines to the system, so a crash of the game loses none. Writer thread.</summary>
    internal void Flush()
    {
        try { m_Append?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Unsent events cannot be kept in '{m_Path}': {e.Message}. They are kept in memory for this run.");
        }
    }

    internal void Close()
    {
        m_Append?.Dispose();
        m_Append = null;
    }

    /// <summary>
    /// The oldest unsent lines (up to <paramref name="max"/>) as one body of JSON lines, and the
    /// number of its last line for <see cref="Acknowledge"/>; false when nothing waits. Main thread.
    /// </summary>
    public bool TryTakeBatch(int max, out string body, out long lastSeq)
    {
        body = "";
        lastSeq = 0;
        lock (m_Gate)
        {
            if (m_Lines.Count == 0) return false;
            var text = new StringBuilder();
            int n = 0;
            foreach (var (seq, line) in m_Lines)
            {
                if (n++ == max) break;
                text.Append(Encoding.UTF8.GetString(line)).Append('\n');
                lastSeq = seq;
            }
            body = text.ToString();
            return true;
        }
    }

    /// <summary>The collector took every line up to <paramref name="lastSeq"/>: they leave the outbox (and the file soon after).</summary>
    public void Acknowledge(long lastSeq)
    {
        lock (m_Gate)
        {
            while (m_Lines.Count > 0 && m_Lines.Peek().Seq <= lastSeq) m_Lines.Dequeue();
            m_Acknowledged = true;
        }
    }

    private void Enqueue(byte[] line)
    {
        if (m_Lines.Count == m_Capacity)
        {
            m_Lines.Dequeue();
            m_Dropped++;
        }
        m_Lines.Enqueue((++m_NextSeq, line));
    }

    private void OpenAppend()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
            m_Append = new FileStream(m_Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Unsent events cannot be kept in '{m_Path}': {e.Message}. They are kept in memory for this run.");
        }
    }

    private void Report(string problem)
    {
        if (m_Problem == problem) return;
        m_Problem = problem;
        Log.Warning(problem);
    }
}
