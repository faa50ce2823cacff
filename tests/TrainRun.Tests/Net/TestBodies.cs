using QelFrame;

namespace TrainRun.Tests.Net;

/// <summary>A body that is just its bytes.</summary>
public sealed class RawBody : NetPacketBody
{
    public byte[] Bytes { get; set; } = [];

    public override byte[] ToArray() => Bytes;

    public override void ParseFromByte(byte[] buffer) => Bytes = buffer;
}

/// <summary>A body whose coding always fails, as a body type with a bug would.</summary>
public sealed class BrokenBody : NetPacketBody
{
    public override byte[] ToArray() => throw new InvalidOperationException("cannot encode");

    public override void ParseFromByte(byte[] buffer) => throw new InvalidOperationException("cannot parse");
}
