using System.Reflection;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Opens a screen by its form id when the build has it: the form class named by the id's row of
/// the form table and the row's template. Screens that lead to other screens (the stage list,
/// the loading screen) ask here first, so a build without them says so instead of failing.
/// </summary>
public static class FormOpener
{
    /// <summary>Whether the form of <paramref name="id"/> has a row, a class and a template in this build.</summary>
    public static bool IsAvailable(UIFormId id) => FormClass(id) is not null;

    /// <summary>Opens the form without arguments; false (and nothing opened) when the build has no such form.</summary>
    public static bool TryOpen(UIFormId id) => Open(id, null, []);

    /// <summary>Opens the form with one argument, as the stage list takes its city.</summary>
    public static bool TryOpen<T1>(UIFormId id, T1 arg) => Open(id, typeof(T1), [arg]);

    private static bool Open(UIFormId id, Type? argType, object?[] args)
    {
        var form = FormClass(id);
        if (form is null) return false;
        MethodInfo open = argType is null
            ? typeof(UIComponent).GetMethod(nameof(UIComponent.OpenUIForm), 1, [typeof(int)])!.MakeGenericMethod(form)
            : typeof(UIComponent).GetMethod(nameof(UIComponent.OpenUIForm), 2, [typeof(int), Type.MakeGenericMethodParameter(1)])!.MakeGenericMethod(form, argType);
        object?[] call = argType is null ? [(int)id] : [(int)id, args[0]];
        open.Invoke(GameEntry.UI, call);
        return true;
    }

    private static Type? FormClass(UIFormId id)
    {
        if (!EngineObject.IsAlive(GameEntry.UI) || GameEntry.DataTable?.GetTable<UIFormEntity>() is not { } table) return null;
        if (!table.table.TryGetValue((int)id, out var row)) return null;
        var type = typeof(FormOpener).Assembly.GetType(typeof(FormOpener).Namespace + "." + row.FormName);
        if (type is null || !type.IsSubclassOf(typeof(UIFormBase)) || type.GetConstructor(Type.EmptyTypes) is null) return null;
        var world = RunningWorld.Find;
        return world?.Resources.LoadTemplate(UIManager.TemplatePath(row)) is null ? null : type;
    }
}
