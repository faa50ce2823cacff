using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// A whole window frame of the game (world update, 3D scene, canvases, buffer swap) with the
/// showcase form open over it, against the same frame without it; once warm it should allocate
/// nothing. Needs a display: run under xvfb-run. The frame rate is not capped and there is no
/// sound device, so the time is the frame's own cost.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    /// <summary>The popups layer of the UI root, where the form manager puts such forms.</summary>
    private const byte PopupGroup = 4;

    private RaylibHost _host = null!;

    [Params(false, true)]
    public bool Showcase { get; set; }

    [GlobalSetup]
    public void Open()
    {
        var assets = new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets"));
        _host = RaylibHost.Create(assets, KeyValueStore.InMemory(), seed: 1,
            new RaylibHostOptions { FrameRateCap = 0, SleepWhenIdle = false, Sound = false });
        _host.Boot();
        _host.RunFrame();
        if (Showcase)
        {
            var form = new ShowcaseForm();
            form.Init(-1, PopupGroup, false, _host.World.Instantiate(_host.World.Resources.LoadTemplate(ShowcaseForm.TemplatePath)!));
            GameEntry.UI.UIManager.AddFormOnOpenList(form);
            form.Open();
        }
        // Warm: the game scene loaded, fonts rasterised, sprites uploaded, the opening tip faded out.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(3)) _host.RunFrame();
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Close() => _host.Dispose();
}
