using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Places the scene's main camera and directional light for the hall (globe) and for the stage,
/// switches the stage's pan-and-orbit on and off, and moves the camera to the stage's hint view.
/// The stage view frames the board, its stacks and stations and the building beside it in the part of the window the stage's
/// screens leave free (the top bar, the side buttons, the banner's place): the camera still looks
/// at the board's centre, so it swings about it, and its picture is moved so the board stands in
/// the middle of the free part. The wheel zooms within limits and Home (or the hint) puts the view back; a resized
/// window, or screens keeping other edges, are framed again as they are.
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

    /// <summary>Share of the free part of the window (from its centre to its edge) the board spans at the framed distance.</summary>
    private const float BoardShareOfView = 0.92f;

    /// <summary>How far above a block's level its rails and dressing reach: station houses, signals, and route markers (the larger colour-blind ones too).</summary>
    public const float DressingReach = 1.15f;

    /// <summary>How far the cell tiles reach below the board's top.</summary>
    private const float BoardFoot = 0.1f;

    /// <summary>Below this share of the window across or up and down, the free part is too small to frame in: the whole window is used.</summary>
    private const float MinFreeShare = 0.3f;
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
    // What the stage view frames: each cell's foot and, where a tile stands, the top of its stack and dressing.
    private Vector3[] m_framed = [];
    private int m_framedCount;
    private float m_zoom = 1f;
    private Vector2 m_framedFor;
    private ScreenInsets m_framedInsets;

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
        var level = GameEntry.DataTable.GetTable<LevelEntity>()?.getData(TrainRunGameData.STAGE);
        m_framedCount = FramedPoints(level, ref m_framed);
        m_stageView = true;
        m_zoom = 1f;
        Place(Vector3.Zero, angle_Battle, BattleFieldOfView, s_BattleLight, orbit: true);
        m_camera.SkyTop = m_stageSkyTop;
        m_camera.SkyBottom = m_stageSkyBottom;
        FrameStage(angle_Battle);
    }

    /// <summary>
    /// Once a frame while the stage shows: the wheel zooms towards or away from the point the view
    /// looks at, Home puts the stage view back, and a window of a new size, or with other edges
    /// kept by screens, is framed again.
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
        if (wheel != 0f || input.ScreenSize != m_framedFor || ScreenEdges.Instance.Insets(input.ScreenSize) != m_framedInsets)
            FrameStage(m_cameraTm.LocalEulerAngles);
    }

    /// <summary>How the stage camera frames the current board in the current window, edges and view, before zoom.</summary>
    public StageFraming Framing() =>
        Frame(m_framed.AsSpan(0, m_framedCount), m_camera.FieldOfView, LiveWorld.Input.ScreenSize, ScreenEdges.Instance.Insets(LiveWorld.Input.ScreenSize), m_cameraTm.LocalEulerAngles);

    /// <summary>
    /// How a camera of vertical view angle <paramref name="fieldOfView"/>, looking along
    /// <paramref name="euler"/> at the board's centre (the origin), frames <paramref name="points"/>
    /// in a window of <paramref name="screen"/> pixels with <paramref name="insets"/> kept by
    /// screens: they span most of the free part, across or up and down, whichever is tighter, and
    /// the picture is moved so they stand in the free part's middle.
    /// </summary>
    public static StageFraming Frame(ReadOnlySpan<Vector3> points, float fieldOfView, Vector2 screen, ScreenInsets insets, Vector3 euler)
    {
        if (screen.X <= 0 || screen.Y <= 0) (screen, insets) = (new Vector2(16f, 9f), default);
        var free = insets.FreeSize(screen);
        if (free.X < screen.X * MinFreeShare || free.Y < screen.Y * MinFreeShare) (insets, free) = (default, screen);
        // The free part's middle and size in the view's own units (-1 to 1 across the window, y up).
        var middle = insets.FreeCentre(screen);
        var freeMiddle = new Vector2(middle.X / screen.X * 2f - 1f, 1f - middle.Y / screen.Y * 2f);
        var freeSpan = free / screen * 2f * BoardShareOfView;

        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f), tanH = tanV * screen.X / screen.Y;
        var rotation = Rotations.FromEuler(euler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float reach = 0.5f;
        foreach (var p in points) reach = MathF.Max(reach, p.Length());
        // Perspective makes near points larger than far ones: a few rounds settle the distance.
        float distance = 4f * reach / tanV;
        Vector2 low = default, high = default;
        for (int round = 0; round < 8; round++)
        {
            (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            foreach (var p in points)
            {
                var v = p + forward * distance;
                float depth = MathF.Max(Vector3.Dot(v, forward), 0.1f);
                var seen = new Vector2(Vector3.Dot(v, right) / (depth * tanH), Vector3.Dot(v, up) / (depth * tanV));
                (low, high) = (Vector2.Min(low, seen), Vector2.Max(high, seen));
            }
            if (points.IsEmpty) break;
            var span = high - low;
            distance *= MathF.Max(span.X / freeSpan.X, span.Y / freeSpan.Y);
        }
        return new StageFraming(distance, points.IsEmpty ? freeMiddle : freeMiddle - (low + high) * 0.5f);
    }

    /// <summary>
    /// The points the view frames for a stage, into <paramref name="points"/> (grown as needed):
    /// the four corners of every cell at the cell tiles' foot, and over each cell with tiles the
    /// corners of its highest tile's top with its dressing. Returns how many there are.
    /// </summary>
    public static int FramedPoints(LevelEntity? level, ref Vector3[] points)
    {
        int size = Math.Clamp(level?.mapSize ?? 1, 1, LevelEntity.MaxMapSize), cells = size * size;
        if (points.Length < cells * 8) points = new Vector3[cells * 8];
        Span<int> highest = stackalloc int[cells];
        highest.Fill(-1);
        if (level is not null)
            foreach (var node in level.NodeDatas)
                if ((uint)node.id < (uint)cells) highest[node.id] = Math.Max(highest[node.id], node.height);
        int n = 0;
        for (int cell = 0; cell < cells; cell++)
        {
            var centre = NodeManager.GetCellLocalPos(cell, size);
            for (int c = 0; c < 4; c++)
                points[n++] = centre + new Vector3((c & 1) == 0 ? -0.5f : 0.5f, -BoardFoot, (c & 2) == 0 ? -0.5f : 0.5f);
            if (highest[cell] < 0) continue;
            float top = highest[cell] * NodeManager.LevelHeight + DressingReach;
            for (int c = 0; c < 4; c++)
                points[n++] = centre + new Vector3((c & 1) == 0 ? -0.5f : 0.5f, top, (c & 2) == 0 ? -0.5f : 0.5f);
        }
        return n;
    }

    /// <summary>
    /// Adds what stands beside the board (a station's building) to what the stage view frames,
    /// the corners of its meshes' bounds, and frames the view again.
    /// </summary>
    public void FrameBeside(GameObject beside)
    {
        var centre = m_TRGame.StageSystem.Stagecontainer?.Position ?? Vector3.Zero;
        AddMeshCorners(beside.Transform, centre);
        if (m_stageView) FrameStage(m_cameraTm.LocalEulerAngles);
    }

    private void AddMeshCorners(Transform at, Vector3 centre)
    {
        if (at.GameObject.GetComponent<MeshFilter>() is { Mesh: { } mesh })
        {
            if (m_framed.Length < m_framedCount + 8) Array.Resize(ref m_framed, m_framedCount + 8);
            var (lo, hi) = mesh.Bounds;
            var toWorld = at.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                m_framed[m_framedCount++] = Vector3.Transform(corner, toWorld) - centre;
            }
        }
        for (int i = 0; i < at.ChildCount; i++) AddMeshCorners(at.GetChild(i), centre);
    }

    /// <summary>Looks at the board's centre along <paramref name="euler"/> from the framed distance times the zoom.</summary>
    private void FrameStage(Vector3 euler)
    {
        m_FPO.StopGliding();
        m_framedFor = LiveWorld.Input.ScreenSize;
        m_framedInsets = ScreenEdges.Instance.Insets(m_framedFor);
        var centre = m_TRGame.StageSystem.Stagecontainer?.Position ?? Vector3.Zero;
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(euler));
        m_cameraTm.LocalEulerAngles = euler;
        var framing = Framing();
        m_camera.LensShift = framing.LensShift;
        m_cameraTm.LocalPosition = centre - forward * (framing.Distance * m_zoom);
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
        m_camera.LensShift = Vector2.Zero;
        m_FPO.Enabled = orbit;
        m_cameraTm.LocalPosition = position;
        m_cameraTm.LocalEulerAngles = euler;
        m_camera.FieldOfView = fieldOfView;
        lightDisplay.LocalEulerAngles = lightEuler;
    }

    private static InvalidOperationException MissingInScene(string what) =>
        new($"The game scene needs {what} for the camera system.");
}

/// <summary>How the stage camera frames a board: its distance from the board's centre and the shift of its picture.</summary>
public readonly record struct StageFraming(float Distance, Vector2 LensShift);
