/*
 * Pins down how saved progress is read, changed and written back as one text under the key
 * "Memento". In that text '#' parts the records and '*' parts a record's number from its value.
 * The tests over a host fill an in-memory store, boot over it, work through the singleton manager
 * and then make the application pause, lose focus or quit, because that is when the text is
 * written. The store has to be filled before booting, since the boot helper already runs Init. Two
 * further tests drive the property classes directly, without host or store.
 */
using System.Globalization;
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Data;

public sealed class MementoTests
{
    private static MementoManager Memento => MementoManager.Instance;

    /// <summary>A running framework with the event bus, over <paramref name="store"/>, and the progress read from it.</summary>
    private static HeadlessHost Boot(KeyValueStore store)
    {
        var host = TestWorlds.Boot(TestWorlds.FrameworkScene("EventComponent", "MementoComponent"), store);
        host.RunFrames(1);
        Memento.Init(null);
        return host;
    }

    /// <summary>
    /// The text must be in the store before Boot gets it: Init reads it there, and a later Init on
    /// the same store keeps the values already held.
    /// </summary>
    private static KeyValueStore StoreWith(string memento)
    {
        var store = KeyValueStore.InMemory();
        store.SetString("Memento", memento);
        return store;
    }

    [Fact]
    public void A_first_run_gives_the_initial_values_and_saves_the_asked_records_in_asking_order()
    {
        var store = KeyValueStore.InMemory();
        using var host = Boot(store);
        var called = false;
        // Boot has already run Init once. No frame runs between this call and the assertion, so
        // the callback has to come before Init returns, even on a repeated call.
        Memento.Init(() => called = true);

        Assert.True(called);
        Assert.Equal(5, Memento.Property<PropertInt>(MemoPropertyType.Vitality).GetValue());
        Assert.Equal(1, Memento.Property<PropertInt>(MemoPropertyType.Stage).GetValue());
        Assert.Equal(0, Memento.Property<PropertInt>(MemoPropertyType.Coin).GetValue());
        // Asking for a property creates its initial value in memory only; the store stays
        // untouched until the pause below.
        Assert.False(store.HasKey("Memento"));

        host.Pause(true);
        // Records stand in the order of the three requests above, not by number: Vitality is 2,
        // Stage is 9 and Coin is 0, which gives 2*5, 9*1, 0*0.
        Assert.Equal("2*5#9*1#0*0", store.GetString("Memento"));
        // Nations is asked for after the save, so it cannot add a record to the text compared
        // above.
        Assert.Empty(Memento.Property<PropertIntList>(MemoPropertyType.Nations).GetValue());
    }

    [Fact]
    public void Stored_records_come_back_unchanged_and_changed_ones_keep_their_place()
    {
        // Record 50 holds free text and is not asked for through any property here, so it must
        // pass through load and save untouched.
        var store = StoreWith("0*120#1*3#50*kept as it is#10*3:2,4:3");
        using var host = Boot(store);
        host.Pause(true);
        Assert.Equal("0*120#1*3#50*kept as it is#10*3:2,4:3", store.GetString("Memento"));
        host.Pause(false);

        Memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(-7);
        Memento.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(3, 1);
        Memento.Property<PropertIntList>(MemoPropertyType.Citys).AddElement(4);
        host.Pause(true);

        // Coin (0) and Stages (10) change where they stood, with 3:2 becoming 3:1. Citys (8) had
        // no record, so its new one goes to the end.
        Assert.Equal("0*-7#1*3#50*kept as it is#10*3:1,4:3#8*4", store.GetString("Memento"));
    }

    [Theory]
    [InlineData("focus lost", true)]
    [InlineData("focus regained", false)]
    [InlineData("paused", true)]
    [InlineData("resumed", false)]
    [InlineData("quit", true)]
    public void Progress_is_written_when_the_application_pauses_loses_focus_or_quits(string happening, bool saves)
    {
        var store = KeyValueStore.InMemory();
        using var host = Boot(store);
        // Reach the opposite state first, so that the change under test is a real change.
        if (happening == "focus regained") host.Focus(false);
        if (happening == "resumed") host.Pause(true);
        // Reaching the opposite state may itself have saved. Clearing the store here leaves only
        // the change under test able to write the record.
        store.DeleteAll();
        Memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(42);

        switch (happening)
        {
            case "focus lost": host.Focus(false); break;
            case "focus regained": host.Focus(true); break;
            case "paused": host.Pause(true); break;
            case "resumed": host.Pause(false); break;
            case "quit": host.Quit(); break;
        }

        Assert.Equal(saves ? "0*42" : "", store.GetString("Memento"));
    }

