namespace Engine;

public enum ImageType { Simple, Filled }

/// <summary>A coloured (optionally sprite-textured) rectangle of a UI element; filled images show a horizontal share.</summary>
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

    /// <summary>Whether a pointer over it is caught by the UI before reaching the scene.</summary>
    public bool RaycastTarget { get; set; } = true;
}
