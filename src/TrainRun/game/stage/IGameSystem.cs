using Engine;

namespace TrainRun;

/// <summary>
/// Base of the game systems: plain objects owned by the game root for the life of the game scene.
/// The root calls <see cref="Initialize"/> once when it creates a system, ticks some of them with
/// <see cref="Update"/> and lets the stage release its clock with <see cref="Release"/>.
/// </summary>
public abstract class IGameSystem
{
    protected readonly TrainRunGame m_TRGame;

    protected IGameSystem(TrainRunGame game) => m_TRGame = game;

    /// <summary>The world the owning root lives in.</summary>
    protected World LiveWorld => m_TRGame.World ?? throw new InvalidOperationException($"{GetType().Name} belongs to a game root that is not in a running world.");

    public virtual void Initialize() { }

    public virtual void Update() { }

    public virtual void Release() { }
}
