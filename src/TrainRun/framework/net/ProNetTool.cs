using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace QelFrame;

/// <summary>Big-endian number codecs, the decimal byte dump of the logs, and the reader of one packet off a connection.</summary>
public static class ProNetTool
{
    public static byte[] PutIntToBuffet(int value, byte[] buf, int index)
    {
        BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(index, 4), value);
        return buf;
    }

    public static int GetIntBytBuf(byte[] buf, int index) => BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(index, 4));

    public static byte[] PutShortToBuffet(short value, byte[] buf, int index)
    {
        BinaryPrimitives.WriteInt16BigEndian(buf.AsSpan(index, 2), value);
        return buf;
    }

    public static short GetShortBytBuf(byte[] buf, int index) => BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(index, 2));

    /// <summary>Every byte as an unsigned decimal followed by ","; empty for an empty array.</summary>
    public static string PrintByteArray(byte[] buf)
    {
        var text = new StringBuilder(buf.Length * 4);
        foreach (var b in buf) text.Append(b.ToString(CultureInfo.InvariantCulture)).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Reads the rest of the packet whose length field is in <paramref name="lengthBuf"/>, from
    /// the stream when given, else from the socket, and decodes it. None without a length field
    /// or without a source. Throws <see cref="InvalidDataException"/> for a total length below 4
    /// or above <see cref="NetSettings.MaxPacketSize"/>, and <see cref="EndOfStreamException"/>
    /// when the peer closes before every byte is in.
    /// </summary>
    public static NetPacket? ReadPacket(byte[]? lengthBuf, Stream? reqStream, Socket? socket) =>
        ReadPacket(lengthBuf, reqStream, socket, NetSettings.Current.MaxPacketSize);

    public static NetPacket? ReadPacket(byte[]? lengthBuf, Stream? reqStream, Socket? socket, int maxPacketSize)
    {
        if (lengthBuf is null || (reqStream is null && socket is null)) return null;
        int total = GetIntBytBuf(lengthBuf, 0);
        if (total < 4)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"packet length {total} is below the 4 bytes of its own length field"));
        // The peer's announcement is checked before anything is allocated for it.
        if (total > maxPacketSize)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"packet length {total} exceeds the largest allowed packet of {maxPacketSize} bytes"));
        var rest = new byte[total - 4];
        int filled = 0;
        while (filled < rest.Length)
        {
            int read = reqStream is not null
                ? reqStream.Read(rest, filled, rest.Length - filled)
                : socket!.Receive(rest, filled, rest.Length - filled, SocketFlags.None);
            if (read <= 0)
                throw new EndOfStreamException(string.Create(CultureInfo.InvariantCulture, $"the connection closed after {filled} of {rest.Length} packet bytes"));
            filled += read;
        }
        var packet = new NetPacket();
        packet.Decode(rest);
        return packet;
    }
}
