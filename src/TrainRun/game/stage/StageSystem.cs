using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The phases of one stage.</summary>
public enum ENUM_Stage
{
    /// <summary>Build the board, then go on to the puzzle at once.</summary>
    Initial = 0,
    /// <summary>The player works the puzzle while the clock runs.</summary>
    Riddle = 1,
    /// <summary>The track is complete and the trains run it.</summary>
    Run = 2,
    /// <summary>The stage is over, won or lost.</summary>
    Settle = 3,
}

/// <summary>
/// Everything of the puzzle board: the stage container with the base board, the board's
/// managers, and a state machine that runs one stage from building to settlement.
/// </summary>
public sealed class StageSystem(TrainRunGame game) : IGameSystem(game), IStageBoard
{
    private const string BaseBoardPath = "BaseBoard/BaseBoard";
    private const string EnvironmentPath = "BaseBoard/Environment";

    public Fsm<StageSystem> CurrFsm { get; private set; } = null!;

    public Transform Stagecontainer { get; private set; } = null!;

    /// <summary>The level row of the stage being played; none between stages.</summary>
    public LevelEntity? LevelEntity { get; private set; }

    public NodeManager NodeManager { get; private set; } = null!;

    public TileManager TileManager { get; private set; } = null!;

    public BuildingManager BuildingManager { get; private set; } = null!;

    /// <summary>The moves of the stage being played, for undo.</summary>
    public BoardHistory History { get; private set; } = null!;

    /// <summary>The board played with the keys and a gamepad: the cell cursor and what the keys do.</summary>
    public BoardKeys Keys { get; private set; } = null!;

    private GameObject? m_baseBoard;

    public int MapSize => LevelEntity?.mapSize ?? 0;

    /// <summary>The game root, for the states.</summary>
    public TrainRunGame Game => m_TRGame;

    public override void Initialize()
    {
        var world = LiveWorld;
        // The blocks find their stage through this as soon as the first one spawns.
        StageBoard.Current = this;
        Stagecontainer = world.CreateObject("Stagecontainer", m_TRGame.Transform).Transform;
        m_baseBoard = InstantiateUnder(world, BaseBoardPath);
        NodeManager = new NodeManager();
        NodeManager.Init(Stagecontainer);
        TileManager = new TileManager();
        TileManager.Init(Stagecontainer);
        BuildingManager = new BuildingManager();
        BuildingManager.Init(Stagecontainer);
        History = new BoardHistory(this);
        Keys = new BoardKeys(this);
        Keys.Init(world);
        m_TRGame.Settings.Changed += OnSettingChanged;
        InstantiateUnder(world, EnvironmentPath);
        CreateStageFsm();
        SetActive(false);
    }

    /// <summary>Colour-blind markers switched on or off: the board in play shows them at once.</summary>
    private void OnSettingChanged(GameSetting setting)
    {
        if (setting != GameSetting.ColourBlindMarkers || LevelEntity is null) return;
        NodeManager.ShowRouteMarkers();
        m_TRGame.VehicleSystem.ShowRouteMarkers();
    }

    public void CreateStageFsm() =>
        CurrFsm = GameEntry.Fsm.Create(this, [new StageProcedure_Initial(), new StageProcedure_Riddle(), new StageProcedur_Run(), new StageProcedur_Settle()]);

    /// <summary>
    /// Starts the current stage: the board is built and the puzzle entered before this returns.
    /// A stage without a level row is reported naming it and left empty and hidden.
    /// </summary>
    public void Reset()
    {
        Clear();
        var level = GameEntry.DataTable.GetTable<LevelEntity>()?.getData(TrainRunGameData.STAGE);
        if (level is null)
        {
            Log.Error($"tmpl_level: stage {TrainRunGameData.STAGE} has no row; there is no board to build.");
            SetActive(false);
            return;
        }
        LevelEntity = level;
        Keys.Begin();
        ChangeState(ENUM_Stage.Initial);
        SetActive(true);
    }

    public void Clear()
    {
        LevelEntity = null;
        History.Clear();
        NodeManager.Clear();
        TileManager.ClearTile();
    }

