using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>A state of the beginner guide.</summary>
public abstract class IGuideProcedure : FsmState<NoviceGuideSystem>
{
    public NoviceGuideSystem NGSystem => CurrFsm.Owner;

    protected World World => NGSystem.Game.World ?? throw new InvalidOperationException("The guide's game root is not in a running world.");

    /// <summary>An overlay template made under the guide's UI layer (group 1); null, reported, when the template is missing.</summary>
    protected GameObject? CreateOverlay(string path) => Create(path, GameEntry.UI.GetUIGroup(GuideGroup)?.Group);

    protected GameObject? Create(string path, Transform? parent)
    {
        var template = World.Resources.LoadTemplate(path);
        if (template is null)
        {
            Log.Error($"The guide template \"{path}\" is not among the resources; that guide shows nothing.");
            return null;
        }
        var made = World.Instantiate(template, parent);
        made.SetActive(false);
        return made;
    }

    /// <summary>The UI layer the guides lie on.</summary>
    public const byte GuideGroup = 1;
}

/// <summary>No guide.</summary>
public sealed class GuideProcedure_Idle : IGuideProcedure;

/// <summary>Stage 1: a highlight on a tile the player can move, and the drag hint; gone at the first touch.</summary>
public sealed class GuideProcedure_DragNode : IGuideProcedure
{
    public const string HighlightPath = "NoviceGuide/HighlightNode/HighlightNode";
    public const string ContainerPath = "NoviceGuide/GuideContainer_Drag";

    /// <summary>Just above the top face of a tile, so the ring is not hidden in it.</summary>
    private const float AboveTop = 0.47f;

    public GameObject? highlightNode;
    public GameObject? dragContainer;

    /// <summary>The cell the highlight marks, or -1.</summary>
    public int HighlightedCell { get; private set; } = -1;

    public override void OnInit()
    {
        highlightNode = Create(HighlightPath, NGSystem.Game.StageSystem.Stagecontainer);
        dragContainer = CreateOverlay(ContainerPath);
    }

    public const string DragTerm = "guide.drag";
    public const string TurnTerm = "guide.turn";

    /// <summary>Canvas pixels the hand travels from the tile for a drag with no cell to go to, and rests above it for a turn.</summary>
    private static readonly Vector2 s_DragTravel = new(150, -30);
    private static readonly Vector2 s_TurnLift = new(30, 70);

    private PathwayNode? m_Target;
    private GuideHand? m_Hand;
    private Canvas? m_HandCanvas;
    private bool m_Drags;

    /// <summary>The cell the hand shows the highlighted tile dragged onto, or -1.</summary>
    public int DropCell { get; private set; } = -1;

    // Where the hand's drag ends, in the board's own space.
    private Vector3 m_DropAt;

    public override void OnEnable()
    {
        var target = PlaceHighlight();
        highlightNode?.SetActive(target is not null);
        if (dragContainer is not null && target is not null) PointTheHandAt(target);
        dragContainer?.SetActive(true);
    }

    public override void OnLeave()
    {
        highlightNode?.SetActive(false);
        dragContainer?.SetActive(false);
        m_Target = null;
    }

    public override void OnUpdate()
    {
        if (NGSystem.FirstTouchBegan())
        {
            NGSystem.ChangeState(ENUM_Guide.Idle);
            return;
        }
        PlaceHand();
    }

    /// <summary>
    /// The hand starts on the highlighted tile; the hint says what that tile does, so a board
    /// whose first movable tile only turns does not teach a drag. A drag goes to the cell where
    /// the tile finishes the track, else to the nearest cell it can go to.
    /// </summary>
    private void PointTheHandAt(PathwayNode target)
    {
        m_Drags = target.NodeControl == ENUM_NodeControl.Drag;
        var text = dragContainer!.Transform.Find("Hint/Text")?.GameObject.GetComponent<GFText>();
        text?.Reset(m_Drags ? DragTerm : TurnTerm);
        m_Hand = dragContainer.Transform.Find("Hand")?.GameObject.GetComponent<GuideHand>();
        m_HandCanvas = dragContainer.GetComponent<UIRect>()?.FindCanvas();
        m_Target = target;
        DropCell = m_Drags ? FindDropCell(target, out m_DropAt) : -1;
        PlaceHand();
    }

    /// <summary>
    /// Puts the hand's way where the camera shows the tile and its drop cell now: the stage's view
    /// is framed again as its screens open and the window changes, after the guide has begun.
    /// </summary>
    private void PlaceHand()
    {
        if (m_Hand is null || m_HandCanvas is null || m_Target is null) return;
        var screenSize = World.Input.ScreenSize;
        var camera = NGSystem.Game.CameraSystem.Camera;
        float scale = m_HandCanvas.ScaleFactor(screenSize);
        var onTile = OnHandCanvas(camera.WorldToScreenPoint(m_Target.DisObjCtrl.Position + new Vector3(0, AboveTop, 0), screenSize), screenSize, scale);
        m_Hand.From = m_Drags ? onTile : onTile + s_TurnLift;
        if (!m_Drags) m_Hand.To = onTile;
        else if (DropCell < 0) m_Hand.To = onTile + s_DragTravel;
        else m_Hand.To = OnHandCanvas(camera.WorldToScreenPoint(NGSystem.Game.StageSystem.Stagecontainer.TransformPoint(m_DropAt), screenSize), screenSize, scale);
    }

    // The hand is anchored at the bottom centre; screen pixels count from the top left.
    private static Vector2 OnHandCanvas(Vector3 screen, Vector2 screenSize, float scale) =>
        new((screen.X - screenSize.X / 2) / scale, (screenSize.Y - screen.Y) / scale);

