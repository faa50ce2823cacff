using TrainRun.Testing;
using BenchmarkDotNet.Attributes;
using Engine;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// What recording events costs the frame: a frame of the real game in a stage, alone and with
/// 10,000 events recorded from the frame's thread. The goal is 0 B for both: an event is copied
/// into the recorder's ring and the writer thread does the rest (its JSON lines go to a
/// temporary folder, set aside by size as they grow).
/// </summary>
[MemoryDiagnoser]
public class EventRecorderBenchmarks
{
    private const int Events = 10000;

    private HeadlessHost m_Host = null!;
    private EventRecorder m_Recorder = null!;
    private string m_Folder = "";

    [GlobalSetup]
    public void Boot()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "trainrun-bench-" + Guid.NewGuid().ToString("N"));
        var folders = new UserFolders(Path.Combine(m_Folder, "data"), Path.Combine(m_Folder, "state"));
        m_Host = HeadlessHost.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")), seed: 1, folders: folders);
        m_Host.Boot();
        if (!m_Host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10))
            throw new InvalidOperationException("The game never reached its globe.");
        TrainRunGame.Instance.ChallengeStageById(1);
        m_Host.RunFrames(600);
        m_Recorder = DesktopServices.Instance.Recorder ?? throw new InvalidOperationException("No recorder: the world has no folders.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        KeepClockRunning();
        m_Host.RunFrames(1);
    }

    [Benchmark]
    public void FrameRecording10000Events()
    {
        KeepClockRunning();
        for (int i = 0; i < Events; i++) m_Recorder.Record(EventService.Analytics, "关卡", "level", "1", valueToSum: 1.5);
        m_Host.RunFrames(1);
    }

    private static void KeepClockRunning()
    {
        TrainRunGame.Instance.MarkingSystem.KeepRunning();
    }
}
