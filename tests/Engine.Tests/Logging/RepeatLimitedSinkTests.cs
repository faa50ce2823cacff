/*
 * Floods the repeat limiter with one message, mixes in a few others, and counts what reaches the
 * capturing sink behind it.
 */
namespace Engine.Tests.Logging;

public class RepeatLimitedSinkTests
{
    [Fact]
    public void A_flood_of_one_line_costs_a_handful_of_lines_that_say_how_large_it_was_and_other_lines_pass()
    {
        var inner = new CaptureSink();
        var sink = new RepeatLimitedSink(inner);

        for (int i = 0; i < 200_000; i++)
        {
            sink.Write(LogLevel.Error, "bad packet");
            if (i % 50_000 == 0) sink.Write(LogLevel.Info, $"stage {i}");
        }

        var lines = inner.Lines;
        // Ten plain copies, four summaries and four stage lines, from i = 0, 50,000, 100,000 and
        // 150,000. The stage lines in between must not restart the count.
        Assert.Equal(10 + 4 + 4, lines.Count);
        Assert.Equal(10, lines.Count(l => l.Message == "bad packet"));
        Assert.Contains(lines, l => l.Message.StartsWith("bad packet (this line has come 100000 times", StringComparison.Ordinal));
        Assert.Equal(4, lines.Count(l => l.Message.StartsWith("stage ", StringComparison.Ordinal)));
    }
}
