namespace QelFrame;

/// <summary>Holds the framework's settings object in the scene; it has no work of its own.</summary>
public sealed class SettingComponent : QelBaseComponent
{
    public override void Shutdown() { }
}

/// <summary>Marks the framework object in the scene; it has no work of its own.</summary>
public sealed class GameObjComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
