using System.Globalization;
using Engine;

namespace QelFrame;

/// <summary>The opcodes the framework itself uses.</summary>
public static class MesOpcode
{
    /// <summary>Sent on the heartbeat connection every interval; replies are never delivered to listeners.</summary>
    public const short HEARTBEAT = 289;

    public const short GET_SERVER_TIME = 290;

    /// <summary>Sent right after a successful reconnection.</summary>
    public const short NET_RECONNECT = 273;
}

/// <summary>Base of typed packet bodies; made with its default constructor.</summary>
public abstract class NetPacketBody
{
    public abstract byte[] ToArray();

    public abstract void ParseFromByte(byte[] buffer);
}

/// <summary>
/// One message: four header numbers and an optional body, framed on the wire by a leading total
/// length. All numbers are big-endian; see <see cref="Encoder"/> for the layout.
/// </summary>
public sealed class NetPacket
{
    /// <summary>Header bytes after the length field: reserved 4, key 4, opcode 2, param 2, result 2.</summary>
    public const int PACKET_HEAD_SIZE = 14;

    internal const string ErrorPacketMessage = "－－－－－－－－－ 错误包 －－－－－－－－－－－－";

    private const int LengthFieldSize = 4;
    private const int BodyLengthFieldSize = 4;

    private int key;
    private short opcode;
    private short param;
    private short result;
    private byte[]? body;

    public int Key { get => key; set => key = value; }
    public short Opcode { get => opcode; set => opcode = value; }
    public short Param { get => param; set => param = value; }
    public short Result { get => result; set => result = value; }

    /// <summary>The raw body bytes; none when the packet has no body.</summary>
    internal byte[]? Body { get => body; set => body = value; }

    public int GetBodyLength() => body?.Length ?? 0;

    public void PutBody<T>(T obj) where T : NetPacketBody
    {
        try
        {
            body = obj.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
        }
    }

    public T? GetBody<T>(string? logHead = null) where T : NetPacketBody, new()
    {
        if (!string.IsNullOrEmpty(logHead)) Log.Info(logHead + "  " + ProNetTool.PrintByteArray(body ?? []));
        if (body is null) return null;
        try
        {
            var value = new T();
            value.ParseFromByte(body);
            return value;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The wire form: total length, reserved 0, key, opcode, param, result, and with a body its
    /// length and bytes. The total length counts itself: 18 without a body, 22 + length with one.
    /// </summary>
    public byte[] Encoder(string? logHead = null)
    {
        int headEnd = LengthFieldSize + PACKET_HEAD_SIZE;
        int total = body is null ? headEnd : headEnd + BodyLengthFieldSize + body.Length;
        var buf = new byte[total];
        ProNetTool.PutIntToBuffet(total, buf, 0);
        ProNetTool.PutIntToBuffet(0, buf, 4);
        ProNetTool.PutIntToBuffet(key, buf, 8);
        ProNetTool.PutShortToBuffet(opcode, buf, 12);
        ProNetTool.PutShortToBuffet(param, buf, 14);
        ProNetTool.PutShortToBuffet(result, buf, 16);
        if (body is not null)
        {
            ProNetTool.PutIntToBuffet(body.Length, buf, headEnd);
            Buffer.BlockCopy(body, 0, buf, headEnd + BodyLengthFieldSize, body.Length);
        }
        if (!string.IsNullOrEmpty(logHead)) Log.Info(logHead + "  " + ProNetTool.PrintByteArray(buf));
        return buf;
    }

    /// <summary>
    /// Fills the packet from its wire form without the length field. Fewer than 14 bytes is an
    /// error packet and changes nothing; a body length that does not fit leaves no body.
    /// </summary>
    public void Decode(byte[] buf, string? logHead = null)
    {
        if (buf.Length < PACKET_HEAD_SIZE)
        {
            Log.Error(ErrorPacketMessage);
            return;
        }
        key = ProNetTool.GetIntBytBuf(buf, 4);
        opcode = ProNetTool.GetShortBytBuf(buf, 8);
        param = ProNetTool.GetShortBytBuf(buf, 10);
        result = ProNetTool.GetShortBytBuf(buf, 12);
        body = null;
        int after = buf.Length - PACKET_HEAD_SIZE - BodyLengthFieldSize;
        if (after >= 0)
        {
            int length = ProNetTool.GetIntBytBuf(buf, PACKET_HEAD_SIZE);
            if (length >= 0 && length <= after)
            {
                body = new byte[length];
                Buffer.BlockCopy(buf, PACKET_HEAD_SIZE + BodyLengthFieldSize, body, 0, length);
            }
        }
        if (!string.IsNullOrEmpty(logHead))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{logHead}  key={key} opcode={opcode} param={param} result={result}"));
    }

    public void LogPacket(string logHead) { }
}