    public void SetActive(bool isActive) => Stagecontainer?.GameObject.SetActive(isActive);

    public bool IsState(ENUM_Stage eNUM_Stage) => CurrFsm.CurrStateType == (byte)eNUM_Stage;

    public void ChangeState(ENUM_Stage eNUM_Stage) => CurrFsm.ChangeState((byte)eNUM_Stage);

    public override void Update()
    {
        CurrFsm.OnUpdate();
        if (Stagecontainer.GameObject.ActiveSelf) m_TRGame.CameraSystem.UpdateStageView();
    }

    public void ChangeNodeControl(ENUM_NodeCtrPro state, PathwayNode node) => m_TRGame.NodeController.ChangeState(state, node);

    private GameObject? InstantiateUnder(World world, string path)
    {
        var template = world.Resources.LoadTemplate(path);
        if (template is not null) return world.Instantiate(template, Stagecontainer);
        Log.Error($"The board template \"{path}\" does not exist; the stage is built without it.");
        return null;
    }
}

/// <summary>A phase of a stage; <see cref="StageSystem"/> is the owner.</summary>
public abstract class IStageProcedure : FsmState<StageSystem>
{
    public StageSystem StageSystem => CurrFsm.Owner;

    protected TrainRunGame Game => StageSystem.Game;

    protected World World => Game.World ?? throw new InvalidOperationException("The stage's game root is not in a running world.");
}

/// <summary>Builds the board of the current stage and moves on to the puzzle.</summary>
public sealed class StageProcedure_Initial : IStageProcedure
{
    /// <summary>The building model used last; the models take turns over the stages that have a building.</summary>
    public int curBuildId;

    public override void OnEnable()
    {
        CreatMap();
        StageSystem.ChangeState(ENUM_Stage.Riddle);
    }

    /// <summary>The blocks of the stage as the board rules lay them out, the cell tile under every cell; then the building.</summary>
    public void CreatMap()
    {
        var stage = StageSystem;
        var level = stage.LevelEntity ?? throw new InvalidOperationException("The board is built for a stage, and no stage is set.");
        stage.NodeManager.CreateLevelNodes(level);
        int n = level.mapSize;
        for (int i = 0; i < n * n; i++) stage.TileManager.NeedCreateTile(i, NodeManager.GetCellLocalPos(i, n));
        stage.BuildingManager.Hide();
        if (level.HasBuild) CreateBuild(level.GetBuildCX);
    }

    public void CreateBuild(int cx)
    {
        curBuildId = curBuildId == 3 ? 1 : curBuildId + 1;
        var ends = StageSystem.NodeManager.GetEndNodes();
        if (ends.Count == 0)
        {
            Log.Error($"Stage {StageSystem.LevelEntity?.id}: the building stands beside the first end station, and the board has none; it is left out.");
            return;
        }
        CreateBuildByNode(ends[0], cx);
    }

    /// <summary>
    /// Beside <paramref name="node"/> on side <paramref name="cx"/> (0: towards −z, 1: −x, 2: +z,
    /// 3: +x), in the station's row or column but just off the board, so no building ever stands
    /// on a cell or against a tile; the larger models stand further off. A side outside the four
    /// takes the board edge nearest the station.
    /// </summary>
    public void CreateBuildByNode(PathwayNode node, int cx)
    {
        var at = node.DisObjCtrl.LocalPosition with { Y = 0f };
        if (cx is < 0 or > 3) cx = NearestEdge(at);
        float reach = StageSystem.MapSize * 0.5f + (curBuildId == 1 ? BuildingClearance : BuildingClearance + 0.15f);
        var place = cx switch
        {
            0 => at with { Z = -reach },
            1 => at with { X = -reach },
            2 => at with { Z = reach },
            _ => at with { X = reach },
        };
        var building = StageSystem.BuildingManager.CreatBuild(curBuildId, StageSystem.Stagecontainer.TransformPoint(place));
        if (building is not null) Game.CameraSystem.FrameBeside(building);
    }

