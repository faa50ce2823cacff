using Engine;

namespace QelFrame;

/// <summary>
/// The screens of the run: every form created so far, cached by id, and the open ones in the
/// order they were first opened. Forms are created on first opening from their <c>UIForm</c> row
/// and never re-created; the open ones are ticked newest first.
/// </summary>
public sealed class UIManager(World world) : ManagerBase
{
    private const string NotCreatedNote = "窗口 {0:d} 未实例化,关闭失败";

    private readonly Dictionary<int, UIFormBase> uiFormDic = [];
    private readonly List<UIFormBase> openedUIFormList = [];
    private readonly List<UIFormBase> m_TickBuffer = [];

    /// <summary>The open forms, in the order they were first opened.</summary>
    public IReadOnlyList<UIFormBase> OpenedForms => openedUIFormList;

    public void OpenUIForm<T>(int uiFormId) where T : UIFormBase, new() => GetUIFormById<T>(uiFormId)?.Open();

    public void OpenUIForm<T, T1>(int uiFormId, T1 arg1) where T : UIFormBase, new() => GetUIFormById<T>(uiFormId)?.Open(arg1);

    public void OpenUIForm<T, T1, T2>(int uiFormId, T1 arg1, T2 arg2) where T : UIFormBase, new() =>
        GetUIFormById<T>(uiFormId)?.Open(arg1, arg2);

    public void OpenUIForm<T, T1, T2, T3>(int uiFormId, T1 arg1, T2 arg2, T3 arg3) where T : UIFormBase, new() =>
        GetUIFormById<T>(uiFormId)?.Open(arg1, arg2, arg3);

    public void CloseUIForm(UIFormBase formBase)
    {
        RemoveFormOnOpenList(formBase);
        formBase.ToClose();
    }

    public void CloseUIForm(int uiformId)
    {
        if (uiFormDic.TryGetValue(uiformId, out var form)) CloseUIForm(form);
        // Every stage change closes screens that may never have opened: nothing is wrong then.
        else Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotCreatedNote, uiformId));
    }

    /// <summary>The cached form of the id, or a new one made from its row; listed as open. Null when it cannot be made.</summary>
    public UIFormBase? GetUIFormById<T>(int uiFormId) where T : UIFormBase, new()
    {
        lock (uiFormDic)
        {
            if (!uiFormDic.TryGetValue(uiFormId, out var form))
            {
                form = CreateNewUIForm<T>(uiFormId);
                if (form is null) return null;
                uiFormDic[uiFormId] = form;
            }
            AddFormOnOpenList(form);
            return form;
        }
    }

    /// <summary>Instantiates the form's template from its <c>UIForm</c> row and initialises a new <typeparamref name="T"/> on it.</summary>
    public UIFormBase? CreateNewUIForm<T>(int uiFormId) where T : UIFormBase, new()
    {
        var table = GameEntry.DataTable?.GetTable<UIFormEntity>();
        if (table is null)
        {
            Log.Error($"Form {uiFormId} cannot be created: the UIForm table is not loaded.");
            return null;
        }
        var row = table.getData(uiFormId);
        if (row is null) return null;
        if (row.GroupId is < byte.MinValue or > byte.MaxValue)
        {
            Log.Error($"{table.Name}: row {uiFormId}: GroupId {row.GroupId} is not a UI group id (0 to 255).");
            return null;
        }
        if (GameEntry.UI?.GetUIGroup((byte)row.GroupId) is null)
        {
            Log.Error($"{table.Name}: row {uiFormId}: UI group {row.GroupId} does not exist on the UI root.");
            return null;
        }
        var path = TemplatePath(row);
        var template = GameEntry.Resource?.LoadGameObject(row.AssetPath, row.BundleName, row.FormName);
        if (template is null)
        {
            Log.Error($"{table.Name}: row {uiFormId}: the form template \"{path}\" does not exist.");
            return null;
        }
        var form = new T();
        form.Init(uiFormId, (byte)row.GroupId, false, world.Instantiate(template));
        return form;
    }

    /// <summary>The built-in resource of the row's template: the name alone, or folder, a slash and name.</summary>
    public static string TemplatePath(UIFormEntity row) =>
        string.IsNullOrEmpty(row.AssetPath) ? row.FormName : row.AssetPath + "/" + row.FormName;

    public void AddFormOnOpenList(UIFormBase form)
    {
        if (!openedUIFormList.Contains(form)) openedUIFormList.Add(form);
    }

    public void RemoveFormOnOpenList(UIFormBase form) => openedUIFormList.Remove(form);

    /// <summary>Ticks the open forms, most recently first-opened first; a form closed during the tick is skipped.</summary>
    public void OnUpdate()
    {
        var ticking = m_TickBuffer;
        ticking.AddRange(openedUIFormList);
        try
        {
            for (int i = ticking.Count - 1; i >= 0; i--)
                if (openedUIFormList.Contains(ticking[i])) ticking[i].OnUpdate();
        }
        finally { ticking.Clear(); }
    }

    /// <summary>Closed forms stay cached for the run, so there is nothing to clear.</summary>
    public void CheckClear() { }

    public void Dispose()
    {
        openedUIFormList.Clear();
        foreach (var form in uiFormDic.Values) form.Dispose();
        uiFormDic.Clear();
    }
}
