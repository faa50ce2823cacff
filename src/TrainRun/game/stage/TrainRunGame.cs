using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Root of the game scene: creates and owns the game systems, ticks some of them every frame,
/// switches the world between the globe, the national map and the stage when the game-flow
/// procedures enter and leave, and offers the game-wide actions screens call (start a stage,
/// revive, skip).
/// </summary>
/// <remarks>
/// Not in this build yet: the globe system and the hall, country, stage and
/// loading screens. The operations below note where each joins.
/// </remarks>
public sealed class TrainRunGame : Behaviour
{
    private const string StageEvent = "关卡";
    private const string StageNumberParameter = "关卡编号";

    /// <summary>The one root of the running world, published when it is created. Procedures and screens reach the game through it.</summary>
    public static TrainRunGame Instance => RunningWorld.Services.Find<TrainRunGame>()!;

    public StageSystem StageSystem { get; set; } = null!;
    public VehicleSystem VehicleSystem { get; set; } = null!;
    public CameraSystem CameraSystem { get; set; } = null!;
    public NationalMapSystem NationalMapSystem { get; set; } = null!;
    public NumericalSystem NumericalSystem { get; set; } = null!;
    public MarkingSystem MarkingSystem { get; set; } = null!;
    public NoviceGuideSystem NoviceGuideSystem { get; set; } = null!;
    public NodeController NodeController { get; set; } = null!;

    /// <summary>The player's settings, applied when the root starts.</summary>
    public GameSettings Settings { get; private set; } = null!;

    /// <summary>Best times and fewest moves of every stage won.</summary>
    public StageStatistics Statistics { get; private set; } = null!;

    protected override void Awake()
    {
        LiveWorld.Services.Set(this);
        SDKSystem.Instance.Initialize();
        // The stage's meshes are built in code; templates name them, so they exist before any spawn.
        StageMeshes.RegisterAll();
        Settings = new GameSettings(LiveWorld);
        Statistics = new StageStatistics(LiveWorld.Store);
    }

    protected override void Start()
    {
        MementoManager.Instance.Init(Initinal);
        Settings.ApplyAll();
        SoundManager.Manage.PlayBGMById(SoundClip.BGM);
    }

    protected override void OnDestroy() => Settings?.Dispose();

    /// <summary>Start-up once the saved progress is read: tables, systems in their fixed order, then the globe.</summary>
    public void Initinal()
    {
        LoadGameDataTable();
        NodeController = Create(new NodeController(this));
        // The stage container must exist before the vehicle system puts its container under it.
        StageSystem = Create(new StageSystem(this));
        VehicleSystem = Create(new VehicleSystem(this));
        // The globe system is created here when it exists, then the camera system.
        CameraSystem = Create(new CameraSystem(this));
        NationalMapSystem = Create(new NationalMapSystem(this));
        NumericalSystem = Create(new NumericalSystem(this));
        MarkingSystem = Create(new MarkingSystem(this));
        NoviceGuideSystem = Create(new NoviceGuideSystem(this));
        KeepSavedStageOnTheMap();
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
    }

    /// <summary>
    /// A saved stage that names no stage (the tables shrank, or the save was edited) would leave an
    /// empty board on every start: the player goes on from the furthest stage that exists up to
    /// it instead (the first stage when none lies below it).
    /// </summary>
    private static void KeepSavedStageOnTheMap()
    {
        var saved = Saved.Int(MemoPropertyType.Stage);
        int stage = saved.GetValue();
        if (IsPlayable(stage)) return;
        int furthest = int.MinValue, first = int.MaxValue;
        foreach (var id in GameEntry.DataTable.GetTable<LevelEntity>()!.table.Keys)
        {
            if (!IsPlayable(id)) continue;
            if (id <= stage && id > furthest) furthest = id;
            if (id < first) first = id;
        }
        if (first == int.MaxValue) return;
        int goOn = furthest == int.MinValue ? first : furthest;
        Log.Info($"The saved stage {stage} is not among the stages; going on from stage {goOn}, the furthest that exists.");
        saved.SetValue(goOn);
    }

    /// <summary>A stage with a row of its own that a city holds.</summary>
    private static bool IsPlayable(int stage)
    {
        if (!GameEntry.DataTable.GetTable<LevelEntity>()!.table.ContainsKey(stage)) return false;
        foreach (var city in GameTables.Cities.table.Values)
            if (city.GetStartLevel <= stage && stage <= city.GetEndLevel) return true;
        return false;
    }

    public static void LoadGameDataTable()
    {
        var tables = GameEntry.DataTable;
        tables.LoadDataTable<NodeEntity>("tmpl_node");
        tables.LoadDataTable<LevelEntity>("tmpl_level");
        tables.LoadDataTable<NationEntity>("tmpl_nation");
        tables.LoadDataTable<CityEntity>("tmpl_city");
        tables.LoadDataTable<UIFormEntity>("UIForm");
    }

    protected override void Update()
    {
        MarkingSystem.Update();
        StageSystem.Update();
        NumericalSystem.Update();
        NoviceGuideSystem.Update();
    }

