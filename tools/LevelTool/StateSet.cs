using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace LevelTool;

/// <summary>
/// The states a search has seen, each a packed board (at most 127 bits), numbered in the order
/// added, with the state it was reached from and the move that reached it. The look-up table is
/// open addressing with linear probing over the keys themselves (the top bit marks a used slot),
/// so that a look-up reads one place in memory, and a search can ask for that place ahead of
/// time. It holds at most <see cref="Capacity"/> states.
/// </summary>
public sealed class StateSet
{
    private static readonly UInt128 s_Used = UInt128.One << 127;

    private UInt128[] m_Keys;
    private int[] m_Parent;
    private int[] m_Move;
    private UInt128[] m_Slots;
    private int m_Shift;
    private int m_Mask;
    private int m_Limit;

    public StateSet(int capacity)
    {
        Capacity = capacity;
        int initial = Math.Min(capacity, 1 << 16);
        m_Keys = new UInt128[initial];
        m_Parent = new int[initial];
        m_Move = new int[initial];
        m_Slots = [];
        MakeSlots(1 << 12);
    }

    public int Capacity { get; }

    public int Count { get; private set; }

    public UInt128 Key(int state) => m_Keys[state];

    public int Parent(int state) => m_Parent[state];

    public int Move(int state) => m_Move[state];

    /// <summary>Asks the memory for the slot where <paramref name="key"/> would be, ahead of its <see cref="Add"/>.</summary>
    public unsafe void Prefetch(UInt128 key)
    {
        if (!Sse.IsSupported) return;
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Slots), Slot(key));
        Sse.Prefetch0(Unsafe.AsPointer(ref slot));
    }

    /// <summary>Adds <paramref name="key"/> unless seen; the new state's number, -1 when seen, -2 when full.</summary>
    public int Add(UInt128 key, int parent, int move)
    {
        var stored = key | s_Used;
        int slot = Slot(key);
        var slots = m_Slots;
        while (true)
        {
            var at = slots[slot];
            if (at == stored) return -1;
            if (at == UInt128.Zero) break;
            slot = (slot + 1) & m_Mask;
        }
        if (Count == Capacity) return -2;
        if (Count == m_Keys.Length) GrowStates();
        int state = Count++;
        m_Keys[state] = key;
        m_Parent[state] = parent;
        m_Move[state] = move;
        slots[slot] = stored;
        if (Count > m_Limit) MakeSlots(m_Slots.Length * 2);
        return state;
    }

    private void GrowStates()
    {
        int n = (int)Math.Min((long)Capacity, 2L * m_Keys.Length);
        Array.Resize(ref m_Keys, n);
        Array.Resize(ref m_Parent, n);
        Array.Resize(ref m_Move, n);
    }

    // At most half full, a power of two for the mask; pinned, so that a prefetch may take its address.
    private void MakeSlots(int length)
    {
        m_Slots = GC.AllocateArray<UInt128>(length, pinned: true);
        m_Mask = length - 1;
        m_Shift = 64 - System.Numerics.BitOperations.Log2((uint)length);
        m_Limit = length / 2;
        for (int state = 0; state < Count; state++)
        {
            int slot = Slot(m_Keys[state]);
            while (m_Slots[slot] != UInt128.Zero) slot = (slot + 1) & m_Mask;
            m_Slots[slot] = m_Keys[state] | s_Used;
        }
    }

    // Both halves mixed by multiplication; the product's high bits, which every key bit reaches, pick the slot.
    private int Slot(UInt128 key)
    {
        ulong h = ((ulong)key * 0x9E3779B97F4A7C15UL) ^ ((ulong)(key >> 64) * 0xC2B2AE3D27D4EB4FUL);
        h ^= h >> 31;
        h *= 0xD6E8FEB86659FD93UL;
        return (int)(h >> m_Shift);
    }
}
