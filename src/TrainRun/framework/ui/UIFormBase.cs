using Engine;

namespace QelFrame;

/// <summary>
/// A screen: a plain object driving one instantiated UI template. Created hidden on its first
/// opening (<see cref="OnInit"/> once per run), then shown and hidden by the UI manager.
/// Opening without arguments calls <see cref="OnOpen"/>; opening with arguments calls the
/// callback registered with <see cref="RegisterOpenListener{T}"/> instead. Every form is a screen
/// of its own for the keys (Tab, the arrows, Enter, Escape): its root carries a <see cref="FocusScope"/>.
/// </summary>
public abstract class UIFormBase : IDisposable
{
    public int FormId { get; private set; }

    public byte GroupId { get; private set; }

    public bool IsLook { get; private set; }

    /// <summary>Whether the form is shown now.</summary>
    public bool UIFormActiveSelf { get; private set; }

    /// <summary>Game time of the last close.</summary>
    public float CloseTime { get; private set; }

    public Transform FormTransform { get; private set; } = null!;

    /// <summary>The form's key navigation: whether it shares the keys with the board, its first and back buttons.</summary>
    public FocusScope Focus { get; private set; } = null!;

    /// <summary>The opening callback (one, two or three typed arguments), or null.</summary>
    public Delegate? ParameterDelegate { get; private set; }

    public virtual void Dispose()
    {
        ParameterDelegate = null;
        var obj = FormTransform?.GameObject;
        if (EngineObject.IsAlive(obj)) obj!.World?.Destroy(obj);
        OnBeforeDestroy();
        GC.SuppressFinalize(this);
    }

    public virtual void OnInit() { }

    public virtual void OnOpen() { }

    public virtual void OnUpdate() { }

    public virtual void OnClose() { }

    public virtual void OnBeforeDestroy() { }

    /// <summary>Calls <paramref name="relabel"/> on every change of language until <see cref="StopFollowingLanguage"/>; following twice registers it once.</summary>
    protected static void FollowLanguage(Action relabel)
    {
        if (!EngineObject.IsAlive(GameEntry.Localization)) return;
        GameEntry.Localization.RemoveLanguageListener(relabel);
        GameEntry.Localization.RegisterLanguageListener(relabel);
    }

    protected static void StopFollowingLanguage(Action? relabel)
    {
        if (relabel is not null && EngineObject.IsAlive(GameEntry.Localization)) GameEntry.Localization.RemoveLanguageListener(relabel);
    }

    /// <summary>The player went back (Escape, or B on a gamepad) while the form was on top; true when it did something.
    /// Without an override the form's authored back button is pressed, when it has one.</summary>
    public virtual bool OnBack() => false;

    /// <summary>Takes over the instantiated template: places it under its group, keeping its local placement, hidden.</summary>
    public void Init(int formId, byte groupId, bool isLook, GameObject uiFormObject)
    {
        FormId = formId;
        GroupId = groupId;
        IsLook = isLook;
        FormTransform = uiFormObject.Transform;
        var group = GameEntry.UI.GetUIGroup(groupId)
            ?? throw new InvalidOperationException($"Form {formId}: UI group {groupId} does not exist.");
        FormTransform.SetParent(group.Group, keepWorld: false);
        Focus = uiFormObject.GetComponent<FocusScope>() ?? uiFormObject.AddComponent<FocusScope>();
        Focus.Back += GoBack;
        SetUIFormActive(false);
        OnInit();
    }

    public void RegisterOpenListener<T>(Action<T> callback) => ParameterDelegate = callback;

    public void RegisterOpenListener<T1, T2>(Action<T1, T2> callback) => ParameterDelegate = callback;

    public void RegisterOpenListener<T1, T2, T3>(Action<T1, T2, T3> callback) => ParameterDelegate = callback;

    public void Open()
    {
        Show();
        OnOpen();
    }

    public void Open<T>(T arg)
    {
        Show();
        if (ParameterDelegate is null) return;
        Callback<Action<T>>().Invoke(arg);
    }

    public void Open<T1, T2>(T1 arg1, T2 arg2)
    {
        Show();
        if (ParameterDelegate is null) return;
        Callback<Action<T1, T2>>().Invoke(arg1, arg2);
    }

    public void Open<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        Show();
        if (ParameterDelegate is null) return;
        Callback<Action<T1, T2, T3>>().Invoke(arg1, arg2, arg3);
    }

    /// <summary>Moves the form after all its siblings, so it draws on top of its group.</summary>
    public void SetFormToTheTop()
    {
        var parent = FormTransform.Parent;
        FormTransform.SiblingIndex = parent?.ChildCount ?? 0;
    }

    public void Close() => GameEntry.UI.CloseUIForm(this);

    /// <summary>Hides an open form and records when; a hidden form stays as it is.</summary>
    public void ToClose()
    {
        if (!UIFormActiveSelf) return;
        SetUIFormActive(false);
        OnClose();
        CloseTime = (float)(FormTransform.GameObject.World?.Clock.Time ?? 0);
    }

    public void SetUIFormActive(bool value)
    {
        UIFormActiveSelf = value;
        FormTransform.GameObject.SetActive(value);
    }

    private void Show()
    {
        SetFormToTheTop();
        SetUIFormActive(true);
    }

    private void GoBack()
    {
        if (!OnBack() && Focus.BackButton is { Interactable: true, IsActiveAndEnabled: true } button) button.Click();
    }

    private TCallback Callback<TCallback>() where TCallback : Delegate =>
        ParameterDelegate as TCallback
        ?? throw new InvalidCastException($"Form {FormId} was opened with arguments {Describe(typeof(TCallback))}, but its opening callback takes {Describe(ParameterDelegate!.GetType())}.");

    private static string Describe(Type callback) =>
        "(" + string.Join(", ", Array.ConvertAll(callback.GetGenericArguments(), t => t.Name)) + ")";
}