    /// <summary>
    /// Starts (or restarts) a stage: the current place is set and saved, the challenge counted,
    /// and the flow enters the stage, or rebuilds it in place when it is already there. A stage
    /// that no city holds is a data error: it is reported and nothing is changed or saved.
    /// </summary>
    public void ChallengeStageById(int stageId)
    {
        int city = NationalMapSystem.FindCityIDByStageID(stageId);
        if (city == 0) return;
        TrainRunGameData.ISNEW_CITY = false;
        TrainRunGameData.STAGE = stageId;
        TrainRunGameData.NATION = NationalMapSystem.FindNationIDByStageID(stageId);
        TrainRunGameData.CITY = city;

        Saved.Int(MemoPropertyType.Nation).SetValue(TrainRunGameData.NATION);
        Saved.Int(MemoPropertyType.City).SetValue(TrainRunGameData.CITY);
        Saved.Int(MemoPropertyType.Stage).SetValue(TrainRunGameData.STAGE);
        Saved.Int(MemoPropertyType.TotalOfChallenges).AddSelf();
        Saved.Map(MemoPropertyType.ChallengeCountByStage).AddSelf(TrainRunGameData.STAGE);

        if (GameEntry.Procedure.CurrProcedureState == ProcedureState.Battle) OnEnableBattle();
        else GameEntry.Procedure.ChangeState(ProcedureState.Battle);
    }

    /// <summary>The stage after the one last started, or stage 1 after the last stage of the table.</summary>
    public void ChallengeNextStage()
    {
        int next = Saved.Int(MemoPropertyType.Stage).GetValue() + 1;
        if (next > StageCount) next = 1;
        ChallengeStageById(next);
    }

    public void ChallengeStageByCity(int city) => ChallengeStageById(TrainRunGameData.GetStageByCity(city));

    /// <summary>The globe with the hall screen.</summary>
    public void OnEnableMain()
    {
        // The hall and country-entrance screens open first and the globe shows after the camera;
        // interstitial timing starts and the banner hides. None of them is in this build yet.
        CameraSystem.OnEnableMain();
        Log.Info("Main: the globe and hall screens are not part of this build yet");
        InsertLogic.OpenTheTiming();
        SDKSystem.Instance.HideBanner();
    }

    public void OnLeaveMain()
    {
        GameEntry.UI.CloseUIForm((int)UIFormId.HALL);
        SDKSystem.Instance.DisplayBanner();
    }

    /// <summary>A country's national map.</summary>
    public void OnEnableNationl()
    {
        // The national map shows here and interstitial timing starts, once they exist.
        TrainRunGameData.ISNEW_CITY = false;
        Log.Info("Nation: the national map and country screens are not part of this build yet");
        InsertLogic.OpenTheTiming();
    }

    /// <summary>Leaving the national map hides it, once it exists; nothing else is shown there yet.</summary>
    public void OnLeaveNationl()
    {
    }

    /// <summary>Entering a stage, or restarting it while in it: camera, board, trains, clock, guide, screens.</summary>
    public void OnEnableBattle()
    {
        CameraSystem.OnEnableBattle();
        StageSystem.Reset();
        VehicleSystem.Reset();
        MarkingSystem.Reset();
        NoviceGuideSystem.Reset(TrainRunGameData.STAGE);
        GameEntry.UI.OpenUIForm<BattleForm>((int)UIFormId.Battle);
        FormOpener.TryOpen(UIFormId.Loading);
        GameEntry.UI.CloseUIForm((int)UIFormId.Settle);
        InsertLogic.StopTimeAction();
        SDKSystem.Instance.PostEvent(StageEvent, StageNumberParameter, TrainRunGameData.STAGE.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnLeaveBattle()
    {
        StageSystem.SetActive(false);
        VehicleSystem.Hide();
        MarkingSystem.Release();
        GameEntry.UI.CloseUIForm((int)UIFormId.Battle);
    }

    /// <summary>A lost stage goes on: a full new countdown with three stars, the board as the player left it.</summary>
    public void Revive()
    {
        GameEntry.Event.Dispatch(CommonEventId.STAGE_REVIVE);
        MarkingSystem.Reset();
        StageSystem.ChangeState(ENUM_Stage.Riddle);
        MementoManager.Instance.SaveGameConfig();
    }

    /// <summary>Skips the current stage: unlocks what follows it and goes there; the skipped stage keeps its star entry.</summary>
    public void StageSkip()
    {
        TrainRunGameData.WantUnlockTheNextLevel(TrainRunGameData.STAGE, TrainRunGameData.CITY);
        // Written now: the unlock a video paid for survives a kill.
        MementoManager.Instance.SaveGameConfig();
        if (TrainRunGameData.ISNEW_CITY) GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        else ChallengeNextStage();
    }

    /// <summary>The number of stages: the rows of the level table.</summary>
    private static int StageCount => GameEntry.DataTable.GetTable<LevelEntity>()!.table.Count;

    private static T Create<T>(T system) where T : IGameSystem
    {
        system.Initialize();
        return system;
    }
}
