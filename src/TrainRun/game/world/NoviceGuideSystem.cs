using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The states of the beginner guide; each guide's stage starts it.</summary>
public enum ENUM_Guide
{
    Idle = 0,

    /// <summary>Stage 1: press on a tile and drag it.</summary>
    DragNode = 1,

    /// <summary>Stage 2: drag on the ground to turn the view.</summary>
    RotateWorld = 2,

    /// <summary>Stage 10: a card introducing the new kind of tile.</summary>
    NewNode = 3,
}

/// <summary>
/// The beginner guide: a one-time overlay on the first attempt of stages 1, 2 and 10 that goes
/// at the player's first touch. A state machine whose states are the guides.
/// </summary>
public sealed class NoviceGuideSystem(TrainRunGame game) : IGameSystem(game)
{
    public Fsm<NoviceGuideSystem> CurrFsm { get; private set; } = null!;

    public List<int> needToBeGuidedStages { get; private set; } = [];

    /// <summary>The game root, for the guide states.</summary>
    public TrainRunGame Game => m_TRGame;

    public ENUM_Guide CurrentGuide => (ENUM_Guide)CurrFsm.CurrStateType;

    public override void Initialize()
    {
        needToBeGuidedStages = [1, 2, 10];
        CurrFsm = GameEntry.Fsm.Create(this, [new GuideProcedure_Idle(), new GuideProcedure_DragNode(), new GuideProcedure_RotateWorld(), new GuideProcedure_NewNode()]);
    }

    /// <summary>
    /// A stage starts (its count of starts already raised): any guide still showing closes, and
    /// the stage's own guide shows when this is its first attempt.
    /// </summary>
    public void Reset(int stageId)
    {
        ChangeState(ENUM_Guide.Idle);
        if (!needToBeGuidedStages.Contains(stageId)) return;
        int count = 0;
        Saved.Map(MemoPropertyType.ChallengeCountByStage).TryGetValue(stageId, ref count);
        if (count > 1) return;
        ChangeState(stageId switch
        {
            10 => ENUM_Guide.NewNode,
            2 => ENUM_Guide.RotateWorld,
            _ => ENUM_Guide.DragNode,
        });
    }

    public void ChangeState(ENUM_Guide state) => CurrFsm.ChangeState((byte)state);

    public override void Update() => CurrFsm.OnUpdate();

    /// <summary>A touch began this frame: the player's first touch of a guide.</summary>
    internal bool FirstTouchBegan()
    {
        var input = LiveWorld.Input;
        return input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
    }
}
