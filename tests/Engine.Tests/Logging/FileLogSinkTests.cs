/*
 * Tests the log file sink: line format, immediate writing, rotation at opening and at a size cap,
 * use from several threads, and a failing disk. Most tests write into a temporary folder and read
 * the files back, with the clock passed in as a delegate so that timestamps are predictable. The
 * full-disk test swaps the file for a stream that throws, and looks for the failure in
 * WriteProblem.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Logging;

public class FileLogSinkTests
{
    /// <summary>
    /// Single-digit month, day, hour, minute and second show whether the format pads with zeros.
    /// </summary>
    private static readonly DateTime s_time = new(2025, 3, 9, 7, 5, 4, 321);

    [Fact]
    public void Lines_carry_the_given_time_and_level_and_are_on_disk_at_once()
    {
        using var dir = new TempFolder();
        var path = dir["state/logs/trainrun.log"];
        var now = s_time;
        // The delegate captures the variable, so the later change to now is seen only if the sink
        // asks the clock for each line.
        using (var sink = new FileLogSink(path, () => now))
        {
            sink.Write(LogLevel.Info, "started");
            now = now.AddMilliseconds(1);
            sink.Write(LogLevel.Warning, "资源加载失败");
            sink.Write(LogLevel.Error, "two\nlines");

            // Read while the sink is still open: nothing waits in a buffer.
            Assert.Equal(
                "2025-03-09 07:05:04.321 [INFO] started\n2025-03-09 07:05:04.322 [WARN] 资源加载失败\n2025-03-09 07:05:04.322 [ERROR] two\nlines\n",
                ReadShared(path));
        }
    }

    [Fact]
    public void Opening_keeps_the_three_most_recent_earlier_logs()
    {
        using var dir = new TempFolder();
        var path = dir["trainrun.log"];
        for (var run = 1; run <= 5; run++)
        {
            // Each opening shifts the earlier logs up by one number. By the fifth run, runs 4, 3
            // and 2 hold numbers 1 to 3 and run 1 is gone, leaving four files.
            using var sink = new FileLogSink(path, () => s_time);
            sink.Write(LogLevel.Info, "run " + run);
        }

        Assert.EndsWith("run 5\n", File.ReadAllText(path));
        Assert.EndsWith("run 4\n", File.ReadAllText(dir["trainrun.1.log"]));
        Assert.EndsWith("run 3\n", File.ReadAllText(dir["trainrun.2.log"]));
        Assert.EndsWith("run 2\n", File.ReadAllText(dir["trainrun.3.log"]));
        Assert.Equal(4, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole_and_writes_after_dispose_are_dropped()
    {
        using var dir = new TempFolder();
        var path = dir["trainrun.log"];
        var sink = new FileLogSink(path, () => s_time);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', 100));
        });
        sink.Dispose();
        sink.Write(LogLevel.Error, "after dispose");

        var lines = File.ReadAllLines(path);
        // 8 threads times 200 lines; the line written after Dispose would make it 1601.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(new Regex(@"^2025-03-09 07:05:04\.321 \[INFO\] thread \d line \d+ x{100}$"), l));
        Assert.Null(sink.WriteProblem);
    }

    [Fact]
    public void A_log_past_its_size_cap_moves_on_to_a_fresh_file_and_keeps_only_the_few_older_ones()
    {
        using var dir = new TempFolder();
        var path = dir["trainrun.log"];
        using (var sink = new FileLogSink(path, () => s_time, keepOld: 2, maxBytes: 4096))
        {
            for (var i = 0; i < 1000; i++) sink.Write(LogLevel.Error, $"bad packet {i} " + new string('x', 50));
            Assert.Null(sink.WriteProblem);
        }

        Assert.Equal(3, Directory.GetFiles(dir.Path).Length);
        // A line here takes at most 98 bytes, so the 200 spare bytes let a file run past the cap
        // by its last line. The lower bound rejects an empty file left by a rotation.
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 4096 + 200));
        Assert.EndsWith("bad packet 999 " + new string('x', 50) + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_full_disk_drops_lines_and_closing_the_log_stays_quiet()
    {
        using var dir = new TempFolder();
        var sink = new FileLogSink(dir["trainrun.log"], () => s_time, 3, FileLogSink.DefaultMaxBytes, _ => new FullDisk());

        // Neither this call nor Dispose may throw: a logging failure must not bring down the
        // caller.
        sink.Write(LogLevel.Info, "lost");
        sink.Dispose();

        Assert.Contains("No space left on device", sink.WriteProblem);
    }

    /// <summary>A file on a disk with no room left: every write that reaches it fails.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both Write overloads and Flush fail, so the error appears whichever way the sink's
        /// writer reaches the stream.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        public override void Flush() => throw new IOException("No space left on device");
    }

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so this handle must share write access; on
        // Windows the open would otherwise fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
