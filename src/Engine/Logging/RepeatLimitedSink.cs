using System.Globalization;

namespace Engine;

/// <summary>
/// Passes lines on to another sink, but a line repeated over and over (a peer sending thousands
/// of bad packets, a fault hit every frame) is not: the first few of each text pass, then only the
/// 100th, 1000th, 10000th and so on, each saying how often it has come. A flood then costs a
/// handful of lines, and the log still shows that it happened and how large it was.
/// </summary>
public sealed class RepeatLimitedSink(ILogSink inner, int passEach = 10) : ILogSink
{
    // Texts seen so far; forgotten all at once when this many are kept, so memory stays bounded.
    private const int MaxTexts = 1024;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);

    public void Write(LogLevel level, string message)
    {
        long count;
        lock (_gate)
        {
            if (!_counts.TryGetValue(message, out count) && _counts.Count >= MaxTexts) _counts.Clear();
            _counts[message] = ++count;
        }
        if (count <= passEach)
        {
            inner.Write(level, message);
            return;
        }
        if (!IsPowerOfTen(count)) return;
        inner.Write(level, message + string.Create(CultureInfo.InvariantCulture, $" (this line has come {count} times; repeats are shown at every power of ten)"));
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
