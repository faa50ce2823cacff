using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The last 3D picture of the window, copied out of the framebuffer before the UI is drawn over
/// it, so a frame whose scene has not changed shows the copy instead of drawing every mesh again.
/// In software GL a copy costs a small share of a scene. Meant for a window without
/// multisampling, whose copy is pixel for pixel the frame. Graphics thread only.
/// </summary>
internal sealed partial class ScenePictureCache : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    private RenderTexture2D _target;
    private bool _holds;

    /// <summary>Whether a picture of exactly this framebuffer size is held.</summary>
    public bool Holds(Vector2 renderSize) =>
        _holds && _target.Texture.Width == (int)renderSize.X && _target.Texture.Height == (int)renderSize.Y;

    /// <summary>Copies the window's framebuffer as it stands (the scene just drawn, no UI yet).</summary>
    public void Capture(Vector2 renderSize)
    {
        int w = (int)renderSize.X, h = (int)renderSize.Y;
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_target.Texture.Width != w || _target.Texture.Height != h)
        {
            Drop();
            _target = Rl.LoadRenderTexture(w, h);
            if (!Rl.IsRenderTextureValid(_target))
            {
                Log.Warning($"A {w} x {h} render texture for the window's scene could not be made; every frame draws its scene.");
                _target = default;
                return;
            }
        }
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _target.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _holds = true;
    }

    /// <summary>Paints the held picture over the whole window, replacing what is there (alpha included).</summary>
    public void Show(Vector2 screenSize)
    {
        var texture = _target.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures keep their bottom row first: the source is read upside down.
        Rl.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, screenSize.X, screenSize.Y),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the held picture (the scene changed); the texture is kept for the next copy.</summary>
    public void Invalidate() => _holds = false;

    public void Dispose() => Drop();

    // Raylib-cs 7 binds rlBlitFramebuffer without its parameters; raylib 5.5 takes the two
    // rectangles and the buffer mask, and copies with nearest filtering.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Drop()
    {
        _holds = false;
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = default;
    }
}
