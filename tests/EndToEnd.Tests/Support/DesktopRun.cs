using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The built desktop program run as a child process (GL stays on its own main thread and a crash
/// stays in the child). Window runs go under xvfb-run when there is no display. Every run gets
/// its own data folder, removed afterwards.
/// </summary>
internal sealed partial class DesktopRun : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private bool _ownsDataDir;

    private DesktopRun(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "TrainRun.Desktop");

    public static string BoardFixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Board");

    public static string ShowcaseUIFixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "ShowcaseUI");

    /// <summary>The game's own resources, as the program finds them beside itself.</summary>
    public static string GameAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Why a window test cannot run here, for a skip; null when it can.</summary>
    public static void SkipUnlessWindow()
    {
        string? why = WindowUnavailable();
        Skip.If(why is not null, why);
    }

    /// <summary>Runs the program in a window for <paramref name="frames"/> frames and reads the last one.</summary>
    public static PngImage Screenshot(int frames, params string[] args)
    {
        string shot = Path.Combine(Path.GetTempPath(), "trainrun-e2e-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var run = Start(window: true, args: [.. args, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
            return PngImage.Read(shot);
        }
        finally { File.Delete(shot); }
    }

    public string DataDir { get; }

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    /// <summary>Why a window cannot be had here, or null when it can (a display, or xvfb-run to make one).</summary>
    public static string? WindowUnavailable() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindOnPath("xvfb-run") is not null
            ? null
            : "no DISPLAY and no xvfb-run to make one";

    /// <summary>Starts the program with <paramref name="args"/> (a data folder is added). <paramref name="window"/> gives it a display.</summary>
    public static DesktopRun Start(bool window, bool withoutDisplay = false, params string[] args) => Start(window, withoutDisplay, null, args);

    /// <summary>As above, with <paramref name="environment"/> added to the program's environment.</summary>
    public static DesktopRun Start(bool window, bool withoutDisplay, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Launch([Program], window, withoutDisplay, environment, args);

    /// <summary>Starts the program in a window over <paramref name="dataDir"/>, a data folder the test made and removes.</summary>
    public static DesktopRun StartIn(string dataDir, params string[] args) => Launch([Program], window: true, withoutDisplay: false, null, args, dataDir);

    /// <summary>Starts a headless run on the data folder of <paramref name="other"/>, which stays that run's to remove.</summary>
    public static DesktopRun StartBeside(DesktopRun other, params string[] args) =>
        Launch([Program], false, true, null, args, other.DataDir);

    /// <summary>Starts this test assembly's own program (see <see cref="PictureProgram"/>) with a display.</summary>
    public static DesktopRun StartPictureProgram(params string[] args) =>
        Launch([DotnetHost(), typeof(PictureProgram).Assembly.Location], window: true, withoutDisplay: false, null, args);

    /// <summary>A new data folder's path (not made yet), for runs that prepare it.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "trainrun-e2e-" + Guid.NewGuid().ToString("N"));

    private static DesktopRun Launch(string[] command, bool window, bool withoutDisplay, IReadOnlyDictionary<string, string>? environment, string[] args, string? sharedDataDir = null)
    {
        string dataDir = sharedDataDir ?? NewDataDir();
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            info.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is needed for a window run without a display.");
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", .. command]) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = command[0];
            foreach (var a in command[1..]) info.ArgumentList.Add(a);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        if (withoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var process = new Process { StartInfo = info };
        var run = new DesktopRun(process, dataDir) { _ownsDataDir = sharedDataDir is null };
        process.OutputDataReceived += (_, e) => Append(run._out, e.Data);
        process.ErrorDataReceived += (_, e) => Append(run._err, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to the end and returns the exit code; fails the test if it takes too long.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(s_timeout))
            throw new TimeoutException($"The program did not end within {s_timeout.TotalSeconds} s.\nOutput:\n{Output}\nErrors:\n{Errors}");
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until the standard output holds <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || watch.Elapsed > s_timeout)
                throw new TimeoutException($"The output never said '{text}'.\nOutput:\n{Output}\nErrors:\n{Errors}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The process id the program logged at start-up (the program itself, not xvfb-run).</summary>
    public int ProgramProcessId()
    {
        WaitForOutput("TrainRun starting");
        var match = ProcessLine().Match(Output);
        Assert.True(match.Success, "The start-up line names no process id:\n" + Output);
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void SendSignal(int processId, int signal) => Assert.Equal(0, Kill(processId, signal));

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        if (_ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    private static void Append(StringBuilder sink, string? line)
    {
        if (line is null) return;
        lock (sink) sink.AppendLine(line);
    }

    // The host running these tests is the dotnet that can run the assembly again.
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : FindOnPath("dotnet") ?? throw new InvalidOperationException("No dotnet host found to run the picture program.");
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int processId, int signal);

    [GeneratedRegex(@"TrainRun starting: \w+, process (\d+)")]
    private static partial Regex ProcessLine();
}
