using BenchmarkDotNet.Running;

// "bare-window": the start-up baseline, a raylib window drawing its first frame and nothing else.
if (args is ["bare-window"])
{
    Benchmarks.BareWindowStart.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
