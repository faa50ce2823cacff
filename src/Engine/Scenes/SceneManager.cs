namespace Engine;

/// <summary>
/// Loads scenes by build index. A synchronous load completes at the end of the current frame
/// (new objects wake then and start in the next frame); an asynchronous load reads its document
/// on a worker and activates when allowed. Objects marked persistent survive single loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private readonly List<(int Index, LoadSceneMode Mode)> _pendingLoads = [];
    private readonly List<SceneLoadOperation> _operations = [];
    private readonly List<int> _pendingUnloads = [];
    private IReadOnlyList<string> _buildList = [];

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>Holds the objects that survive every single-mode load.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public int BuildCount => _buildList.Count;

    /// <summary>Loads or unloads still to be carried out at the end of a frame.</summary>
    internal bool HasPendingWork => _pendingLoads.Count > 0 || _pendingUnloads.Count > 0 || _operations.Count > 0;

    /// <summary>Resource paths of the scene documents; the position is the build index.</summary>
    public void SetBuildList(IReadOnlyList<string> scenePaths) => _buildList = scenePaths;

    public Scene? GetLoaded(int buildIndex) => _loaded.Find(s => s.BuildIndex == buildIndex);

    /// <summary>Queues a load that completes at the end of this frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        _pendingLoads.Add((buildIndex, mode));
    }

    /// <summary>Loads at once, outside the frame loop (the host's first scene).</summary>
    public Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        var doc = _world.Resources.LoadScene(_buildList[buildIndex]);
        return Activate(buildIndex, mode, doc);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        string path = _buildList[buildIndex];
        var resources = _world.Resources;
        // A document read before is ready at once, so such a load is instant and its frames predictable.
        var reading = resources.TryGetCachedScene(path, out var cached) ? Task.FromResult<SceneDocument?>(cached) : Task.Run(() =>
        {
            try { return (SceneDocument?)resources.LoadScene(path); }
            catch (DocumentException e)
            {
                Log.Error(e.Message);
                return null;
            }
        });
        var op = new SceneLoadOperation(buildIndex, mode, reading);
        _operations.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of the frame; no completion is reported.</summary>
    public void UnloadSceneAsync(int buildIndex) => _pendingUnloads.Add(buildIndex);

    internal void EndOfFrame()
    {
        for (int i = 0; i < _pendingUnloads.Count; i++)
        {
            var scene = GetLoaded(_pendingUnloads[i]);
            if (scene is not null) Unload(scene);
        }
        _pendingUnloads.Clear();

        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            var (index, mode) = _pendingLoads[i];
            try { Activate(index, mode, _world.Resources.LoadScene(_buildList[index])); }
            catch (DocumentException e) { Log.Error(e.Message); }
        }
        _pendingLoads.Clear();

        // In request order, so the last single load asked for stays; loads that the activated
        // scenes ask for wait for the next frame.
        int count = _operations.Count;
        for (int i = 0; i < count;)
        {
            var op = _operations[i];
            if (!op.ReadyToActivate) { i++; continue; }
            _operations.RemoveAt(i);
            count--;
            var doc = op.Document;
            if (doc is not null) op.Scene = Activate(op.BuildIndex, op.Mode, doc);
            op.IsDone = true;
        }
    }

    internal void UnloadAll()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
        _world.DestroyRoots(Persistent);
    }

    private Scene Activate(int buildIndex, LoadSceneMode mode, SceneDocument doc)
    {
        if (mode == LoadSceneMode.Single)
            for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
        var scene = new Scene(doc.Name, buildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null) ActiveScene = scene;
        _world.InstantiateInto(scene, doc.Roots);
        Log.Info($"Scene '{scene.Name}' (build index {buildIndex}) loaded.");
        return scene;
    }

    private void Unload(Scene scene)
    {
        _loaded.Remove(scene);
        // Unloaded first: an object a destroy step makes in this scene stays asleep and goes with it.
        scene.IsLoaded = false;
        _world.DestroyRoots(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}; the build list holds {_buildList.Count}.");
    }
}
