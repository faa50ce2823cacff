using System.Numerics;

namespace Engine;

/// <summary>How far in from each side of the window screens keep it covered, in screen pixels.</summary>
public readonly record struct ScreenInsets(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The width and height of the part of a window of <paramref name="screen"/> pixels left free.</summary>
    public Vector2 FreeSize(Vector2 screen) => new(MathF.Max(0f, screen.X - Left - Right), MathF.Max(0f, screen.Y - Top - Bottom));

    /// <summary>Where the free part's centre lies, in pixels from the window's top-left.</summary>
    public Vector2 FreeCentre(Vector2 screen) => new((Left + screen.X - Right) * 0.5f, (Top + screen.Y - Bottom) * 0.5f);

    /// <summary>Whether <paramref name="point"/> (pixels from the top-left) lies in the part of a window of <paramref name="screen"/> pixels left free.</summary>
    public bool FreeContains(Vector2 point, Vector2 screen) =>
        point.X >= Left && point.Y >= Top && point.X <= screen.X - Right && point.Y <= screen.Y - Bottom;
}
