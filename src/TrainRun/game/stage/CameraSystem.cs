using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Places the scene's main camera and directional light for the hall (globe) and for the stage,
/// switches the stage's pan-and-orbit on and off, and moves the camera to the stage's hint view.
/// The stage view frames the board: its distance follows the board's size and the window's shape,
/// so any board fills a fair part of any window. The wheel zooms within limits and Home (or the
/// hint) puts the view back; a resized window is framed again as it is.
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
    // The globe floats in a deep evening sky; the stage keeps the sky its scene gives it.
    private static readonly Color s_HallSkyTop = new(0.09f, 0.2f, 0.4f);
    private static readonly Color s_HallSkyBottom = new(0.42f, 0.66f, 0.86f);
    private Color? m_stageSkyTop;
    private Color? m_stageSkyBottom;
    private const float BattleFieldOfView = 35f;

    /// <summary>Share of the window (from its centre to its edge) the board spans at the framed distance.</summary>
    private const float BoardShareOfView = 0.92f;

    /// <summary>How high the stations and stacked tiles on a board reach, for the framing.</summary>
    private const float BoardHeight = 1.0f;
    private const float ZoomNearest = 0.5f;
    private const float ZoomFarthest = 1.8f;

    /// <summary>Distance factor per wheel notch (towards the board when rolled up).</summary>
    private const float ZoomPerNotch = 0.9f;

    /// <summary>The angles the stage view looks along before the player swings it: down at 45 degrees from the board's corner.</summary>
    public static readonly Vector3 StageViewAngles = new(45f, 135f, 0f);

    private Camera m_camera = null!;
    private Transform m_cameraTm = null!;
    private PanOrbitCamera m_FPO = null!;
    private readonly Vector3 angle_Battle;
    private Transform lightDisplay = null!;
    private readonly Vector3[] aryEuler;

    // The stage view: the side (in cells) of the board it frames, the zoom over the framed distance, and
    // the window size it was framed for (a new size frames again).
    private bool m_stageView;
    private int m_boardSize;
    private float m_zoom = 1f;
    private Vector2 m_framedFor;

    public CameraSystem(TrainRunGame game) : base(game)
    {
        angle_Battle = StageViewAngles;
        // The hint views look at the board from its four corners, at the stage view's tilt.
        float tilt = angle_Battle.X;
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
        m_stageSkyTop = m_camera.SkyTop;
        m_stageSkyBottom = m_camera.SkyBottom;
        lightDisplay = (world.Find(LightName) ?? throw MissingInScene($"an object named \"{LightName}\"")).Transform;
        GameEntry.Event.AddListener(CommonEventId.STAGE_HINT, ResetCameraPosAndLocalEuler);
    }

    /// <summary>The hall: the globe in front of a fixed camera, no orbiting.</summary>
    public void OnEnableMain()
    {
        m_stageView = false;
        Place(s_HallPos, s_HallEuler, HallFieldOfView, s_HallLight, orbit: false);
        m_camera.SkyTop = s_HallSkyTop;
        m_camera.SkyBottom = s_HallSkyBottom;
    }

    /// <summary>The national map draws through its own camera; the main one rests, lit as the hall.</summary>
    public void OnEnableNation()
    {
        m_stageView = false;
        m_FPO.Enabled = false;
        m_camera.Enabled = false;
        lightDisplay.LocalEulerAngles = s_HallLight;
    }

    /// <summary>The stage: the current stage's board seen from its corner, framed; the player may swing the camera around it.</summary>
    public void OnEnableBattle()
    {
        m_boardSize = GameEntry.DataTable.GetTable<LevelEntity>()?.getData(TrainRunGameData.STAGE)?.mapSize ?? 0;
        m_stageView = true;
        m_zoom = 1f;
        Place(Vector3.Zero, angle_Battle, BattleFieldOfView, s_BattleLight, orbit: true);
        m_camera.SkyTop = m_stageSkyTop;
        m_camera.SkyBottom = m_stageSkyBottom;
        FrameStage(angle_Battle);
    }

    /// <summary>
    /// Once a frame while the stage shows: the wheel zooms towards or away from the point the view
    /// looks at, Home puts the stage view back, and a window of a new size is framed again.
    /// </summary>
    public void UpdateStageView()
    {
        if (!m_stageView) return;
        var input = LiveWorld.Input;
        if (input.GetKeyDown(Key.Home))
        {
            m_zoom = 1f;
            FrameStage(angle_Battle);
            return;
        }
        float wheel = input.WheelDelta;
        if (wheel != 0f) m_zoom = Math.Clamp(m_zoom * MathF.Pow(ZoomPerNotch, wheel), ZoomNearest, ZoomFarthest);
        if (wheel != 0f || input.ScreenSize != m_framedFor) FrameStage(m_cameraTm.LocalEulerAngles);
    }

    /// <summary>How far the stage camera stands from the board's centre to frame it in the current window and view, before zoom.</summary>
    public float FramedDistance() => FramedDistance(m_boardSize, m_camera.FieldOfView, LiveWorld.Input.ScreenSize, m_cameraTm.LocalEulerAngles);

    /// <summary>
    /// How far a camera of vertical view angle <paramref name="fieldOfView"/>, looking along
    /// <paramref name="euler"/> at the centre of a board of <paramref name="mapSize"/> x
    /// <paramref name="mapSize"/> cells, stands so that the board and what stands on it span most
    /// of a window of <paramref name="screen"/> pixels, across or up and down, whichever is tighter.
    /// </summary>
    public static float FramedDistance(int mapSize, float fieldOfView, Vector2 screen, Vector3 euler)
    {
        float half = Math.Max(1, mapSize) * 0.5f;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f), tanH = tanV * aspect;
        var rotation = Rotations.FromEuler(euler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Perspective makes the near corners larger than the far ones: a few rounds settle the distance.
        float distance = 4f * half / tanV;
        for (int round = 0; round < 6; round++)
        {
            float widest = 0f;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? -half : half, (corner & 4) == 0 ? 0f : BoardHeight, (corner & 2) == 0 ? -half : half);
                var v = p + forward * distance;
                float depth = MathF.Max(Vector3.Dot(v, forward), 0.1f);
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(Vector3.Dot(v, right)) / (depth * tanH), MathF.Abs(Vector3.Dot(v, up)) / (depth * tanV)));
            }
            distance *= widest / BoardShareOfView;
        }
        return distance;
    }

    /// <summary>Looks at the board's centre along <paramref name="euler"/> from the framed distance times the zoom.</summary>
    private void FrameStage(Vector3 euler)
    {
        m_FPO.StopGliding();
        m_framedFor = LiveWorld.Input.ScreenSize;
        var centre = m_TRGame.StageSystem.Stagecontainer?.Position ?? Vector3.Zero;
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(euler));
        m_cameraTm.LocalEulerAngles = euler;
        m_cameraTm.LocalPosition = centre - forward * (FramedDistance() * m_zoom);
    }

    /// <summary>The player opened the hint: the camera takes the current stage's hint view.</summary>
    public void ResetCameraPosAndLocalEuler() => ShowHintView(TrainRunGameData.STAGE, StageHintView(TrainRunGameData.STAGE));

    /// <summary>
    /// Moves the camera to hint view <paramref name="tipAngle"/> of stage <paramref name="stage"/>.
    /// A view number outside the table is a data error: it is reported and the camera stays.
    /// </summary>
    public void ShowHintView(int stage, int tipAngle)
    {
        if ((uint)tipAngle >= (uint)aryEuler.Length)
        {
            Log.Error($"tmpl_level: stage {stage}: field \"tipAngle\": {tipAngle} is not a hint view (0 to {aryEuler.Length - 1}); the camera stays where it is");
            return;
        }
        m_zoom = 1f;
        FrameStage(aryEuler[tipAngle]);
    }

    /// <summary>The hint view of a stage: its level row's <c>tipAngle</c>.</summary>
    private static int StageHintView(int stage) => GameEntry.DataTable.GetTable<LevelEntity>()!.getData(stage)?.tipAngle ?? -1;

    /// <summary>Switches the stage's pan-and-orbit off while a finger moves a tile instead of the view, and back on.</summary>
    public void SetOrbitRunning(bool running) => m_FPO.Running = running;

    /// <summary>Swings the stage view about the board by <paramref name="degrees"/> (positive to the right), for the keys and shoulder buttons.</summary>
    public void TurnView(float degrees) => m_FPO.TurnBy(degrees);

    private void Place(Vector3 position, Vector3 euler, float fieldOfView, Vector3 lightEuler, bool orbit)
    {
        m_camera.Enabled = true;
        m_FPO.Enabled = orbit;
        m_cameraTm.LocalPosition = position;
        m_cameraTm.LocalEulerAngles = euler;
        m_camera.FieldOfView = fieldOfView;
        lightDisplay.LocalEulerAngles = lightEuler;
    }

    private static InvalidOperationException MissingInScene(string what) =>
        new($"The game scene needs {what} for the camera system.");
}
