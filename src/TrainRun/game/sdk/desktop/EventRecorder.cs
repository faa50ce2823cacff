using Engine;

namespace TrainRun;

/// <summary>
/// The one recorder of analytics, app and attribution events. <see cref="Record"/> only puts
/// the event into a ring on the calling (main) thread, so a frame never waits for the disk and
/// makes no garbage; a writer thread of its own appends each event as a JSON line to
/// "events.jsonl" in its folder, sets a full file aside by size (events.1.jsonl, …), and hands
/// every line to the collector's outbox when there is one. When the writer falls a whole ring
/// behind, new events are dropped until it catches up, and a "dropped" line counts them.
/// </summary>
public sealed class EventRecorder : IDisposable
{
    public const string FileName = "events.jsonl";

    /// <summary>The writer looks for new events at least this often.</summary>
    private static readonly TimeSpan s_WriterPeriod = TimeSpan.FromMilliseconds(200);

    private static readonly TimeSpan s_StopWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan s_FlushPoll = TimeSpan.FromMilliseconds(50);

    private readonly Func<DateTime> m_Clock;
    private readonly string m_Folder;
    private readonly string m_FilePath;
    private readonly long m_MaxFileBytes;
    private readonly int m_FilesKept;
    private readonly CollectorOutbox? m_Outbox;

    // The ring: one producer (the recording thread) and one consumer (the writer), without a lock,
    // so recording never waits. Slots from m_Head up to m_Tail hold events; each side moves only
    // its own index and publishes it with a volatile write after the slots it covers.
    private readonly RecordedEvent[] m_Ring;
    private long m_Head;
    private long m_Tail;
    private long m_DroppedSinceDrain;

    // The writer's own.
    private readonly RecordedEvent[] m_Batch;
    private readonly EventLineWriter m_Lines;
    private readonly Thread m_Writer;
    private readonly AutoResetEvent m_Wake = new(false);
    private FileStream? m_File;
    private long m_FileLength;
    private string? m_WriteProblem;

    // Progress for Flush: every event accepted up to this number has been written or dropped.
    private readonly object m_ProgressGate = new();
    private long m_Done;

    private volatile bool m_Enabled;
    private volatile bool m_Stopping;
    private long m_DroppedTotal;

    public EventRecorder(string folder, string userId, SdkSettings settings, Func<DateTime> clock, CollectorOutbox? outbox)
    {
        m_Folder = folder;
        m_FilePath = Path.Combine(folder, FileName);
        m_MaxFileBytes = settings.EventFileMaxBytes;
        m_FilesKept = settings.EventFilesKept;
        m_Clock = clock;
        m_Outbox = outbox;
        m_Enabled = true;
        m_Ring = new RecordedEvent[settings.RecorderQueueCapacity];
        m_Batch = new RecordedEvent[Math.Min(1024, m_Ring.Length)];
        m_Lines = new EventLineWriter(userId);
        m_Writer = new Thread(WriterLoop) { IsBackground = true, Name = "TrainRun event writer" };
        m_Writer.Start();
    }

