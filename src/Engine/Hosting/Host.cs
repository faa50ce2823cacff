namespace Engine;

/// <summary>
/// Runs the frames of one world: input is published, the behaviour steps run, the frame is
/// drawn (by hosts that draw), then the end-of-frame work happens.
/// </summary>
public abstract class Host : IDisposable
{
    /// <summary>Resource path of the list of scene documents; the position in it is the build index.</summary>
    public const string BuildListPath = "Scenes/build";

    protected Host(World world)
    {
        World = world;
        InputFeed = new InputState.Feed(world.Input);
    }

    public World World { get; }
    protected InputState.Feed InputFeed { get; }
    public long FramesRun { get; private set; }

    /// <summary>Reads the build list and loads scene 0, so its objects wake before the first frame.</summary>
    public void Boot()
    {
        using var doc = World.Resources.LoadJson(BuildListPath, out var source)
            ?? throw new DocumentException($"The build list '{BuildListPath}' is missing from the resources.");
        var scenes = new List<string>();
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new DocumentException($"{source}: $.scenes: expected an array of scene paths");
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != System.Text.Json.JsonValueKind.String)
                throw new DocumentException($"{source}: $.scenes[{scenes.Count}]: expected a scene path, not {s.ValueKind}");
            scenes.Add(s.GetString()!);
        }
        World.Scenes.SetBuildList(scenes);
        World.Scenes.LoadSceneNow(0);
    }

    /// <summary>One whole frame.</summary>
    public void Step()
    {
        InputFeed.Commit();
        World.BeginFrame();
        Draw();
        World.EndFrame();
        FramesRun++;
    }

    protected virtual void Draw() { }

    /// <summary>Quits the world (behaviours hear it, every scene is destroyed) and writes the store.</summary>
    public void Quit()
    {
        if (World.HasQuit) return;
        World.Quit();
        try { World.Store.Save(); }
        catch (IOException e) { Log.Error($"Saving '{World.Store.FilePath}' failed: {e.Message}"); }
    }

    public virtual void Dispose()
    {
        Quit();
        GC.SuppressFinalize(this);
    }
}
