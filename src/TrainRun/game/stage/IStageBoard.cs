using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// What the blocks of the board need from the stage that holds them: the container they live
/// under, the board's side, the board's manager, and the tile control a tapped tile is handed to.
/// The stage system is the one implementation in the game; tools and tests hold a board without it.
/// </summary>
public interface IStageBoard
{
    /// <summary>Parent of every block of the board.</summary>
    Transform Stagecontainer { get; }

    /// <summary>N, the side of the current stage's board.</summary>
    int MapSize { get; }

    NodeManager NodeManager { get; }

    /// <summary>Asks the tile control to turn or drag <paramref name="node"/>; ignored unless it is idle.</summary>
    void ChangeNodeControl(ENUM_NodeCtrPro state, PathwayNode node);
}

/// <summary>The stage whose board the blocks belong to.</summary>
public static class StageBoard
{
    /// <summary>Set by the stage when it is created; the blocks read it whenever they need their stage.</summary>
    public static IStageBoard Current
    {
        get => RunningWorld.Services.Find<IStageBoard>() ?? throw new InvalidOperationException("No stage holds a board: set StageBoard.Current before building one.");
        set => RunningWorld.Services.Set(value);
    }

    /// <summary>Forgets <paramref name="board"/> if it is the current one (when it is torn down).</summary>
    public static void Release(IStageBoard board)
    {
        var services = RunningWorld.Services;
        if (ReferenceEquals(services.Find<IStageBoard>(), board)) services.Remove<IStageBoard>();
    }
}
