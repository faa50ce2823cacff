/*
 * Turns the engine's float colours into raylib's byte colours.
 */
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

internal static class Colors
{
    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// 0.5 becomes 127.5 and rounds to 128; 1.2 clamps to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
