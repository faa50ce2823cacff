using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The stage HUD over the board: the stage number, the three countdown stars on the time bar, and
/// the return, reset, skip and hint buttons. Resets are free a few times per stage, then cost a
/// rewarded video; skip and hint always do. The hint panel shows the stage's solved board. The
/// undo button takes back the last move; the pause button (and Escape) opens the pause panel. The
/// screen shares the keys with the board: the board's R and H keys press reset and hint here.
/// </summary>
public sealed class BattleForm : UIFormBase
{
    public const string HintPicturePath = "StageHint/stage-{0}";

    private GameObject[] stars = [];
    private Image bar = null!;
    private Text txtLevel = null!;
    private UIRect hintContent = null!;
    private Image hintImg = null!;
    private GameObject hintMissing = null!;
    private UIRect hintViewport = null!;
    private GameObject videoGo_Hint = null!;
    private GameObject clickedGo_Hint = null!;
    private GameObject bubbleGo = null!;
    private Animator? hintBtnAni;
    private GameObject goResetVideo = null!;
    private GameObject goCongratulations = null!;
    private Transform tmHint = null!;
    private GameObject m_ReturnBtn = null!;
    private GameObject m_HintPanel = null!;
    private Button m_UndoBtn = null!;
    private Button m_ResetBtn = null!;
    private Button m_SkipBtn = null!;
    private Button m_HintBtn = null!;
    private readonly Action m_refreshLevel;

    private bool _needWatchAds;
    private bool isAddListenered;
    private bool needShowHintAnm;
    private readonly Vector2 hintImgDefaultPos = Vector2.Zero;
    private int intCurRefreshCount;
    private bool blWantShowAds;

    private readonly Action<int> m_updateStar;
    private readonly Action<float> m_updateProgress;
    private readonly Action<bool> m_resetAnswered;
    private readonly Action<bool> m_skipAnswered;
    private readonly Action<bool> m_hintAnswered;

    public BattleForm()
    {
        m_updateStar = UpdateStar;
        m_updateProgress = UpdateProgress;
        m_resetAnswered = OnResetVideo;
        m_skipAnswered = OnSkipVideo;
        m_hintAnswered = OnHintVideo;
        m_refreshLevel = ShowLevel;
    }

    /// <summary>The hint still costs a video; the video marker on the hint button says so.</summary>
    public bool NeedWatchAds
    {
        get => _needWatchAds;
        set
        {
            _needWatchAds = value;
            videoGo_Hint.SetActive(value);
        }
    }

    public int RefreshPresses => intCurRefreshCount;

    public bool ResetMarkerShown => goResetVideo.ActiveSelf;

    public bool HintPanelShown => m_HintPanel.ActiveSelf;

    public bool BubbleShown => bubbleGo.ActiveSelf;

    public Image HintImage => hintImg;

