/*
 * Decodes a PNG file into one flat array of bytes, row after row from the top, which the indexer
 * and Alpha then read. Read walks the file's chunks, takes the size and channel count from the
 * header, and gathers the compressed data. Once that is inflated, Unfilter turns the stored
 * differences back into colours, calling Paeth for one of the filter kinds. The instance does not
 * change after it is built. Chunk checksums are not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace EndToEnd.Tests.Support;

/// <summary>A small reader of 8-bit RGB and RGBA PNG files (not interlaced), enough to look at screenshots.</summary>
internal sealed class PngImage
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Only the array's own bounds are checked, so keep x below Width: x = Width lands on
            // the first pixel of the next row.
            int i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>The alpha of a pixel; 255 in a file without alpha.</summary>
    public byte Alpha(int x, int y) => _channels == 4 ? _pixels[(y * Width + x) * 4 + 3] : (byte)255;

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(s_signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // besides the data. Stepping on before the switch lets IEND overwrite the position and
            // end the loop.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    // Colour type 2 is RGB and 6 is RGBA. Palette, grey and 16-bit files are
                    // refused here because the later steps assume one byte per channel.
                    if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                        throw new NotSupportedException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {depth}, colour type {colorType}, interlace {interlace}).");
                    channels = colorType == 6 ? 4 : 3;
                    break;
                // The image data may be split over several IDAT chunks that form a single zlib
                // stream, so they are joined before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": at = bytes.Length; break;
            }
        }
        if (channels == 0) throw new InvalidDataException($"{path} has no IHDR chunk.");
        // Writing left the position at the end; without this rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        // Each row is preceded by one byte naming its filter: a 2 x 2 RGB image needs 2 * (6 + 1)
        // = 14 bytes.
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("The PNG image data is shorter than its size says.");
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros, as do the bytes left of the first pixel.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel of the pixel to the left, above, and above left.
                // They must already be decoded, so rows and bytes are handled in ascending order.
                int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
                // The sum wraps modulo 256, as the format requires: 250 + 10 gives 4.
                row[i] = (byte)(line[i] + predicted);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
