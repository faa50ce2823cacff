using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Testing;
using Xunit.Abstractions;

namespace TrainRun.Tests.Durability;

/// <summary>
/// The real game, headless, winning stage after stage and saving at each settle, killed at random
/// moments: in the middle of a save, right after a payout was saved, anywhere between. Every
/// restart must find a complete save, the one before the kill or the one after, never less.
/// </summary>
public sealed class GameKillTests(ITestOutputHelper output)
{
    /// <summary>How many kills a run makes (TRAINRUN_KILL_ROUNDS; 100 unless set).</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("TRAINRUN_KILL_ROUNDS"), out var n) && n > 0 ? n : 100;

    // Lanes of kills run side by side, each on its own data folder, so the hundred kills cost seconds.
    private const int Lanes = 4;

    [Fact]
    public void A_game_killed_at_random_moments_always_restarts_on_the_last_or_the_next_complete_save()
    {
        int midSave = 0, afterPayout = 0;
        Parallel.For(0, Lanes, lane =>
        {
            using var dir = new TempFolder();
            var path = dir["prefs.json"];
            var random = new Random(9001 + lane);
            int lastReported = 0;
            for (int round = lane; round < Rounds; round += Lanes)
            {
                bool rightAfterPayout = random.Next(4) == 0;
                using (var child = StartGame(path))
                {
                    var ready = ReadLine(child);
                    Assert.StartsWith("ready ", ready);
                    Assert.True(Count(ready) >= lastReported, $"lane {lane} round {round}: the game restarted on {ready} after save {lastReported}");
                    if (rightAfterPayout)
                    {
                        lastReported = Math.Max(lastReported, Count(ReadLine(child)));
                        Interlocked.Increment(ref afterPayout);
                    }
                    else Thread.Sleep(random.Next(0, 300));
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit();
                    string? line;
                    while ((line = child.StandardOutput.ReadLine()) is not null)
                        if (line.StartsWith("saved ", StringComparison.Ordinal)) lastReported = Math.Max(lastReported, Count(line));
                }
                if (Directory.GetFiles(dir.Path, "prefs.json.*.tmp").Length > 0) Interlocked.Increment(ref midSave);

                int saved = SavedChallenges(path, $"lane {lane} round {round}");
                // A reported save is never lost; one more may have landed after its report was cut off.
                Assert.True(saved == lastReported || saved == lastReported + 1, $"lane {lane} round {round}: the file has save {saved}, the last reported is {lastReported}");
                lastReported = saved;
            }
        });
        output.WriteLine($"{Rounds} kills: {midSave} left an unfinished temporary file, {afterPayout} came right after a payout was saved");
    }

    /// <summary>The challenges counted in the store's saved progress; fails when the store or the progress in it is damaged.</summary>
    private static int SavedChallenges(string path, string when)
    {
        if (!File.Exists(path)) return 0;
        var store = KeyValueStore.Open(path);
        Assert.True(store.LoadProblem is null, $"{when}: {store.LoadProblem}");
        using var log = new LogCapture();
        var records = PrefStoreExtend.GetValue(store);
        Assert.Empty(log.Sink.Lines);
        return records.TryGetValue((byte)MemoPropertyType.TotalOfChallenges, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
    }

    private static Process StartGame(string storePath)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameKillChild.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[dll, storePath, Path.Combine(AppContext.BaseDirectory, "Assets"),
                     BoardSolutions.Find(AppContext.BaseDirectory) ?? throw new FileNotFoundException("Solutions.json")])
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    private static string ReadLine(Process child) =>
        child.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the game stopped: {child.StandardError.ReadToEnd()}");

    private static int Count(string line) => int.Parse(line[(line.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
}
