using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The camera of the national map: a drag slides the view over the country, a pinch (the wheel)
/// zooms, both coast after release; the view is kept within limits that narrow as it widens, at a
/// fixed height; a map opens with an automatic zoom-in from the widest view. The cities' panels,
/// drawn through it, stop at the window edges the screens over the map keep.
/// </summary>
public sealed class NationalCamera : Behaviour
{
    /// <summary>Height of the rig over the map, whatever the limits.</summary>
    public const float RigHeight = 30f;

    /// <summary>Below this coasting speed a slide stops, so an idle map can sleep.</summary>
    private const float RestSpeed = 0.05f;

    [NotAuthored] public float zoomOffset;
    public float maxFieldOfView = 70f;
    public float minFieldOfView = 10f;

    /// <summary>The rig that is moved and clamped; this object when the template names none.</summary>
    public Transform? Orbiter;

    [NotAuthored] public PanGestureRecognizer? PanGesture { get; private set; }
    public float ZoomSpeed = 20f;
    [NotAuthored] public float zoomSpeed;
    [NotAuthored] public Vector2 panVelocity;
    public float OrbitXSpeed = -30f;
    public float OrbitYSpeed = -30f;
    public float OrbitXPanSpeed = 1f;
    public float OrbitYPanSpeed = 1f;
    public float OrbitInertia = 0.925f;
    public bool OpenLimit = true;

    [NotAuthored] public Camera Camera { get; private set; } = null!;

    [NotAuthored] public bool autoZoom;
    public float autoZoomMin = 20f;
    [NotAuthored] public float curFv;

    [NotAuthored] public float minLimitX_30, maxLimitX_30, minLimitX_60, maxLimitX_60;
    [NotAuthored] public float minLimitZ_30, maxLimitZ_30, minLimitZ_60, maxLimitZ_60;

    private Action<GestureRecognizer>? m_onPan;
    private Action<float>? m_onPinch;

    private Transform Rig => Orbiter ?? Transform;

    protected override void Awake()
    {
        Camera = GameObject.GetComponent<Camera>() ?? throw new InvalidOperationException($"The national camera on \"{GameObject.Name}\" needs a Camera on the same object.");
        zoomOffset = maxFieldOfView - minFieldOfView;
    }

    protected override void OnEnable()
    {
        PanGesture ??= new PanGestureRecognizer { MaximumNumberOfTouches = 2 };
        PanGesture.StateUpdated += m_onPan ??= PanGesture_Updated;
        LiveWorld.Gestures.AddGesture(PanGesture);
        GameEntry.Event?.AddListener(CommonEventId.PINCH_SCALE, m_onPinch ??= ScaleGesture_Updated);
    }

    protected override void OnDisable()
    {
        if (PanGesture is not null)
        {
            PanGesture.StateUpdated -= m_onPan;
            World?.Gestures.RemoveGesture(PanGesture);
        }
        if (m_onPinch is not null) GameEntry.Event?.RemoveListener(CommonEventId.PINCH_SCALE, m_onPinch);
        panVelocity = Vector2.Zero;
        zoomSpeed = 0;
    }

    protected override void Update() => UpdateAutoZoom();

    protected override void LateUpdate()
    {
        // The cities' panels pass under the title, the hint and the resources as the map moves:
        // they stop at the edges those screens keep, rather than show through them.
        Camera.PanelInsets = ScreenEdges.Instance.Insets(LiveWorld.Input.ScreenSize);
        if (autoZoom) return;
        float seconds = Coasting.Step(OrbitInertia, LiveWorld.Clock.DeltaTime, out float keep);
        UpdateOrbit(panVelocity.X, panVelocity.Y, seconds);
        UpdateZoom(seconds);
        ClampPosition();
        panVelocity *= keep;
        zoomSpeed *= keep;
        if (panVelocity.LengthSquared() < RestSpeed * RestSpeed) panVelocity = Vector2.Zero;
        if (panVelocity != Vector2.Zero || zoomSpeed != 0) LiveWorld.RequestFrame();
    }

    /// <summary>A pinch: touches apart (above 1) narrow the view, together widen it; it ends the automatic zoom.</summary>
    public void ScaleGesture_Updated(float scaleMultiplier)
    {
        if (scaleMultiplier > 1f) zoomSpeed -= ZoomSpeed * scaleMultiplier;
        else if (scaleMultiplier < 1f && scaleMultiplier > 0f) zoomSpeed += 1f / scaleMultiplier * ZoomSpeed;
        autoZoom = false;
    }

