using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The tile control: the player turns a tapped tile a quarter turn or drags it to another cell.
/// A state machine over three states (idle, turning, dragging); every finished turn or move
/// asks the stage for a path search. It leaves a turn or drag only when the stage resets it.
/// </summary>
public sealed class NodeController(TrainRunGame game) : IGameSystem(game)
{
    public Fsm<NodeController> CurrFsm { get; private set; } = null!;

    /// <summary>The held tile.</summary>
    public PathwayNode? CurrNode { get; set; }

    /// <summary>True in the idle state, and before any state was entered.</summary>
    public bool IsIdle => CurrFsm.CurrStateType == (byte)ENUM_NodeCtrPro.Idle;

    /// <summary>The game root, for the states: its world, its stage and its camera.</summary>
    public TrainRunGame Game => m_TRGame;

    public override void Initialize()
    {
        CurrFsm = GameEntry.Fsm.Create(this, [new NodeCtlProcedure_Idle(), new NodeCtlProcedure_Rotate(), new NodeCtlProcedure_Drag()]);
    }

    /// <summary>
    /// Takes <paramref name="node"/> into a turn or a drag. A tap on the tile that is turning now
    /// is one more quarter turn after this one, so quick clicks are all kept; any other request is
    /// ignored unless idle.
    /// </summary>
    public void ChangeState(ENUM_NodeCtrPro eNUM_NodeCtrPro, PathwayNode node)
    {
        if (eNUM_NodeCtrPro == ENUM_NodeCtrPro.Rotate && IsTurning(node))
        {
            ((NodeCtlProcedure_Rotate)CurrFsm.GetState((byte)ENUM_NodeCtrPro.Rotate)!).TurnOnceMore();
            return;
        }
        if (!IsIdle) return;
        CurrNode = node;
        CurrFsm.ChangeState((byte)eNUM_NodeCtrPro);
    }

    /// <summary>Lifts <paramref name="node"/> for the keys: it rises at once with the drop marker under it and waits for <see cref="CarryOver"/> and <see cref="Drop"/>.</summary>
    public bool Lift(PathwayNode node)
    {
        if (!IsIdle) return false;
        DragState.ByKeys = true;
        CurrNode = node;
        CurrFsm.ChangeState((byte)ENUM_NodeCtrPro.Drag);
        return true;
    }

    /// <summary>Whether a tile lifted by the keys waits to be carried and dropped.</summary>
    public bool IsCarrying => IsDragging && DragState is { ByKeys: true, isCanDrag: true };

    /// <summary>The cell a carried tile would land on now.</summary>
    public int CarryTarget => DragState.targetId;

    /// <summary>Carries the lifted tile over <paramref name="cell"/>: the marker shows where it would land (a station keeps the last good cell).</summary>
    public void CarryOver(int cell)
    {
        if (IsCarrying) DragState.CarryOver(cell);
    }

    /// <summary>Drops the carried tile where the marker shows.</summary>
    public void Drop()
    {
        if (IsCarrying) DragState.OnMouseDown();
    }

    /// <summary>Puts the carried tile back where it was lifted from.</summary>
    public void CancelCarry()
    {
        if (!IsCarrying) return;
        DragState.SetTargetId(CurrNode!.CurID);
        DragState.OnMouseDown();
    }

    private NodeCtlProcedure_Drag DragState => (NodeCtlProcedure_Drag)CurrFsm.GetState((byte)ENUM_NodeCtrPro.Drag)!;

    /// <summary>True while the control is in its drag state (a tile pressed, lifted or landing).</summary>
    public bool IsDragging => CurrFsm.CurrStateType == (byte)ENUM_NodeCtrPro.Drag;

    /// <summary>Whether <paramref name="node"/> is the tile being turned now.</summary>
    public bool IsTurning(PathwayNode node) =>
        CurrFsm.CurrStateType == (byte)ENUM_NodeCtrPro.Rotate && ReferenceEquals(CurrNode, node)
        && ((NodeCtlProcedure_Rotate)CurrFsm.GetState((byte)ENUM_NodeCtrPro.Rotate)!).IsTurning;

