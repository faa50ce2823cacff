using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Root of the game scene: creates and owns the game systems, ticks some of them every frame,
/// switches the world between the globe, the national map and the stage when the game-flow
/// procedures enter and leave, and offers the game-wide actions screens call (start a stage,
/// revive, skip).
/// </summary>
public sealed class TrainRunGame : Behaviour
{
    private const string StageEvent = "关卡";
    private const string StageNumberParameter = "关卡编号";

    /// <summary>The one root of the running world, published when it is created. Procedures and screens reach the game through it.</summary>
    public static TrainRunGame Instance => RunningWorld.Services.Find<TrainRunGame>()!;

    public StageSystem StageSystem { get; set; } = null!;
    public VehicleSystem VehicleSystem { get; set; } = null!;
    public EarthSystem EarthSystem { get; set; } = null!;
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
        // The stage's and the world's meshes are built in code; templates name them, so they exist before any spawn.
        StageMeshes.RegisterAll();
        WorldMeshes.RegisterAll();
        Settings = new GameSettings(LiveWorld);
        Statistics = new StageStatistics(LiveWorld.Store, LiveWorld.Resources);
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
        EarthSystem = Create(new EarthSystem(this));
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
        tables.LoadDataTable("tmpl_node", GameJson.Default.NodeEntity);
        tables.LoadDataTable("tmpl_level", GameJson.Default.LevelEntity);
        tables.LoadDataTable("tmpl_nation", GameJson.Default.NationEntity);
        tables.LoadDataTable("tmpl_city", GameJson.Default.CityEntity);
        tables.LoadDataTable("UIForm", GameJson.Default.UIFormEntity);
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
    /// that no city holds, or that the level table does not have yet, is reported and nothing is
    /// changed or saved.
    /// </summary>
    public void ChallengeStageById(int stageId)
    {
        int city = NationalMapSystem.FindCityIDByStageID(stageId);
        if (city == 0) return;
        if (GameEntry.DataTable.GetTable<LevelEntity>()?.table.ContainsKey(stageId) != true)
        {
            // The player reaches it by playing on past the shipped stages: the tip tells them, and no fault is logged.
            Log.Info($"tmpl_level: stage {stageId} has no row yet; it cannot be played.");
            TipControl.Instance.Show(EUNM_Tip.Building);
            return;
        }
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

    /// <summary>
    /// The stage after the one last started. After a country's last stage the next one belongs to
    /// a country still to be bought (or to none): the player goes back to the globe, where the
    /// hall offers the unlock.
    /// </summary>
    public void ChallengeNextStage()
    {
        int current = Saved.Int(MemoPropertyType.Stage).GetValue();
        int next = current + 1;
        int nation = GameTables.Cities.getData(NationalMapSystem.FindCityIDByStageID(current))?.nation ?? 0;
        var nextCity = NextCityRow(next);
        if (nextCity is null || nextCity.nation != nation)
        {
            GameEntry.Procedure.ChangeState(ProcedureState.Main);
            return;
        }
        // The next city's stages are not in this build yet: its country's map shows what there is.
        if (GameEntry.DataTable.GetTable<LevelEntity>()?.table.ContainsKey(next) != true)
        {
            Log.Info($"Stage {next} is not in this build yet; back to the national map.");
            GameEntry.Procedure.ChangeState(ProcedureState.Nation);
            return;
        }
        ChallengeStageById(next);
    }

    // The city row that holds a stage, without reporting a stage past the last city.
    private static CityEntity? NextCityRow(int stage)
    {
        foreach (var city in GameTables.Cities.table.Values)
            if (city.GetStartLevel <= stage && stage <= city.GetEndLevel) return city;
        return null;
    }

    public void ChallengeStageByCity(int city) => ChallengeStageById(TrainRunGameData.GetStageByCity(city));

    /// <summary>
    /// The globe with the hall screen, and the entrance of the country last played (the first
    /// one on a new save), the globe turned to it.
    /// </summary>
    public void OnEnableMain()
    {
        GameEntry.UI.OpenUIForm<HallForm>((int)UIFormId.HALL);
        int country = Saved.Int(MemoPropertyType.Nation).GetValue();
        if (!Saved.List(MemoPropertyType.Nations).GetValue().Contains(country)) country = (int)ENUM_Country.Japan;
        GameEntry.UI.OpenUIForm<CountryEntranceForm, int>((int)UIFormId.CountryEntrance, country);
        CameraSystem.OnEnableMain();
        EarthSystem.SetActive(true);
        InsertLogic.OpenTheTiming();
        SDKSystem.Instance.HideBanner();
    }

    public void OnLeaveMain()
    {
        GameEntry.UI.CloseUIForm((int)UIFormId.HALL);
        CloseIfOpen(UIFormId.CountryEntrance);
        CloseIfOpen(UIFormId.UnlockCountry);
        EarthSystem.SetActive(false);
        SDKSystem.Instance.DisplayBanner();
    }

    /// <summary>A country's national map, seen through its own camera.</summary>
    public void OnEnableNationl()
    {
        CameraSystem.OnEnableNation();
        NationalMapSystem.Show();
        TrainRunGameData.ISNEW_CITY = false;
        InsertLogic.OpenTheTiming();
    }

    public void OnLeaveNationl()
    {
        NationalMapSystem.Hide();
        CloseIfOpen(UIFormId.Stage);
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
        GameEntry.UI.OpenUIForm<LoadingForm>((int)UIFormId.Loading);
        CloseIfOpen(UIFormId.Settle);
        InsertLogic.StopTimeAction();
        SDKSystem.Instance.PostEvent(StageEvent, StageNumberParameter, TrainRunGameData.STAGE.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnLeaveBattle()
    {
        StageSystem.SetActive(false);
        VehicleSystem.Hide();
        MarkingSystem.Release();
        CloseIfOpen(UIFormId.Battle);
        CloseIfOpen(UIFormId.Loading);
    }

    /// <summary>Closes a screen that is open; one never opened is left alone without a warning.</summary>
    private static void CloseIfOpen(UIFormId id)
    {
        var ui = GameEntry.UI;
        var forms = ui.OpenedForms;
        for (int i = 0; i < forms.Count; i++)
        {
            var form = forms[i];
            if (form.FormId != (int)id) continue;
            ui.CloseUIForm(form);
            return;
        }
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

    private static T Create<T>(T system) where T : IGameSystem
    {
        system.Initialize();
        return system;
    }
}
