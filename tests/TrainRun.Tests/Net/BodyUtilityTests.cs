/*
 * Checks the helpers that build and transform message bodies: typed reads and writes on
 * MMO_MemoryStream, the CRC-16, the XOR scrambling and the zlib compression. Most tests are round
 * trips backed by fixed bytes or known results, so that an error made alike in both directions
 * still shows. The XOR test needs a host, because its key comes from the world's network settings.
 */
using System.Text;
using Engine;
using QelFrame;

namespace TrainRun.Tests.Net;

public class BodyUtilityTests
{
    [Fact]
    public void Typed_values_round_trip_little_endian()
    {
        using var stream = new MMO_MemoryStream();
        stream.WriteShort(-2);
        stream.WriteUShort(65535);
        stream.WriteInt(0x01020304);
        stream.WriteUInt(uint.MaxValue);
        stream.WriteLong(long.MinValue);
        stream.WriteULong(ulong.MaxValue);
        stream.WriteFloat(1.5f);
        stream.WriteDouble(-0.25);
        stream.WriteBool(true);
        stream.WriteUTF8String("列车 run");
        var bytes = stream.ToArray();
        // The two shorts take bytes 0 to 3, so the int starts at 4, lowest byte first.
        Assert.Equal([0x04, 0x03, 0x02, 0x01], bytes[4..8]);
        // The values before the text take 2+2+4+4+8+8+4+8+1 = 41 bytes, so its two-byte count
        // starts at 41.
        Assert.Equal([0x0A, 0x00], bytes[41..43]);   // the UTF-8 count: 6 bytes of Chinese + " run"

        using var read = new MMO_MemoryStream(bytes);
        Assert.Equal((short)-2, read.ReadShort());
        Assert.Equal((ushort)65535, read.ReadUShort());
        Assert.Equal(0x01020304, read.ReadInt());
        Assert.Equal(uint.MaxValue, read.ReadUInt());
        Assert.Equal(long.MinValue, read.ReadLong());
        Assert.Equal(ulong.MaxValue, read.ReadULong());
        Assert.Equal(1.5f, read.ReadFloat());
        Assert.Equal(-0.25, read.ReadDouble());
        Assert.True(read.ReadBool());
        Assert.Equal("列车 run", read.ReadUTF8String());
    }

    [Fact]
    public void Reads_past_the_end_count_missing_bytes_as_zero_and_only_one_is_true()
    {
        using var stream = new MMO_MemoryStream([0x01, 0x02, 0x02]);
        // The missing fourth byte is the highest one and counts as 0.
        Assert.Equal(0x020201, stream.ReadInt());
        Assert.Equal(0, stream.ReadLong());
        using var flags = new MMO_MemoryStream([2, 0, 1]);
        // A byte of 2 is false, and so is the fourth read, which lies past the end.
        Assert.Equal([false, false, true, false], [flags.ReadBool(), flags.ReadBool(), flags.ReadBool(), flags.ReadBool()]);
        // The count announces 5 bytes but 2 follow; the text is cut short without an exception.
        using var cut = new MMO_MemoryStream([5, 0, (byte)'a', (byte)'b']);
        Assert.Equal("ab", cut.ReadUTF8String());
    }

    [Fact]
    public void A_text_of_65536_utf8_bytes_or_more_fails_and_writes_nothing()
    {
        using var stream = new MMO_MemoryStream();
        stream.WriteUTF8String(new string('x', 65535));
        Assert.Equal(2 + 65535, stream.Length);
        // é takes two bytes in UTF-8, which makes 65536, one more than the 16-bit count can hold.
        // The size must be checked before the count is written, or the stream would keep a stray
        // prefix.
        var e = Assert.Throws<ArgumentException>(() => stream.WriteUTF8String(new string('x', 65534) + "é"));
        Assert.Equal("字符串超出范围", e.Message);
        Assert.Equal(2 + 65535, stream.Length);
    }

    /// <summary>
    /// Standard Modbus gives 0x4B37 for "123456789"; with its bytes exchanged that is 0x374B. Empty
    /// input returns the start value 0xFFFF.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0x374B)]
    [InlineData("abc", 0x4957)]
    [InlineData("", 0xFFFF)]
    public void Crc16_is_modbus_with_its_bytes_exchanged(string text, int expected) =>
        Assert.Equal((ushort)expected, Crc16.CalculateCrc16(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Xor_repeats_the_configured_key_and_undoes_itself()
    {
        var key = Enumerable.Range(1, 22).ToArray();
        using var host = HeadlessHost.Create(new MemoryResourceProvider()
            .Add("Config/net.json", $$"""{"XorKey":[{{string.Join(",", key)}}]}"""));
        NetSettings.ForWorld(host.World);

        // XOR with zeros exposes the key itself. The 23rd byte is 1 again because the 22-byte key
        // starts over.
        var zeros = SecurityUtil.Xor(new byte[23]);
        Assert.Equal([.. key.Select(k => (byte)k), 1], zeros);
        var text = Encoding.UTF8.GetBytes("a body to scramble, longer than the key");
        var copy = (byte[])text.Clone();
        // The array is changed in place and returned, so a caller that still needs the plain bytes
        // must copy them first.
        Assert.Same(copy, SecurityUtil.Xor(copy));
        Assert.NotEqual(text, copy);
        Assert.Equal(text, SecurityUtil.Xor(copy));
    }

    [Fact]
    public void Zlib_streams_and_base64_text_round_trip()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("铁路 track ", 500)));
        foreach (var level in new[] { -1, 0, 1, 9 })
        {
            var packed = ZlibHelper.CompressBytes(data, level);
            Assert.Equal(0x78, packed[0]);                       // zlib header: deflate, 32 KiB window
            // A zlib header read as a big-endian number is a multiple of 31, for example 0x789C =
            // 30876 = 31 * 996.
            Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);
            Assert.Equal(data, ZlibHelper.DeCompressBytes(packed));
        }
        Assert.True(ZlibHelper.CompressBytes(data, 9).Length < data.Length / 10);

        var text = ZlibHelper.CompressString("通关 stage 1");
        Assert.Equal(text, Convert.ToBase64String(Convert.FromBase64String(text)));
        Assert.Equal("通关 stage 1", ZlibHelper.DecompressString(text));
        Assert.Null(ZlibHelper.CompressBytes(null));
        Assert.Null(ZlibHelper.DeCompressBytes(null));
        // Bytes that are not compressed come back as their plain UTF-8 text.
        Assert.Equal("原文", ZlibHelper.GetStringByGZIPData(Encoding.UTF8.GetBytes("原文")));
    }
}
