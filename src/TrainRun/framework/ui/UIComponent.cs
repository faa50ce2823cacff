using Engine;

namespace QelFrame;

/// <summary>
/// The UI forms service (<c>GameEntry.UI</c>): the authored UI root with its groups, the form
/// manager behind it, and the root canvas scaler's width-or-height match for wide and narrow screens.
/// </summary>
public sealed class UIComponent : QelBaseComponent, IUpdateComponent
{
    [Authored] private int m_StandardWidth = 1280;
    [Authored] private int m_StandardHeight = 720;

    public Camera? UICamera;

    [Authored] private Canvas? m_UIRootCanvas;

    /// <summary>The canvas whose scaler settings the match operations change; the root canvas when not authored.</summary>
    [Authored] private Canvas? m_UIRootCanvasScaler;

    [Authored] private UIGroup[] m_Groups = [];
    private readonly Dictionary<byte, UIGroup> m_UIGroupDic = [];

    private float m_Standard;
    private float m_Curr;

    private UIManager m_UIManager = null!;

    [Authored] private float m_ClearInterval = 120;
    private float m_NextRunTime;

    public float UIExpire = 120;

    public UIManager UIManager => m_UIManager;

    public Canvas? UIRootCanvas => m_UIRootCanvas;

    protected override void OnAwake()
    {
        base.OnAwake();
        m_Standard = m_StandardWidth / (float)m_StandardHeight;
        var screen = LiveWorld.Input.ScreenSize;
        m_Curr = screen.Y > 0 ? screen.X / screen.Y : m_Standard;
        m_UIRootCanvasScaler ??= m_UIRootCanvas;
        for (int i = 0; i < m_Groups.Length; i++)
        {
            var group = m_Groups[i];
            if (group is null || !group.HasGroup)
            {
                Log.Error($"{Name}: UIComponent.m_Groups[{i}] has no group transform (m_Group); the group is left out.");
                continue;
            }
            m_UIGroupDic[group.Id] = group;
        }
        m_UIManager = new UIManager(LiveWorld);
        m_NextRunTime = (float)LiveWorld.Clock.Time + m_ClearInterval;
        GameEntry.RegisterUpdateComponent(this);
    }

    public void OpenUIForm<T>(int uiFormId) where T : UIFormBase, new() => m_UIManager.OpenUIForm<T>(uiFormId);

    public void OpenUIForm<T, T1>(int uiFormId, T1 arg1) where T : UIFormBase, new() => m_UIManager.OpenUIForm<T, T1>(uiFormId, arg1);

    public void OpenUIForm<T, T1, T2>(int uiFormId, T1 arg1, T2 arg2) where T : UIFormBase, new() =>
        m_UIManager.OpenUIForm<T, T1, T2>(uiFormId, arg1, arg2);

    public void OpenUIForm<T, T1, T2, T3>(int uiFormId, T1 arg1, T2 arg2, T3 arg3) where T : UIFormBase, new() =>
        m_UIManager.OpenUIForm<T, T1, T2, T3>(uiFormId, arg1, arg2, arg3);

    public void CloseUIForm(UIFormBase formBase) => m_UIManager.CloseUIForm(formBase);

    /// <summary>The open forms, in the order they were first opened.</summary>
    public IReadOnlyList<UIFormBase> OpenedForms => m_UIManager.OpenedForms;

    public void CloseUIForm(int uiformId) => m_UIManager.CloseUIForm(uiformId);

    public UIGroup? GetUIGroup(byte id) => m_UIGroupDic.GetValueOrDefault(id);

    /// <summary>Matches the height: the whole height of the reference layout stays on screen.</summary>
    public void FullFormCanvasScaler() => SetMatch(1);

    /// <summary>Matches the height on screens at least as wide as the reference, the width on narrower ones.</summary>
    public void NormalFormCanvasScaler() => SetMatch(m_Standard <= m_Curr ? 1 : 0);

    /// <summary>Matches the width on wider screens, and blends towards the height as the screen narrows.</summary>
    public void LoadingFormCanvasScaler() => SetMatch(m_Standard < m_Curr ? 0 : m_Standard - m_Curr);

    public void OnUpdate()
    {
        m_UIManager.OnUpdate();
        float now = (float)LiveWorld.Clock.Time;
        if (now <= m_NextRunTime) return;
        m_NextRunTime = now + m_ClearInterval;
        m_UIManager.CheckClear();
    }

    public override void Shutdown() => m_UIManager?.Dispose();

    private void SetMatch(float value)
    {
        if (m_UIRootCanvasScaler is null)
        {
            Log.Error($"{Name}: UIComponent has no root canvas (m_UIRootCanvas); the scaler match stays as it is.");
            return;
        }
        m_UIRootCanvasScaler.MatchWidthOrHeight = value;
    }
}
