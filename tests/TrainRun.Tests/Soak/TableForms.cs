using System.Reflection;
using Engine;
using QelFrame;

namespace TrainRun.Tests.Soak;

/// <summary>Opens a screen by its form id when the build has it: the class named by its form-table row, and the row's template.</summary>
internal static class TableForms
{
    public static bool IsAvailable(UIFormId id) => FormClass(id) is not null;

    /// <summary>Opens the form, with the first city for a form that takes an argument; false when the build has no such form.</summary>
    public static bool TryOpen(UIFormId id)
    {
        var form = FormClass(id);
        if (form is null) return false;
        bool takesCity = id is UIFormId.Stage or UIFormId.CountryEntrance;
        var open = takesCity
            ? typeof(UIComponent).GetMethod(nameof(UIComponent.OpenUIForm), 2, [typeof(int), Type.MakeGenericMethodParameter(1)])!.MakeGenericMethod(form, typeof(int))
            : typeof(UIComponent).GetMethod(nameof(UIComponent.OpenUIForm), 1, [typeof(int)])!.MakeGenericMethod(form);
        open.Invoke(GameEntry.UI, takesCity ? [(int)id, 1] : [(int)id]);
        return true;
    }

    private static Type? FormClass(UIFormId id)
    {
        if (GameEntry.DataTable?.GetTable<UIFormEntity>() is not { } table || !table.table.TryGetValue((int)id, out var row)) return null;
        var type = typeof(UIFormBase).Assembly.GetType("TrainRun." + row.FormName)
            ?? typeof(TrainRunGame).Assembly.GetType("TrainRun." + row.FormName);
        if (type is null || !type.IsSubclassOf(typeof(UIFormBase)) || type.GetConstructor(Type.EmptyTypes) is null) return null;
        return RunningWorld.World.Resources.LoadTemplate(UIManager.TemplatePath(row)) is null ? null : type;
    }
}
