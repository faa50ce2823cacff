namespace TrainRun;

/// <summary>Base of the outside-service wrappers; <see cref="SDKSystem"/> creates and starts each once.</summary>
public abstract class SDKBase
{
    /// <param name="isRelease">False switches the services to their debugging and sandbox setups.</param>
    public virtual void Initialize(bool isRelease) { }

    public virtual void OnApplicationPause(bool pauseStatus) { }
}