    /// <summary>Whether events are taken; off, <see cref="Record"/> ignores them (the player turned recording off).</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set => m_Enabled = value;
    }

    public string FilePath => m_FilePath;

    /// <summary>Events dropped because the writer was a whole ring behind when they came.</summary>
    public long Dropped => Interlocked.Read(ref m_DroppedTotal);

    /// <summary>
    /// Takes one event for the writer. One recording thread (the main thread); no allocation, no
    /// lock, no waiting. <paramref name="valueToSum"/> null leaves the line without a value.
    /// </summary>
    public void Record(EventService service, string name, string? parameterName = null, string? parameterValue = null,
        double? valueToSum = null, string? token = null, string? environment = null)
    {
        if (!m_Enabled || m_Stopping) return;
        var e = new RecordedEvent
        {
            Time = m_Clock(),
            Service = service,
            Name = name,
            ParameterName = parameterName,
            ParameterValue = parameterName is null ? null : parameterValue ?? "",
            HasValue = valueToSum.HasValue,
            ValueToSum = valueToSum.GetValueOrDefault(),
            Token = token,
            Environment = environment,
        };
        long tail = m_Tail;
        if (tail - Volatile.Read(ref m_Head) >= m_Ring.Length)
        {
            // The writer is a whole ring behind: this event is dropped, and counted in the file.
            Interlocked.Increment(ref m_DroppedSinceDrain);
            return;
        }
        m_Ring[tail % m_Ring.Length] = e;
        Volatile.Write(ref m_Tail, tail + 1);
        // The writer wakes by itself a few times a second; a burst wakes it at once.
        if ((tail + 1 - Volatile.Read(ref m_Head)) % m_Batch.Length == 0) m_Wake.Set();
    }

    /// <summary>Waits until every event recorded so far is on disk; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Volatile.Read(ref m_Tail);
        m_Wake.Set();
        var deadline = Task.Delay(timeout);
        lock (m_ProgressGate)
        {
            while (m_Done < target)
            {
                if (deadline.IsCompleted || !m_Writer.IsAlive) return false;
                Monitor.Wait(m_ProgressGate, s_FlushPoll);
            }
        }
        return true;
    }

    /// <summary>Writes what is waiting, then stops the writer and closes the file.</summary>
    public void Dispose()
    {
        if (m_Stopping) return;
        m_Stopping = true;
        m_Wake.Set();
        if (!m_Writer.Join(s_StopWait)) Log.Warning($"The event writer did not finish within {s_StopWait.TotalSeconds} s; the newest events may be missing from '{m_FilePath}'.");
        m_Wake.Dispose();
    }

    private void WriterLoop()
    {
        OpenFolder();
        m_Outbox?.Load();
        while (true)
        {
            m_Wake.WaitOne(s_WriterPeriod);
            while (DrainOnce()) { }
            m_Outbox?.PersistIfNeeded();
            if (!m_Stopping) continue;
            // Stopping: one last look, for events recorded while the last drain ran.
            while (DrainOnce()) { }
            break;
        }
        m_Outbox?.PersistIfNeeded();
        m_Outbox?.Close();
        m_File?.Dispose();
        m_File = null;
    }

    /// <summary>Writes one batch from the ring; true when the ring held a full batch (there may be more).</summary>
    private bool DrainOnce()
    {
        long head = m_Head;
        int n = (int)Math.Min(Volatile.Read(ref m_Tail) - head, m_Batch.Length);
        for (int i = 0; i < n; i++)
        {
            long slot = (head + i) % m_Ring.Length;
            m_Batch[i] = m_Ring[slot];
            m_Ring[slot] = default;
        }
        long done = head + n;
        Volatile.Write(ref m_Head, done);
        long dropped = Interlocked.Exchange(ref m_DroppedSinceDrain, 0);
        if (dropped > 0) WriteDroppedNote(dropped);
        for (int i = 0; i < n; i++)
        {
            WriteLine(m_Lines.Write(m_Batch[i]));
            m_Batch[i] = default;
        }
        if (n > 0 || dropped > 0) FlushFile();
        lock (m_ProgressGate)
        {
            m_Done = done;
            Monitor.PulseAll(m_ProgressGate);
        }
        return n == m_Batch.Length;
    }

    private void WriteDroppedNote(long dropped)
    {
        Interlocked.Add(ref m_DroppedTotal, dropped);
        Log.Warning($"The event writer fell behind: {dropped} events were dropped ({Dropped} in this run).");
        var note = new RecordedEvent { Time = m_Clock(), Service = EventService.Recorder, Name = "dropped", HasValue = true, ValueToSum = dropped };
        WriteLine(m_Lines.Write(note));
    }

    private void WriteLine(ReadOnlySpan<byte> line)
    {
        m_Outbox?.Add(line);
        if (m_File is null) return;
        try
        {
            if (m_FileLength > 0 && m_FileLength + line.Length + 1 > m_MaxFileBytes) SetFileAside();
            if (m_File is null) return;
            m_File.Write(line);
            m_File.WriteByte((byte)'\n');
            m_FileLength += line.Length + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteProblem(e);
        }
    }

    private void FlushFile()
    {
        m_Outbox?.Flush();
        try { m_File?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ReportWriteProblem(e); }
    }

    private void OpenFolder()
    {
        try
        {
            Directory.CreateDirectory(m_Folder);
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteProblem(e);
        }
    }

    private void OpenFile()
    {
        m_File = new FileStream(m_FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        m_FileLength = m_File.Length;
    }

    /// <summary>The full file becomes events.1.jsonl, the older ones move up one, the oldest beyond the kept number goes.</summary>
    private void SetFileAside()
    {
        m_File!.Dispose();
        m_File = null;
        for (int n = m_FilesKept - 1; n >= 1; n--)
        {
            var from = FileLogSink.OldLogPath(m_FilePath, n);
            if (File.Exists(from)) File.Move(from, FileLogSink.OldLogPath(m_FilePath, n + 1), overwrite: true);
        }
        if (m_FilesKept > 0) File.Move(m_FilePath, FileLogSink.OldLogPath(m_FilePath, 1), overwrite: true);
        else File.Delete(m_FilePath);
        OpenFile();
    }

    // Said once: a full disk must not flood the log, and the events still go to the collector.
    private void ReportWriteProblem(Exception e)
    {
        if (m_WriteProblem is not null) return;
        m_WriteProblem = e.Message;
        Log.Warning($"Events cannot be written to '{m_FilePath}': {e.Message}. Recording goes on without the file.");
    }
}