    /// <summary>
    /// Nothing held, back to idle. A turn or move still under way is stopped where it stands
    /// without its ending, so a stage rebuilt mid-move never gets a late turn or search from it.
    /// </summary>
    public void Reset()
    {
        if (!IsIdle && CurrNode is not null) LiveWorld.Tweens.Kill(CurrNode.Transform);
        CurrNode = null;
        CurrFsm.ChangeState((byte)ENUM_NodeCtrPro.Idle);
    }

    public override void Update() => CurrFsm.OnUpdate();
}

/// <summary>A state of the tile control; <see cref="CurrNode"/> is the owner's held tile.</summary>
public abstract class INodeCtlProcedure : FsmState<NodeController>
{
    public PathwayNode CurrNode => CurrFsm.Owner.CurrNode ?? throw new InvalidOperationException("The tile control holds no tile.");

    protected NodeController Controller => CurrFsm.Owner;

    protected World World => Controller.Game.World ?? throw new InvalidOperationException("The tile control's game root is not in a running world.");

    protected static void DispatchFindingPath() => GameEntry.Event.Dispatch(CommonEventId.FINDINGPATH);
}

/// <summary>No tile is held; the stage casts taps while the control is here.</summary>
public sealed class NodeCtlProcedure_Idle : INodeCtlProcedure;

/// <summary>
/// The held tile turns a quarter turn clockwise, then the board is searched. Clicks on the tile
/// while it turns are kept: each is one more quarter turn, played after this one, and the board
/// is searched once the last of them has ended.
/// </summary>
public sealed class NodeCtlProcedure_Rotate : INodeCtlProcedure
{
    private const float TurnSeconds = 0.2f;

    /// <summary>Four turns are a full circle; more kept clicks than a few circles are a stuck button, not a player.</summary>
    private const int MaxTurnsAhead = 8;

    private readonly Action m_onTurned;
    private PathwayNode? m_turning;
    private ConnectionOir m_target;
    private int m_turnsAhead;

    public NodeCtlProcedure_Rotate() => m_onTurned = OnTurned;

    /// <summary>True from the start of a turn until its last kept quarter turn has ended.</summary>
    public bool IsTurning => m_turning is not null;

    public override void OnEnable()
    {
        m_turnsAhead = 0;
        RotateAngle();
    }

    /// <summary>One more quarter turn after the ones under way.</summary>
    public void TurnOnceMore()
    {
        if (m_turnsAhead < MaxTurnsAhead) m_turnsAhead++;
    }

    public void RotateAngle()
    {
        var node = CurrNode;
        var t = EnumExtend.Instance.GetEnumMember<ConnectionOir>(BoardRules.Turned((int)node.ConnectionOir));
        var tweens = World.Tweens;
        tweens.Kill(node.Transform);
        m_turning = node;
        m_target = t;
        tweens.LocalRotate(node.Transform, GetLocalEulerByConnectionOir(t), TurnSeconds).OnComplete(m_onTurned);
    }

    public static Vector3 GetLocalEulerByConnectionOir(ConnectionOir connectionOir) => new(0f, 90f * (int)connectionOir, 0f);

    public override void OnLeave()
    {
        m_turning = null;
        m_turnsAhead = 0;
    }

    private void OnTurned()
    {
        m_turning?.SetNodeAngle(m_target);
        if (m_turnsAhead > 0 && m_turning is not null)
        {
            m_turnsAhead--;
            RotateAngle();
            return;
        }
        m_turning = null;
        DispatchFindingPath();
    }
}

/// <summary>
/// The pressed tile waits for the pointer to move: a press released in place is a click and
/// leaves the board as it was. Once the pointer has moved a few pixels the tile is lifted and
/// follows it over the board, a drop marker showing where it will land; on release it drops
/// onto the top of the chosen cell's stack.
/// </summary>
public sealed class NodeCtlProcedure_Drag : INodeCtlProcedure
{
    private const string ShadowTilePath = "Tile/shadow_tile";
    private const float MoveSeconds = 0.2f;

    /// <summary>How far (pixels) the pointer moves from the press before the tile is lifted; a hand's jitter in a click stays below it.</summary>
    public const float DragStartPixels = 8f;

    private static readonly Vector3 s_Lift = new(0f, 1f, 0f);
    private static readonly Vector3 s_OneLevel = new(0f, 0.5f, 0f);

    public Transform? shadow_tile;
    public bool isCanDrag;
    public Vector3 initPos;
    public bool isFollow = true;
    public int targetId;
    public bool needFindPath;

