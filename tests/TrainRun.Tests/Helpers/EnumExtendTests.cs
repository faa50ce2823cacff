/*
 * Checks how EnumExtend turns numbers and texts into enum members, lists an enum's members and
 * draws random ones. The tests share the instance in s_Enums and use enums that reach different
 * edges: Side is dense from 0, Signed has a negative member, and ObjectTag has no member at 0. A
 * LogCapture opened before the conversions collects their notes, so an empty Sink.Lines means a
 * silent success.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.Helpers;

public class EnumExtendTests
{
    private const string NoMember = "不存在具有指定值的常数";

    public enum Side { Before = 0, Right = 1, After = 2, Left = 3 }

    public enum Signed : short { Low = -1, Zero = 0, High = 5 }

    private static readonly EnumExtend s_Enums = EnumExtend.Instance;

    [Fact]
    public void Integers_become_members_and_unknown_values_fall_back_to_zero_with_a_note()
    {
        using var log = new LogCapture();
        Assert.Equal(Side.After, s_Enums.GetEnumMember<Side>(2));
        Assert.Equal(ObjectTag.Node6, s_Enums.GetEnumMember<ObjectTag>(6));
        Assert.Equal(Signed.Low, s_Enums.GetEnumMember<Signed>(-1));
        Assert.Empty(log.Sink.Lines);

        // Three misses leave three notes. 65537 would turn into 1 if it were cut to 16 bits, so it
        // has to be rejected before any narrowing.
        Assert.Equal(Side.Before, s_Enums.GetEnumMember<Side>(9));
        Assert.Equal((ObjectTag)0, s_Enums.GetEnumMember<ObjectTag>(0));
        Assert.Equal((ObjectTag)0, s_Enums.GetEnumMember<ObjectTag>(65536 + 1));
        Assert.Equal(Enumerable.Repeat((LogLevel.Info, NoMember), 3), log.Sink.Lines);
    }

    [Theory]
    [InlineData("Node2", ObjectTag.Node2)]
    [InlineData("0", (ObjectTag)0)]
    [InlineData("7", ObjectTag.Node7)]
    [InlineData("12", (ObjectTag)12)]
    public void Names_and_decimal_texts_become_tags_without_a_note(string text, ObjectTag expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, s_Enums.GetEnumMember<ObjectTag>(text));
        Assert.Empty(log.Sink.Lines);
    }

    /// <summary>
    /// "12" is accepted above although no member has that value, because it fits the underlying
    /// type; 65536 and -1 do not fit. Names are case-sensitive and comma lists are refused.
    /// </summary>
    [Theory]
    [InlineData("node2")]
    [InlineData("Node1, Node2")]
    [InlineData("")]
    [InlineData("65536")]
    [InlineData("-1")]
    public void Texts_that_are_no_name_or_value_of_the_enumeration_fail_the_call(string text) =>
        Assert.ThrowsAny<ArgumentException>(() => s_Enums.GetEnumMember<ObjectTag>(text));

    [Fact]
    public void Members_are_listed_by_their_values_taken_as_unsigned()
    {
        // Taken as an unsigned 16-bit number, -1 is 65535 and so sorts after 5.
        Assert.Equal([Signed.Zero, Signed.High, Signed.Low], s_Enums.EnumToAry<Signed>());
        Assert.Equal([Side.Before, Side.Right, Side.After, Side.Left], s_Enums.EnumToList<Side>());
        Assert.Equal(7, s_Enums.getEnumLength<ObjectTag>());

        // Callers get their own array.
        s_Enums.EnumToAry<Side>()[0] = Side.Left;
        Assert.Equal(Side.Before, s_Enums.EnumToAry<Side>()[0]);
    }

    [Fact]
    public void Random_members_come_from_the_engine_random_source()
    {
        using var host = HeadlessHost.Create(new MemoryResourceProvider(), seed: 5);
        var first = Draw(40);
        // Reseeding with the host's own seed must replay the same 40 draws.
        host.World.Random.Reseed(5);
        Assert.Equal(first, Draw(40));
        Assert.Equal([Side.Before, Side.Right, Side.After, Side.Left], first.Distinct().Order());
    }

    private static List<Side> Draw(int count)
    {
        var drawn = new List<Side>();
        for (int i = 0; i < count; i++) drawn.Add(s_Enums.GetRandomEnumMember<Side>());
        return drawn;
    }
}
