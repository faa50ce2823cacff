using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The trains of a stage: one on each start station while the puzzle is played, each running
/// its route once the track is complete; when every train has arrived it announces
/// <see cref="CommonEventId.TRAIN_RUNNED"/>.
/// </summary>
public sealed class VehicleSystem(TrainRunGame game) : IGameSystem(game)
{
    private const string VehiclePath = "Car/Car";

    public Transform vehicleContainer = null!;
    public Dictionary<int, GameObject> vehiclePrefabDic = null!;
    public List<Vehicle> vehicles = null!;

    // Each placing of the trains starts a new run; arrivals of an earlier run count for nothing.
    private int m_run;
    private int m_arrived;

    /// <summary>The stage system must be initialised first: the trains live under its container.</summary>
    public override void Initialize()
    {
        vehicleContainer = LiveWorld.CreateObject("VehicleContainer", m_TRGame.StageSystem.Stagecontainer).Transform;
        vehiclePrefabDic = [];
        vehicles = [];
    }

    /// <summary>A train on every start station of the board just built, in rising cell index.</summary>
    public void Reset()
    {
        Hide();
        foreach (var start in m_TRGame.StageSystem.NodeManager.GetStartNodes())
        {
            var vehicle = GameEntry.Pool.DequeueClassObject<Vehicle>();
            vehicle.Reset(0, start);
            vehicles.Add(vehicle);
        }
    }

    /// <summary>Each train's marker drawn marked or plain as the colour-blind setting says now.</summary>
    public void ShowRouteMarkers()
    {
        bool marked = NodeManager.ColourBlindMarkers;
        foreach (var vehicle in vehicles) vehicle.ShowRouteMarker(marked);
    }

    /// <summary>
    /// Train k runs route k; the last arrival announces the end of the run. A board without
    /// start stations counts as solved but has no trains: the end is announced at once.
    /// </summary>
    public void DoRun()
    {
        int count = vehicles.Count;
        if (count == 0)
        {
            GameEntry.Event.Dispatch(CommonEventId.TRAIN_RUNNED);
            return;
        }
        var paths = m_TRGame.StageSystem.NodeManager.GetPaths();
        m_arrived = 0;
        int run = m_run;
        Action onArrival = () => OnArrival(run);
        for (int k = 0; k < count && k < paths.Length; k++) vehicles[k].DoRun(paths[k].ToArray(), onArrival);
    }

    public void Hide()
    {
        m_run++;
        foreach (var vehicle in vehicles) vehicle.Enqueue();
        vehicles.Clear();
    }

    /// <summary>A new train model for <paramref name="vehicleId"/> under the container; null (reported) when its template is missing.</summary>
    public Transform? NeedCreateVehicleById(int vehicleId)
    {
        var world = LiveWorld;
        if (!vehiclePrefabDic.TryGetValue(vehicleId, out var template))
        {
            var loaded = world.Resources.LoadTemplate(VehiclePath);
            if (loaded is null)
            {
                Log.Error($"The train template \"{VehiclePath}\" does not exist; vehicle {vehicleId} has no model and does not run.");
                return null;
            }
            template = loaded;
            vehiclePrefabDic.Add(vehicleId, template);
        }
        return world.Instantiate(template, vehicleContainer).Transform;
    }

    private void OnArrival(int run)
    {
        if (run != m_run) return;
        m_arrived++;
        if (m_arrived == vehicles.Count) GameEntry.Event.Dispatch(CommonEventId.TRAIN_RUNNED);
    }
}

/// <summary>One train: a pooled plain object that keeps the models it made for its next use.</summary>
public sealed class Vehicle
{
    private const float LookAhead = 0.001f;
    private const int PathResolution = 10;
    private static readonly Vector3 s_FireworksTurn = new(0f, 90f, 0f);

    public Dictionary<int, Transform> vehicleDisplayDic = [];
    public Transform? curVehicleDisplay;

    // The route markers of each model, found once.
    private readonly Dictionary<Transform, GameObject[]> m_markers = [];

    /// <summary>Seconds per waypoint.</summary>
    public float speed = 0.3f;

    private Vector3[] m_path = [];
    private readonly Action<int> m_onWaypoint;
    private int m_route = -1;

    /// <summary>The route of the start station the train stood on when placed; -1 for none.</summary>
    public int Route => m_route;

    public Vehicle() => m_onWaypoint = OnWaypoint;

    /// <summary>Stands the train of <paramref name="vehicleID"/> on <paramref name="node"/>, facing the station's turn.</summary>
    public void Reset(int vehicleID, PathwayNode node)
    {
        if (!vehicleDisplayDic.TryGetValue(vehicleID, out var display))
        {
            display = TrainRunGame.Instance.VehicleSystem.NeedCreateVehicleById(vehicleID);
            if (display is not null) vehicleDisplayDic.Add(vehicleID, display);
        }
        curVehicleDisplay = display;
        m_route = node.DisObjCtrl.ShownLabel;
        if (display is null) return;
        Tweens(display).Kill(display);
        display.LocalPosition = node.DisObjCtrl.LocalPosition;
        display.LocalEulerAngles = node.DisObjCtrl.LocalEulerAngles;
        // The train wears the marker of its start station's route.
        if (!m_markers.TryGetValue(display, out var markers)) m_markers.Add(display, markers = RouteMarkers.Find(display, display.Name));
        RouteMarkers.Show(markers, m_route, NodeManager.ColourBlindMarkers);
        display.GameObject.SetActive(true);
    }

    /// <summary>Shows the train's route marker marked or plain.</summary>
    public void ShowRouteMarker(bool marked)
    {
        if (curVehicleDisplay is { } display && m_markers.TryGetValue(display, out var markers)) RouteMarkers.Show(markers, m_route, marked);
    }

    /// <summary>
    /// Runs through <paramref name="path"/> at one waypoint per <see cref="speed"/> seconds on
    /// straight segments, facing ahead without rolling, fireworks at every waypoint reached;
    /// <paramref name="callBack"/> runs when the run ends or is stopped.
    /// </summary>
    public void DoRun(Vector3[] path, Action callBack)
    {
        var display = curVehicleDisplay;
        if (display is null || path.Length == 0) return;
        m_path = path;
        Tweens(display).LocalPath(display, path, speed * path.Length, PathType.Linear, PathResolution)
            .SetEase(Ease.Linear)
            .SetLookAt(LookAhead, AxisConstraint.Z)
            .OnWaypointChange(m_onWaypoint)
            .OnKill(callBack);
    }

    /// <summary>Hides the model, stops it, and returns this vehicle to the pool; the model stays with it.</summary>
    public void Enqueue()
    {
        var display = curVehicleDisplay;
        if (display is null) return;
        display.GameObject.SetActive(false);
        GameEntry.Pool.EnqueueClassObject(this);
        Tweens(display).Kill(display);
    }

    private void OnWaypoint(int index)
    {
        var display = curVehicleDisplay;
        if (display is null || (uint)index >= (uint)m_path.Length) return;
        EffectManager.Instance.ShowEffect(ENUM_Particle.Fireworks, m_path[index], display.LocalEulerAngles + s_FireworksTurn);
    }

    private static TweenSystem Tweens(Transform display) =>
        (display.GameObject.World ?? throw new InvalidOperationException("A train model lives in a running world.")).Tweens;
}
