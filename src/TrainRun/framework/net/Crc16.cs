namespace QelFrame;

/// <summary>
/// CRC-16/MODBUS by the two lookup tables of the Modbus reference implementation, returned with
/// its bytes exchanged (the high byte holds the catalogue CRC's low byte, the one sent first).
/// </summary>
public static class Crc16
{
    private const ushort ReflectedPolynomial = 0xA001;

    // The reference's "high" table holds the low bytes of the reflected table, its "low" table the high bytes.
    private static readonly byte[] s_crcHi = new byte[256];
    private static readonly byte[] s_crcLo = new byte[256];

#pragma warning disable CA1810 // the tables are derived once from the polynomial
    static Crc16()
#pragma warning restore CA1810
    {
        for (int i = 0; i < 256; i++)
        {
            int crc = i;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ ReflectedPolynomial : crc >> 1;
            s_crcHi[i] = (byte)crc;
            s_crcLo[i] = (byte)(crc >> 8);
        }
    }

    public static ushort CalculateCrc16(byte[] buffer)
    {
        byte hi = 0xFF, lo = 0xFF;
        foreach (var b in buffer)
        {
            int index = hi ^ b;
            hi = (byte)(lo ^ s_crcHi[index]);
            lo = s_crcLo[index];
        }
        return (ushort)((hi << 8) | lo);
    }
}
