using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The textures of UI sprites, read from their PNG resources on first use and kept for the run.
/// A sprite that is missing or unreadable is reported once and drawn as a plain rectangle.
/// Graphics thread only.
/// </summary>
internal sealed class SpriteTextures(ResourceLoader resources) : IDisposable
{
    private static readonly string[] s_extensions = [".png"];
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        if (!resources.TryReadBytes(path, s_extensions, out var bytes, out var source))
            Log.Warning($"Sprite '{path}' is not among the resources; its image is drawn as a plain rectangle.");
        else
        {
            var picture = Rl.LoadImageFromMemory(".png", bytes);
            if (!Rl.IsImageValid(picture)) Log.Warning($"Sprite '{source}' is not a readable PNG; its image is drawn as a plain rectangle.");
            else
            {
                var loaded = Rl.LoadTextureFromImage(picture);
                Rl.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            Rl.UnloadImage(picture);
        }
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture is { } t) Rl.UnloadTexture(t);
        _textures.Clear();
    }
}
