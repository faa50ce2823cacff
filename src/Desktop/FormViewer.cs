using System.Reflection;
using Engine;
using QelFrame;

namespace Desktop;

/// <summary>
/// Opens an object template as a form over the running game (--show-form), on the popups layer
/// of the game's UI root. The form class whose <c>TemplatePath</c> names the template drives it
/// (the showcase form moves its bar and holds its pressed button); any other template is shown
/// as it stands.
/// </summary>
internal static class FormViewer
{
    /// <summary>The popups layer of the launch scene's UI root.</summary>
    private const byte PopupGroup = 4;

    /// <summary>A viewed form is made from its template, not from a row of the form table.</summary>
    private const int ViewedFormId = -1;

    public static bool Open(World world, string templatePath)
    {
        if (!EngineObject.IsAlive(GameEntry.UI) || GameEntry.UI.GetUIGroup(PopupGroup) is null)
        {
            Log.Error($"--show-form needs the game's UI root with its popups layer (group {PopupGroup}); the boot scene has none.");
            return false;
        }
        var template = world.Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            Log.Error($"--show-form: the template '{templatePath}' is not among the resources.");
            return false;
        }
        var form = CreateForm(templatePath);
        form.Init(ViewedFormId, PopupGroup, false, world.Instantiate(template));
        GameEntry.UI.UIManager.AddFormOnOpenList(form);
        form.Open();
        Log.Info($"Form '{templatePath}' shown by {form.GetType().Name}.");
        return true;
    }

    private static UIFormBase CreateForm(string templatePath)
    {
        foreach (var type in typeof(UIFormBase).Assembly.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(UIFormBase)) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            var field = type.GetField("TemplatePath", BindingFlags.Public | BindingFlags.Static);
            object? path = field is null ? null : field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null);
            if (templatePath.Equals(path)) return (UIFormBase)Activator.CreateInstance(type)!;
        }
        return new PlainForm();
    }

    private sealed class PlainForm : UIFormBase;
}
