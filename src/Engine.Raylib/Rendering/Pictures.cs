using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Offscreen pictures: one camera's scene drawn into a render texture of any size (the window may
/// be hidden), read back as RGBA bytes with the top row first.
/// </summary>
internal static unsafe class Pictures
{
    public static byte[] Render(SceneRenderer renderer, SceneContents contents, Camera camera, int width, int height, long frame)
    {
        var target = Rl.LoadRenderTexture(width, height);
        if (!Rl.IsRenderTextureValid(target))
            throw new InvalidOperationException($"A {width} x {height} render texture could not be made for the picture.");
        try
        {
            Rl.BeginTextureMode(target);
            renderer.DrawWhole(contents, camera, target.Id, new Vector2(width, height), frame);
            Rl.EndTextureMode();
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                // GL keeps the bottom row first.
                Rl.ImageFlipVertical(ref image);
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return bytes;
            }
            finally { Rl.UnloadImage(image); }
        }
        finally { Rl.UnloadRenderTexture(target); }
    }

    /// <summary>Writes RGBA bytes (top row first) as a PNG file, making its folder; false when raylib could not write it.</summary>
    public static bool WritePng(byte[] rgba, int width, int height, string path)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not a {width} x {height} RGBA picture.", nameof(rgba));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.ExportImage(image, path);
        }
    }
}
