namespace QelFrame;

/// <summary>Registers with the framework only; the saved progress itself is the plain singleton <see cref="MementoManager"/>.</summary>
public sealed class MementoComponent : QelBaseComponent
{
    public override void Shutdown() { }
}
