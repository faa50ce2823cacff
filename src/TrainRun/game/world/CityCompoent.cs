using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One city of a country's map: its model (glass while locked), its progress panel, and the tap
/// that plays it. A locked city only clicks; a city whose stages are not in the level table yet
/// says so instead of starting anything.
/// </summary>
public sealed class CityCompoent
{
    public const string GlassPath = "Building/Materials/GLass";

    public int CityId { get; }
    public CityEntity CityEntity { get; }
    public NationalMap Nation { get; }
    public CityPanelCtl? CityPanelCtl { get; }

    public Transform? cityModel;
    public MeshRenderer? meshRenderer;
    public Material? material;
    public bool m_IsUnlock;

    private readonly TapGestureController m_tap = new();

    private CityCompoent(int cityId, CityEntity row, Transform cityTransform, NationalMap nation, bool isUnlock, Camera? panelCamera)
    {
        CityId = cityId;
        CityEntity = row;
        Nation = nation;
        m_IsUnlock = isUnlock;
        cityModel = cityTransform.Find("Model");
        meshRenderer = cityModel?.GameObject.GetComponent<MeshRenderer>();
        if (cityModel is not null) m_tap.AddGestureListen(cityModel.GameObject, OnTap);
        else Log.Error($"City {cityId}: its map object \"{cityTransform.Name}\" has no \"Model\"; it cannot be tapped.");
        FitToTown(cityTransform);
        var panel = cityTransform.Find("Panel");
        if (panel is not null) CityPanelCtl = new CityPanelCtl(cityId, panel, panelCamera, this);
        material = meshRenderer?.Material;
        if (!isUnlock && meshRenderer is not null)
        {
            var glass = cityTransform.GameObject.World!.Resources.Load<Material>(GlassPath);
            if (glass is null) Log.Error($"The glass material \"{GlassPath}\" does not exist; locked cities look unlocked.");
            else meshRenderer.Material = glass;
        }
    }

    /// <summary>The tap box covers the town and the panel floats over it, wherever the town stands beside its track.</summary>
    private void FitToTown(Transform cityTransform)
    {
        var mesh = cityModel?.GameObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return;
        var (min, max) = mesh.Bounds;
        var box = cityModel!.GameObject.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Center = (min + max) / 2;
            box.Size = max - min;
        }
        var panel = cityTransform.Find("Panel");
        if (panel is not null) panel.LocalPosition = new Vector3((min.X + max.X) / 2, max.Y + 1.2f, (min.Z + max.Z) / 2 + 0.8f);
    }

    /// <summary>The city <paramref name="cityId"/> on child <paramref name="cityTransform"/> of a map's "Citys"; null (reported) without its table row.</summary>
    public static CityCompoent? Create(int cityId, Transform cityTransform, NationalMap nation, bool isUnlock, Camera? panelCamera)
    {
        var row = GameTables.Cities.getData(cityId);
        return row is null ? null : new CityCompoent(cityId, row, cityTransform, nation, isUnlock, panelCamera);
    }

    public void OnShow() => CityPanelCtl?.OnShow();

    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (!m_IsUnlock)
        {
            // Glass alone does not say how the city opens.
            TipControl.Instance.Show(EUNM_Tip.CityLocked);
            return;
        }
        if (!HasStages(CityId)) return;
        TrainRunGameData.CITY = CityId;
        TrainRunGame.Instance.ChallengeStageByCity(CityId);
    }

    /// <summary>The train has brought the player here: the city takes its own look and can be played.</summary>
    public void OnUnlock()
    {
        m_IsUnlock = true;
        if (meshRenderer is not null && material is not null) meshRenderer.Material = material;
        CityPanelCtl?.OnShow();
    }

    public bool IsContainsTheStage(int stageId) => CityEntity.GetStartLevel <= stageId && stageId <= CityEntity.GetEndLevel;

    /// <summary>Whether every stage of the city is in the level table; when not, the player is told the city is still being built.</summary>
    public static bool HasStages(int cityId)
    {
        var row = GameTables.Cities.getData(cityId);
        var levels = GameEntry.DataTable.GetTable<LevelEntity>();
        bool complete = row is not null && levels is not null;
        for (int stage = row?.GetStartLevel ?? 0; complete && stage <= row!.GetEndLevel; stage++)
            complete = levels!.table.ContainsKey(stage);
        if (complete) return true;
        Log.Warning($"City {cityId}: its stages are not in the level table yet; it cannot be played.");
        TipControl.Instance.Show(EUNM_Tip.Building);
        return false;
    }
}
