namespace QelFrame;

/// <summary>
/// The ids of the event bus. Each id has one fixed argument list, set by the code that
/// dispatches it; every listener of the id takes that same list.
/// </summary>
public enum CommonEventId
{
    /// <summary>(bool paused)</summary>
    APPLICATION_PAUSE = 0,
    /// <summary>(bool hasFocus)</summary>
    APPLICATION_FOCUS = 1,
    /// <summary>()</summary>
    APPLICATION_QUIT = 2,
    /// <summary>() — a newly loaded scene announces itself before its first frame.</summary>
    SCENE_LOADED = 3,
    /// <summary>(float scale multiplier of the pinch gesture)</summary>
    PINCH_SCALE = 4,
    /// <summary>Not dispatched.</summary>
    LoadOneDataTableComplete = 5,
    /// <summary>Not dispatched.</summary>
    LoadDataTableComplete = 6,
    /// <summary>()</summary>
    NATION_UNLOCK = 7,
    /// <summary>Not dispatched.</summary>
    NATION_UNLOCKFINISH = 8,
    /// <summary>Not dispatched.</summary>
    NODE_ONCLICK = 9,
    /// <summary>() — a tile move ended; the board looks for complete routes.</summary>
    FINDINGPATH = 10,
    /// <summary>Not dispatched.</summary>
    TRAIN_RUN = 11,
    /// <summary>() — every train has finished its route.</summary>
    TRAIN_RUNNED = 12,
    /// <summary>()</summary>
    STAGE_SETTLE = 13,
    /// <summary>()</summary>
    STAGE_NODERESET = 14,
    /// <summary>()</summary>
    STAGE_HINT = 15,
    /// <summary>()</summary>
    STAGE_REVIVE = 16,
    /// <summary>(int stars)</summary>
    MARKING_STAR = 17,
    /// <summary>(float progress)</summary>
    MARKING_PROGRESS = 18,
    /// <summary>()</summary>
    MARKING_GAMEOVER = 19,
    /// <summary>()</summary>
    MARKING_STOP = 20,
    /// <summary>(Numerical kind, int value)</summary>
    NUMERICAL = 21,
}
