using System.Buffers.Binary;
using System.IO.Compression;

// Draws the tintable UI sprites of the forms (white, so an image's colour tints them) as PNG files
// in the given folder, or in the game's Assets/Form/Sprites folder when none is given.
var folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);
Write("panel", RoundedRect(48, 48, radius: 14, rim: 2, top: 1f, bottom: 1f));
Write("button", RoundedRect(48, 48, radius: 16, rim: 0, top: 1f, bottom: 0.86f));
Write("dot", Shape(48, 48, (x, y) => 20f - MathF.Sqrt((x - 24) * (x - 24) + (y - 24) * (y - 24))));
Write("star", Shape(48, 48, StarInside));
Write("lock", Shape(48, 48, LockInside));

// A white shape from a signed distance (positive inside, in pixels), antialiased over one pixel.
static (int, int, byte[]) Shape(int w, int h, Func<float, float, float> inside)
{
    var rgba = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
    {
        for (int x = 0; x < w; x++)
        {
            float alpha = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0, 1);
            int i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)Math.Round(255 * alpha);
        }
    }
    return (w, h, rgba);
}

// A five-pointed star, point up: the distance to the nearest edge of its outline, signed.
static float StarInside(float x, float y)
{
    var points = new (float X, float Y)[10];
    for (int k = 0; k < 10; k++)
    {
        float r = k % 2 == 0 ? 22f : 9.5f;
        float a = -MathF.PI / 2 + k * MathF.PI / 5;
        points[k] = (24 + r * MathF.Cos(a), 25 + r * MathF.Sin(a));
    }
    bool inside = false;
    float best = float.MaxValue;
    for (int i = 0, j = 9; i < 10; j = i++)
    {
        var (ax, ay) = points[j];
        var (bx, by) = points[i];
        if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
        float ex = bx - ax, ey = by - ay;
        float t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
        float dx = x - (ax + ex * t), dy = y - (ay + ey * t);
        best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
    }
    return inside ? best : -best;
}

// A padlock: a rounded body with a keyhole cut out, and a ring of a shackle above it.
static float LockInside(float x, float y)
{
    float bx = MathF.Max(MathF.Abs(x - 24) - 11, 0), by = MathF.Max(MathF.Abs(y - 32) - 7, 0);
    float body = 5 - MathF.Sqrt(bx * bx + by * by);
    float hole = MathF.Sqrt((x - 24) * (x - 24) + (y - 30) * (y - 30)) - 3.2f;
    if (y > 30 && MathF.Abs(x - 24) < 1.6f && y < 37) hole = -1;
    float ring = 3.2f - MathF.Abs(MathF.Sqrt((x - 24) * (x - 24) + (y - 19) * (y - 19)) - 8.5f);
    if (y > 21) ring = MathF.Min(ring, 3.2f - MathF.Min(MathF.Abs(x - 15.5f), MathF.Abs(x - 32.5f)));
    if (y > 26) ring = -1;
    return MathF.Max(MathF.Min(body, hole), ring);
}

void Write(string name, (int W, int H, byte[] Rgba) image)
{
    var file = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(file, Png.Encode(image.W, image.H, image.Rgba));
    Console.WriteLine($"{file}: {image.W} x {image.H}");
}

// A rounded rectangle with antialiased edges, a vertical shade from top to bottom and an optional
// slightly darker rim of the given width inside the edge.
static (int, int, byte[]) RoundedRect(int w, int h, float radius, float rim, float top, float bottom)
{
    var rgba = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
    {
        for (int x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float dx = Math.Max(Math.Abs(px - w / 2f) - (w / 2f - radius), 0);
            float dy = Math.Max(Math.Abs(py - h / 2f) - (h / 2f - radius), 0);
            float inside = radius - MathF.Sqrt(dx * dx + dy * dy); // distance from the edge, inwards
            float alpha = Math.Clamp(inside + 0.5f, 0, 1);
            float shade = top + (bottom - top) * (py / h);
            if (rim > 0) shade *= 0.82f + 0.18f * Math.Clamp(inside - rim + 0.5f, 0, 1);
            byte v = (byte)Math.Round(255 * Math.Clamp(shade, 0, 1));
            int i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            rgba[i + 3] = (byte)Math.Round(255 * alpha);
        }
    }
    return (w, h, rgba);
}

static string DefaultFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "TrainRun.sln"))) return Path.Combine(dir.FullName, "src", "TrainRun", "Assets", "Form", "Sprites");
    throw new DirectoryNotFoundException("TrainRun.sln not found above the tool; give the output folder as the first argument.");
}

/// <summary>8-bit RGBA PNG files, one IDAT chunk, no filtering.</summary>
internal static class Png
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData, 4);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        s.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
