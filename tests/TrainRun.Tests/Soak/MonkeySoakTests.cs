using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;
using Xunit.Abstractions;

namespace TrainRun.Tests.Soak;

/// <summary>
/// A monkey at the real game: random taps, drags, wheel turns, keys, pauses and focus changes,
/// through stages and over every screen the form table lists that the build has (walked from the
/// table, so screens added later are visited without a change here). Nothing may throw, nothing
/// may log an error, and managed memory must stay flat. The length is a setting
/// (TRAINRUN_SOAK_FRAMES, 100,000 frames unless set).
/// </summary>
public sealed class MonkeySoakTests(ITestOutputHelper output)
{
    private static int Frames => int.TryParse(Environment.GetEnvironmentVariable("TRAINRUN_SOAK_FRAMES"), out var n) && n > 0 ? n : 100_000;

    // Memory may grow this much between the end of the warm-up and the end of the run.
    private const long MemoryGrowthBound = 8L * 1024 * 1024;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    [Fact]
    public void Random_input_over_every_screen_throws_nothing_logs_no_error_and_keeps_memory_flat()
    {
        using var play = new StagePlay();
        var host = play.Host;
        var random = new Random(4242);
        using var log = new LogCapture();
        int target = Frames, warmUp = target / 5;
        var visited = new List<string>();
        var forms = FormsOfTheTable();
        long warmMemory = 0;
        long nextVisit = 0;
        int visits = 0;
        int errors = 0;
        var firstErrors = new List<string>();

        StagePlay.Game.ChallengeStageById(1);
        while (host.FramesRun < target)
        {
            if (host.FramesRun >= nextVisit)
            {
                // Now and then a new stage, or a screen of the table, whatever the game was doing.
                nextVisit = host.FramesRun + 2_000;
                // Every screen in turn, a stage between them.
                if (forms.Count > 0 && visits++ % 2 == 0)
                {
                    var (id, type) = forms[visits / 2 % forms.Count];
                    if (Open(id, type)) visited.Add(type.Name);
                }
                else StagePlay.Game.ChallengeStageById(random.Next(1, 11));
            }
            Act(host, random);
            foreach (var (level, message) in log.Sink.Lines)
            {
                if (level != LogLevel.Error) continue;
                errors++;
                if (firstErrors.Count < 10) firstErrors.Add(message);
            }
            log.Sink.Clear();
            if (warmMemory == 0 && host.FramesRun >= warmUp) warmMemory = GC.GetTotalMemory(forceFullCollection: true);
        }
        long endMemory = GC.GetTotalMemory(forceFullCollection: true);

        output.WriteLine($"{host.FramesRun} frames; screens opened from the table: {string.Join(", ", visited.Distinct())}; managed memory {warmMemory} -> {endMemory} bytes");
        Assert.True(errors == 0, $"{errors} error lines, first: {string.Join(" | ", firstErrors)}");
        Assert.True(endMemory - warmMemory <= MemoryGrowthBound, $"managed memory grew from {warmMemory} to {endMemory} bytes");
        Assert.NotEmpty(visited);
    }

    /// <summary>The rows of the form table whose form class this build has, with that class.</summary>
    private static List<(int Id, Type Form)> FormsOfTheTable()
    {
        var forms = new List<(int, Type)>();
        foreach (var (id, row) in GameEntry.DataTable.GetTable<UIFormEntity>()!.table)
        {
            var type = typeof(TrainRunGame).Assembly.GetType(typeof(TrainRunGame).Namespace + "." + row.FormName);
            if (type is not null && type.IsSubclassOf(typeof(UIFormBase)) && type.GetConstructor(Type.EmptyTypes) is not null) forms.Add((id, type));
        }
        return forms;
    }

    /// <summary>Opens a form as the UI component would; a form that takes one number (a country, a city) gets the first one.</summary>
    private static bool Open(int id, Type type)
    {
        var get = typeof(UIManager).GetMethod(nameof(UIManager.GetUIFormById))!.MakeGenericMethod(type);
        if (get.Invoke(GameEntry.UI.UIManager, [id]) is not UIFormBase form) return false;
        switch (form.ParameterDelegate)
        {
            case null: form.Open(); return true;
            case Action<int>: form.Open(1); return true;
            default: return false;
        }
    }

    private static void Act(HeadlessHost host, Random random)
    {
        var size = host.ScreenSize;
        Vector2 Anywhere() => new(random.NextSingle() * size.X, random.NextSingle() * size.Y);
        switch (random.Next(20))
        {
            case < 8:
                host.Tap(Anywhere());
                break;
            case < 11:
                host.Drag(Anywhere(), Anywhere(), random.Next(2, 20), random.Next(6) == 0 ? PointerButton.Right : PointerButton.Left);
                break;
            case 11:
                host.Wheel(random.NextSingle() * 4 - 2);
                break;
            case < 14:
                host.Key(s_keys[random.Next(s_keys.Length)]);
                break;
            case 14:
                host.Pause(true);
                host.RunFrames(random.Next(1, 5));
                host.Pause(false);
                break;
            case 15:
                host.Focus(false);
                host.RunFrames(random.Next(1, 5));
                host.Focus(true);
                break;
            default:
                host.RunFrames(random.Next(1, 60));
                break;
        }
    }
}
