/*
 * Reads and writes numbers, booleans and length-prefixed text in one fixed byte order, whatever
 * the machine's own order is. The numeric methods go through two generic helpers that pass a small
 * stack buffer to the matching converter, and text adds a byte count in front. Reads and writes
 * move the same stream position, so written data must be rewound before it is read back, and
 * fields must be read in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace QelFrame;

/// <summary>
/// A memory stream with little-endian typed values for body contents. Growable when made empty,
/// fixed to the given array when made over one. A read past the end counts the missing bytes as 0.
/// </summary>
public sealed class MMO_MemoryStream : MemoryStream
{
    internal const string StringTooLongMessage = "字符串超出范围";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public MMO_MemoryStream() { }

    public MMO_MemoryStream(byte[] buffer) : base(buffer) { }

    public short ReadShort() => ReadValue(2, BinaryPrimitives.ReadInt16LittleEndian);
    public ushort ReadUShort() => ReadValue(2, BinaryPrimitives.ReadUInt16LittleEndian);
    public int ReadInt() => ReadValue(4, BinaryPrimitives.ReadInt32LittleEndian);
    public uint ReadUInt() => ReadValue(4, BinaryPrimitives.ReadUInt32LittleEndian);
    public long ReadLong() => ReadValue(8, BinaryPrimitives.ReadInt64LittleEndian);
    public ulong ReadULong() => ReadValue(8, BinaryPrimitives.ReadUInt64LittleEndian);
    public float ReadFloat() => ReadValue(4, BinaryPrimitives.ReadSingleLittleEndian);
    public double ReadDouble() => ReadValue(8, BinaryPrimitives.ReadDoubleLittleEndian);

    /// <summary>Only the byte 1 reads as true.</summary>
    public bool ReadBool() => ReadByte() == 1;

    /// <summary>A 16-bit little-endian byte count, then up to that many bytes of UTF-8.</summary>
    public string ReadUTF8String()
    {
        // The count is in bytes, not characters: "é" is stored as 02 00 C3 A9. At the end of the
        // stream the count reads as 0 and the result is empty.
        int count = ReadUShort();
        var bytes = new byte[count];
        int got = ReadAll(bytes);
        // Decodes only the bytes that arrived, so a short body gives a shorter string without
        // trailing NUL characters.
        return s_utf8.GetString(bytes, 0, got);
    }

    public void WriteShort(short value) => WriteValue(2, value, BinaryPrimitives.WriteInt16LittleEndian);
    public void WriteUShort(ushort value) => WriteValue(2, value, BinaryPrimitives.WriteUInt16LittleEndian);
    public void WriteInt(int value) => WriteValue(4, value, BinaryPrimitives.WriteInt32LittleEndian);
    public void WriteUInt(uint value) => WriteValue(4, value, BinaryPrimitives.WriteUInt32LittleEndian);
    public void WriteLong(long value) => WriteValue(8, value, BinaryPrimitives.WriteInt64LittleEndian);
    public void WriteULong(ulong value) => WriteValue(8, value, BinaryPrimitives.WriteUInt64LittleEndian);
    public void WriteFloat(float value) => WriteValue(4, value, BinaryPrimitives.WriteSingleLittleEndian);
    public void WriteDouble(double value) => WriteValue(8, value, BinaryPrimitives.WriteDoubleLittleEndian);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Fails with "字符串超出范围" and writes nothing when the UTF-8 form has 65536 bytes or more.</summary>
    public void WriteUTF8String(string str)
    {
        var bytes = s_utf8.GetBytes(str);
        // Checked before the cast, which would wrap 65536 to a count of 0.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException(StringTooLongMessage);
        WriteUShort((ushort)bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    private delegate T SpanReader<out T>(ReadOnlySpan<byte> source);

    private delegate void SpanWriter<in T>(Span<byte> destination, T value);

    /// <summary>
    /// The width must match what the converter takes and be at most 8, the size of the buffer.
    /// </summary>
    private T ReadValue<T>(int width, SpanReader<T> read)
    {
        Span<byte> b = stackalloc byte[8];
        b = b[..width];
        int got = ReadAll(b);
        // Zeroes what the stream could not fill: with only 34 12 left, ReadInt gets 34 12 00 00
        // and returns 0x1234.
        b[got..].Clear();
        return read(b);
    }

    private void WriteValue<T>(int width, T value, SpanWriter<T> write)
    {
        Span<byte> b = stackalloc byte[8];
        b = b[..width];
        write(b, value);
        Write(b);
    }

    private int ReadAll(Span<byte> into)
    {
        int got = 0;
        // A read may return fewer bytes than asked, so it repeats until the span is full or a read
        // of 0 marks the end.
        while (got < into.Length)
        {
            int n = Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }
}
