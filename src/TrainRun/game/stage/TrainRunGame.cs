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
/// Lines marked <c>PENDING(owner)</c> call systems, screens and services that other work adds;
/// each holds the exact statement to put in its place once that code is in the build.
/// </remarks>
public sealed class TrainRunGame : Behaviour
{
    /// <summary>The one root, set when it is created. Procedures and screens reach the game through it.</summary>
    public static TrainRunGame Instance { get; private set; } = null!;

    public StageSystem StageSystem { get; set; } = null!;
    public VehicleSystem VehicleSystem { get; set; } = null!;
    // PENDING(world): public EarthSystem EarthSystem { get; set; } = null!;
    public CameraSystem CameraSystem { get; set; } = null!;
    public NationalMapSystem NationalMapSystem { get; set; } = null!;
    // PENDING(world): public NumericalSystem NumericalSystem { get; set; } = null!;
    public MarkingSystem MarkingSystem { get; set; } = null!;
    public NodeController NodeController { get; set; } = null!;
    // PENDING(world): public NoviceGuideSystem NoviceGuideSystem { get; set; } = null!;

    protected override void Awake()
    {
        Instance = this;
        // The stage's meshes are built in code; templates name them, so they exist before any spawn.
        StageMeshes.RegisterAll();
        // PENDING(sdk): SDKSystem.Instance.Initialize();
    }

    protected override void Start()
    {
        MementoManager.Instance.Init(Initinal);
        SoundManager.Manage.PlayBGMById(SoundClip.BGM);
    }

    /// <summary>Start-up once the saved progress is read: tables, systems in their fixed order, then the globe.</summary>
    public void Initinal()
    {
        LoadGameDataTable();
        NodeController = Create(new NodeController(this));
        // The stage container must exist before the vehicle system puts its container under it.
        StageSystem = Create(new StageSystem(this));
        VehicleSystem = Create(new VehicleSystem(this));
        // PENDING(world): EarthSystem = Create(new EarthSystem(this));
        CameraSystem = Create(new CameraSystem(this));
        NationalMapSystem = Create(new NationalMapSystem(this));
        // PENDING(world): NumericalSystem = Create(new NumericalSystem(this));
        MarkingSystem = Create(new MarkingSystem(this));
        // PENDING(world): NoviceGuideSystem = Create(new NoviceGuideSystem(this));
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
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
        // PENDING(world): NumericalSystem.Update();
        // PENDING(world): NoviceGuideSystem.Update();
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
        // PENDING(screens): GameEntry.UI.OpenUIForm<HallForm>((int)UIFormId.HALL);
        // PENDING(screens): GameEntry.UI.OpenUIForm<CountryEntranceForm, int>((int)UIFormId.CountryEntrance, 1);
        CameraSystem.OnEnableMain();
        // PENDING(world): EarthSystem.SetActive(true);
        // PENDING(sdk): InsertLogic.OpenTheTiming();
        // PENDING(sdk): SDKSystem.Instance.HideBanner();
        Log.Info("Main: the globe and hall screens are not part of this build yet");
    }

    public void OnLeaveMain()
    {
        GameEntry.UI.CloseUIForm((int)UIFormId.HALL);
        // PENDING(world): EarthSystem.SetActive(false);
        // PENDING(sdk): SDKSystem.Instance.DisplayBanner();
    }

    /// <summary>A country's national map.</summary>
    public void OnEnableNationl()
    {
        // PENDING(world): NationalMapSystem.Show();
        TrainRunGameData.ISNEW_CITY = false;
        // PENDING(sdk): InsertLogic.OpenTheTiming();
        Log.Info("Nation: the national map and country screens are not part of this build yet");
    }

    public void OnLeaveNationl()
    {
        // PENDING(world): NationalMapSystem.Hide();
    }

    /// <summary>Entering a stage, or restarting it while in it: camera, board, trains, clock, guide, screens.</summary>
    public void OnEnableBattle()
    {
        CameraSystem.OnEnableBattle();
        StageSystem.Reset();
        VehicleSystem.Reset();
        MarkingSystem.Reset();
        // PENDING(world): NoviceGuideSystem.Reset(TrainRunGameData.STAGE);
        // PENDING(screens): GameEntry.UI.OpenUIForm<BattleForm>((int)UIFormId.Battle);
        // PENDING(screens): GameEntry.UI.OpenUIForm<LoadingForm>((int)UIFormId.Loading);
        GameEntry.UI.CloseUIForm((int)UIFormId.Settle);
        // PENDING(sdk): InsertLogic.StopTimeAction();
        // PENDING(sdk): SDKSystem.Instance.PostEvent("关卡", "关卡编号", TrainRunGameData.STAGE.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
    }

    /// <summary>Skips the current stage: unlocks what follows it and goes there; the skipped stage keeps its star entry.</summary>
    public void StageSkip()
    {
        TrainRunGameData.WantUnlockTheNextLevel(TrainRunGameData.STAGE, TrainRunGameData.CITY);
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