    [Fact]
    public void Init_again_on_the_same_store_keeps_unsaved_values_and_each_property_keeps_its_class()
    {
        var store = KeyValueStore.InMemory();
        using var host = Boot(store);
        Memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(9);
        // Coin is 9 in memory only at this point. Reading the store again would drop it to 0, so a
        // repeated Init on the same store must leave held values alone.
        Memento.Init(null);
        Memento.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).AddSelf(7);

        host.Focus(false);

        Assert.Equal("0*9#12*7:1", store.GetString("Memento"));
        // The first request fixed Coin's class as PropertInt; asking for the same number as
        // another class throws instead of converting or replacing the value.
        Assert.Throws<InvalidOperationException>(() => Memento.Property<PropertIntList>(MemoPropertyType.Coin));
    }

    /// <summary>
    /// In a list a repeated number keeps its first place (3,3,4 gives 3,4) and an unreadable item
    /// becomes 0. In a map the last value wins but the key keeps its first place (3:2,4:3,3:5 gives
    /// 3:5,4:3), and an entry with a missing or unreadable value counts as 0.
    /// </summary>
    public static TheoryData<string, string, string> Properties => new()
    {
        // class, stored text, text written back
        { "int", "120", "120" },
        { "int", "-12", "-12" },
        { "int", "", "0" },
        { "int", "abc", "0" },
        { "list", "3,3,4", "3,4" },
        { "list", "1,x,-2", "1,0,-2" },
        { "list", "", "" },
        { "map", "3:2,4:3,3:5", "3:5,4:3" },
        { "map", "5,6:x", "5:0,6:0" },
        { "map", "", "" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Properties_parse_forgivingly_and_write_culture_free_text(string kind, string stored, string written)
    {
        // Swedish culture data can use a minus sign other than the ASCII hyphen, so the rows with
        // -12 and -2 would show parsing or writing that follows the current culture. The old
        // culture is restored even when an assertion throws.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            PropertBase property = kind switch { "int" => new PropertInt(), "list" => new PropertIntList(), _ => new PropertDictionary() };
            property.WriteData(MemoPropertyType.Skin, stored);
            Assert.Equal(written, property.GetSource());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Counting_operations_start_missing_entries_from_zero()
    {
        var map = new PropertDictionary();
        int stars = -1;
        Assert.False(map.TryGetValue(7, ref stars));
        map.AddSelf(7);
        Assert.Equal("7:1", map.GetSource());
        map.AddSelf(7);
        Assert.True(map.TryGetValue(7, ref stars));
        Assert.Equal(("7:2", 2), (map.GetSource(), stars));

        var count = new PropertInt();
        count.AddSelf();
        count.AddSelf();
        Assert.Equal(2, count.GetValue());
    }

    /// <summary>
    /// Damage, in row order: a number used twice, a record without '*', one with two, a number that
    /// is no number, one beyond a byte, then values that do not fit their property's class. The
    /// loader is stricter than the property classes, which read "abc" as 0.
    /// </summary>
    [Theory]
    [InlineData("0*5#0*6")]
    [InlineData("0*5#junk")]
    [InlineData("0*5*6")]
    [InlineData("x*5")]
    [InlineData("300*5")]
    [InlineData("0*abc")]
    [InlineData("6*1,,2")]
    [InlineData("10*3:2,4")]
    public void A_damaged_text_is_kept_aside_reported_and_play_starts_from_the_initial_values(string damaged)
    {
        var store = StoreWith(damaged);
        // The plain backup name is already taken, so the new backup must move on to
        // "Memento.damaged.2" and leave the older text as it was.
        store.SetString("Memento.damaged", "an older damaged text");
        using var log = new LogCapture();
        using var host = Boot(store);

        var error = Assert.Single(log.Sink.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("\"Memento.damaged.2\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(damaged, store.GetString("Memento.damaged.2"));
        Assert.Equal("an older damaged text", store.GetString("Memento.damaged"));
        // Loading leaves the damaged text under its own key too; only the next save replaces it,
        // as the quit below shows.
        Assert.Equal(damaged, store.GetString("Memento"));
        Assert.Equal(0, Memento.Property<PropertInt>(MemoPropertyType.Coin).GetValue());

        host.Quit();
        // Coin was asked for above, so its initial 0 is the single record written. Nothing from
        // the damaged text returns.
        Assert.Equal("0*0", store.GetString("Memento"));
        Assert.Equal(damaged, store.GetString("Memento.damaged.2"));
    }
}
