namespace TrainRun;

/// <summary>The states of the tile control.</summary>
public enum ENUM_NodeCtrPro
{
    /// <summary>No tile is held; taps are accepted.</summary>
    Idle = 0,
    /// <summary>The held tile is turning.</summary>
    Rotate = 1,
    /// <summary>The held tile follows the finger until released.</summary>
    Drag = 2,
}
