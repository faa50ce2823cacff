using System.Numerics;

namespace Engine;

/// <summary>Simple stretches the sprite; filled shows a horizontal share; sliced keeps its border unscaled (9-slice).</summary>
public enum ImageType { Simple, Filled, Sliced }

/// <summary>
/// A coloured (optionally sprite-textured) rectangle of a UI element; filled images show a
/// horizontal share, sliced images stretch only the middle of the sprite inside its border.
/// </summary>
public sealed class Image : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Resource path of the sprite; empty draws a plain rectangle of <see cref="Color"/>.</summary>
    public string Sprite { get; set; } = "";

    public ImageType Type { get; set; } = ImageType.Simple;

    private float _fillAmount = 1f;

    /// <summary>Share of the width drawn when <see cref="Type"/> is filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    private Vector4 _border;

    /// <summary>
    /// The 9-slice border of a sliced image in sprite pixels: left, bottom, right, top. The corners
    /// keep their size, the edges stretch along one axis and the middle along both.
    /// </summary>
    public Vector4 Border
    {
        get => _border;
        set => _border = Vector4.Max(value, Vector4.Zero);
    }

    /// <summary>Whether a pointer over it is caught by the UI before reaching the scene.</summary>
    public bool RaycastTarget { get; set; } = true;
}
