using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The screen that ends every stage. A win shows the earned stars, one star sound each in step
/// with their animation, and the coin reward: tripled by a rewarded video, or taken plainly;
/// taking it flies the stars and coins into the resource panel and then goes on to the next
/// stage (or to the national map when a city was unlocked). A loss offers a revive by video or
/// the stage list.
/// </summary>
public sealed class SettleForm : UIFormBase
{
    public const int BaseCoin = 20;
    public const float LightDegreesPerSecond = -20f;


    private Transform succeedDisplay = null!;
    private GameObject[] titles = [];
    private GameObject[] stars = [];
    private Transform lightTm = null!;
    private Text m_Moves = null!;
    private Text coinText = null!;
    private UIRect m_CoinIcon = null!;
    private Transform failureDisplay = null!;
    private GFText m_StageListLabel = null!;
    private Button? m_CollectBtn;
    private Button? m_StageListBtn;
    private bool isSucceed;
    private readonly int coin = BaseCoin;
    private bool isWatchedVideo;
    private int callBackCount;
    private float m_LightAngle;
    private bool m_PaidOut;
    private bool m_MovedOn;

    private readonly Action<bool> m_videoCallBack;
    private readonly Action<bool> m_reviveAnswered;
    private readonly Action m_moveOn;

    public SettleForm()
    {
        m_videoCallBack = VideoCallBack;
        m_reviveAnswered = OnReviveVideo;
        m_moveOn = MoveOn;
    }

    public bool IsSucceed => isSucceed;

    public bool RewardTaken => isWatchedVideo;

    /// <summary>Star sounds played since the screen opened.</summary>
    public int StarSounds => callBackCount;

    public override void OnInit()
    {
        var root = FormTransform;
        succeedDisplay = BattleForm.Child(root, "Succeed");
        var starRoot = BattleForm.Child(succeedDisplay, "Stars");
        stars = new GameObject[starRoot.ChildCount];
        for (int i = 0; i < stars.Length; i++) stars[i] = starRoot.GetChild(i).GetChild(0).GetChild(0).GameObject;
        var titleRoot = BattleForm.Child(succeedDisplay, "Title");
        titles = new GameObject[titleRoot.ChildCount];
        for (int i = 0; i < titles.Length; i++) titles[i] = titleRoot.GetChild(i).GameObject;
        lightTm = BattleForm.Child(root, "light");
        coinText = BattleForm.Child(succeedDisplay, "Coin").GameObject.GetComponent<Text>()!;
        m_CoinIcon = BattleForm.Child(succeedDisplay, "CoinIcon").GameObject.GetComponent<UIRect>()!;
        m_Moves = BattleForm.Child(succeedDisplay, "Moves").GameObject.GetComponent<Text>()!;
        BattleForm.Bind(succeedDisplay, "Reward/RewardBtn", BtnCallBack_Reward);
        m_CollectBtn = HallForm.Bind(succeedDisplay, "SkipBtn", BtnCallBack_Later);
        failureDisplay = BattleForm.Child(root, "Failure");
        BattleForm.Bind(failureDisplay, "Keep/BtnKeep", BtnCallBack_Revive);
        BattleForm.Bind(failureDisplay, "Revive/ReviveBtn", BtnCallBack_Revive);
        m_StageListBtn = HallForm.Bind(failureDisplay, "SkipBtn", BtnCallBack_Skip);
        m_StageListLabel = BattleForm.Child(failureDisplay, "SkipBtn/Label").GameObject.GetComponent<GFText>()!;
        var aniEvent = succeedDisplay.GameObject.AddComponent<AniEvent>();
        aniEvent.Init(PlayStarClip);
    }

    public override void OnOpen()
    {
        SoundManager.Manage.StopBGM();
        isWatchedVideo = false;
        callBackCount = 0;
        m_PaidOut = false;
        m_MovedOn = false;
        isSucceed = Marking.IsSucceed;
        succeedDisplay.GameObject.SetActive(isSucceed);
        failureDisplay.GameObject.SetActive(!isSucceed);
        m_StageListLabel.Reset("settle.stagelist");
        // Escape takes the way on that costs no video: the plain reward, or the stage list.
        Focus.BackButton = isSucceed ? m_CollectBtn : m_StageListBtn;
        if (isSucceed) OnSucceed();
    }

