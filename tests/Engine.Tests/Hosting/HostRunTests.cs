namespace Engine.Tests.Hosting;

/// <summary>Writes a value when the application quits, so a test sees whether the quit came before or after a hook.</summary>
public sealed class QuitMark : Behaviour
{
    protected override void OnApplicationQuit() => LiveWorld.Store.SetString("quit", "heard");
}

public class HostRunTests
{
    private static HeadlessHost Boot()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"name":"A","objects":[{"name":"a","components":[{"type":"Engine.Tests.Hosting.QuitMark"}]}]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        return host;
    }

    /// <summary>The frame before which a hook fails or the world quits (0: never), the limit, and how the run ends.</summary>
    public static TheoryData<int, int, long?, string, bool, long> Ends() => new()
    {
        { 0, 0, 5, "the frame count was reached", false, 5 },
        { 3, 0, 5, "a command-line request failed", true, 3 },
        { 0, 4, null, "the world quit", false, 4 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_run_ends_at_its_limit_a_failed_hook_or_the_world_quitting_and_is_told_why_before_the_world_quits(
        int failAt, int quitAt, long? limit, string reason, bool failed, long frames)
    {
        using var host = Boot();
        string? heard = null;
        string? quitBeforeHeard = null;
        var end = host.Run(new HostRun
        {
            MaxFrames = limit,
            BeforeFrame = () =>
            {
                if (quitAt > 0 && host.FramesRun == quitAt) host.Quit();
                return failAt == 0 || host.FramesRun < failAt;
            },
            Stopping = why =>
            {
                heard = why;
                quitBeforeHeard = host.World.Store.GetString("quit");
            },
        });

        Assert.Equal(new HostRunEnd(reason, failed), end);
        Assert.Equal(reason, heard);
        Assert.Equal(frames, host.FramesRun);
        Assert.True(host.World.HasQuit);
        Assert.Equal("heard", host.World.Store.GetString("quit"));
        // The hook hears the end before the world quits, unless the world itself ended the run.
        Assert.Equal(quitAt > 0 ? "heard" : "", quitBeforeHeard);
    }

    [Fact]
    public void A_run_on_a_world_that_has_quit_runs_no_frame()
    {
        using var host = Boot();
        host.Quit();
        var end = host.Run(new HostRun { BeforeFrame = () => throw new InvalidOperationException("no frame may start") });
        Assert.Equal(new HostRunEnd("the world quit", false), end);
        Assert.Equal(0, host.FramesRun);
    }
}
