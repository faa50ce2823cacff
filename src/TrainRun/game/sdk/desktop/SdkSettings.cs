using System.Collections.Immutable;
using System.Globalization;
using Engine;

namespace TrainRun;

/// <summary>
/// The deployment settings of the desktop services behind the SDK wrappers: the event recorder,
/// the collector it sends to, remote configuration and the analytics start-up check. Read from
/// "Config/sdk"; a missing resource or field keeps the default below, a bad field is reported
/// with the file and field and the defaults stay.
/// </summary>
public sealed class SdkSettings : ISdkSettings
{
    public const string ResourcePath = "Config/sdk";

    /// <summary>The answers an analytics start-up check can give; the first means ready.</summary>
    public static readonly ImmutableArray<string> DependencyStatuses =
    [
        "Available", "UnavailableDisabled", "UnavailableInvalid", "UnavilableMissing", "UnavailablePermission",
        "UnavailableUpdaterequired", "UnavailableUpdating", "UnavailableOther",
    ];

    /// <summary>Record events at all (and send them when a collector is set); the player's own choice overrides it.</summary>
    public bool RecordEvents { get; set; } = true;

    /// <summary>Size at which the events file is set aside and a new one begun.</summary>
    public int EventFileMaxBytes { get; set; } = 4 << 20;

    /// <summary>Set-aside event files kept beside the current one.</summary>
    public int EventFilesKept { get; set; } = 3;

    /// <summary>Events waiting for the writer; while it is this far behind new ones are dropped, and counted.</summary>
    public int RecorderQueueCapacity { get; set; } = 16384;

    /// <summary>Address the events are posted to in batches; empty sends nothing.</summary>
    public string CollectorUrl { get; set; } = "";

    /// <summary>Unsent events kept (in memory and on disk); beyond it the oldest go, and are counted.</summary>
    public int CollectorQueueCapacity { get; set; } = 10000;

    public int CollectorBatchSize { get; set; } = 100;

    /// <summary>Longest wait before a batch smaller than <see cref="CollectorBatchSize"/> goes out.</summary>
    public double CollectorBatchSeconds { get; set; } = 2;

    /// <summary>Wait after the first failed send; it doubles with each further failure up to <see cref="RetryMaxSeconds"/>.</summary>
    public double RetryFirstSeconds { get; set; } = 1;

    public double RetryMaxSeconds { get; set; } = 300;

    /// <summary>Address of the remote configuration (HTTP GET); empty reads "remote-config.json" in the data folder.</summary>
    public string RemoteConfigUrl { get; set; } = "";

    /// <summary>A fetch with no answer after this long has failed; a later answer is ignored.</summary>
    public double RemoteConfigTimeoutSeconds { get; set; } = 10;

    /// <summary>What the analytics start-up check answers (one of <see cref="DependencyStatuses"/>).</summary>
    public string DependencyStatus { get; set; } = "Available";

    /// <summary>Throws a <see cref="DocumentException"/> naming <paramref name="source"/> and the first bad field.</summary>
    public void Validate(string source)
    {
        CheckRange(source, nameof(EventFileMaxBytes), EventFileMaxBytes, 1024, int.MaxValue);
        CheckRange(source, nameof(EventFilesKept), EventFilesKept, 0, 100);
        CheckRange(source, nameof(RecorderQueueCapacity), RecorderQueueCapacity, 16, 1 << 20);
        CheckRange(source, nameof(CollectorQueueCapacity), CollectorQueueCapacity, 1, 1 << 20);
        CheckRange(source, nameof(CollectorBatchSize), CollectorBatchSize, 1, 10000);
        CheckRange(source, nameof(CollectorBatchSeconds), CollectorBatchSeconds, 0, 3600);
        CheckRange(source, nameof(RetryFirstSeconds), RetryFirstSeconds, 0.01, 3600);
        CheckRange(source, nameof(RetryMaxSeconds), RetryMaxSeconds, RetryFirstSeconds, 86400);
        CheckRange(source, nameof(RemoteConfigTimeoutSeconds), RemoteConfigTimeoutSeconds, 0.1, 600);
        CheckAddress(source, nameof(CollectorUrl), CollectorUrl ??= "");
        CheckAddress(source, nameof(RemoteConfigUrl), RemoteConfigUrl ??= "");
        if (!DependencyStatuses.Contains(DependencyStatus))
            throw new DocumentException($"{source}: {nameof(DependencyStatus)}: '{DependencyStatus}' is not one of {string.Join(", ", DependencyStatuses)}");
    }

    private static void CheckRange(string source, string field, double value, double min, double max)
    {
        if (double.IsNaN(value) || value < min || value > max)
            throw new DocumentException(string.Create(CultureInfo.InvariantCulture, $"{source}: {field}: {value} is outside {min} to {max}"));
    }

    /// <summary>An address must be empty or an absolute http or https address.</summary>
    private static void CheckAddress(string source, string field, string address)
    {
        if (address.Length == 0) return;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new DocumentException($"{source}: {field}: '{address}' is not an http or https address");
    }
}
