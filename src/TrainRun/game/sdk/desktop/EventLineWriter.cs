using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TrainRun;

/// <summary>
/// Turns an event into one JSON line, reusing one buffer: {"time":…,"user":…,"service":…,
/// "name":…,"params":{…},"value":…,"token":…,"env":…}. Numbers are written the invariant way
/// (a point, never a comma); Chinese names stay readable. Used by the writer thread only.
/// </summary>
internal sealed class EventLineWriter
{
    private readonly ArrayBufferWriter<byte> m_Buffer = new(512);
    private readonly Utf8JsonWriter m_Json;
    private readonly string m_UserId;

    public EventLineWriter(string userId)
    {
        m_UserId = userId;
        m_Json = new Utf8JsonWriter(m_Buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
    }

    /// <summary>The line of <paramref name="e"/> without its line break; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(in RecordedEvent e)
    {
        m_Buffer.ResetWrittenCount();
        m_Json.Reset(m_Buffer);
        m_Json.WriteStartObject();
        m_Json.WriteString("time"u8, new DateTimeOffset(e.Time));
        m_Json.WriteString("user"u8, m_UserId);
        m_Json.WriteString("service"u8, ServiceName(e.Service));
        m_Json.WriteString("name"u8, e.Name);
        if (e.ParameterName is not null)
        {
            m_Json.WriteStartObject("params"u8);
            m_Json.WriteString(e.ParameterName, e.ParameterValue);
            m_Json.WriteEndObject();
        }
        if (e.HasValue)
        {
            // JSON has no NaN or infinity; such a value is kept as missing rather than breaking the line.
            if (double.IsFinite(e.ValueToSum)) m_Json.WriteNumber("value"u8, e.ValueToSum);
            else m_Json.WriteNull("value"u8);
        }
        if (e.Token is not null) m_Json.WriteString("token"u8, e.Token);
        if (e.Environment is not null) m_Json.WriteString("env"u8, e.Environment);
        m_Json.WriteEndObject();
        m_Json.Flush();
        return m_Buffer.WrittenSpan;
    }

    public static ReadOnlySpan<byte> ServiceName(EventService service) => service switch
    {
        EventService.Analytics => "analytics"u8,
        EventService.AppEvents => "app-events"u8,
        EventService.Attribution => "attribution"u8,
        _ => "recorder"u8,
    };
}