    public void PanGesture_Updated(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Began) panVelocity = Vector2.Zero;
        if (gesture.State == GestureState.Ended && OrbitInertia > 0)
        {
            panVelocity = new Vector2(gesture.VelocityX * 0.01f, gesture.VelocityY * 0.01f);
            if (OrbitXSpeed == 0) panVelocity.X = 0;
            if (OrbitYSpeed == 0) panVelocity.Y = 0;
        }
        // The pointer's movement alone slides the view, whatever the frame rate.
        UpdateOrbit(gesture.DeltaX, gesture.DeltaY, Coasting.TunedFrameTime);
    }

    /// <summary>A speed in pixels per second (y up) held for <paramref name="seconds"/>: up slides the rig back along its z, right slides it left along its x.</summary>
    public void UpdateOrbit(float xVelocity, float yVelocity, float seconds)
    {
        if (OrbitXSpeed != 0 && yVelocity != 0) PerformPan(new Vector3(0, OrbitYPanSpeed * yVelocity * seconds, 0));
        if (OrbitYSpeed != 0 && xVelocity != 0) PerformPan(new Vector3(OrbitXPanSpeed * xVelocity * seconds, 0, 0));
    }

    /// <summary>Moves the rig in its own axes by (-pan.x, 0, -pan.y).</summary>
    public void PerformPan(Vector3 pan)
    {
        var rig = Rig;
        rig.Position += rig.Right * -pan.X + rig.Forward * -pan.Y;
    }

    public void UpdateAutoZoom()
    {
        if (!autoZoom) return;
        curFv = MathF.Max(autoZoomMin, curFv - LiveWorld.Clock.DeltaTime * zoomOffset);
        Camera.FieldOfView = curFv;
        if (curFv <= autoZoomMin) autoZoom = false;
        LiveWorld.RequestFrame();
    }

    /// <summary>Moves the view by the zoom speed (degrees per second) held for <paramref name="seconds"/>.</summary>
    public void UpdateZoom(float seconds)
    {
        if (zoomSpeed >= -0.01f && zoomSpeed <= 0.01f)
        {
            zoomSpeed = 0;
            return;
        }
        Camera.FieldOfView = Math.Clamp(Camera.FieldOfView + zoomSpeed * seconds, minFieldOfView, maxFieldOfView);
    }

    /// <summary>
    /// Keeps the rig over the map: each bound moves from its value at the narrowest view to its
    /// value at the widest as the view widens; the height is always the rig's.
    /// </summary>
    public void ClampPosition()
    {
        float t = zoomOffset > 0 ? Math.Clamp((Camera.FieldOfView - minFieldOfView) / zoomOffset, 0f, 1f) : 0f;
        var rig = Rig;
        var p = rig.Position;
        float x = p.X, z = p.Z;
        if (OpenLimit)
        {
            var (minX, maxX) = Bounds(minLimitX_30, minLimitX_60, maxLimitX_30, maxLimitX_60, t);
            var (minZ, maxZ) = Bounds(minLimitZ_30, minLimitZ_60, maxLimitZ_30, maxLimitZ_60, t);
            x = Math.Clamp(x, minX, maxX);
            z = Math.Clamp(z, minZ, maxZ);
        }
        var clamped = new Vector3(x, RigHeight, z);
        if (clamped != p) rig.Position = clamped;
    }

    /// <summary>The bounds at view share <paramref name="t"/>; when the near and far bounds cross, their middle.</summary>
    public static (float Min, float Max) Bounds(float min30, float min60, float max30, float max60, float t)
    {
        float min = min30 + (min60 - min30) * t, max = max30 + (max60 - max30) * t;
        if (min <= max) return (min, max);
        float mid = (min + max) / 2;
        return (mid, mid);
    }

    public void SetLimit(NationalMap map)
    {
        minLimitX_30 = map.MinLimitX_30; maxLimitX_30 = map.MaxLimitX_30;
        minLimitX_60 = map.MinLimitX_60; maxLimitX_60 = map.MaxLimitX_60;
        minLimitZ_30 = map.MinLimitZ_30; maxLimitZ_30 = map.MaxLimitZ_30;
        minLimitZ_60 = map.MinLimitZ_60; maxLimitZ_60 = map.MaxLimitZ_60;
    }

    /// <summary>Puts the rig over (pos.x, pos.z), keeping its height.</summary>
    public void SetPosition(Vector3 pos)
    {
        var rig = Rig;
        rig.Position = new Vector3(pos.X, rig.Position.Y, pos.Z);
    }

    /// <summary>Starts the automatic zoom-in from the widest view (the train has arrived).</summary>
    public void SetMinView()
    {
        autoZoom = true;
        curFv = maxFieldOfView;
        Camera.FieldOfView = curFv;
    }

    /// <summary>Stops the automatic zoom and shows the widest view.</summary>
    public void SetMaxView()
    {
        autoZoom = false;
        Camera.FieldOfView = maxFieldOfView;
    }

    public void SetCameraFieldOfView(float view) => Camera.FieldOfView = view;
}
