namespace QelFrame;

/// <summary>A repeating-key XOR for body contents; the key is the deployment's setting, shared with the peer.</summary>
public static class SecurityUtil
{
    private static byte[] xorScale => NetSettings.Current.XorKeyBytes;

    /// <summary>Scrambles <paramref name="buffer"/> in place and returns it; a second pass restores it.</summary>
    public static byte[] Xor(byte[] buffer)
    {
        var key = xorScale;
        for (int i = 0; i < buffer.Length; i++) buffer[i] ^= key[i % key.Length];
        return buffer;
    }
}