    public override void OnInit()
    {
        var root = FormTransform;
        var starRoot = Child(root, "CountDown/Stars");
        stars = new GameObject[starRoot.ChildCount];
        for (int i = 0; i < stars.Length; i++) stars[i] = starRoot.GetChild(starRoot.ChildCount - 1 - i).GameObject;
        bar = Child(root, "CountDown/Schedule/Bar").GameObject.GetComponent<Image>()!;
        txtLevel = Child(root, "TxtLevel").GameObject.GetComponent<Text>()!;
        m_HintPanel = Child(root, "HintContainer").GameObject;
        hintViewport = Child(root, "HintContainer/Viewport").GameObject.GetComponent<UIRect>()!;
        hintContent = Child(root, "HintContainer/Viewport/Content").GameObject.GetComponent<UIRect>()!;
        hintImg = Child(hintContent.Transform, "Hint/Icon").GameObject.GetComponent<Image>()!;
        hintMissing = Child(hintContent.Transform, "Hint/Missing").GameObject;
        videoGo_Hint = Child(root, "RightContainer/HintBtn/Video").GameObject;
        clickedGo_Hint = Child(root, "RightContainer/HintBtn/Clicked").GameObject;
        tmHint = Child(root, "RightContainer/HintBtn");
        hintBtnAni = tmHint.GameObject.GetComponent<Animator>();
        bubbleGo = Child(root, "RightContainer/Bubble").GameObject;
        goResetVideo = Child(root, "RightContainer/ResetBtn/Video").GameObject;
        goCongratulations = Child(root, "Congratulations").GameObject;
        m_ReturnBtn = Child(root, "ReturnBtn").GameObject;
        m_UndoBtn = Child(root, "RightContainer/UndoBtn").GameObject.GetComponent<Button>()!;
        m_ResetBtn = Child(root, "RightContainer/ResetBtn").GameObject.GetComponent<Button>()!;
        m_SkipBtn = Child(root, "RightContainer/SkipBtn").GameObject.GetComponent<Button>()!;
        m_HintBtn = Child(root, "RightContainer/HintBtn").GameObject.GetComponent<Button>()!;
        // The arrows and Enter stay with the board until Tab reaches these buttons.
        Focus.SharesKeys = true;

        Bind(root, "ReturnBtn", BtnCallback_Return);
        Bind(root, "RightContainer/ResetBtn", BtnCallBack_Reset);
        Bind(root, "RightContainer/SkipBtn", BtnCallBcak_Skip);
        Bind(root, "RightContainer/HintBtn", BtnCallBack_Hint);
        Bind(root, "RightContainer/UndoBtn", BtnCallBack_Undo);
        Bind(root, "PauseBtn", BtnCallBack_Pause);

        GameEntry.Event.AddListener(CommonEventId.TRAIN_RUNNED, OnWin);
        GameEntry.Event.AddListener(CommonEventId.STAGE_REVIVE, OnRevive);
    }

    public override void OnOpen()
    {
        NeedWatchAds = true;
        SetHintPanelActive(false);
        SetHintState(false);
        needShowHintAnm = true;
        ShowLevel();
        intCurRefreshCount = 0;
        blWantShowAds = true;
        ShowResetMarker();
        goCongratulations.SetActive(false);
        m_ReturnBtn.SetActive(true);
        // The stage's view is framed in what the bars and buttons leave free.
        ScreenEdges.Instance.Hold(FormTransform);
        var keys = TrainRunGame.Instance.StageSystem.Keys;
        keys.ResetRequested -= BtnCallBack_Reset;
        keys.ResetRequested += BtnCallBack_Reset;
        keys.HintRequested -= BtnCallBack_Hint;
        keys.HintRequested += BtnCallBack_Hint;
        FollowLanguage(m_refreshLevel);
        OnUpdate();
        if (isAddListenered) return;
        isAddListenered = true;
        GameEntry.Event.AddListener(CommonEventId.MARKING_STAR, m_updateStar);
        GameEntry.Event.AddListener(CommonEventId.MARKING_PROGRESS, m_updateProgress);
    }

