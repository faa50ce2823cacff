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

    /// <summary>Canvas pixels the hand travels from the tile for a drag, and rests above it for a turn.</summary>
    private static readonly Vector2 s_DragTravel = new(150, -30);
    private static readonly Vector2 s_TurnLift = new(30, 70);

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
    }

    public override void OnUpdate()
    {
        if (NGSystem.FirstTouchBegan()) NGSystem.ChangeState(ENUM_Guide.Idle);
    }

    /// <summary>
    /// The hand starts on the highlighted tile as the camera shows it; the hint says what that
    /// tile does, so a board whose first movable tile only turns does not teach a drag.
    /// </summary>
    private void PointTheHandAt(PathwayNode target)
    {
        bool drags = target.NodeControl == ENUM_NodeControl.Drag;
        var text = dragContainer!.Transform.Find("Hint/Text")?.GameObject.GetComponent<GFText>();
        text?.Reset(drags ? DragTerm : TurnTerm);
        var hand = dragContainer.Transform.Find("Hand")?.GameObject.GetComponent<GuideHand>();
        var canvas = dragContainer.GetComponent<UIRect>()?.FindCanvas();
        if (hand is null || canvas is null) return;
        var screenSize = World.Input.ScreenSize;
        var screen = NGSystem.Game.CameraSystem.Camera.WorldToScreenPoint(target.DisObjCtrl.Position + new Vector3(0, AboveTop, 0), screenSize);
        float scale = canvas.ScaleFactor(screenSize);
        // The hand is anchored at the bottom centre; screen pixels count from the top left.
        var onTile = new Vector2((screen.X - screenSize.X / 2) / scale, (screenSize.Y - screen.Y) / scale);
        hand.From = drags ? onTile : onTile + s_TurnLift;
        hand.To = drags ? onTile + s_DragTravel : onTile;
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
