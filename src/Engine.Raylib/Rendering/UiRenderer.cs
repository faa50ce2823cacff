using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws screen-space canvases over the 3D picture: every active image on a UI rectangle,
/// parents before children, siblings in order. Canvas pixels (y up, scaled by the canvas) are
/// turned into window pixels (y down). Filled images show their fill share of the width.
/// </summary>
internal sealed class UiRenderer(ResourceLoader resources) : IDisposable
{
    private static readonly string[] s_spriteExtensions = [".png"];
    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);

    public void Draw(SceneContents contents, Vector2 screenSize)
    {
        for (int i = 0; i < contents.Canvases.Count; i++)
        {
            var canvas = contents.Canvases[i];
            float scale = canvas.ScaleFactor(screenSize);
            var node = canvas.Transform;
            for (int c = 0; c < node.ChildCount; c++) DrawTree(node.GetChild(c), screenSize, scale);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _sprites.Values)
            if (texture is { } t) Rl.UnloadTexture(t);
        _sprites.Clear();
    }

    private void DrawTree(Transform node, Vector2 screenSize, float scale)
    {
        var obj = node.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var image = obj.GetComponent<Image>();
        if (image is not null && image.Enabled)
        {
            var rect = obj.GetComponent<UIRect>();
            if (rect is not null) DrawImage(image, rect.GetCanvasRect(screenSize), screenSize, scale);
        }
        for (int i = 0; i < node.ChildCount; i++) DrawTree(node.GetChild(i), screenSize, scale);
    }

    private void DrawImage(Image image, UIRectangle rect, Vector2 screenSize, float scale)
    {
        float fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f || image.Color.A <= 0f) return;
        var dest = new Rectangle(rect.Min.X * scale, screenSize.Y - rect.Max.Y * scale, rect.Size.X * scale * fill, rect.Size.Y * scale);
        var tint = Colors.ToRaylib(image.Color);
        var sprite = image.Sprite.Length > 0 ? SpriteOf(image.Sprite) : null;
        if (sprite is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Rl.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
        else Rl.DrawRectangleRec(dest, tint);
    }

    private Texture2D? SpriteOf(string path)
    {
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        if (!resources.TryReadBytes(path, s_spriteExtensions, out var bytes, out var source))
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
        _sprites[path] = texture;
        return texture;
    }
}
