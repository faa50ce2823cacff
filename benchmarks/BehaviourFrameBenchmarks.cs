using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Waits on routines of every steady kind and blinks a child on and off every frame.</summary>
public sealed class BusyBehaviour : Behaviour
{
    private static readonly WaitSeconds s_tick = new(0.05f);
    private Func<bool> _everyOtherFrame = null!;
    private GameObject _blinker = null!;
    private long _frame;

    protected override void Awake()
    {
        _everyOtherFrame = () => (_frame & 1) == 0;
        _blinker = LiveWorld.CreateObject("blinker", Transform);
        _blinker.AddComponent<Idle>();
        LiveWorld.CreateObject("child", _blinker.Transform).AddComponent<Idle>();
    }

    protected override void Start()
    {
        StartRoutine(EveryFrame());
        StartRoutine(Ticks());
        StartRoutine(Conditions());
    }

    protected override void Update()
    {
        _frame++;
        _blinker.SetActive(!_blinker.ActiveSelf);
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
            yield return Wait.EndOfFrame;
        }
    }

    private static IEnumerator Ticks()
    {
        while (true) yield return s_tick;
    }

    private IEnumerator Conditions()
    {
        var until = new WaitUntil(_everyOtherFrame);
        while (true) yield return until;
    }
}

/// <summary>A behaviour with nothing to do: its enable and disable steps are what is measured.</summary>
public sealed class Idle : Behaviour;

/// <summary>
/// One headless frame of behaviours whose routines wait each frame, for the end of the frame,
/// for game time and for a condition, and which switch a small tree on or off every frame.
/// Allocated bytes per frame should be the empty frame's.
/// </summary>
public class BehaviourFrameBenchmarks : EmptyFrameBaseline
{
    private const int Count = 100;

    protected override void Fill(World world)
    {
        for (int i = 0; i < Count; i++) world.CreateObject("busy" + i).AddComponent<BusyBehaviour>();
    }

    [Benchmark]
    public void FrameWithRoutinesAndActivityChanges() => Busy.RunFrames(1);
}
