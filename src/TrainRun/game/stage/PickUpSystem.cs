using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The collection animation of the player's resources: small icons that fly from where a reward
/// was earned to its counter on the resource panel, recycled through a queue. Coins fly as a
/// cloud of ten. The counter's place is read on every frame of the flight, so a resized window
/// or a fullscreen switch still sends the icons to the counter.
/// </summary>
public sealed class PickUpSystem
{
    public const int LotSize = 10;
    public const float FlightSeconds = 0.75f;
    public const float LotSpread = 50f;
    public const float IconSize = 56f;
    public const byte ContainerGroupId = 3;

    private readonly World m_World;
    private readonly Queue<PUItem> pUItems = new();
    private readonly Stack<Lot> m_Lots = new();
    private readonly UIRect? m_Container;

    private PickUpSystem(World world)
    {
        m_World = world;
        var group = EngineObject.IsAlive(GameEntry.UI) ? GameEntry.UI.GetUIGroup(ContainerGroupId) : null;
        if (group is null)
        {
            Log.Error($"UI group {ContainerGroupId} does not exist; resource pick-ups land without flying.");
            return;
        }
        var obj = world.CreateObject("PickUp", group.Group);
        m_Container = obj.AddComponent<UIRect>();
        m_Container.AnchorMin = Vector2.Zero;
        m_Container.AnchorMax = Vector2.One;
        m_Container.SizeDelta = Vector2.Zero;
    }

    /// <summary>The pick-ups of the running world, made on first use.</summary>
    public static PickUpSystem Instance
    {
        get
        {
            var world = RunningWorld.World;
            var pickUps = world.Services.Find<PickUpSystem>();
            if (pickUps is null || !pickUps.IsAlive) world.Services.Set(pickUps = new PickUpSystem(world));
            return pickUps;
        }
    }

    public UIRect? Container => m_Container;

    /// <summary>Icons on their way now.</summary>
    public int Flying { get; private set; }

    /// <summary>Icons made so far, flying or idle.</summary>
    public int Created { get; private set; }

    private bool IsAlive => m_Container is null || EngineObject.IsAlive(m_Container);

    /// <summary>One icon flies from <paramref name="beginPos"/> (canvas pixels) to the panel's counter of <paramref name="target"/>.</summary>
    public void ShowPickUpAni(string sprite, Vector3 beginPos, Numerical target, Action? onCompleteCallBack) =>
        NeedPickUpItem()?.DOMove(sprite, beginPos, target, onCompleteCallBack);

    /// <summary>Ten icons fly from points scattered around <paramref name="beginPos"/>; the callback runs once, when the last has landed.</summary>
    public void ShowPickUpAni_Lot(string sprite, Vector3 beginPos, Numerical target, Action? onCompleteCallBack)
    {
        if (m_Container is null)
        {
            onCompleteCallBack?.Invoke();
            return;
        }
        var lot = m_Lots.Count > 0 ? m_Lots.Pop() : new Lot(this);
        lot.Start(LotSize, onCompleteCallBack);
        var random = m_World.Random;
        for (int i = 0; i < LotSize; i++)
        {
            var scatter = new Vector3(LotSpread * (random.Value * 2 - 1), LotSpread * (random.Value * 2 - 1), 0);
            NeedPickUpItem()!.DOMove(sprite, beginPos + scatter, target, lot.Landed);
        }
    }

    /// <summary>An idle icon shown again, or a new one; null without a container (the flight lands at once).</summary>
    public PUItem? NeedPickUpItem()
    {
        if (m_Container is null) return null;
        var item = pUItems.Count > 0 ? pUItems.Dequeue() : new PUItem(this, m_Container);
        item.entity.GameObject.SetActive(true);
        Flying++;
        return item;
    }

    public void Enqueue(PUItem pUItem)
    {
        pUItem.entity.GameObject.SetActive(false);
        pUItems.Enqueue(pUItem);
        Flying--;
    }

    internal void Made() => Created++;

    internal World World => m_World;

    internal Vector3 TargetOf(Numerical target) =>
        TrainRunGame.Instance?.NumericalSystem is { } system ? system.GetPosByNumerical(target) : new Vector3(m_World.Input.ScreenSize, 0);

    /// <summary>Counts the landings of one cloud and calls back once at the last; reused for the next cloud.</summary>
    private sealed class Lot
    {
        private readonly PickUpSystem m_Owner;
        private int m_Left;
        private Action? m_Done;

        public Lot(PickUpSystem owner)
        {
            m_Owner = owner;
            Landed = OnLanded;
        }

        public Action Landed { get; }

        public void Start(int count, Action? done)
        {
            m_Left = count;
            m_Done = done;
        }

        private void OnLanded()
        {
            if (--m_Left > 0) return;
            var done = m_Done;
            m_Done = null;
            m_Owner.m_Lots.Push(this);
            done?.Invoke();
        }
    }

    /// <summary>One flying icon: an image that never catches the pointer, so it never blocks a tap.</summary>
    public sealed class PUItem
    {
        public readonly UIRect entity;
        public readonly Image icon;

        private readonly PickUpSystem m_Owner;
        private readonly Func<float> m_getProgress;
        private readonly Action<float> m_setProgress;
        private readonly Action m_onLanded;
        private Vector3 m_Begin;
        private Numerical m_Target;
        private float m_Progress;
        private Action? m_Callback;

        internal PUItem(PickUpSystem owner, UIRect container)
        {
            m_Owner = owner;
            var obj = owner.m_World.CreateObject("Item", container.Transform);
            entity = obj.AddComponent<UIRect>();
            entity.AnchorMin = entity.AnchorMax = Vector2.Zero;
            entity.SizeDelta = new Vector2(IconSize, IconSize);
            icon = obj.AddComponent<Image>();
            icon.RaycastTarget = false;
            m_getProgress = () => m_Progress;
            m_setProgress = SetProgress;
            m_onLanded = OnLanded;
            owner.Made();
        }

        /// <summary>
        /// Flies from <paramref name="beginPos"/> to the counter of <paramref name="target"/> in 0.75 s,
        /// then calls back and goes idle; a flight killed on the way lands as well, so nothing waits for it forever.
        /// </summary>
        public void DOMove(string sprite, Vector3 beginPos, Numerical target, Action? onCompleteCallBack)
        {
            icon.Sprite = sprite;
            m_Begin = beginPos;
            m_Target = target;
            m_Callback = onCompleteCallBack;
            SetProgress(0);
            m_Owner.m_World.Tweens.To(m_getProgress, m_setProgress, 1f, FlightSeconds).SetTarget(entity).OnKill(m_onLanded);
        }

        private void SetProgress(float t)
        {
            m_Progress = t;
            var to = m_Owner.TargetOf(m_Target);
            var at = Vector3.Lerp(m_Begin, to, t);
            entity.AnchoredPosition = new Vector2(at.X, at.Y);
        }

        private void OnLanded()
        {
            var callback = m_Callback;
            m_Callback = null;
            callback?.Invoke();
            m_Owner.Enqueue(this);
        }
    }
}
