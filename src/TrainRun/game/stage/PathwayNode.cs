using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One block of the puzzle board: a rail tile with its connection points, or a floor block that
/// raises the tile on top of it. Pooled: created once, then <see cref="Reset"/> for every stage.
/// </summary>
public sealed class PathwayNode : ObjectBase
{
    /// <summary>The stage's own record of this tile, the target of a reset.</summary>
    public PathwayNodeParam m_basicParam = null!;

    /// <summary>The live record: cell and height change when the tile is moved.</summary>
    public PathwayNodeParam CurParam { get; private set; } = null!;

    /// <summary>The tile type's row, looked up on the first reset.</summary>
    public NodeEntity? nodeBasicsEntity;

    /// <summary>The current turn, in quarter turns clockwise.</summary>
    public ConnectionOir ConnectionOir { get; private set; }

    public PathwayEnum PathwayEnum { get; private set; }

    public ConnectionPoint[] ConnectionPoints { get; private set; } = [];

    /// <summary>The tile from which the last path search reached this one.</summary>
    public PathwayNode? NodeParent { get; private set; }

    public ENUM_NodeControl NodeControl { get; private set; }

    public DisplayObjectController DisObjCtrl { get; private set; } = null!;

    public GradientController GradientController { get; private set; } = null!;

    public GrundController GrundController { get; private set; } = null!;

    /// <summary>Set by the path search when a start reaches this tile.</summary>
    public bool IsConnect;

    /// <summary>The cell the tile stands on now.</summary>
    public int CurID => CurParam.id;

    public override void OnInit()
    {
        CurParam = new PathwayNodeParam();
        DisObjCtrl = new DisplayObjectController(GameObject);
        GradientController = new GradientController(this);
        GrundController = new GrundController(this);
    }

    /// <summary>Puts the tile into the state its stage record describes.</summary>
    public void Reset(PathwayNodeParam basicParam)
    {
        m_basicParam = basicParam;
        CurParam.ResetParam(basicParam);
        if (nodeBasicsEntity is null)
        {
            InitBasicsParam();
            InitPoints();
        }
        SetNodeAngle(Turning.ToOir(CurParam.defaultOrientation));
        NodeControl = EnumExtend.Instance.GetEnumMember<ENUM_NodeControl>(CurParam.control);
        DisObjCtrl.Reset(basicParam.initPos);
        DisObjCtrl.HideLabels();
        GradientController.Rest();
        GrundController.Reset();
        RegisterNodeResetEvent();
        GameObject.Name = CurParam.id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the role; only movable tiles of the plain role follow a board reset.</summary>
    public void SetPathway(PathwayEnum pyEnum)
    {
        PathwayEnum = pyEnum;
        RegisterNodeResetEvent();
    }

    public void InitBasicsParam()
    {
        var table = GameEntry.DataTable.GetTable<NodeEntity>();
        if (table is null)
        {
            Log.Error($"No tile table is loaded: the tile on cell {CurParam.id} (type {CurParam.nodeType}) has no connection points.");
            return;
        }
        nodeBasicsEntity = table.getData(CurParam.nodeType);
    }

    /// <summary>One point per point of the tile type, in the type's order; none without a type row.</summary>
    public void InitPoints()
    {
        var points = nodeBasicsEntity?.Points ?? [];
        ConnectionPoints = new ConnectionPoint[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            ConnectionPoints[i] = new ConnectionPoint();
            ConnectionPoints[i].Init(points[i]);
        }
    }

    /// <summary>Turns the tile: its model about the vertical axis and its points with it.</summary>
    public void SetNodeAngle(ConnectionOir connectionOir)
    {
        ConnectionOir = connectionOir;
        DisObjCtrl.LocalEulerAngles = new Vector3(0f, 90f * (int)connectionOir, 0f);
        ResetPoint(connectionOir);
    }

    public void ResetPoint(ConnectionOir connectionOir)
    {
        foreach (var point in ConnectionPoints) point.Reset(CurParam.id, connectionOir);
    }

    public void SetNodeParent(PathwayNode? parent) => NodeParent = parent;

    /// <summary>The player tapped the tile: a movable top tile of the plain role goes to the tile control.</summary>
    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Click);
        var board = StageBoard.Current;
        if (!board.NodeManager.CanTake(this)) return;
        board.ChangeNodeControl(NodeControl == ENUM_NodeControl.Drag ? ENUM_NodeCtrPro.Drag : ENUM_NodeCtrPro.Rotate, this);
    }

    /// <summary>The tile has landed on cell <paramref name="newId"/> at level <paramref name="height"/>.</summary>
    public void OnDragCallBack(int newId, int height)
    {
        CurParam.id = newId;
        CurParam.height = height;
        ResetPoint(ConnectionOir);
        GrundController.Reset();
        GameObject.Name = newId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Keeps the tile subscribed to the board reset exactly while it is movable and of the plain
    /// role: any earlier subscription is dropped first, so a tile that became a station, or went
    /// back to the pool, no longer answers.
    /// </summary>
    public void RegisterNodeResetEvent()
    {
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_NODERESET, OnNeedReset);
        if (NodeControl != ENUM_NodeControl.Fix && PathwayEnum == PathwayEnum.Normal)
            GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, OnNeedReset);
    }

    public void OnNeedReset() => Reset(m_basicParam);

    /// <summary>Back in the pool: no longer part of a board, so no role and no board reset.</summary>
    public override void OnDespawn()
    {
        PathwayEnum = PathwayEnum.Normal;
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_NODERESET, OnNeedReset);
    }
}
