using System.Buffers.Binary;

namespace Engine.Raylib.Fonts;

/// <summary>
/// Font collections (.ttc: several faces sharing tables, as the CJK fonts ship) cut down to one
/// standalone face, because the rasteriser reads only single-face files. The face's table
/// directory is copied with its tables packed behind it and the table offsets rewritten.
/// </summary>
internal static class TrueTypeCollection
{
    private const int CollectionHeader = 12;
    private const int DirectoryHeader = 12;
    private const int TableRecord = 16;

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= CollectionHeader && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The face <paramref name="index"/> of a collection as a font file of its own; null when the collection is malformed or has no such face.</summary>
    public static byte[]? ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        if (!IsCollection(data)) return null;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (index < 0 || index >= faces || CollectionHeader + 4L * (index + 1) > data.Length) return null;
        long directory = BinaryPrimitives.ReadUInt32BigEndian(data[(CollectionHeader + 4 * index)..]);
        if (directory + DirectoryHeader > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(directory + 4)..]);
        long recordsEnd = directory + DirectoryHeader + (long)tables * TableRecord;
        if (recordsEnd > data.Length) return null;

        long size = DirectoryHeader + (long)tables * TableRecord;
        for (int t = 0; t < tables; t++)
        {
            var record = data[(int)(directory + DirectoryHeader + t * TableRecord)..];
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return null;
            size += Padded(length);
        }
        if (size > int.MaxValue) return null;

        var face = new byte[size];
        data.Slice((int)directory, DirectoryHeader + tables * TableRecord).CopyTo(face);
        long at = DirectoryHeader + (long)tables * TableRecord;
        for (int t = 0; t < tables; t++)
        {
            var record = face.AsSpan(DirectoryHeader + t * TableRecord);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            data.Slice(offset, length).CopyTo(face.AsSpan((int)at));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            at += Padded(length);
        }
        return face;
    }

    private static long Padded(long length) => (length + 3) & ~3L;
}
