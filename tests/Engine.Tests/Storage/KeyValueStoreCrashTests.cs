/*
 * Kills a separate writer process in the middle of its saves and checks that the store file still
 * holds a complete save. The writer prints a round number for its saves; the test follows those
 * numbers, kills the process, reads what is left in the pipe and compares the last number with the
 * one in the file. The file and lastReported carry over from one round to the next.
 */
using System.Diagnostics;
using System.Globalization;
using StoreCrashWriter;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

public class KeyValueStoreCrashTests(ITestOutputHelper output)
{
    [Fact]
    public void A_process_killed_while_saving_leaves_either_the_last_or_the_next_complete_save()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        // The seed fixes the counts and delays, but where a kill lands still depends on process
        // timing.
        var random = new Random(7321);
        var lastReported = 0;
        var killedMidSave = 0;

        for (var round = 0; round < 8; round++)
        {
            using var child = StartWriter(path);
            // Let it save a few times, then kill it at a random moment of a later save.
            for (var seen = random.Next(1, 4); seen > 0; seen--) lastReported = ReadRound(child, lastReported);
            Thread.Sleep(random.Next(0, 12));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // Reports printed before the kill may still sit in the pipe; leaving them unread would
            // make lastReported too low for the check below.
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null) lastReported = Parse(line, lastReported);
            if (Directory.GetFiles(dir.Path, "prefs.json.*.tmp").Length > 0) killedMidSave++;

            var store = KeyValueStore.Open(path);
            Assert.Null(store.LoadProblem);
            var saved = store.GetInt(CrashContent.RoundKey, -1);
            // A reported save is never lost; one more may have landed after its report was cut off.
            Assert.True(saved == lastReported || saved == lastReported + 1, $"round {round}: file has save {saved}, last reported {lastReported}");
            Assert.Null(CrashContent.Mismatch(store, saved));
            // Continues from the file, not the report: if 5 was reported and 6 is saved, the next
            // writer must report more than 6.
            lastReported = saved;
        }

        // Not an assertion: it tells whoever reads the output how many kills hit a write.
        output.WriteLine($"{killedMidSave} of 8 kills left an unfinished temporary file");
    }

    private static Process StartWriter(string storePath)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add("5000");
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    private static int ReadRound(Process child, int last)
    {
        // Null means the output was closed, so the writer ended before it was killed.
        var line = child.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException($"the writer stopped: {child.StandardError.ReadToEnd()}");
        return Parse(line, last);
    }

    private static int Parse(string line, int last)
    {
        var round = int.Parse(line, CultureInfo.InvariantCulture);
        Assert.True(round > last, $"rounds go up: {round} after {last}");
        return round;
    }
}
