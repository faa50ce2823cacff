using System.Globalization;
using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The anti-aliasing level and the shadow map size: the player's choice in the store
/// ("Antialiasing": "auto", "off" or "4x"; "ShadowMapSize": "auto", 0, 512, 1024 or 2048), the
/// command line's for one run, and "auto" (the default) chosen from the renderer. Multisampling is
/// fixed when the window opens, before the renderer can be asked, so "auto" uses the renderer the
/// last run found ("RendererKind"), and a first run assumes a software one.
/// </summary>
internal static class RenderChoice
{
    public const string AntialiasingKey = "Antialiasing", ShadowMapKey = "ShadowMapSize", RendererKindKey = "RendererKind";
    public const string Auto = "auto";
    public static readonly string[] AntialiasingNames = [Auto, "off", "4x"];

    public static bool IsShadowMapName(string? text) =>
        text == Auto || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && Array.IndexOf(RenderQuality.ShadowMapSizes, size) >= 0);

    /// <summary>The window's options with the chosen multisampling and shadow map size; null sizes are chosen once the renderer is known.</summary>
    public static RaylibHostOptions Apply(RaylibHostOptions window, KeyValueStore store, DesktopOptions options)
    {
        var antialiasing = options.Antialiasing ?? Stored(store, AntialiasingKey, Array.IndexOf(AntialiasingNames, store.GetString(AntialiasingKey)) >= 0);
        var shadow = options.ShadowMap ?? Stored(store, ShadowMapKey, IsShadowMapName(store.GetString(ShadowMapKey)));
        bool lastWasSoftware = store.GetString(RendererKindKey, "software") != "hardware";
        return window with
        {
            Antialiasing = antialiasing == Auto ? RenderQuality.Antialiasing(lastWasSoftware) : antialiasing == "4x",
            ShadowMapSize = shadow == Auto ? null : int.Parse(shadow, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Remembers the renderer for the next start and says what the run draws with.</summary>
    public static void Opened(RaylibHost host, KeyValueStore store)
    {
        string kind = host.SoftwareRenderer ? "software" : "hardware";
        if (store.GetString(RendererKindKey) != kind) store.SetString(RendererKindKey, kind);
        Log.Info($"Renderer '{host.Renderer}' ({kind}): anti-aliasing {(host.Antialiasing ? "4x" : "off")}, shadow map {host.ShadowMapSize}.");
    }

    private static string Stored(KeyValueStore store, string key, bool valid) => valid ? store.GetString(key) : Auto;
}
