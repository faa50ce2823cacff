using System.Runtime.CompilerServices;

namespace LevelTool;

/// <summary>
/// The packed states a search found solved: few, asked about often, so a bit table of their
/// hashes answers most questions before the set is asked.
/// </summary>
public sealed class SolvedKeys
{
    private readonly ulong[] m_Bits = new ulong[64];
    private readonly HashSet<UInt128> m_Keys = [];

    public int Count => m_Keys.Count;

    public void Add(UInt128 key)
    {
        int bit = Bit(key);
        m_Bits[bit >> 6] |= 1UL << bit;
        m_Keys.Add(key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(UInt128 key)
    {
        int bit = Bit(key);
        return (m_Bits[bit >> 6] & (1UL << bit)) != 0 && m_Keys.Contains(key);
    }

    // 4096 bits, picked by the high bits of a product of both halves.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bit(UInt128 key) => (int)((((ulong)key * 0x9E3779B97F4A7C15UL) ^ ((ulong)(key >> 64) * 0xC2B2AE3D27D4EB4FUL)) >> 52);
}
