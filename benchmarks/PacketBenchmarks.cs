/*
 * Times NetPacket's Encoder and Decode separately: setup builds one packet and its wire bytes for
 * each body size, so neither benchmark includes the other's work.
 */
using BenchmarkDotNet.Attributes;
using QelFrame;

namespace Benchmarks;

/// <summary>Encoding and decoding of one packet, with bodies from none to 16 KiB.</summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private NetPacket m_Packet = null!;
    private byte[] m_Wire = null!;

    /// <summary>
    /// -1 skips PutBody altogether, while 0 attaches a body of zero bytes.
    /// </summary>
    [Params(-1, 0, 64, 16384)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Packet = new NetPacket { Key = 123456, Opcode = 290, Param = 7, Result = 0 };
        if (BodySize >= 0)
        {
            var body = new byte[BodySize];
            // The fixed seed keeps the body's bytes the same from run to run.
            new Random(1).NextBytes(body);
            m_Packet.PutBody(new BytesBody(body));
        }
        // The decoder takes the wire form without its length field.
        m_Wire = m_Packet.Encoder()[4..];
    }

    [Benchmark]
    public byte[] Encode() => m_Packet.Encoder();

    [Benchmark]
    public NetPacket Decode()
    {
        // Created inside the measured call, so its allocation counts towards decoding.
        var packet = new NetPacket();
        packet.Decode(m_Wire);
        return packet;
    }

    private sealed class BytesBody(byte[] bytes) : NetPacketBody
    {
        private byte[] m_Bytes = bytes;

        public BytesBody() : this([]) { }

        public override byte[] ToArray() => m_Bytes;

        /// <summary>
        /// Keeps the caller's array itself, not a copy.
        /// </summary>
        public override void ParseFromByte(byte[] buffer) => m_Bytes = buffer;
    }
}
