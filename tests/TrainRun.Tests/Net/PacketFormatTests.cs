/*
 * Pins the wire format of NetPacket and how ProNetTool reads it off a stream. A packet is a
 * big-endian length that counts itself, a 14-byte header and an optional body with its own length.
 * Encoder writes all of it, Decode expects the bytes after the length field, and ReadPacket takes
 * that field separately and reads the rest from the stream. Further tests cover damaged input,
 * failing body types and the log dumps, with a LogCapture collecting the messages.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.Net;

public class PacketFormatTests
{
    private const string ErrorPacket = "－－－－－－－－－ 错误包 －－－－－－－－－－－－";

    /// <summary>
    /// The spaces separate the fields for the reader and must go, as FromHexString rejects them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// A null body skips PutBody and leaves the packet without one, while an empty array is put as
    /// a body of length 0; the two differ on the wire.
    /// </summary>
    private static NetPacket Packet(int key, short opcode, short param, short result, byte[]? body)
    {
        var packet = new NetPacket { Key = key, Opcode = opcode, Param = param, Result = result };
        if (body is not null) packet.PutBody(new RawBody { Bytes = body });
        return packet;
    }

    /// <summary>
    /// Without a body the length is 4+4+4+2+2+2 = 18 (0x12). A body adds its 4-byte length and its
    /// bytes: an empty one gives 22 (0x16), three bytes give 25 (0x19). Opcode 289 is 0x0121.
    /// </summary>
    public static TheoryData<int, short, short, short, string?, string> WireForms => new()
    {
        // total length, reserved, key, opcode, param, result [, body length, body]
        { 0, 289, 0, 0, null, "00000012 00000000 00000000 0121 0000 0000" },
        { 0, 0, 0, 0, "", "00000016 00000000 00000000 0000 0000 0000 00000000" },
        { -2, -1, 0x1234, short.MinValue, "01FF7F", "00000019 00000000 FFFFFFFE FFFF 1234 8000 00000003 01FF7F" },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void Encodes_big_endian_with_a_self_counting_length_and_decodes_back(int key, short opcode, short param, short result, string? body, string wire)
    {
        var bytes = Packet(key, opcode, param, result, body is null ? null : Hex(body)).Encoder();
        Assert.Equal(Hex(wire), bytes);

        var decoded = new NetPacket();
        // Decode gets the packet without its 4-byte total length, the way ReadPacket splits it
        // too.
        decoded.Decode(bytes[4..]);
        Assert.Equal((key, opcode, param, result), (decoded.Key, decoded.Opcode, decoded.Param, decoded.Result));
        Assert.Equal(body is null ? null : Hex(body), decoded.Body);
    }

    [Theory]
    [InlineData("00000000 00000007 0001 0002 0003", null)]                       // header only
    [InlineData("00000000 00000007 0001 0002 0003 0000", null)]                  // fewer than 4 bytes after the result
    [InlineData("00000000 00000007 0001 0002 0003 00000005 0102", null)]         // announces more than present
    [InlineData("00000000 00000007 0001 0002 0003 FFFFFFFF 0102", null)]         // negative length
    [InlineData("00000000 00000007 0001 0002 0003 00000001 0102", "01")]         // extra bytes ignored
    public void A_malformed_body_length_leaves_no_body_but_keeps_the_header(string wire, string? body)
    {
        var packet = new NetPacket();
        packet.Decode(Hex(wire));
        Assert.Equal((7, (short)1, (short)2, (short)3), (packet.Key, packet.Opcode, packet.Param, packet.Result));
        Assert.Equal(body is null ? null : Hex(body), packet.Body);
    }

    [Fact]
    public void A_short_packet_is_reported_and_changes_nothing()
    {
        using var log = new LogCapture();
        var packet = Packet(9, 8, 7, 6, [1]);
        // The header needs 14 bytes after the length, so 13 is one too few. Decode must check this
        // before assigning fields, or the packet would be left half overwritten.
        packet.Decode(new byte[13]);
        Assert.True(log.Sink.Contains(LogLevel.Error, ErrorPacket));
        Assert.Equal((9, (short)8, (short)7, (short)6, 1), (packet.Key, packet.Opcode, packet.Param, packet.Result, packet.GetBodyLength()));
    }

    [Fact]
    public void Log_heads_write_the_byte_dump_and_the_decoded_numbers()
    {
        using var log = new LogCapture();
        // The dump covers the whole packet: 18 + 4 + 1 = 23 bytes, with -4 written as 255,252.
        // Decode logs the numbers instead, and GetBody dumps just the body.
        var bytes = Packet(1, 2, 3, -4, [200]).Encoder("send");
        new NetPacket().Decode(bytes[4..], "recv");
        Packet(0, 0, 0, 0, [0, 255]).GetBody<RawBody>("body");

        Assert.Equal(
            [
                "send  0,0,0,23,0,0,0,0,0,0,0,1,0,2,0,3,255,252,0,0,0,1,200,",
                "recv  key=1 opcode=2 param=3 result=-4",
                "body  0,255,",
            ],
            log.Sink.Lines.Select(l => l.Message));
        Assert.Equal("", ProNetTool.PrintByteArray([]));
    }

    [Fact]
    public void Body_type_failures_are_logged_and_leave_the_packet_as_it_was()
    {
        using var log = new LogCapture();
        var packet = Packet(0, 1, 0, 0, [5, 6]);
        // The encoding fails before the old body is replaced, so 5 and 6 remain.
        packet.PutBody(new BrokenBody());
        Assert.Equal([5, 6], packet.Body);
        Assert.Null(packet.GetBody<BrokenBody>());
        // A packet without a body returns null and logs no error, which is why two errors are
        // expected below and not three.
        Assert.Null(new NetPacket().GetBody<RawBody>());
        Assert.Equal(["cannot encode", "cannot parse"], log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>
    /// 0x12 leaves 14 bytes to read, so FFFF belongs to the next packet. 3 is smaller than the
    /// length field itself, and 7FFFFFFF exceeds the limit of 1 &lt;&lt; 20. 0x16 asks for 18 more
    /// bytes where 10 are present.
    /// </summary>
    public static TheoryData<string, string, string?> ReadCases => new()
    {
        // length field, rest of the stream, expected failure (null: a packet)
        { "00000012", "00000000 00000005 0006 0007 0008 FFFF", null },
        { "00000003", "", "InvalidDataException" },
        { "7FFFFFFF", "00", "InvalidDataException" },
        { "00000016", "00000000 00000005 0006", "EndOfStreamException" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_one_packet_off_a_stream(string lengthField, string rest, string? failure)
    {
        using var stream = new MemoryStream(Hex(rest));
        if (failure is not null)
        {
            var e = Assert.ThrowsAny<Exception>(() => ProNetTool.ReadPacket(Hex(lengthField), stream, null, 1 << 20));
            // Compares the exact type, since ThrowsAny would also accept a different exception.
            Assert.Equal(failure, e.GetType().Name);
            return;
        }
        var packet = ProNetTool.ReadPacket(Hex(lengthField), stream, null, 1 << 20)!;
        Assert.Equal((5, (short)6, (short)7, (short)8), (packet.Key, packet.Opcode, packet.Param, packet.Result));
        Assert.Equal(14, stream.Position);   // the next packet's bytes stay in the stream
    }

    [Fact]
    public void An_announced_length_over_the_limit_is_refused_before_anything_is_read()
    {
        using var stream = new MemoryStream(new byte[64]);
        // 0x41 is 65, one over the limit. The stream holds more than the 61 bytes still needed, so
        // the refusal comes from the limit and not from a lack of data.
        var e = Assert.Throws<InvalidDataException>(() => ProNetTool.ReadPacket(Hex("00000041"), stream, null, 64));
        Assert.Contains("64", e.Message);
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void A_bare_length_field_yields_an_empty_error_packet_and_no_source_yields_none()
    {
        using var log = new LogCapture();
        const int limit = NetSettings.DefaultMaxPacketSize;
        // A length of 4 covers just the field itself. Nothing is left to decode, so the
        // short-packet error is logged and the fields keep their defaults.
        var packet = ProNetTool.ReadPacket(Hex("00000004"), new MemoryStream(), null, limit)!;
        Assert.Equal((0, (short)0, (short)0, (short)0, null), (packet.Key, packet.Opcode, packet.Param, packet.Result, packet.Body));
        Assert.True(log.Sink.Contains(LogLevel.Error, ErrorPacket));
        // Either a missing length field or a missing stream gives null instead of an exception.
        Assert.Null(ProNetTool.ReadPacket(null, new MemoryStream(), null, limit));
        Assert.Null(ProNetTool.ReadPacket(Hex("00000012"), null, null, limit));
    }
}
