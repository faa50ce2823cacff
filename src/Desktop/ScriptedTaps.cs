using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// Taps through the window's pointer at given frames (--tap X,Y@FRAME): the press in that frame,
/// the release in the next, as a player's click. Counted in frames like --frames, so a screenshot
/// a few frames later shows what the tap opened, however fast the machine draws.
/// </summary>
internal sealed class ScriptedTaps(IReadOnlyList<ScriptedTaps.Tap> taps)
{
    public readonly record struct Tap(Vector2 At, long Frame);

    private int m_next;
    private bool m_pressed;

    /// <summary>"X,Y@FRAME", in window pixels from the top-left corner; null (with the reason) when it does not read.</summary>
    public static Tap? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split('@');
        var xy = parts[0].Split(',');
        if (parts.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame)
            && x >= 0 && y >= 0 && x <= 16384 && y <= 16384 && frame <= 1_000_000)
            return new Tap(new Vector2(x, y), frame);
        error = $"--tap takes X,Y@FRAME (window pixels and the frame of the press, for example 1205,500@120); '{text}' is not that.";
        return null;
    }

    public bool Done => m_next >= taps.Count;

    /// <summary>The pointer of the coming frame, or null when no tap is under way.</summary>
    public ScriptedPointer? Next(long frame)
    {
        if (Done) return null;
        var tap = taps[m_next];
        if (m_pressed)
        {
            m_pressed = false;
            m_next++;
            Log.Info($"Tap at {tap.At.X.ToString(CultureInfo.InvariantCulture)},{tap.At.Y.ToString(CultureInfo.InvariantCulture)}.");
            return new ScriptedPointer(tap.At, false);
        }
        if (frame < tap.Frame) return null;
        m_pressed = true;
        return new ScriptedPointer(tap.At, true);
    }
}
