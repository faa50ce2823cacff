namespace Engine;

/// <summary>
/// An asynchronous scene load. The document is read on a worker thread; progress stops at 0.9
/// until <see cref="AllowSceneActivation"/> is set, then the scene activates at the end of a frame.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly Task<SceneDocument?> _reading;

    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode, Task<SceneDocument?> reading)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        _reading = reading;
    }

    public int BuildIndex { get; }
    public LoadSceneMode Mode { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>0 while reading, 0.9 once read and held, 1 when activated.</summary>
    public float Progress => IsDone ? 1f : _reading.IsCompleted ? 0.9f : 0f;

    /// <summary>The loaded scene once activated.</summary>
    public Scene? Scene { get; internal set; }

    internal bool ReadyToActivate => !IsDone && AllowSceneActivation && _reading.IsCompleted;

    internal SceneDocument? Document => _reading.IsCompletedSuccessfully ? _reading.Result : null;
}