    /// <summary>From the board edge to a building's centre: half its foot and a clear gap.</summary>
    public const float BuildingClearance = 0.75f;

    private static int NearestEdge(Vector3 at) =>
        MathF.Abs(at.X) > MathF.Abs(at.Z) ? (at.X < 0 ? 1 : 3) : (at.Z < 0 ? 0 : 2);
}

/// <summary>The puzzle: taps go to the tile control, finished moves are searched, the clock may run out.</summary>
public sealed class StageProcedure_Riddle : IStageProcedure
{
    private readonly Action m_findingPath;
    private readonly Action m_onFailure;
    private readonly Action m_onBoardReset;
    private bool m_viewHeld;

    public StageProcedure_Riddle()
    {
        m_findingPath = FindingPath;
        m_onFailure = OnFailure;
        m_onBoardReset = OnBoardReset;
    }

    public override void OnEnable()
    {
        Game.NodeController.Reset();
        LightJoinedTrack();
        StageSystem.History.Resume();
        GameEntry.Event.AddListener(CommonEventId.FINDINGPATH, m_findingPath);
        GameEntry.Event.AddListener(CommonEventId.MARKING_GAMEOVER, m_onFailure);
        GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, m_onBoardReset);
    }

    /// <summary>Track that is joined already shows lit from the first frame, not only after a move.</summary>
    private void LightJoinedTrack()
    {
        var nodes = StageSystem.NodeManager;
        nodes.ToFindPath();
        nodes.FillReachedAtOnce();
    }

    /// <summary>
    /// The movable tiles go back to their places: whatever is held or turning is let go now, so no
    /// late turn or drop lands on the reset board; the history then searches and lights it again.
    /// </summary>
    private void OnBoardReset() => Game.NodeController.Reset();

    public override void OnUpdate()
    {
        StageSystem.Keys.Update(World);
        Game.NodeController.Update();
        StageSystem.NodeManager.UpdateGradient();
        StageSystem.History.Update();
        if (!StageSystem.IsState(ENUM_Stage.Riddle)) return;
        var input = World.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
        {
            var at = input.GetTouch(0).Position;
            // A press on a screen's button never taps the tile below it.
            if (ClickUI.IsPointerOverUIObject(at)) return;
            UpdateRaycast(new Vector3(at.X, at.Y, 0f));
        }
        else if (m_viewHeld && (input.TouchCount == 0 || input.GetTouch(0).Phase == TouchPhase.Ended))
        {
            m_viewHeld = false;
            // A drag gives the view back itself when it ends.
            if (!Game.NodeController.IsDragging) Game.CameraSystem.SetOrbitRunning(true);
        }
    }

    /// <summary>
    /// A press on a tile while the tile control is idle reaches that tile; a press on the tile
    /// that is turning turns it once more. A press on any tile, fixed ones and stations too,
    /// holds the view until release: pressing a tile never swings the camera. The UI comes
    /// first: a press on a UI element (a screen over the board, a button) never reaches the tile below.
    /// </summary>
    public void UpdateRaycast(Vector3 pos)
    {
        if (ClickUI.IsPointerOverUIObject(new Vector2(pos.X, pos.Y))) return;
        var control = Game.NodeController;
        var world = World;
        var ray = Game.CameraSystem.Camera.ScreenPointToRay(new Vector2(pos.X, pos.Y), world.Input.ScreenSize);
        if (!world.Physics.Raycast(ray, out var hit) || !hit.GameObject.CompareTag("Node")) return;
        if (hit.GameObject.GetComponent<PathwayNode>() is not { } node) return;
        m_viewHeld = true;
        Game.CameraSystem.SetOrbitRunning(false);
        if (control.IsIdle || control.IsTurning(node)) node.OnTap();
    }

    /// <summary>A move ended: a solved board stops the clock and runs the trains, otherwise the player goes on.</summary>
    public void FindingPath()
    {
        StageSystem.History.OnMoveEnded();
        if (!StageSystem.NodeManager.ToFindPath())
        {
            Game.NodeController.Reset();
            return;
        }
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        StageSystem.ChangeState(ENUM_Stage.Run);
    }

    /// <summary>The clock ran out.</summary>
    public void OnFailure() => StageSystem.ChangeState(ENUM_Stage.Settle);

    public override void OnLeave()
    {
        if (m_viewHeld && !Game.NodeController.IsDragging) Game.CameraSystem.SetOrbitRunning(true);
        m_viewHeld = false;
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_NODERESET, m_onBoardReset);
        StageSystem.History.Pause();
        StageSystem.Keys.End();
        GameEntry.Event.RemoveListener(CommonEventId.FINDINGPATH, m_findingPath);
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_GAMEOVER, m_onFailure);
        // The puzzle is over: a guide still waiting for the first touch would lie over the settlement.
        Game.NoviceGuideSystem.ChangeState(ENUM_Guide.Idle);
    }
}

