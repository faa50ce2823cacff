using Engine;

namespace TrainRun;

/// <summary>
/// The road fill of one rail tile: a value in the road's two materials that runs from −1 (empty)
/// to 1 (full), flowing on to the tiles the path search reached from this one.
/// </summary>
public sealed class GradientController
{
    public PathwayNode curNode;
    public List<GradientController> childs = [];
    public bool canRun;
    public bool isOpen;
    public string MainValue = "_MainValue";
    public string Pos = "_Pos";
    public string IsReverse = "_IsReverse";
    public MeshRenderer? roadMR;

    /// <summary>Takes the child "Road" and gives its renderer material instances of its own; without one the controller stays inert.</summary>
    public GradientController(PathwayNode node)
    {
        curNode = node;
        var renderer = node.Transform.Find("Road")?.GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        if (renderer.Materials.Length < 2)
        {
            Log.Error($"The road of tile '{node.Name}' has {renderer.Materials.Length} material(s); the fill needs two, so this road does not fill.");
            return;
        }
        // Template instances share their material assets; each tile fills its own road.
        var materials = new Material[renderer.Materials.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = renderer.Materials[i].Clone();
        renderer.Materials = materials;
        roadMR = renderer;
        canRun = true;
    }

    /// <summary>The fill of material 0; writing clamps to [−1, 1] and writes both materials.</summary>
    public float ColorValue
    {
        get => roadMR!.Materials[0].GetFloat(MainValue);
        set
        {
            float v = Math.Clamp(value, -1f, 1f);
            roadMR!.Materials[0].SetFloat(MainValue, v);
            roadMR.Materials[1].SetFloat(MainValue, v);
        }
    }

    public void AddChild(GradientController gc)
    {
        if (canRun) childs.Add(gc);
    }

    /// <summary>Empty road, no flow.</summary>
    public void Rest()
    {
        if (!canRun) return;
        ColorValue = -1f;
        childs.Clear();
        isOpen = false;
    }

    /// <summary>Starts the fill here; a road that is already full stays full and passes the flow on at once.</summary>
    public void OnOpenGradient()
    {
        if (!canRun) return;
        if (ColorValue < 0.5f) ColorValue = -0.5f;
        isOpen = true;
    }

    /// <summary>Starts the fill as it enters from cell <paramref name="parentId"/>, setting the road's direction flags first.</summary>
    public void OnOpenGradient(int parentId)
    {
        if (!canRun) return;
        var type = (PathwayNodeEnum)curNode.CurParam.nodeType;
        var points = curNode.ConnectionPoints;
        if (type is PathwayNodeEnum.StraightLine or PathwayNodeEnum.CurvedLine or PathwayNodeEnum.StraightLine_T or PathwayNodeEnum.CurvedLine_T
            && points.Length > 0)
        {
            // The road is drawn from the first point onwards; a flow entering there runs it in reverse.
            bool reverse = points[0].connectIndex == parentId;
            bool curve = type is PathwayNodeEnum.CurvedLine or PathwayNodeEnum.CurvedLine_T;
            SetFlag(IsReverse, reverse ? 1 : 0);
            SetFlag(Pos, reverse && curve ? 1 : 0);
        }
        OnOpenGradient();
    }

    /// <summary>One frame of fill: 0.2 s from −0.5 to 0.5, then full and on to the children.</summary>
    public void OnUpdate()
    {
        if (!isOpen || !canRun) return;
        ColorValue += curNode.GameObject.World!.Clock.DeltaTime * 5f;
        if (ColorValue <= 0.5f) return;
        Fill();
    }

    /// <summary>A running fill completes now; false when none runs here.</summary>
    public bool FillAtOnce()
    {
        if (!isOpen || !canRun) return false;
        Fill();
        return true;
    }

    /// <summary>Full, and the flow passes on to the children (each child list is used once, so loops of track end).</summary>
    private void Fill()
    {
        ColorValue = 1f;
        isOpen = false;
        int parentId = curNode.CurID;
        for (int i = 0; i < childs.Count; i++) childs[i].OnOpenGradient(parentId);
        childs.Clear();
    }

    private void SetFlag(string name, int value)
    {
        roadMR!.Materials[0].SetInt(name, value);
        roadMR.Materials[1].SetInt(name, value);
    }
}
