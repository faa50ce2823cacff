using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.UI;

/// <summary>Resources looked up in memory first, then in the game's real Assets folder.</summary>
public sealed class LayeredResources(MemoryResourceProvider overlay, IResourceProvider below) : IResourceProvider
{
    public MemoryResourceProvider Overlay { get; } = overlay;

    public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source) =>
        Overlay.TryRead(path, extensions, out bytes, out source) || below.TryRead(path, extensions, out bytes, out source);
}

/// <summary>
/// Launch scenes for the UI tests: the framework object with the entry, the data tables, the UI
/// component over the game's own UI root and groups, and whatever components a test adds.
/// </summary>
public static class UIWorlds
{
    public const string UIComponentJson = """
        {"type":"UIComponent","m_UIRootCanvas":{"$ref":"Framework/UIRoot"},"m_Groups":[
          {"m_Id":2,"m_Group":{"$ref":"Framework/UIRoot/Screens"}},
          {"m_Id":1,"m_Group":{"$ref":"Framework/UIRoot/Guide"}},
          {"m_Id":4,"m_Group":{"$ref":"Framework/UIRoot/Popups"}},
          {"m_Id":3,"m_Group":{"$ref":"Framework/UIRoot/Top"}},
          {"m_Id":5,"m_Group":{"$ref":"Framework/UIRoot/Loading"}}]}
        """;

    public const string LocalizationComponentJson = """
        {"type":"LocalizationComponent","m_localization":"Localization/Terms","LanguageInfoList":[
          {"_LanguageCode":"zh_CN","_font":"Noto Sans CJK SC"},
          {"_LanguageCode":"zh_TW","_font":"Noto Sans CJK TC"},
          {"_LanguageCode":"en","_font":"DejaVu Sans"},
          {"_LanguageCode":"fr","_font":"DejaVu Sans"},
          {"_LanguageCode":"ja","_font":"Noto Sans CJK JP"},
          {"_LanguageCode":"ru","_font":"DejaVu Sans"},
          {"_LanguageCode":"th","_font":"Noto Sans Thai"}]}
        """;

    /// <summary>The game's assets with a launch scene holding the framework, the UI root and <paramref name="extraComponents"/>.</summary>
    public static LayeredResources Resources(params string[] extraComponents)
    {
        var components = string.Join(",", new[] { """{"type":"GameEntry"}""", """{"type":"DataTableComponent"}""", """{"type":"ResourceComponent"}""", UIComponentJson }.Concat(extraComponents));
        var overlay = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/Launch"]}""")
            .Add("Scenes/Launch.json", $$"""{"name":"Launch","objects":[{"name":"Framework","components":[{{components}}],"children":[{"template":"Form/UIRoot"}]}]}""");
        return new LayeredResources(overlay, Support.TestWorlds.GameAssets());
    }

    /// <summary>A booted world after its first frame, with the <c>UIForm</c> table loaded when <paramref name="loadFormTable"/>.</summary>
    public static HeadlessHost Boot(IResourceProvider resources, Vector2? screen = null, KeyValueStore? store = null, bool loadFormTable = true)
    {
        var host = HeadlessHost.Create(resources, store, seed: 1, screenSize: screen);
        host.Boot();
        host.RunFrames(1);
        if (loadFormTable) GameEntry.DataTable.LoadDataTable("UIForm", TrainRun.GameJson.Default.UIFormEntity);
        return host;
    }

    /// <summary>The screen point (pixels, origin top-left) at the centre of a UI element.</summary>
    public static Vector2 ScreenCentre(HeadlessHost host, GameObject element)
    {
        var ui = element.GetComponent<UIRect>()!;
        var canvas = ui.FindCanvas()!;
        float scale = canvas.ScaleFactor(host.ScreenSize);
        var centre = ui.GetCanvasRect(host.ScreenSize).Center * scale;
        return new Vector2(centre.X, host.ScreenSize.Y - centre.Y);
    }
}