    /// <summary>The tile was lifted by the keys: it follows <see cref="CarryOver"/>, not the pointer.</summary>
    public bool ByKeys;

    private readonly Action m_nodeNeedReset;
    private readonly Action m_onMoved;
    private PathwayNode? m_moving;
    private int m_moveId;
    private int m_moveHeight;
    private bool m_moveFindsPath;
    private bool m_lifted;
    private Vector2 m_pressAt;

    public NodeCtlProcedure_Drag()
    {
        m_nodeNeedReset = NodeNeedReset;
        m_onMoved = OnMoved;
    }

    private StageSystem Stage => Controller.Game.StageSystem;

    public override void OnInit()
    {
        var world = World;
        var template = world.Resources.LoadTemplate(ShadowTilePath);
        if (template is null)
        {
            Log.Error($"The drop marker template \"{ShadowTilePath}\" does not exist; tiles are dragged without it.");
            return;
        }
        shadow_tile = world.Instantiate(template, Stage.Stagecontainer).Transform;
        shadow_tile.GameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        GameEntry.Event.AddListener(CommonEventId.STAGE_SETTLE, m_nodeNeedReset);
        needFindPath = true;
        var node = CurrNode;
        node.GrundController.OnTap();
        isCanDrag = true;
        m_lifted = false;
        m_pressAt = PointerPosition(World.Input);
        initPos = node.DisObjCtrl.LocalPosition;
        targetId = node.CurID;
        Controller.Game.CameraSystem.SetOrbitRunning(false);
        if (ByKeys) Lift();
    }

    /// <summary>The keys carry the lifted tile over <paramref name="cell"/>.</summary>
    public void CarryOver(int cell)
    {
        var tiles = Stage.TileManager;
        if ((uint)cell >= (uint)(Stage.MapSize * Stage.MapSize)) return;
        ResetTargetId(cell, tiles.GetTileLocalPosByIndex(cell));
    }

    /// <summary>The drag begins: the tile rises over its cell with the drop marker under it and takes no more rays.</summary>
    private void Lift()
    {
        m_lifted = true;
        var node = CurrNode;
        SetShadowTileLocalPos(initPos);
        SetShadowTileActive(isFollow);
        SetLocalPos(initPos);
        node.DisObjCtrl.SetTriggerState(false);
        node.DisObjCtrl.SetNodeCastShadows(false);
    }

    /// <summary>A press that ended before any drag: the tile keeps its place and colouring, nothing is searched.</summary>
    private void LetGo()
    {
        isCanDrag = false;
        CurrNode.GrundController.Reset();
        Controller.Reset();
    }

    private static Vector2 PointerPosition(InputState input) => input.TouchCount > 0 ? input.GetTouch(0).Position : input.PointerPosition;

    public override void OnUpdate()
    {
        if (!isCanDrag || ByKeys) return;
        var input = World.Input;
        int touches = input.TouchCount;
        if (!m_lifted)
        {
            if (touches != 1 || input.GetTouch(0).Phase == TouchPhase.Ended)
            {
                LetGo();
                return;
            }
            if (Vector2.Distance(input.GetTouch(0).Position, m_pressAt) < DragStartPixels) return;
            Lift();
        }
        UpdateRaycast();
        if (touches == 0) return;
        if (touches == 1 && input.GetTouch(0).Phase != TouchPhase.Ended) return;
        OnMouseDown();
    }

    public override void OnLeave()
    {
        GameEntry.Event.RemoveListener(CommonEventId.STAGE_SETTLE, m_nodeNeedReset);
        isCanDrag = false;
        m_lifted = false;
        ByKeys = false;
        SetShadowTileActive(false);
        Controller.Game.CameraSystem.SetOrbitRunning(true);
    }

    /// <summary>The drop: onto the empty cell at level 0, or onto the top of the target cell's stack.</summary>
    public void OnMouseDown()
    {
        var node = Stage.NodeManager.GetTopNodeById(targetId);
        if (node is null) NodeMove(targetId, 0, Stage.TileManager.GetTileLocalPosByIndex(targetId));
        else SetMoveParamByNode(node);
    }

