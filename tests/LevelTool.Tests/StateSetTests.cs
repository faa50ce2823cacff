/*
 * Fills a StateSet to its capacity with distinct random keys and checks that indices follow
 * insertion order, that a repeat leaves the stored entry alone, and that a full set refuses a new
 * key.
 */
using LevelTool;

namespace LevelTool.Tests;

/// <summary>The solver's state set, for keys kept in 64 bits and in 128.</summary>
public sealed class StateSetTests
{
    [Theory]
    [InlineData(40)]
    [InlineData(63)]
    [InlineData(100)]
    [InlineData(127)]
    public void Keys_are_numbered_once_kept_through_growth_and_refused_when_full(int keyBits)
    {
        var random = new Random(keyBits);
        var mask = (UInt128.One << keyBits) - 1;
        var keys = new List<UInt128> { 0, mask };
        var distinct = new HashSet<UInt128>(keys);
        while (keys.Count < 20_000)
        {
            // The position in keys doubles as the index expected from Add, so a repeat must not
            // enter the list. At 40 bits the mask drops the whole upper half.
            var key = new UInt128((ulong)random.NextInt64(), (ulong)random.NextInt64()) & mask;
            if (distinct.Add(key)) keys.Add(key);
        }
        var set = new StateSet(keys.Count, keyBits);
        for (int i = 0; i < keys.Count; i++) Assert.Equal(i, set.Add(keys[i], i - 1, i * 3));
        for (int i = 0; i < keys.Count; i++)
        {
            Assert.Equal(-1, set.Add(keys[i], 0, 0));
            Assert.Equal((keys[i], i - 1, i * 3), (set.Key(i), set.Parent(i), set.Move(i)));
        }
        // Full: a new key is refused, a seen one is still known.
        var unseen = mask >> 1;
        while (distinct.Contains(unseen)) unseen--;
        Assert.Equal(-2, set.Add(unseen, 0, 0));
        Assert.Equal(-1, set.Add(keys[^1], 0, 0));
        Assert.Equal(keys.Count, set.Count);
    }
}
