using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The ad cards of the desktop ad service on their own canvas over every screen: a full-screen
/// cover that catches every touch while a rewarded video or an interstitial plays, with its
/// countdown, close button and call to action, and the bottom banner. Also drives the service
/// once a frame.
/// </summary>
public sealed class AdCards : Behaviour
{
    public const int OfferCount = 3;

    /// <summary>Seconds a granted video shows its thanks before it closes itself.</summary>
    public const float ThanksSeconds = 1f;


    private DesktopAdService m_Service = null!;
    private GameObject m_Cover = null!;
    private GameObject m_Banner = null!;
    private Button m_CloseBtn = null!;
    private GFText m_Title = null!;
    private GFText m_Body = null!;
    private Image m_Picture = null!;
    private Text m_PictureLetter = null!;
    private Text m_Countdown = null!;
    private Image m_Progress = null!;
    private int m_ShownSecond = -1;
    private bool m_ShownRewarded;

    /// <summary>The cards made from their template and kept across scenes, or null (logged) without the template.</summary>
    public static AdCards? Create(World world, DesktopAdService service)
    {
        var template = world.Resources.LoadTemplate(DesktopAdService.CardsTemplatePath);
        if (template is null)
        {
            Log.Error($"The ad cards template \"{DesktopAdService.CardsTemplatePath}\" does not exist; ads play without a picture.");
            return null;
        }
        var root = world.Instantiate(template);
        world.MarkPersistent(root);
        var cards = root.GetComponent<AdCards>() ?? root.AddComponent<AdCards>();
        cards.Bind(service);
        return cards;
    }

    public GameObject Cover => m_Cover;

    public GameObject Banner => m_Banner;

    public Button CloseButton => m_CloseBtn;

    /// <summary>The countdown's text now.</summary>
    public string Countdown => m_Countdown.Content;

    public Button ActionButton { get; private set; } = null!;

    private void Bind(DesktopAdService service)
    {
        m_Service = service;
        var t = Transform;
        m_Cover = Find(t, "Cover").GameObject;
        m_Banner = Find(t, "Banner").GameObject;
        var card = Find(t, "Cover/Card");
        m_CloseBtn = Find(card, "CloseBtn").GameObject.GetComponent<Button>()!;
        ActionButton = Find(card, "ActionBtn").GameObject.GetComponent<Button>()!;
        m_Title = Find(card, "Title").GameObject.GetComponent<GFText>()!;
        m_Body = Find(card, "Body").GameObject.GetComponent<GFText>()!;
        m_Picture = Find(card, "Picture").GameObject.GetComponent<Image>()!;
        m_PictureLetter = Find(card, "Picture/Letter").GameObject.GetComponent<Text>()!;
        m_Countdown = Find(card, "Countdown").GameObject.GetComponent<Text>()!;
        m_Progress = Find(card, "Progress/Fill").GameObject.GetComponent<Image>()!;
        m_CloseBtn.Clicked += OnClose;
        ActionButton.Clicked += OnAction;
        Find(t, "Banner").GameObject.GetComponent<Button>()!.Clicked += OnBannerClicked;
        m_Cover.SetActive(false);
        m_Banner.SetActive(false);
    }

    protected override void Update() => m_Service?.Tick();

    /// <summary>Puts up the cover with offer <paramref name="offer"/>.</summary>
    public void Open(DesktopAdService.Showing what, int offer)
    {
        int n = offer % OfferCount + 1;
        string key = n.ToString(CultureInfo.InvariantCulture);
        m_Title.Reset("ad.offer" + key + ".title");
        m_Body.Reset("ad.offer" + key + ".body");
        m_Picture.Color = OfferColor(n);
        m_PictureLetter.Content = Term("ad.offer" + key + ".title") is { Length: > 0 } title ? title[..1] : "";
        m_PictureLetter.Font = m_Countdown.Font = Font();
        m_ShownSecond = -1;
        m_ShownRewarded = false;
        m_Cover.SetActive(true);
    }

    /// <summary>The countdown, the progress and the close button for a card <paramref name="elapsed"/> seconds on screen.</summary>
    public void Show(DesktopAdService.Showing what, double elapsed, AdSettings settings, bool rewarded)
    {
        bool video = what == DesktopAdService.Showing.Video;
        float total = video ? settings.RewardSeconds : settings.InterstitialCloseSeconds;
        m_Progress.FillAmount = total > 0 ? (float)Math.Min(1, elapsed / total) : 1;
        int left = (int)Math.Ceiling(Math.Max(0, total - elapsed));
        // A video may be closed any time (forfeiting its reward); an interstitial once its wait is over.
        m_CloseBtn.GameObject.SetActive(video ? !rewarded : left == 0);
        if (left == m_ShownSecond && rewarded == m_ShownRewarded) return;
        m_ShownSecond = left;
        m_ShownRewarded = rewarded;
        m_Countdown.Content = video
            ? rewarded ? Term("ad.reward_granted") : Format("ad.reward_in", left)
            : left > 0 ? Format("ad.close_in", left) : Term("ad.close_now");
    }

    private static Color OfferColor(int offer) => offer switch
    {
        1 => new Color(0.25f, 0.65f, 0.84f),
        2 => new Color(0.95f, 0.55f, 0.16f),
        _ => new Color(0.42f, 0.72f, 0.35f),
    };

    public void Hide() => m_Cover.SetActive(false);

    public void SetBanner(bool shown) => m_Banner.SetActive(shown);

    private void OnClose()
    {
        PlayButton();
        m_Service.CloseCard();
    }

    private void OnAction()
    {
        PlayButton();
        m_Service.ClickCard(banner: false);
    }

    private void OnBannerClicked()
    {
        PlayButton();
        m_Service.ClickCard(banner: true);
    }

    // The cards are buttons like any other screen's, so they sound like them.
    private static void PlayButton() => SoundManager.Manage.PlayEffectById(SoundClip.Button);

    private static string Term(string term) =>
        EngineObject.IsAlive(GameEntry.Localization) ? GameEntry.Localization.GetTermString(term) : term;

    private static string Font() => EngineObject.IsAlive(GameEntry.Localization) ? GameEntry.Localization.GetFont() : "";

    private static string Format(string term, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, Term(term), seconds);

    private static Transform Find(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The ad cards template \"{DesktopAdService.CardsTemplatePath}\" has no \"{path}\".");
}
