using System.IO.Compression;
using System.Text;

namespace QelFrame;

/// <summary>zlib streams (RFC 1950) of bytes, and Base64 text of compressed UTF-8.</summary>
public static class ZlibHelper
{
    private const int CopyChunk = 2000;

    /// <summary>The most a zlib stream may inflate to unless told otherwise; a small bomb cannot take all memory.</summary>
    public const int DefaultMaxDecompressedBytes = 64 * 1024 * 1024;

    /// <summary>zlib stream of the bytes at level <paramref name="CompressRate"/> (0 to 9, -1 the library's default).</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(OrgByte))]
    public static byte[]? CompressBytes(byte[]? OrgByte, int CompressRate = 1)
    {
        if (OrgByte is null) return null;
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = CompressRate }, leaveOpen: true))
            zlib.Write(OrgByte, 0, OrgByte.Length);
        return output.ToArray();
    }

    /// <summary>The bytes a zlib stream holds; <see cref="InvalidDataException"/> when it is damaged or inflates past <paramref name="maxBytes"/>.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(CompressedBytes))]
    public static byte[]? DeCompressBytes(byte[]? CompressedBytes, int maxBytes = DefaultMaxDecompressedBytes)
    {
        if (CompressedBytes is null) return null;
        using var input = new MemoryStream(CompressedBytes, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[CopyChunk];
        int read;
        while ((read = zlib.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > maxBytes) throw new InvalidDataException($"the zlib stream inflates to more than {maxBytes} bytes");
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }

    public static string CompressString(string SourceString, int CompressRate = -1) =>
        Convert.ToBase64String(CompressBytes(Encoding.UTF8.GetBytes(SourceString), CompressRate));

    public static string DecompressString(string SourceString) =>
        Encoding.UTF8.GetString(DeCompressBytes(Convert.FromBase64String(SourceString)));

    public static void CopyStream(Stream input, Stream output)
    {
        var chunk = new byte[CopyChunk];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, read);
        output.Flush();
    }

    /// <summary>The bytes as UTF-8 text; nothing is decompressed.</summary>
    public static string GetStringByGZIPData(byte[] zipData) => Encoding.UTF8.GetString(zipData);
}
