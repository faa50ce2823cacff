using Engine;

namespace QelFrame;

/// <summary>Carried by every scene: announces the scene on the event bus before its first frame, which ends the scene load.</summary>
public sealed class SceneRevived : Behaviour
{
    protected override void Start() => GameEntry.Event.Dispatch(CommonEventId.SCENE_LOADED);
}
