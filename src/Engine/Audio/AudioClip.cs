using System.Buffers.Binary;

namespace Engine;

public enum AudioFormat { Wav, Ogg }

/// <summary>A sound file held in memory (WAV or Ogg Vorbis), with its length read from its headers.</summary>
public sealed class AudioClip : Asset
{
    private static readonly string[] s_wav = [".wav"];
    private static readonly string[] s_ogg = [".ogg"];

    public AudioClip(byte[] data, AudioFormat format)
    {
        Data = data;
        Format = format;
        Length = format == AudioFormat.Wav ? WavLength(data) : OggLength(data);
    }

    public byte[] Data { get; }
    public AudioFormat Format { get; }

    /// <summary>Seconds; 0 when the headers could not tell.</summary>
    public float Length { get; }

    /// <summary>Loads "path.wav" or "path.ogg"; null when neither exists.</summary>
    public static AudioClip? Load(ResourceLoader loader, string path)
    {
        if (loader.TryReadBytes(path, s_wav, out var bytes, out _)) return new AudioClip(bytes, AudioFormat.Wav) { Path = path };
        if (loader.TryReadBytes(path, s_ogg, out bytes, out _)) return new AudioClip(bytes, AudioFormat.Ogg) { Path = path };
        return null;
    }

    private static float WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int byteRate = 0;
        for (int pos = 12; pos + 8 <= d.Length;)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) return 0;
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= d.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(size, d.Length - pos - 8) / (float)byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    private static float OggLength(ReadOnlySpan<byte> d)
    {
        // The Vorbis identification header holds the sample rate; the last page's granule position the sample count.
        int id = d.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > d.Length) return 0;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(id + 12, 4));
        int last = d.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > d.Length) return 0;
        long samples = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8));
        return samples > 0 ? samples / (float)rate : 0;
    }
}
