using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace LevelTool;

/// <summary>
/// The states a search has seen, each a packed board, numbered in the order added, with the state
/// it was reached from and the move that reached it. The look-up table is open addressing with
/// linear probing over the keys themselves (their top bit marks a used slot), so that a look-up
/// reads one place in memory, and a search can ask for that place ahead of time. Keys of up to
/// 63 bits are kept in 64, half the memory of the 128 wider ones need. It holds at most
/// <see cref="Capacity"/> states.
/// </summary>
public sealed class StateSet
{
    private readonly Table<ulong>? m_Narrow;
    private readonly Table<UInt128>? m_Wide;

    /// <param name="capacity">The most states it takes.</param>
    /// <param name="keyBits">The bits of a key, at most 127.</param>
    /// <param name="numbered">Whether <see cref="AddOrFind"/> is wanted: each slot then keeps its state's number too.</param>
    public StateSet(int capacity, int keyBits = 127, bool numbered = false)
    {
        if (keyBits is < 0 or > 127) throw new ArgumentOutOfRangeException(nameof(keyBits), keyBits, "A key has at most 127 bits.");
        Capacity = capacity;
        if (keyBits <= 63) m_Narrow = new Table<ulong>(capacity, numbered);
        else m_Wide = new Table<UInt128>(capacity, numbered);
    }

    public int Capacity { get; }

    public int Count => m_Narrow?.Count ?? m_Wide!.Count;

    public UInt128 Key(int state) => m_Narrow is { } narrow ? narrow.Keys[state] : m_Wide!.Keys[state];

    public int Parent(int state) => m_Narrow?.Parent[state] ?? m_Wide!.Parent[state];

    public int Move(int state) => m_Narrow?.Move[state] ?? m_Wide!.Move[state];

    /// <summary>
    /// Adds <paramref name="key"/> unless seen, in one look-up: the number of its state, new
    /// (<paramref name="added"/>) or seen before; -2 when full. Only for a numbered set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AddOrFind(UInt128 key, int parent, int move, out bool added) =>
        m_Narrow is { } narrow ? narrow.Add((ulong)key, parent, move, out added) : m_Wide!.Add(key, parent, move, out added);

    /// <summary>Reaches <paramref name="state"/> from another state by another move: a shorter way found later.</summary>
    public void Reroute(int state, int parent, int move)
    {
        if (m_Narrow is { } narrow)
        {
            narrow.Parent[state] = parent;
            narrow.Move[state] = move;
        }
        else
        {
            m_Wide!.Parent[state] = parent;
            m_Wide.Move[state] = move;
        }
    }

    /// <summary>Asks the memory for the slot where <paramref name="key"/> would be, ahead of its <see cref="Add"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prefetch(UInt128 key)
    {
        if (m_Narrow is { } narrow) narrow.Prefetch((ulong)key);
        else m_Wide!.Prefetch(key);
    }

    /// <summary>Adds <paramref name="key"/> unless seen; the new state's number, -1 when seen, -2 when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Add(UInt128 key, int parent, int move)
    {
        int state = m_Narrow is { } narrow ? narrow.Add((ulong)key, parent, move, out bool added) : m_Wide!.Add(key, parent, move, out added);
        return added || state == -2 ? state : -1;
    }

    private sealed class Table<TKey>(int capacity, bool numbered) where TKey : unmanaged, IBinaryInteger<TKey>
    {
        private static readonly TKey s_Used = TKey.One << (Unsafe.SizeOf<TKey>() * 8 - 1);

        // Small at first: the generator runs thousands of short searches.
        public TKey[] Keys = new TKey[Math.Min(capacity, 1 << 10)];
        public int[] Parent = new int[Math.Min(capacity, 1 << 10)];
        public int[] Move = new int[Math.Min(capacity, 1 << 10)];
        public int Count;
        private TKey[] m_Slots = Slots(1 << 11);
        private int[]? m_Numbers = numbered ? new int[1 << 11] : null;
        private int m_Shift = ShiftFor(1 << 11);
        private int m_Limit = 1 << 10;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public unsafe void Prefetch(TKey key)
        {
            if (!Sse.IsSupported) return;
            ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Slots), Slot(key));
            Sse.Prefetch0(Unsafe.AsPointer(ref slot));
        }

        // The new state's number, or the seen one's (-1 in a set without numbers); -2 when full.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Add(TKey key, int parent, int move, out bool added)
        {
            added = false;
            var stored = key | s_Used;
            var slots = m_Slots;
            int mask = slots.Length - 1, slot = Slot(key);
            while (true)
            {
                var at = slots[slot];
                if (at == stored) return m_Numbers is null ? -1 : m_Numbers[slot];
                if (at == TKey.Zero) break;
                slot = (slot + 1) & mask;
            }
            if (Count == capacity) return -2;
            if (Count == Keys.Length) GrowStates();
            int state = Count++;
            Keys[state] = key;
            Parent[state] = parent;
            Move[state] = move;
            slots[slot] = stored;
            if (m_Numbers is not null) m_Numbers[slot] = state;
            if (Count > m_Limit) Rehash(slots.Length * 2);
            added = true;
            return state;
        }

        private void GrowStates()
        {
            int n = (int)Math.Min((long)capacity, 2L * Keys.Length);
            Array.Resize(ref Keys, n);
            Array.Resize(ref Parent, n);
            Array.Resize(ref Move, n);
        }

        // At most half full.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Rehash(int length)
        {
            m_Slots = Slots(length);
            if (m_Numbers is not null) m_Numbers = new int[length];
            m_Shift = ShiftFor(length);
            m_Limit = length / 2;
            int mask = length - 1;
            for (int state = 0; state < Count; state++)
            {
                int slot = Slot(Keys[state]);
                while (m_Slots[slot] != TKey.Zero) slot = (slot + 1) & mask;
                m_Slots[slot] = Keys[state] | s_Used;
                if (m_Numbers is not null) m_Numbers[slot] = state;
            }
        }

        // Both halves mixed by multiplication; the product's high bits, which every key bit reaches, pick the slot.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Slot(TKey key)
        {
            ulong low = ulong.CreateTruncating(key);
            ulong h = low * 0x9E3779B97F4A7C15UL;
            if (typeof(TKey) == typeof(UInt128)) h ^= (ulong)(Unsafe.As<TKey, UInt128>(ref key) >> 64) * 0xC2B2AE3D27D4EB4FUL;
            h ^= h >> 31;
            h *= 0xD6E8FEB86659FD93UL;
            return (int)(h >> m_Shift);
        }

        // A power of two for the mask; pinned, so that a prefetch may take its address.
        private static TKey[] Slots(int length) => GC.AllocateArray<TKey>(length, pinned: true);

        private static int ShiftFor(int length) => 64 - BitOperations.Log2((uint)length);
    }
}
