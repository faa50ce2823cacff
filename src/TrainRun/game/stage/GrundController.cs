using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The ground colouring of a tile: its child "ground" shows what the player may do with it.</summary>
public sealed class GrundController
{
    public PathwayNode m_node;
    public MeshRenderer? mr;

    public GrundController(PathwayNode node)
    {
        m_node = node;
        mr = node.Transform.Find("ground")?.GameObject.GetComponent<MeshRenderer>();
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
        Register(ENUM_Grund.Default, [yellow, white]);
        Register(ENUM_Grund.Rotate, [yellow, white]);
        Register(ENUM_Grund.Drag, [violet, white]);
        Register(ENUM_Grund.OnTap, [select, select]);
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
