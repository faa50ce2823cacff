using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Places the scene's main camera and directional light for the hall (globe) and for the stage,
/// switches the stage's pan-and-orbit on and off, and moves the camera to the stage's hint view.
/// </summary>
public sealed class CameraSystem : IGameSystem
{
    private const string CameraName = "Camera";
    private const string LightName = "Directional Light";

    private static readonly Vector3 s_HallPos = new(0f, 7.8f, -15.14f);
    private static readonly Vector3 s_HallEuler = new(48f, 0f, 0f);
    private static readonly Vector3 s_HallLight = new(50f, -30f, 0f);
    private static readonly Vector3 s_BattleLight = new(50f, 210f, 0f);
    private const float HallFieldOfView = 66f;
    private const float BattleFieldOfView = 35f;

    private Camera m_camera = null!;
    private Transform m_cameraTm = null!;
    private PanOrbitCamera m_FPO = null!;
    private readonly Vector3 pos_Battle;
    private readonly Vector3 angle_Battle;
    private Transform lightDisplay = null!;
    private readonly Vector3[] aryPos;
    private readonly Vector3[] aryEuler;

    public CameraSystem(TrainRunGame game) : base(game)
    {
        pos_Battle = new Vector3(-12.3f, 18.42f, 12.2f);
        angle_Battle = new Vector3(45f, 135f, 0f);
        // The hint views look at the board from its four corners, at the stage view's height and tilt.
        float y = pos_Battle.Y, tilt = angle_Battle.X;
        aryPos = [new(-12.3f, y, 12.2f), new(-12.3f, y, -12.2f), new(10.8f, y, 13.5f), new(12.4f, y, -12f)];
        aryEuler = [new(tilt, 135f, 0f), new(tilt, 45f, 0f), new(tilt, 218f, 0f), new(tilt, 314f, 0f)];
    }

    /// <summary>The main camera (the stage casts its taps through it).</summary>
    public Camera Camera => m_camera;

    /// <summary>The main camera's transform (the stage's closing ribbon rides on it).</summary>
    public Transform CameraTransform => m_cameraTm;

    public override void Initialize()
    {
        var world = LiveWorld;
        var cameraObject = world.Find(CameraName) ?? throw MissingInScene($"an object named \"{CameraName}\"");
        m_camera = cameraObject.GetComponent<Camera>() ?? throw MissingInScene($"a Camera component on \"{CameraName}\"");
        m_FPO = cameraObject.GetComponent<PanOrbitCamera>() ?? throw MissingInScene($"a PanOrbitCamera component on \"{CameraName}\"");
        m_cameraTm = cameraObject.Transform;
        lightDisplay = (world.Find(LightName) ?? throw MissingInScene($"an object named \"{LightName}\"")).Transform;
        GameEntry.Event.AddListener(CommonEventId.STAGE_HINT, ResetCameraPosAndLocalEuler);
    }

    /// <summary>The hall: the globe in front of a fixed camera, no orbiting.</summary>
    public void OnEnableMain() => Place(s_HallPos, s_HallEuler, HallFieldOfView, s_HallLight, orbit: false);

    /// <summary>The stage: the board seen from its corner, and the player may swing the camera around it.</summary>
    public void OnEnableBattle() => Place(pos_Battle, angle_Battle, BattleFieldOfView, s_BattleLight, orbit: true);

    /// <summary>The player opened the hint: the camera takes the current stage's hint view.</summary>
    public void ResetCameraPosAndLocalEuler() => ShowHintView(TrainRunGameData.STAGE, StageHintView(TrainRunGameData.STAGE));

    /// <summary>
    /// Moves the camera to hint view <paramref name="tipAngle"/> of stage <paramref name="stage"/>.
    /// A view number outside the table is a data error: it is reported and the camera stays.
    /// </summary>
    public void ShowHintView(int stage, int tipAngle)
    {
        if ((uint)tipAngle >= (uint)aryPos.Length)
        {
            Log.Error($"tmpl_level: stage {stage}: field \"tipAngle\": {tipAngle} is not a hint view (0 to {aryPos.Length - 1}); the camera stays where it is");
            return;
        }
        m_cameraTm.LocalPosition = aryPos[tipAngle];
        m_cameraTm.LocalEulerAngles = aryEuler[tipAngle];
    }

    /// <summary>The hint view of a stage: its level row's <c>tipAngle</c>.</summary>
    private static int StageHintView(int stage) => GameEntry.DataTable.GetTable<LevelEntity>()!.getData(stage)?.tipAngle ?? -1;

    /// <summary>Switches the stage's pan-and-orbit off while a finger moves a tile instead of the view, and back on.</summary>
    public void SetOrbitRunning(bool running) => m_FPO.Running = running;

    /// <summary>Swings the stage view about the board by <paramref name="degrees"/> (positive to the right), for the keys and shoulder buttons.</summary>
    public void TurnView(float degrees) => m_FPO.TurnBy(degrees);

    private void Place(Vector3 position, Vector3 euler, float fieldOfView, Vector3 lightEuler, bool orbit)
    {
        m_FPO.Enabled = orbit;
        m_cameraTm.LocalPosition = position;
        m_cameraTm.LocalEulerAngles = euler;
        m_camera.FieldOfView = fieldOfView;
        lightDisplay.LocalEulerAngles = lightEuler;
    }

    private static InvalidOperationException MissingInScene(string what) =>
        new($"The game scene needs {what} for the camera system.");
}
