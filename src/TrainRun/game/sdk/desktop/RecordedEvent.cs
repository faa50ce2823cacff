namespace TrainRun;

/// <summary>The service an event was sent to; it is the "service" field of its line.</summary>
public enum EventService : byte
{
    Analytics,
    AppEvents,
    Attribution,

    /// <summary>The recorder's own notes (events it had to drop).</summary>
    Recorder,
}

/// <summary>One event as it waits for the writer: references and numbers only, so taking it costs nothing.</summary>
internal struct RecordedEvent
{
    /// <summary>Local date and time; written with its offset from UTC.</summary>
    public DateTime Time;
    public EventService Service;
    public string Name;
    public string? ParameterName;
    public string? ParameterValue;
    public double ValueToSum;
    public bool HasValue;
    public string? Token;
    public string? Environment;
}
