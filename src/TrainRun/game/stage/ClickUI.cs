using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>What of the UI lies under a screen point (pixels, origin top-left) in the running world.</summary>
public static class ClickUI
{
    /// <summary>Whether the UI's ray cast at <paramref name="screenPosition"/> hits any element; false without a running world.</summary>
    public static bool IsPointerOverUIObject(Vector2 screenPosition) =>
        RunningWorld.Find is { } world && UIEventSystem.IsPointerOverUI(world, screenPosition);

    /// <summary>The first UI object hit at <paramref name="screenPosition"/>, or none.</summary>
    public static GameObject? GetClickUi(Vector2 screenPosition) =>
        RunningWorld.Find is { } world ? UIRaycaster.Hit(world, screenPosition) : null;
}
