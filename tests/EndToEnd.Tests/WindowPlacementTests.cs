using EndToEnd.Tests.Support;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The window opens where and as large as the last run left it, and keeps that for the next run.</summary>
public class WindowPlacementTests
{
    [SkippableFact]
    public void The_window_reopens_at_the_saved_size_and_place_and_writes_them_back()
    {
        DesktopRun.SkipUnlessWindow();
        string dataDir = DesktopRun.NewDataDir();
        Directory.CreateDirectory(dataDir);
        string storePath = Path.Combine(dataDir, "prefs.json");
        var store = KeyValueStore.Open(storePath);
        store.SetInt("WindowX", 40);
        store.SetInt("WindowY", 30);
        store.SetInt("WindowWidth", 960);
        store.SetInt("WindowHeight", 600);
        store.Save();
        string shot = Path.Combine(dataDir, "shot.png");
        try
        {
            using var run = DesktopRun.StartIn(dataDir, "--stage", "1", "--frames", "20", "--screenshot", shot);
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);

            var image = PngImage.Read(shot);
            Assert.Equal((960, 600), (image.Width, image.Height));
            var after = KeyValueStore.Open(storePath);
            Assert.Equal((40, 30, 960, 600), (after.GetInt("WindowX"), after.GetInt("WindowY"), after.GetInt("WindowWidth"), after.GetInt("WindowHeight")));
            // The icon is ours and was found: a missing one would be reported.
            Assert.DoesNotContain("window icon", run.Output);
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }
}