    public override void OnClose()
    {
        ScreenEdges.Instance.Release(FormTransform);
        if (TrainRunGame.Instance?.StageSystem?.Keys is { } keys)
        {
            keys.ResetRequested -= BtnCallBack_Reset;
            keys.HintRequested -= BtnCallBack_Hint;
        }
        StopFollowingLanguage(m_refreshLevel);
        isAddListenered = false;
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_STAR, m_updateStar);
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_PROGRESS, m_updateProgress);
    }

    /// <summary>
    /// The undo button can be pressed while there is a move to take back, or one under way that may
    /// become one; reset and skip only while the puzzle is played (they do nothing once the trains run),
    /// and a hint still to be paid for as well: a video for the solution of a puzzle already over
    /// would be wasted.
    /// </summary>
    public override void OnUpdate()
    {
        var stage = TrainRunGame.Instance.StageSystem;
        bool riddle = IsRiddle;
        bool can = riddle && (stage.History.Count > 0 || !TrainRunGame.Instance.NodeController.IsIdle);
        if (m_UndoBtn.Interactable != can) m_UndoBtn.Interactable = can;
        if (m_ResetBtn.Interactable != riddle) m_ResetBtn.Interactable = riddle;
        if (m_SkipBtn.Interactable != riddle) m_SkipBtn.Interactable = riddle;
        bool hint = riddle || !NeedWatchAds;
        if (m_HintBtn.Interactable != hint) m_HintBtn.Interactable = hint;
    }

    /// <summary>Escape (B) over the board closes the hint panel when it is open, and otherwise opens the pause panel.</summary>
    public override bool OnBack()
    {
        if (m_HintPanel.ActiveSelf)
        {
            PlayButton();
            SetHintPanelActive(false);
        }
        else BtnCallBack_Pause();
        return true;
    }

    public void BtnCallBack_Undo()
    {
        PlayButton();
        if (IsRiddle) TrainRunGame.Instance.StageSystem.History.Undo();
    }

    /// <summary>The pause panel over the board, while the puzzle is played.</summary>
    public void BtnCallBack_Pause()
    {
        PlayButton();
        if (IsRiddle) GameEntry.UI.OpenUIForm<PauseForm>((int)UIFormId.Pause);
    }

    /// <summary>The stage number in the current language.</summary>
    private void ShowLevel()
    {
        txtLevel.Content = string.Format(CultureInfo.InvariantCulture, Term("battle.level", "Lv. {0}"), TrainRunGameData.STAGE);
        txtLevel.Font = Font();
    }

    /// <summary>The stars still on offer: <c>stars[i]</c> shows while i is below <paramref name="star"/>.</summary>
    public void UpdateStar(int star)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < star);
    }

    /// <summary>The time left as the bar's fill; past half time the hint button asks for attention once.</summary>
    public void UpdateProgress(float fillAmount)
    {
        bar.FillAmount = fillAmount;
        if (bar.FillAmount < 0.5f && needShowHintAnm && SDKSystem.Instance.IsVideoAvailable) SetHintState(true);
    }

    public void BtnCallback_Return()
    {
        PlayButton();
        if (!IsRiddle) return;
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, TrainRunGameData.CITY);
    }

    /// <summary>
    /// A reset during the puzzle: free for the first <see cref="CloudParameter.RefreshCount"/> presses,
    /// then only when a rewarded video was granted; after one granted video the stage's resets are free.
    /// </summary>
    public void BtnCallBack_Reset()
    {
        PlayButton();
        // Outside the puzzle a reset changes nothing, so it must not cost a video either.
        if (!IsRiddle) return;
        intCurRefreshCount += 1;
        ShowResetMarker();
        if (intCurRefreshCount > FreeResets && blWantShowAds)
        {
            SDKSystem.Instance.TrackEvent(AjConfig.LevelReset_Click_Ad);
            VideoOffer.Show(m_resetAnswered, AjConfig.LevelReset_Show_Ad);
            return;
        }
        SDKSystem.Instance.TrackEvent(AjConfig.LevelReset_Click);
        SDKSystem.Instance.TrackEvent(AjConfig.LevelReset_Show);
        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
    }

    private static int FreeResets => (int)SDKSystem.Instance.GetDoubleValue(CloudParameter.RefreshCount);

    // The video marker shows while the next press costs a video: from the start when no reset is free.
    private void ShowResetMarker() => goResetVideo.SetActive(blWantShowAds && intCurRefreshCount >= FreeResets);

    public void BtnCallBcak_Skip()
    {
        PlayButton();
        SDKSystem.Instance.TrackEvent(AjConfig.LevelSkip_Click);
        if (!IsRiddle) return;
        VideoOffer.Show(m_skipAnswered, AjConfig.LevelSkip_Show);
    }

    public void BtnCallBack_Hint()
    {
        PlayButton();
        if (!NeedWatchAds)
        {
            SetHintPanelActive(!m_HintPanel.ActiveSelf);
            return;
        }
        if (!IsRiddle) return;
        SDKSystem.Instance.TrackEvent(AjConfig.LevelHint_Click);
        VideoOffer.Show(m_hintAnswered, AjConfig.LevelHint_Show);
    }

    /// <summary>The stage's hint picture, fitted into the panel; a missing one is reported and the panel says so.</summary>
    public void SetHintImg(int stageId)
    {
        string path = string.Format(CultureInfo.InvariantCulture, HintPicturePath, stageId);
        var world = FormTransform.GameObject.World;
        var sprite = world?.Resources.Load<Sprite>(path);
        hintMissing.SetActive(sprite is null);
        hintImg.GameObject.SetActive(sprite is not null);
        if (sprite is null)
        {
            Log.Warning($"The hint picture \"{path}\" does not exist; the hint panel opens without it.");
            hintImg.Sprite = "";
            return;
        }
        hintImg.Sprite = path;
        // Fitted to the panel's width, keeping the picture's proportions; a tall one scrolls.
        var rect = hintImg.GameObject.GetComponent<UIRect>()!;
        float width = hintViewport.SizeDelta.X;
        float height = sprite.Width > 0 ? width * sprite.Height / sprite.Width : width;
        rect.SizeDelta = new Vector2(width, height);
        hintContent.SizeDelta = new Vector2(width, Math.Max(height, hintViewport.SizeDelta.Y));
    }

    public void SetHintPanelActive(bool isActive)
    {
        if (isActive)
        {
            hintContent.AnchoredPosition = hintImgDefaultPos;
            GameEntry.Event.Dispatch(CommonEventId.STAGE_HINT);
        }
        m_HintPanel.SetActive(isActive);
        clickedGo_Hint.SetActive(isActive);
    }

    /// <summary>Starts the hint button's attention effect (at most once per stage) or stops it for the rest of the stage.</summary>
    public void SetHintState(bool state)
    {
        if (state && !needShowHintAnm) return;
        needShowHintAnm = false;
        bubbleGo.SetActive(state);
        if (hintBtnAni is not null) hintBtnAni.Enabled = state;
        if (state) return;
        tmHint.LocalRotation = Quaternion.Identity;
        tmHint.LocalScale = Vector3.One;
    }

    public void OnRevive() => SetHintState(false);

    /// <summary>The trains have run the whole track: the congratulation restarts.</summary>
    public void OnWin()
    {
        goCongratulations.SetActive(false);
        goCongratulations.SetActive(true);
    }

    private void OnResetVideo(bool granted)
    {
        if (!granted) return;
        blWantShowAds = false;
        goResetVideo.SetActive(false);
        SDKSystem.Instance.TrackEvent(AjConfig.LevelReset_Show_Succeed);
        if (IsRiddle) GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
    }

    private void OnSkipVideo(bool granted)
    {
        if (!granted) return;
        TrainRunGame.Instance.StageSkip();
        SDKSystem.Instance.TrackEvent(AjConfig.LevelSkip_Show_Succeed);
    }

    private void OnHintVideo(bool granted)
    {
        if (!granted) return;
        NeedWatchAds = false;
        SetHintImg(TrainRunGameData.STAGE);
        SetHintPanelActive(true);
        SetHintState(false);
        SDKSystem.Instance.TrackEvent(AjConfig.LevelHint_Show_Succeed);
    }

    private static bool IsRiddle => TrainRunGame.Instance?.StageSystem?.IsState(ENUM_Stage.Riddle) == true;

    internal static void PlayButton() => SoundManager.Manage.PlayEffectById(SoundClip.Button);

    internal static string Term(string term, string fallback)
    {
        if (!EngineObject.IsAlive(GameEntry.Localization)) return fallback;
        var text = GameEntry.Localization.GetTermString(term);
        return text.Length > 0 ? text : fallback;
    }

    internal static string Font() => EngineObject.IsAlive(GameEntry.Localization) ? GameEntry.Localization.GetFont() : "";

    internal static Transform Child(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The form \"{root.Name}\" has no \"{path}\".");

    internal static void Bind(Transform root, string path, Action onClick)
    {
        var button = Child(root, path).GameObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The form \"{root.Name}\" has no button at \"{path}\".");
        button.Clicked += onClick;
    }
}
