using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>The little train of the national maps: parked at the current city, or driving the rails to a newly unlocked one.</summary>
public sealed class NationVehicle
{
    public const string TrainPath = "Car/Train";

    /// <summary>Seconds of a drive to a new city, whatever its length.</summary>
    public const float DriveSeconds = 5f;

    public Transform? m_vehicle;

    public NationVehicle(Transform parent)
    {
        var world = parent.GameObject.World!;
        var template = world.Resources.LoadTemplate(TrainPath);
        if (template is null)
        {
            Log.Error($"The train template \"{TrainPath}\" does not exist; the national maps have no train.");
            return;
        }
        m_vehicle = world.Instantiate(template, parent).Transform;
        SetLayer(m_vehicle, parent.GameObject.Layer);
    }

    public void SetVehiclePosAndEuler(Vector3 position, Vector3 localEulerAngles)
    {
        if (m_vehicle is null) return;
        Tweens.Kill(m_vehicle);
        m_vehicle.LocalPosition = new Vector3(position.X, CityPath.TrainHeight, position.Z);
        m_vehicle.LocalEulerAngles = localEulerAngles;
    }

    /// <summary>Drives along <paramref name="path"/> in <see cref="DriveSeconds"/>, facing ahead; <paramref name="tweenCallback"/> runs when the drive ends or is stopped.</summary>
    public void VehicleMove(Vector3[] path, Action tweenCallback)
    {
        if (m_vehicle is null || path.Length == 0)
        {
            tweenCallback();
            return;
        }
        Tweens.Kill(m_vehicle);
        m_vehicle.LocalPosition = path[0];
        if (path.Length == 1)
        {
            tweenCallback();
            return;
        }
        Tweens.LocalPath(m_vehicle, path, DriveSeconds, PathType.CatmullRom, CityPath.Resolution)
            .SetEase(Ease.Linear)
            .SetLookAt(0.01f, AxisConstraint.X | AxisConstraint.Z)
            .OnKill(tweenCallback);
    }

    public void SetActive(bool active)
    {
        if (m_vehicle is null) return;
        Tweens.Kill(m_vehicle);
        m_vehicle.GameObject.SetActive(active);
    }

    /// <summary>Whether the train is driving.</summary>
    public bool IsDriving => m_vehicle is not null && Tweens.IsTweening(m_vehicle);

    private TweenSystem Tweens => m_vehicle!.GameObject.World!.Tweens;

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