    /// <summary>
    /// The cell a drag of <paramref name="target"/> solves the board on; failing that the nearest
    /// cell it may be dropped on; -1 when there is none. <paramref name="dropAt"/> is the top of
    /// the tile landed there, in the board's space.
    /// </summary>
    private int FindDropCell(PathwayNode target, out Vector3 dropAt)
    {
        dropAt = default;
        var nodes = NGSystem.Game.StageSystem.NodeManager;
        var board = nodes.Board;
        int block = nodes.nodeTotal.IndexOf(target);
        if (block < 0) return -1;
        int from = board.Cell(block), size = board.Size, nearest = -1, nearestHeight = 0, nearestSteps = int.MaxValue;
        var search = new BoardSearch();
        for (int cell = 0; cell < board.Cells; cell++)
        {
            var move = BoardMove.Drag(from, cell);
            if (!BoardRules.Check(board, move, out _, out int height)) continue;
            var trial = board.Clone();
            BoardRules.Apply(trial, move);
            bool solves = BoardRules.IsSolved(trial, search);
            int steps = Math.Abs(cell % size - from % size) + Math.Abs(cell / size - from / size);
            if (solves) steps = -1;
            if (steps >= nearestSteps) continue;
            (nearest, nearestHeight, nearestSteps) = (cell, height, steps);
        }
        if (nearest >= 0) dropAt = NodeManager.GetCellLocalPos(nearest, size) + new Vector3(0, nearestHeight * NodeManager.LevelHeight + AboveTop, 0);
        return nearest;
    }

    /// <summary>
    /// Over the first tile the player can drag; on a board with none, over the first tile the
    /// player can move at all (a turn), so the highlight never sits on a tile that does nothing.
    /// </summary>
    private PathwayNode? PlaceHighlight()
    {
        HighlightedCell = -1;
        if (highlightNode is null) return null;
        var nodes = NGSystem.Game.StageSystem.NodeManager;
        PathwayNode? target = null;
        foreach (var node in nodes.nodeTotal)
        {
            if (node.NodeControl == ENUM_NodeControl.Fix || !nodes.CanTake(node)) continue;
            if (node.NodeControl == ENUM_NodeControl.Drag)
            {
                target = node;
                break;
            }
            target ??= node;
        }
        if (target is null) return null;
        HighlightedCell = target.CurID;
        highlightNode.Transform.Position = target.DisObjCtrl.Position + new Vector3(0, AboveTop, 0);
        return target;
    }
}

/// <summary>Stage 2: how to turn the view; gone at the first touch.</summary>
public sealed class GuideProcedure_RotateWorld : IGuideProcedure
{
    public const string ContainerPath = "NoviceGuide/GuideContainer_Rotate";

    public GameObject? rotateContainer;

    public override void OnInit() => rotateContainer = CreateOverlay(ContainerPath);

    public override void OnEnable() => rotateContainer?.SetActive(true);

    public override void OnLeave() => rotateContainer?.SetActive(false);

    public override void OnUpdate()
    {
        if (NGSystem.FirstTouchBegan()) NGSystem.ChangeState(ENUM_Guide.Idle);
    }
}

/// <summary>
/// Stage 10: a card slides in from the right introducing the new tile; a touch once it has
/// arrived slides it out to the left and closes the guide. Touches while it slides are ignored.
/// </summary>
public sealed class GuideProcedure_NewNode : IGuideProcedure
{
    public const string ContainerPath = "NoviceGuide/GuideContainer_New";
    public const float SlideSeconds = 0.5f;

    public GameObject? newContainer;
    public UIRect? contentRTm;
    public Vector2 beginPos;
    public Vector2 endPos;
    public float fixationPosY = 200;
    public bool isMoveIng;

    private bool m_Hiding;
    private Action? m_SlideDone;

    public override void OnInit()
    {
        newContainer = CreateOverlay(ContainerPath);
        contentRTm = newContainer?.Transform.Find("Content")?.GameObject.GetComponent<UIRect>();
        beginPos = new Vector2(1200, fixationPosY);
        endPos = new Vector2(-1200, fixationPosY);
        m_SlideDone = SlideDone;
    }

    public override void OnEnable()
    {
        newContainer?.SetActive(true);
        if (contentRTm is null) return;
        contentRTm.AnchoredPosition = beginPos;
        DoMove(true);
    }

    public void DoMove(bool isShow)
    {
        if (contentRTm is null) return;
        // Before the flags are set: a slide stopped here must not count as this one's end.
        isMoveIng = false;
        World.Tweens.Kill(contentRTm);
        isMoveIng = true;
        m_Hiding = !isShow;
        World.Tweens.AnchoredMove(contentRTm, isShow ? new Vector2(0, fixationPosY) : endPos, SlideSeconds)
            .SetTarget(contentRTm).OnComplete(m_SlideDone).OnKill(m_SlideDone);
    }

    public override void OnUpdate()
    {
        if (!isMoveIng && NGSystem.FirstTouchBegan()) DoMove(false);
    }

    public override void OnLeave()
    {
        // A stage restarted mid-slide: the card stops where it is and the panel goes.
        if (contentRTm is not null && isMoveIng)
        {
            m_Hiding = false;
            World.Tweens.Kill(contentRTm);
        }
        isMoveIng = false;
        newContainer?.SetActive(false);
    }

    private void SlideDone()
    {
        if (!isMoveIng) return;
        isMoveIng = false;
        if (!m_Hiding) return;
        m_Hiding = false;
        NGSystem.ChangeState(ENUM_Guide.Idle);
    }
}
