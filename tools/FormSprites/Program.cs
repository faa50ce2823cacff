/*
 * Runs as one pass of top-level statements: pick the assets folder, create the output folders,
 * then draw each image and hand it to Write. A drawing is a tuple of width, height and RGBA bytes,
 * row by row from the top, and Write passes it to Png.Encode and saves the result. The folders
 * must exist before the first Write, because File.WriteAllBytes does not create them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

// Draws the UI sprites of the forms as PNG files: the tintable ones (white, so an image's colour
// tints them) and the window icon into Form/Sprites, the coloured resource icons into Icon, under
// the given Assets folder, or the game's Assets folder when none is given.
var assets = args.Length > 0 ? args[0] : DefaultFolder();
var folder = Path.Combine(assets, "Form", "Sprites");
Directory.CreateDirectory(folder);
Directory.CreateDirectory(Path.Combine(assets, "Icon"));
Write("panel", RoundedRect(48, 48, radius: 14, rim: 2, top: 1f, bottom: 1f));
Write("button", RoundedRect(48, 48, radius: 16, rim: 0, top: 1f, bottom: 0.86f));
Write("circle", Icons.Circle(64));
Write("rays", Icons.Rays(256, 12));
Write("icon_back", Icons.Back(64));
Write("icon_reset", Icons.Reset(64));
Write("icon_skip", Icons.Skip(64));
Write("icon_hint", Icons.Hint(64));
Write("icon_video", Icons.Video(64));
Write("icon_undo", Icons.Undo(64));
Write("icon_pause", Icons.Pause(64));
Write("icon_settings", Icons.Gear(64));
Write("star_slot", Icons.Star(96, Icons.White, Icons.White, 0));
Write("../../Icon/Star", Icons.Star(96, Icons.Gold, Icons.DeepGold, 4));
Write("../../Icon/Coin", Icons.Coin(96));
Write("../../Icon/Vitality", Icons.Heart(96));
Write("app_icon", AppIcon.Draw(64));
Write("lock", Icons.Lock(64));

void Write(string name, (int W, int H, byte[] Rgba) image)
{
    // GetFullPath resolves the ".." parts, so "../../Icon/Star" climbs out of Form/Sprites and
    // lands in Icon/Star.png under the assets folder.
    var file = Path.GetFullPath(Path.Combine(folder, name + ".png"));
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
            // How far the pixel centre lies beyond the straight part of the box, 0 within it. With
            // w = 48 and radius = 14 the straight part reaches 10 from the centre, so the first
            // column (px = 0.5) gives 23.5 - 10 = 13.5. On a middle row dy is 0 and inside is 0.5,
            // fully opaque; in the corner pixel both are 13.5, inside is about -5.1 and alpha is
            // 0.
            float dx = Math.Max(Math.Abs(px - w / 2f) - (w / 2f - radius), 0);
            float dy = Math.Max(Math.Abs(py - h / 2f) - (h / 2f - radius), 0);
            float inside = radius - MathF.Sqrt(dx * dx + dy * dy); // distance from the edge, inwards
            float alpha = Math.Clamp(inside + 0.5f, 0, 1);
            float shade = top + (bottom - top) * (py / h);
            // The factor is 0.82 at the edge and climbs to 1 over one pixel around the rim's inner
            // border: with rim = 2 it starts to rise at inside = 1.5 and is 1 from 2.5 on.
            if (rim > 0) shade *= 0.82f + 0.18f * Math.Clamp(inside - rim + 0.5f, 0, 1);
            byte v = (byte)Math.Round(255 * Math.Clamp(shade, 0, 1));
            int i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            // Colour is stored without being multiplied by alpha, as PNG expects.
            rgba[i + 3] = (byte)Math.Round(255 * alpha);
        }
    }
    return (w, h, rgba);
}

static string DefaultFolder()
{
    // Climbs from the program's own folder, so the working directory does not matter; Parent is
    // null at the root, which ends the loop.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "TrainRun.sln"))) return Path.Combine(dir.FullName, "src", "TrainRun", "Assets");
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
        // Bytes 10 to 12 stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The inner block closes the compressor before raw is read, since the last data and the
        // checksum are only written then; leaveOpen keeps raw usable afterwards.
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
        // The length counts the data alone, while the CRC below covers type and data together.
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
            // One step per bit, lowest first, with the bit-reversed CRC-32 polynomial; Crc shifts
            // right to match.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