/// <summary>The trains run the complete track; when all have arrived a ribbon bursts under the camera and the stage settles.</summary>
public sealed class StageProcedur_Run : IStageProcedure
{
    private const float RibbonSeconds = 1f;

    // Made once, so subscribing and playing the ribbon allocate nothing after the first stage.
    private Action? m_onRunEnd;
    private Action? m_onRibbonEnd;

    public override void OnEnable()
    {
        GameEntry.Event.AddListener(CommonEventId.TRAIN_RUNNED, m_onRunEnd ??= OnRunEnd);
        Game.VehicleSystem.DoRun();
    }

    public override void OnUpdate() => StageSystem.NodeManager.UpdateGradient();

    public void OnRunEnd()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Car);
        var ribbon = EffectManager.Instance.GetParticleByPool(ENUM_Particle.Ribbon);
        ribbon.Transform.SetParent(Game.CameraSystem.CameraTransform, keepWorld: false);
        ribbon.Show(RibbonSeconds, m_onRibbonEnd ??= OnRibbonEnd);
    }

    public override void OnLeave()
    {
        if (m_onRunEnd is not null) GameEntry.Event.RemoveListener(CommonEventId.TRAIN_RUNNED, m_onRunEnd);
    }

    // A stage restarted while the ribbon plays has left this state; its ribbon settles nothing.
    private void OnRibbonEnd()
    {
        if (StageSystem.IsState(ENUM_Stage.Run)) StageSystem.ChangeState(ENUM_Stage.Settle);
    }
}

/// <summary>The stage is over: the result is announced, saved, and the settle screen opened.</summary>
public sealed class StageProcedur_Settle : IStageProcedure
{
    private readonly Action<bool> m_settle;

    public StageProcedur_Settle() => m_settle = Settle;

    public override void OnEnable()
    {
        GameEntry.Event.Dispatch(CommonEventId.STAGE_SETTLE);
        // Interstitial pacing may show an ad first; the stage settles when it has answered.
        InsertLogic.OnStageEndToShow(m_settle);
    }

    /// <summary>Opens the settle screen, plays the result's sound and, when won, credits the stars and unlocks what follows.</summary>
    private void Settle(bool adShown)
    {
        GameEntry.UI.OpenUIForm<SettleForm>((int)UIFormId.Settle);
        var marking = Game.MarkingSystem;
        SoundManager.Manage.PlayEffectById(marking.IsSucceed ? SoundClip.Win : SoundClip.Failure);
        int stage = TrainRunGameData.STAGE;
        Log.Info($"Stage {stage} settled: succeed={marking.IsSucceed} stars={marking.Star}");
        if (marking.IsSucceed)
        {
            Game.NumericalSystem.GetNumerical(Numerical.Star).ChangeValue(marking.Star);
            TrainRunGameData.SetStageStar(stage, marking.Star);
            TrainRunGameData.WantUnlockTheNextLevel(stage, TrainRunGameData.CITY);
            Game.Statistics.RecordWin(stage, marking.SecondsTaken, StageSystem.History.MovesTaken);
        }
        // Written now, not only on quit or pause: a process killed after the stage ends keeps it.
        MementoManager.Instance.SaveGameConfig();
    }
}
