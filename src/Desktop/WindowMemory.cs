using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The window's place and size between runs, in the key-value store: read before the window
/// opens, written when the run ends. Fullscreen is the game's own setting (F11 and the settings
/// screen change it), read from the same store.
/// </summary>
internal static class WindowMemory
{
    private const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    /// <summary>The resource the window's icon is drawn from.</summary>
    public const string IconResource = "Form/Sprites/app_icon";

    /// <summary>The saved placement, with sizes clamped to what a window may be; null before the first run.</summary>
    public static WindowPlacement? Saved(KeyValueStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        var placement = new WindowPlacement(store.GetInt(XKey, int.MinValue), store.GetInt(YKey, int.MinValue),
            store.GetInt(WidthKey), store.GetInt(HeightKey));
        return placement.Clamped();
    }

    public static bool SavedFullscreen(KeyValueStore store) => store.GetInt(TrainRun.GameSettings.FullscreenKey) != 0;

    public static void Remember(KeyValueStore store, WindowPlacement placement)
    {
        store.SetInt(XKey, placement.X);
        store.SetInt(YKey, placement.Y);
        store.SetInt(WidthKey, placement.Width);
        store.SetInt(HeightKey, placement.Height);
    }

    /// <summary>The options the window opens with: the saved place and size, fullscreen as saved or asked, our icon.</summary>
    public static RaylibHostOptions Options(KeyValueStore store, bool fullscreen, bool sleepWhenIdle)
    {
        var saved = Saved(store);
        // Asked for on the command line, fullscreen is kept for later runs as F11 would keep it.
        if (fullscreen) store.SetInt(TrainRun.GameSettings.FullscreenKey, 1);
        return new RaylibHostOptions
        {
            Width = saved?.Width ?? 1280,
            Height = saved?.Height ?? 720,
            Position = saved is { X: not int.MinValue, Y: not int.MinValue } at ? (at.X, at.Y) : null,
            Fullscreen = fullscreen || SavedFullscreen(store),
            Icon = IconResource,
            SleepWhenIdle = sleepWhenIdle,
        };
    }
}
