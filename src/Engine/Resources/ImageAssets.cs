using System.Buffers.Binary;

namespace Engine;

/// <summary>A picture file held in memory (PNG), with its size read from its header.</summary>
public sealed class Sprite : Asset
{
    private static readonly string[] s_extensions = [".png"];

    public Sprite(byte[] data)
    {
        Data = data;
        // The PNG signature is 8 bytes; the IHDR chunk's width and height follow its 8-byte header.
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            Width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
            Height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
        }
    }

    public byte[] Data { get; }

    /// <summary>Pixels; 0 when the header could not tell.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Loads "path.png"; null when it does not exist.</summary>
    public static Sprite? Load(ResourceLoader loader, string path) =>
        loader.TryReadBytes(path, s_extensions, out var bytes, out _) ? new Sprite(bytes) { Path = path } : null;
}

/// <summary>A font file held in memory (TrueType or OpenType); the renderer rasterises it at the size it draws.</summary>
public sealed class Font(byte[] data) : Asset
{
    private static readonly string[] s_extensions = [".ttf", ".otf"];

    public byte[] Data { get; } = data;

    /// <summary>Loads "path.ttf" or "path.otf"; null when neither exists.</summary>
    public static Font? Load(ResourceLoader loader, string path) =>
        loader.TryReadBytes(path, s_extensions, out var bytes, out _) ? new Font(bytes) { Path = path } : null;
}
