namespace QelFrame;

public sealed class SceneComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