    public void OnSucceed()
    {
        int s = Marking.Star;
        for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < s);
        for (int i = 0; i < titles.Length; i++) titles[i].SetActive(i == s - 1);
        coinText.Content = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_Moves.Content = MovesLine(TrainRunGame.Instance.StageSystem.History.MovesTaken, TrainRunGame.Instance.Statistics.Minimum(TrainRunGameData.STAGE));
        m_Moves.Font = BattleForm.Font();
    }

    /// <summary>The moves the win took, against the stage's fewest possible when the level tool's table knows it.</summary>
    public static string MovesLine(int moves, int? minimum)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (minimum is not { } min) return string.Format(c, BattleForm.Term("settle.moves", "Moves: {0}"), moves);
        return moves <= min
            ? string.Format(c, BattleForm.Term("settle.moves_best", "Moves: {0} - the fewest possible!"), moves)
            : string.Format(c, BattleForm.Term("settle.moves_min", "Moves: {0} (fewest possible: {1})"), moves, min);
    }

    /// <summary>The light turns; once the reward was taken, play moves on when the coins have landed, even if their count-up was cut short.</summary>
    public override void OnUpdate()
    {
        var world = FormTransform.GameObject.World;
        if (world is null) return;
        m_LightAngle += LightDegreesPerSecond * world.Clock.DeltaTime;
        lightTm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_LightAngle * MathF.PI / 180f);
        world.RequestFrame();
        if (m_PaidOut && !m_MovedOn && !Resources.GetNumerical(Numerical.Coin).IsPending) MoveOn();
    }

    /// <summary>An animation event: the next earned star's sound.</summary>
    public void PlayStarClip()
    {
        if (callBackCount >= Marking.Star) return;
        callBackCount++;
        SoundManager.Manage.PlayEffectById(SoundClip.Star);
    }

    public void BtnCallBack_Reward()
    {
        BattleForm.PlayButton();
        if (isWatchedVideo) return;
        isWatchedVideo = VideoOffer.Show(m_videoCallBack);
    }

    public void BtnCallBack_Later()
    {
        BattleForm.PlayButton();
        if (isWatchedVideo) return;
        isWatchedVideo = true;
        VideoCallBack(false);
    }

    /// <summary>Pays the reward, tripled after a granted video: a star flies from each lit star, the coins from the coin icon.</summary>
    public void VideoCallBack(bool result)
    {
        var resources = Resources;
        var screen = FormTransform.GameObject.World?.Input.ScreenSize ?? new Vector2(1280, 720);
        int s = Marking.Star;
        for (int i = 0; i < s && i < stars.Length; i++)
            resources.GetNumerical(Numerical.Star).ChangeValue(1, CanvasPoint(stars[i], screen));
        int k = result ? 3 : 1;
        m_PaidOut = true;
        resources.GetNumerical(Numerical.Coin).ChangeValue(k * coin, CanvasPoint(m_CoinIcon.GameObject, screen), m_moveOn);
        SoundManager.Manage.PlayEffectById(SoundClip.Coin);
    }

    public void BtnCallBack_Revive()
    {
        BattleForm.PlayButton();
        VideoOffer.Show(m_reviveAnswered);
    }

    public void BtnCallBack_Skip()
    {
        BattleForm.PlayButton();
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, TrainRunGameData.CITY);
        Close();
    }

    public override void OnClose() => SoundManager.Manage.PlayBGMByAudioClip(SoundManager.Manage.GetAudioClipById((int)SoundClip.BGM));

    private void OnReviveVideo(bool granted)
    {
        if (!granted) return;
        TrainRunGame.Instance.Revive();
        Close();
    }

    // The coins have counted up (or their count-up was cut short): on to what follows.
    private void MoveOn()
    {
        if (m_MovedOn) return;
        m_MovedOn = true;
        Close();
        // The last stage of the last country won: the ending, instead of going round again.
        if (FinaleForm.IsLastStage(TrainRunGameData.STAGE)) GameEntry.UI.OpenUIForm<FinaleForm>((int)UIFormId.Finale);
        else if (TrainRunGameData.ISNEW_CITY) GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        else TrainRunGame.Instance.ChallengeNextStage();
    }

    private static Vector3 CanvasPoint(GameObject obj, Vector2 screen)
    {
        var rect = obj.GetComponent<UIRect>();
        return rect is null ? new Vector3(screen / 2, 0) : new Vector3(rect.GetCanvasRect(screen).Center, 0);
    }

    private static MarkingSystem Marking => TrainRunGame.Instance.MarkingSystem;

    private static NumericalSystem Resources => TrainRunGame.Instance.NumericalSystem;

    /// <summary>Relays the win view's animation events to the settlement: the star sounds at 1.0, 1.35 and 1.7 seconds.</summary>
    public sealed class AniEvent : Behaviour
    {
        private Action? m_callBack;

        /// <summary>Stores the callback and adds the three star events to the first clip of this object's animator.</summary>
        public void Init(Action callBack)
        {
            m_callBack = callBack;
            var clip = GameObject.GetComponent<Animator>() is { Clips.Length: > 0 } animator ? animator.Clips[0] : null;
            if (clip is null)
            {
                Log.Error($"The win view \"{Name}\" has no animator clip; its star sounds are not played.");
                return;
            }
            clip.AddEvent(1.0f, nameof(EventCallBack));
            clip.AddEvent(1.35f, nameof(EventCallBack));
            clip.AddEvent(1.7f, nameof(EventCallBack));
        }

        public void EventCallBack() => m_callBack?.Invoke();
    }
}
