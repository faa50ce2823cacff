/*
 * Holds named colours as read-only statics, each converted once from a 0xRRGGBB literal by Hex
 * when the type is initialised.
 */
using Engine;

namespace TrainRun;

/// <summary>The soft toy colours the stage's meshes share (vertex colours under a white material).</summary>
internal static class Palette
{
    public static readonly Color Cream = Hex(0xFFF4E0);
    public static readonly Color Coral = Hex(0xE8705F);
    public static readonly Color Brick = Hex(0xB85C4B);
    public static readonly Color Wood = Hex(0x8C5A3C);
    public static readonly Color Glass = Hex(0x9AD4F0);
    public static readonly Color Stone = Hex(0xC9C4BA);
    public static readonly Color Paving = Hex(0xE9E4DA);
    public static readonly Color Lamp = Hex(0xFFE08A);
    public static readonly Color Leaf = Hex(0x7CC35E);
    public static readonly Color Iron = Hex(0x4A5360);
    public static readonly Color Safety = Hex(0xF2C94C);
    public static readonly Color Snow = Hex(0xFFFBF3);
    public static readonly Color Slate = Hex(0x5B6B7F);
    public static readonly Color Violet = Hex(0x7A86D8);

    /// <summary>
    /// Shifts and masks out each byte, then divides by 255f, since integer division would give only
    /// 0 or 1: 0xE8705F becomes about (0.91, 0.44, 0.37). Bits above the low 24 are ignored.
    /// </summary>
    public static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
