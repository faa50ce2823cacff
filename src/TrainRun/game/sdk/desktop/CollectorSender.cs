using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Posts the outbox to the collector in batches of JSON lines through the game's HTTP client,
/// one batch at a time. A batch leaves the outbox only when the collector answered it with
/// success; after a failure (no answer, an error status) the same batch is tried again after a
/// wait that doubles up to a limit. Ticked on the main thread.
/// </summary>
public sealed class CollectorSender
{
    public const string ContentType = "application/x-ndjson";

    private readonly CollectorOutbox m_Outbox;
    private readonly string m_Url;
    private readonly SdkSettings m_Settings;
    private readonly HttpSendDataCallBack m_OnAnswer;
    private bool m_InFlight;
    private long m_InFlightLast;
    private double m_Now;
    private double m_NextAttempt;
    private double m_LastSend = double.NegativeInfinity;
    private double m_Backoff;
    private bool m_Failing;

    public CollectorSender(CollectorOutbox outbox, SdkSettings settings)
    {
        m_Outbox = outbox;
        m_Url = settings.CollectorUrl;
        m_Settings = settings;
        m_Backoff = settings.RetryFirstSeconds;
        m_OnAnswer = OnAnswer;
    }

    /// <summary>Batches the collector has taken in this run.</summary>
    public int BatchesSent { get; private set; }

    /// <summary>Seconds before the next try after a failure (the current back-off).</summary>
    public double RetryWait => m_Backoff;

    /// <summary>Sends the next batch when none is in flight, the back-off has passed and a batch is due.</summary>
    public void Tick(double realTime, bool enabled)
    {
        m_Now = realTime;
        if (m_InFlight || !enabled || realTime < m_NextAttempt) return;
        int waiting = m_Outbox.Count;
        if (waiting == 0) return;
        if (waiting < m_Settings.CollectorBatchSize && realTime - m_LastSend < m_Settings.CollectorBatchSeconds) return;
        if (!m_Outbox.TryTakeBatch(m_Settings.CollectorBatchSize, out var body, out m_InFlightLast)) return;
        m_InFlight = true;
        m_LastSend = realTime;
        GameEntry.Http.PostBody(m_Url, m_OnAnswer, ContentType, body);
    }

    private void OnAnswer(HttpCallBackArgs args)
    {
        m_InFlight = false;
        if (!args.HasError)
        {
            m_Outbox.Acknowledge(m_InFlightLast);
            BatchesSent++;
            m_Backoff = m_Settings.RetryFirstSeconds;
            m_NextAttempt = m_Now;
            if (m_Failing) Log.Info($"The event collector '{m_Url}' takes events again.");
            m_Failing = false;
            return;
        }
        // Said once per outage; the events stay in the outbox meanwhile.
        if (!m_Failing) Log.Warning($"The event collector '{m_Url}' did not take a batch ({args.Value}); the events are kept and sent later.");
        m_Failing = true;
        m_NextAttempt = m_Now + m_Backoff;
        m_Backoff = Math.Min(m_Backoff * 2, m_Settings.RetryMaxSeconds);
    }
}