    /// <summary>Follows the pointer: the cell under it (a tile, or an empty cell's tile) becomes the candidate target.</summary>
    public void UpdateRaycast()
    {
        var world = World;
        var input = world.Input;
        var pointer = PointerPosition(input);
        var ray = Controller.Game.CameraSystem.Camera.ScreenPointToRay(pointer, input.ScreenSize);
        if (!world.Physics.Raycast(ray, out var hit)) return;
        int candidate = targetId;
        var hitObject = hit.GameObject;
        if (hitObject.CompareTag("Node")) candidate = hitObject.GetComponent<PathwayNode>()?.CurID ?? targetId;
        else if (hitObject.CompareTag(TileManager.TileTag))
            candidate = int.TryParse(hitObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cell) ? cell : 0;
        ResetTargetId(candidate, Stage.Stagecontainer.InverseTransformPoint(hit.Point));
    }

    /// <summary>Takes <paramref name="nodeId"/> as the target unless a station tops it, and places the marker and the tile over the hovered cell.</summary>
    public void ResetTargetId(int nodeId, Vector3 point)
    {
        var held = CurrNode;
        var nodes = Stage.NodeManager;
        var top = nodes.GetTopNodeById(nodeId);
        if (nodes.DropHeight(held, nodeId) >= 0) SetTargetId(nodeId);
        Vector3 follow;
        if (top is null)
        {
            SetShadowTileLocalPos(Stage.TileManager.GetTileLocalPosByIndex(nodeId));
            follow = point;
        }
        else if (ReferenceEquals(top, held))
        {
            SetShadowTileLocalPos(initPos);
            follow = point with { Y = initPos.Y };
        }
        else
        {
            var at = top.DisObjCtrl.LocalPosition;
            SetShadowTileLocalPos(at + s_OneLevel);
            follow = point with { Y = at.Y };
        }
        SetLocalPos(follow);
    }

    /// <summary>Drops onto the top block <paramref name="node"/>: back in place on the tile's own cell, else one level above it; never onto a station.</summary>
    public void SetMoveParamByNode(PathwayNode node)
    {
        int h = Stage.NodeManager.DropHeight(CurrNode, node.CurID);
        if (h < 0) return;
        if (node.CurID == CurrNode.CurID)
        {
            NodeMove(node.CurID, h, initPos);
            return;
        }
        var at = node.DisObjCtrl.LocalPosition;
        NodeMove(node.CurID, h, new Vector3(at.X, h * 0.5f, at.Z));
    }

    /// <summary>Moves the held tile to its landing place; once there it joins cell <paramref name="nodeId"/> at level <paramref name="height"/>.</summary>
    public void NodeMove(int nodeId, int height, Vector3 targetPos)
    {
        isCanDrag = false;
        var node = CurrNode;
        var tweens = World.Tweens;
        tweens.Kill(node.Transform);
        m_moving = node;
        m_moveId = nodeId;
        m_moveHeight = height;
        m_moveFindsPath = needFindPath;
        tweens.LocalMove(node.Transform, targetPos, MoveSeconds).OnComplete(m_onMoved);
    }

    public void SetTargetId(int id) => targetId = id;

    /// <summary>The held tile floats one unit above <paramref name="localPos"/>.</summary>
    public void SetLocalPos(Vector3 localPos) => CurrNode.DisObjCtrl.LocalPosition = localPos + s_Lift;

    public void SetShadowTileLocalPos(Vector3 localPos)
    {
        if (shadow_tile is not null) shadow_tile.LocalPosition = localPos;
    }

    public void SetShadowTileActive(bool isActive) => shadow_tile?.GameObject.SetActive(isActive);

    /// <summary>The stage is settling (the clock ran out): a tile still held drops where it points, with no search after it.</summary>
    public void NodeNeedReset()
    {
        if (!isCanDrag) return;
        if (!m_lifted)
        {
            // Never lifted: nothing to drop. The stage resets the control when play resumes.
            isCanDrag = false;
            CurrNode.GrundController.Reset();
            return;
        }
        needFindPath = false;
        OnMouseDown();
    }

    private void OnMoved()
    {
        var node = m_moving;
        m_moving = null;
        if (node is null) return;
        node.DisObjCtrl.SetNodeCastShadows(true);
        node.DisObjCtrl.SetTriggerState(true);
        node.OnDragCallBack(m_moveId, m_moveHeight);
        if (m_moveFindsPath) DispatchFindingPath();
    }
}
