namespace Engine.Raylib;

/// <summary>
/// The render settings a renderer gets unless the player chose: a software renderer draws every
/// pixel on the processor, where multisampling and a large shadow map cost a large share of each
/// frame, so it gets no multisampling and a smaller map; a graphics card gets both.
/// </summary>
public static class RenderQuality
{
    /// <summary>The shadow map sizes a player may choose; 0 draws no shadows.</summary>
    public static readonly int[] ShadowMapSizes = [0, 512, 1024, 2048];

    public static bool Antialiasing(bool softwareRenderer) => !softwareRenderer;

    public static int ShadowMapSize(bool softwareRenderer) => softwareRenderer ? 512 : 1024;
}
