namespace LevelTool;

/// <summary>
/// The states a search has seen, each a packed board (128 bits), numbered in the order added,
/// with the state it was reached from and the move that reached it. Open addressing with linear
/// probing; each slot holds the key beside its state number, so that a look-up reads one place
/// in memory. It holds at most <see cref="Capacity"/> states.
/// </summary>
public sealed class StateSet
{
    private UInt128[] m_Keys;
    private int[] m_Parent;
    private int[] m_Move;
    private Slot[] m_Slots;
    private int m_Mask;

    public StateSet(int capacity)
    {
        Capacity = capacity;
        int initial = Math.Min(capacity, 1 << 16);
        m_Keys = new UInt128[initial];
        m_Parent = new int[initial];
        m_Move = new int[initial];
        m_Slots = new Slot[SlotsFor(initial)];
        m_Mask = m_Slots.Length - 1;
    }

    public int Capacity { get; }

    public int Count { get; private set; }

    public UInt128 Key(int state) => m_Keys[state];

    public int Parent(int state) => m_Parent[state];

    public int Move(int state) => m_Move[state];

    /// <summary>Adds <paramref name="key"/> unless seen; the new state's number, -1 when seen, -2 when full.</summary>
    public int Add(UInt128 key, int parent, int move)
    {
        int slot = (int)Hash(key) & m_Mask;
        while (true)
        {
            ref var at = ref m_Slots[slot];
            if (at.State == 0) break;
            if (at.Key == key) return -1;
            slot = (slot + 1) & m_Mask;
        }
        if (Count == Capacity) return -2;
        if (Count == m_Keys.Length)
        {
            GrowStates();
            return Add(key, parent, move);
        }
        int state = Count++;
        m_Keys[state] = key;
        m_Parent[state] = parent;
        m_Move[state] = move;
        m_Slots[slot] = new Slot(key, state + 1);
        return state;
    }

    private void GrowStates()
    {
        int n = (int)Math.Min((long)Capacity, 2L * m_Keys.Length);
        Array.Resize(ref m_Keys, n);
        Array.Resize(ref m_Parent, n);
        Array.Resize(ref m_Move, n);
        m_Slots = new Slot[SlotsFor(n)];
        m_Mask = m_Slots.Length - 1;
        for (int state = 0; state < Count; state++)
        {
            int slot = (int)Hash(m_Keys[state]) & m_Mask;
            while (m_Slots[slot].State != 0) slot = (slot + 1) & m_Mask;
            m_Slots[slot] = new Slot(m_Keys[state], state + 1);
        }
    }

    /// <summary>A key and its state number + 1 (0: an empty slot).</summary>
    private readonly record struct Slot(UInt128 Key, int State);

    // At most half full, a power of two for the mask.
    private static int SlotsFor(int states) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)states * 2);

    // Both halves folded, then the murmur finaliser, so that every bit of the key reaches the low bits the mask keeps.
    private static ulong Hash(UInt128 key)
    {
        ulong h = (ulong)key ^ ((ulong)(key >> 64) * 0x9E3779B97F4A7C15UL);
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 33);
    }
}
