using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The stage list of one city: a grid of items, each with its number and either its lock or its
/// best stars; an unlocked item starts its stage. Items are made the first time a city needs
/// them and reused. Closing the list goes to the national map.
/// </summary>
public sealed class StageForm : UIFormBase
{
    /// <summary>Items a row, and the step between item centres in canvas pixels.</summary>
    public const int Columns = 5;
    public static readonly Vector2 Step = new(150f, 160f);

    public GameObject? firstItem;
    public List<StageItem> stageItems = [];

    private UIRect? m_content;

    public override void OnInit()
    {
        // Escape (B) on the stage list goes back to the map, as its close button does.
        Focus.BackButton = HallForm.Bind(FormTransform, "CloseBtn", BtnCallBack_Close);
        firstItem = FormTransform.Find("Scroll View/Viewport/Content/Item")?.GameObject;
        m_content = FormTransform.Find("Scroll View/Viewport/Content")?.GameObject.GetComponent<UIRect>();
        if (firstItem is null) Log.Error("The stage list has no item template \"Scroll View/Viewport/Content/Item\".");
        stageItems = [];
        RegisterOpenListener<int>(OnOpen);
    }

    public void OnOpen(int cityId)
    {
        var row = GameTables.Cities.getData(cityId);
        if (row is null || firstItem is null) return;
        int s = row.GetStartLevel, e = row.GetEndLevel;
        int count = e - s + 1, k = stageItems.Count;
        HallForm.SetText(FormTransform, "Title", string.Format(CultureInfo.InvariantCulture, BattleForm.Term("stagelist.title", "{0}  ·  stages {1} to {2}"), CityPanelCtl.CityName(cityId), s, e));
        var stages = Saved.Map(MemoPropertyType.Stages);
        for (int index = 0; index < Math.Max(count, k); index++)
        {
            if (index >= count)
            {
                stageItems[index].Hide();
                continue;
            }
            if (index >= stageItems.Count) stageItems.Add(NeedCreateItem());
            int star = 0;
            bool open = stages.TryGetValue(s + index, ref star);
            var item = stageItems[index];
            item.Place(index);
            item.Show(s + index, open, star);
        }
        if (m_content is not null)
        {
            int rows = (count + Columns - 1) / Columns;
            m_content.SizeDelta = new Vector2(m_content.SizeDelta.X, rows * Step.Y + 20f);
            m_content.AnchoredPosition = new Vector2(m_content.AnchoredPosition.X, 0f);
        }
    }

    /// <summary>The first call wraps the template item itself; later ones a copy beside it.</summary>
    public StageItem NeedCreateItem()
    {
        var item = firstItem!;
        if (stageItems.Count == 0) return new StageItem(item);
        var copy = item.World!.Instantiate(item, item.Transform.Parent);
        return new StageItem(copy);
    }

    public void BtnCallBack_Close()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        Close();
    }

    /// <summary>One item of the list.</summary>
    public sealed class StageItem
    {
        public GameObject m_itemGo;
        public GameObject? unlockedGo;
        public GameObject? lockGo;
        public Text? stageIDText;
        public GameObject?[] stars;
        private GameObject? m_minimumGo;
        public int m_StageId;

        public StageItem(GameObject itemGo)
        {
            m_itemGo = itemGo;
            var t = itemGo.Transform;
            unlockedGo = t.Find("Unlocked")?.GameObject;
            lockGo = t.Find("Lock")?.GameObject;
            m_minimumGo = t.Find("Unlocked/Minimum")?.GameObject;
            stageIDText = t.Find("Id")?.GameObject.GetComponent<Text>();
            var starRow = t.Find("Unlocked/Stars");
            stars = new GameObject?[starRow?.ChildCount ?? 0];
            for (int i = 0; i < stars.Length; i++)
                stars[i] = starRow!.GetChild(i).ChildCount > 0 ? starRow.GetChild(i).GetChild(0).GameObject : null;
            var button = unlockedGo?.GetComponent<Button>();
            if (button is not null) button.Clicked += BtnCallBack_Challenge;
        }

        /// <summary>Shows stage <paramref name="stageId"/>; <paramref name="isLocked"/> is true for a playable stage, which lights its first <paramref name="starCount"/> stars.</summary>
        public void Show(int stageId, bool isLocked, int starCount)
        {
            m_StageId = stageId;
            unlockedGo?.SetActive(isLocked);
            lockGo?.SetActive(!isLocked);
            if (isLocked)
                for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < starCount);
            // A green tick: won in the fewest moves the stage allows.
            m_minimumGo?.SetActive(isLocked && TrainRunGame.Instance.Statistics.SolvedInMinimum(stageId));
            if (stageIDText is not null) stageIDText.Content = stageId.ToString(CultureInfo.InvariantCulture);
            m_itemGo.SetActive(true);
        }

        public void Hide() => m_itemGo.SetActive(false);

        /// <summary>Item <paramref name="index"/> of the grid: rows of five from the top left.</summary>
        public void Place(int index)
        {
            var rect = m_itemGo.GetComponent<UIRect>();
            if (rect is null) return;
            int col = index % Columns, row = index / Columns;
            rect.AnchoredPosition = new Vector2((col - (Columns - 1) / 2f) * Step.X, -Step.Y / 2 - row * Step.Y - 10f);
        }

        public void BtnCallBack_Challenge()
        {
            SoundManager.Manage.PlayEffectById(SoundClip.Button);
            TrainRunGame.Instance.ChallengeStageById(m_StageId);
            GameEntry.UI.CloseUIForm((int)UIFormId.Stage);
        }
    }
}
