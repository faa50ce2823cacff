using Engine;

namespace QelFrame;

/// <summary>
/// The world of the running flow and its services, for the static accessors of the framework
/// and the game (<c>GameEntry.X</c>, <c>X.Instance</c>, the stage data). Every such accessor is a
/// one-line lookup here; nothing else in the game reads <see cref="World.Current"/>.
/// </summary>
public static class RunningWorld
{
#pragma warning disable RS0030 // The one place the game reaches the running world's root.
    /// <summary>The world whose frames this flow runs; throws when none runs.</summary>
    public static World World => World.Current ?? throw new InvalidOperationException("No world is running in this flow: start a host before using the game's services.");

    /// <summary>The running world, or null when none runs.</summary>
    public static World? Find => World.Current;
#pragma warning restore RS0030

    /// <summary>The running world's services.</summary>
    public static ServiceContainer Services => World.Services;
}
