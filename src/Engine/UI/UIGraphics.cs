namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text on a UI element, in canvas pixels. Open to texts that fill themselves (localized ones).</summary>
public class Text : Behaviour
{
    public string Content { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;

    /// <summary>Family name of the font to draw with, as the system's font configuration knows it; empty draws the default UI font.</summary>
    public string Font { get; set; } = "";

    /// <summary>Text rarely catches the pointer; labels on buttons let the button take it.</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>Clips its descendants to its own rectangle, for drawing and for the pointer.</summary>
public sealed class Mask : Behaviour;
