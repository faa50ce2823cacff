using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The ground colouring of a tile: its child "ground" shows what the player may do with it (stone
/// grey for a fixed tile, yellow with turn arrows for a turnable one, violet for a movable one, slate
/// for a station), and its child "TurnMark" shows on turnable tiles only.
/// </summary>
public sealed class GrundController
{
    public PathwayNode m_node;
    public MeshRenderer? mr;
    private readonly GameObject? m_turnMark;

    public GrundController(PathwayNode node)
    {
        m_node = node;
        mr = node.Transform.Find("ground")?.GameObject.GetComponent<MeshRenderer>();
        m_turnMark = node.Transform.Find("TurnMark")?.GameObject;
    }

    /// <summary>The colouring of the tile's control kind.</summary>
    public void Reset() => SetMaterals(m_node.NodeControl switch
    {
        ENUM_NodeControl.Rotate => ENUM_Grund.Rotate,
        ENUM_NodeControl.Drag => ENUM_Grund.Drag,
        _ => ENUM_Grund.Default,
    });

    public void SetMaterals(ENUM_Grund eNUM_Grund)
    {
        if (mr is not null) mr.Materials = GrundMlManager.Instance.GetMaterials(eNUM_Grund);
        m_turnMark?.SetActive(eNUM_Grund is ENUM_Grund.Rotate or ENUM_Grund.OnTap && m_node.NodeControl == ENUM_NodeControl.Rotate);
    }

    /// <summary>Shown while the tile is held.</summary>
    public void OnTap() => SetMaterals(ENUM_Grund.OnTap);
}

/// <summary>The two ground materials of each colouring, loaded once from the built-in resources.</summary>
public sealed class GrundMlManager
{
    public readonly Dictionary<ENUM_Grund, Material[]> mlDic = [];

    private readonly ResourceLoader m_Resources;

    private GrundMlManager(ResourceLoader resources)
    {
        m_Resources = resources;
        var yellow = LoadMaterial("Materials/Ground_Yellow");
        var white = LoadMaterial("Materials/Ground_White");
        var violet = LoadMaterial("Materials/Ground_Violet");
        var select = LoadMaterial("Materials/Ground_select");
        // Fixed tiles and stations must not look like tiles the player can move.
        Register(ENUM_Grund.Default, [LoadMaterial("Materials/Ground_Fixed"), white]);
        Register(ENUM_Grund.Rotate, [yellow, white]);
        Register(ENUM_Grund.Drag, [violet, white]);
        Register(ENUM_Grund.OnTap, [select, select]);
        Register(ENUM_Grund.Station, [LoadMaterial("Materials/Ground_Station"), white]);
    }

    /// <summary>The table of the running world; a new world (with its own resources) gets its own table.</summary>
    public static GrundMlManager Instance
    {
        get
        {
            var world = RunningWorld.World;
            var table = world.Services.Find<GrundMlManager>();
            if (table is null) world.Services.Set(table = new GrundMlManager(world.Resources));
            return table;
        }
    }

    public void Register(ENUM_Grund eNUM_Grund, Material[] materials) => mlDic[eNUM_Grund] = materials;

    public Material[] GetMaterials(ENUM_Grund eNUM_Grund) => mlDic[eNUM_Grund];

    /// <summary>A missing material is reported and drawn plain, so one missing file does not stop the board.</summary>
    private Material LoadMaterial(string path)
    {
        var material = m_Resources.Load<Material>(path);
        if (material is not null) return material;
        Log.Error($"The ground material \"{path}\" is missing from the resources; a plain material stands in.");
        return new Material { Path = path };
    }
}
