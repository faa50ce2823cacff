/*
 * Builds the whole file in one array: a fixed 44-byte header, then two little-endian bytes per
 * sample. AudioClip can read the result back, taking its length from the byte rate and data size
 * written here.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>RIFF/WAVE files of 16-bit mono PCM, for sounds made in memory.</summary>
public static class WavFile
{
    /// <summary>The file of <paramref name="samples"/> (−1 to 1, clamped) at <paramref name="sampleRate"/> a second.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file, so it is the 44-byte header less
        // 8, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: 8000 samples a second give 16000, so 16000 data bytes last one second.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Clamping first keeps the product within a short: 1 becomes 32767, -1 becomes -32767 and
        // 2 is stored as 1 would be.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
