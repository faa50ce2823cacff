/*
 * Checks KeyValueStore through its file: typed values survive a save and a reopen, damaged files
 * are set aside and reported, and failed or competing saves leave a readable file. Most tests
 * follow one path: open a store in a temporary folder, set values, save, then open the same path
 * again and look at LoadProblem and the getters. LoadProblem is null after a clean load and
 * otherwise holds the text a user would see. Save builds file content by hand for the damaged
 * cases, while SavedWithOneInt makes a real file through the store.
 */
using System.Text;

namespace Engine.Tests.Storage;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_come_back_from_the_file_exactly_and_with_their_types()
    {
        using var dir = new TempFolder();
        // One long value of over half a million characters; entry 3, for example, is "3:8,0",
        // since 21 % 13 is 8 and 3 % 3 is 0.
        var packed = string.Join(";", Enumerable.Range(0, 60_000).Select(i => $"{i}:{i * 7 % 13},{i % 3}"));
        int[] ints = [0, -1, int.MaxValue, int.MinValue];
        // Negative zero, NaN and the infinities are here because JSON numbers have no form for NaN
        // or infinity, and a careless round trip drops the sign of zero.
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, -123.456f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] strings = ["", "简体中文 “引号” 行\n第二行", "\"quotes\" \\ back\tslash\r\n\0 nul \u0001", "emoji 🚂 pair", packed];

        var store = KeyValueStore.Open(dir["prefs.json"]);
        for (var i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        for (var i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);
        // Keys need the same escaping as values: this one has quotes, a line break and a non-ASCII
        // character.
        store.SetString("键 with \"odd\" name\n", "x");
        store.SetInt("deleted", 1);
        store.DeleteKey("deleted");
        store.SetInt("retyped", 5);
        // Setting a key again replaces its type along with its value.
        store.SetString("retyped", "now text");
        store.Save();

        var loaded = KeyValueStore.Open(dir["prefs.json"]);
        Assert.Null(loaded.LoadProblem);
        // The default 42 is not among the stored ints, so a missing key cannot pass for a loaded
        // one.
        for (var i = 0; i < ints.Length; i++) Assert.Equal(ints[i], loaded.GetInt("i" + i, 42));
        // Compared bit by bit, because -0f == 0f is true and would hide a lost sign.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(loaded.GetFloat("f" + i, 42f)));
        for (var i = 0; i < strings.Length; i++) Assert.Equal(strings[i], loaded.GetString("s" + i, "default"));
        Assert.Equal("x", loaded.GetString("键 with \"odd\" name\n"));
        Assert.False(loaded.HasKey("deleted"));
        Assert.Equal("now text", loaded.GetString("retyped"));

        // Another type's getter sees the default, not a converted value.
        Assert.Equal(7f, loaded.GetFloat("i0", 7f));
        // The getter falls back on the default even though the key exists with another type.
        Assert.Equal(7, loaded.GetInt("f0", 7));
        Assert.Equal("d", loaded.GetString("i1", "d"));
        Assert.Equal(9, loaded.GetInt("s0", 9));

        loaded.DeleteAll();
        loaded.Save();
        // Opened anew, so it shows that DeleteAll reached the file and not just the store in
        // memory.
        Assert.False(KeyValueStore.Open(dir["prefs.json"]).HasKey("i0"));
    }

    [Fact]
    public void The_file_is_readable_utf8_and_an_unpaired_surrogate_becomes_a_replacement_character()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir["prefs.json"]);
        store.SetString("LanguageCode", "中文");
        // Half a surrogate pair has no UTF-8 form, so it is saved as U+FFFD and the rest of the
        // text is kept.
        store.SetString("broken", "a\uD800b");
        store.Save();

        Assert.Contains("\"中文\"", File.ReadAllText(dir["prefs.json"], Encoding.UTF8));
        Assert.Equal("a\uFFFDb", KeyValueStore.Open(dir["prefs.json"]).GetString("broken"));
    }

    [Fact]
    public void Saving_creates_missing_folders_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir["a/b/c/prefs.json"];
        SavedWithOneInt(path, "Coins", 3);

        Assert.Equal(3, KeyValueStore.Open(path).GetInt("Coins"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir["a/b/c"]).Select(Path.GetFileName));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("a", 1);
        store.Save();
        // A null FilePath marks a store without a file; Save on it must still be callable.
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>
    /// Each row is a label for failure messages, the file's bytes and a fragment expected in
    /// LoadProblem. In the "bad UTF-8" row the brace that Save appends falls inside the open
    /// string, and the row then adds the two bad bytes and its own closing quote and braces, so the
    /// encoding is all that is wrong. The escaped surrogates are plain ASCII in the file and fail
    /// later, when the text is decoded. 4294967296 is 2^32, which would become 0 if cut to 32 bits.
    /// </summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "not JSON", "this is not a save"u8.ToArray(), "not valid JSON" },
        { "empty", [], "not valid JSON" },
        { "cut short", "{\"format\":\"trainrun.store\",\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"val"u8.ToArray(), "not valid JSON" },
        { "bad UTF-8", [.. Save("""{"a":{"type":"string","value":"x"""), 0xFF, 0xFE, .. "\"}}}"u8], "not valid UTF-8" },
        { "escaped lone surrogate", Save("""{"a":{"type":"string","value":"\uD800"}}"""), "value is not valid text" },
        { "an array", "[1,2]"u8.ToArray(), "not an object" },
        { "other format", "{\"format\":\"other\",\"version\":1,\"values\":{}}"u8.ToArray(), "\"format\"" },
        { "newer version", "{\"format\":\"trainrun.store\",\"version\":2,\"values\":{}}"u8.ToArray(), "\"version\"" },
        { "no values", "{\"format\":\"trainrun.store\",\"version\":1}"u8.ToArray(), "\"values\"" },
        { "fraction as int", Save("""{"a":{"type":"int","value":1.5}}"""), "value \"a\": not a 32-bit integer" },
        { "int too large", Save("""{"a":{"type":"int","value":4294967296}}"""), "value \"a\": not a 32-bit integer" },
        { "text as float", Save("""{"a":{"type":"float","value":"1.5"}}"""), "value \"a\": not a float" },
        { "number as string", Save("""{"a":{"type":"string","value":3}}"""), "value \"a\": not a string" },
        { "unknown type", Save("""{"a":{"type":"bool","value":true}}"""), "unknown type \"bool\"" },
        { "no value", Save("""{"a":{"type":"int"}}"""), "\"value\" is missing" },
        { "version as text", "{\"format\":\"trainrun.store\",\"version\":\"1\",\"values\":{}}"u8.ToArray(), "\"version\"" },
        { "version as object", "{\"format\":\"trainrun.store\",\"version\":{},\"values\":{}}"u8.ToArray(), "\"version\"" },
        { "format with a broken escape", "{\"format\":\"\\ud800\",\"version\":1,\"values\":{}}"u8.ToArray(), "\"format\"" },
        { "key with a broken escape", Save("""{"\uDC00":{"type":"int","value":1}}"""), "not valid text" },
        { "type with a broken escape", Save("""{"a":{"type":"\uD800","value":1}}"""), "not valid text" },
        { "twice", Save("""{"a":{"type":"int","value":1},"a":{"type":"int","value":2}}"""), "value \"a\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_is_moved_aside_reported_and_the_store_starts_empty(string label, byte[] content, string problem)
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        // Takes the first free-looking name, so the damaged file has to go to .corrupt-2 and must
        // leave this one alone.
        File.WriteAllBytes(path + ".corrupt-1", "an earlier one"u8.ToArray());
        File.WriteAllBytes(path, content);

        using var log = new LogCapture();
        var store = KeyValueStore.Open(path);

        // Nothing is salvaged: in the "twice" row the first "a" is a valid int, and it is dropped
        // as well.
        Assert.False(store.HasKey("a"), label);
        Assert.NotNull(store.LoadProblem);
        Assert.Contains(path, store.LoadProblem);
        Assert.Contains(problem, store.LoadProblem);
        Assert.Contains(path + ".corrupt-2", store.LoadProblem);
        Assert.True(log.Sink.Contains(LogLevel.Error, store.LoadProblem));
        // The file is moved, not copied, and the path stays empty until the next Save.
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt-2"));
        Assert.Equal("an earlier one"u8.ToArray(), File.ReadAllBytes(path + ".corrupt-1"));

        // The emptied store remains usable, and saving it must not touch the file that was set
        // aside.
        store.SetInt("a", 1);
        store.Save();
        var reopened = KeyValueStore.Open(path);
        Assert.Null(reopened.LoadProblem);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt-2"));
    }

    [Fact]
    public void A_file_an_editor_gave_a_byte_order_mark_still_loads()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        // The three bytes are the UTF-8 byte order mark, which a strict JSON parser would take for
        // an invalid first character.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Save("""{"a":{"type":"int","value":1}}""")]);

        var store = KeyValueStore.Open(path);

        Assert.Null(store.LoadProblem);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_file_larger_than_a_store_may_hold_is_moved_aside_unread()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        // SetLength gives the file its size without writing content, one byte over the limit.
        using (var file = File.Create(path)) file.SetLength(KeyValueStore.MaxFileBytes + 1L);

        var store = KeyValueStore.Open(path);

        // This wording comes from the size check; had the content been parsed, the problem would
        // be about JSON instead.
        Assert.Contains("more than the", store.LoadProblem);
        Assert.True(File.Exists(path + ".corrupt-1"));
    }

    [SkippableFact]
    public void An_unusable_file_that_cannot_be_moved_aside_is_reported_and_kept()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        File.WriteAllText(path, "not a save");
        // An immutable folder refuses renames and new files, even for root.
        Skip.IfNot(Chattr("+i", dir.Path), "chattr +i is not available here");
        try
        {
            // Open itself must not throw when the rename fails; it reports the problem and returns
            // a store.
            var store = KeyValueStore.Open(path);
            Assert.Contains("kept and not overwritten", store.LoadProblem);
            store.SetInt("a", 1);
            // ThrowsAny accepts subclasses of IOException, but UnauthorizedAccessException is not
            // one and would fail here.
            Assert.ThrowsAny<IOException>(store.Save);
        }
        finally
        {
            // The flag has to come off even when an assert fails, or the folder's files could not
            // be deleted afterwards.
            Chattr("-i", dir.Path);
        }
        Assert.Equal("not a save", File.ReadAllText(path));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_save_is_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        SavedWithOneInt(path, "a", 1);
        // Stands for a save cut off halfway: the text is broken JSON under a temporary name beside
        // the good file.
        File.WriteAllText(path + ".4242-0f.tmp", "{\"format\":\"trainrun.store\",\"ver");

        var reopened = KeyValueStore.Open(path);

        Assert.Null(reopened.LoadProblem);
        Assert.Equal(1, reopened.GetInt("a"));
        // The leftover is gone as soon as Open has returned, with no Save needed.
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_cannot_be_written_throws_an_io_error_and_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        var store = SavedWithOneInt(path, "a", 1);
        var before = File.ReadAllBytes(path);
        // A folder where the temporary file must go makes the write fail even for root.
        Directory.CreateDirectory(store.TempPath!);

        store.SetInt("a", 2);
        Assert.ThrowsAny<IOException>(store.Save);

        // Byte for byte the same: the new content goes to the temporary path first, so a failure
        // there does not reach the real file.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(Directory.Exists(store.TempPath));
    }

    [Fact]
    public void Two_writers_of_one_file_never_rename_each_others_half_written_file_into_place()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        var writers = new[] { KeyValueStore.Open(path), KeyValueStore.Open(path) };
        // Separate temporary names are what keeps one store from renaming the other's unfinished
        // file.
        Assert.NotEqual(writers[0].TempPath, writers[1].TempPath);
        var big = new string('x', 200_000);
        int torn = 0;
        Parallel.For(0, 2, w =>
        {
            // Both loops save to the same path, and each reopens it after its own save. A save
            // that fails with an IOException is accepted; what counts is that the file under the
            // real name loads without a problem at any moment it is read. The long text makes a
            // write last longer, so that overlaps are more likely.
            var store = writers[w];
            for (var i = 0; i < 60; i++)
            {
                store.SetString("text", big + w);
                try { store.Save(); }
                catch (IOException) { }
                var read = KeyValueStore.Open(path);
                // Both workers may count at once, hence the interlocked increment.
                if (read.LoadProblem is not null) Interlocked.Increment(ref torn);
            }
        });
        Assert.Equal(0, torn);
    }

    [Fact]
    public void Concurrent_writers_readers_and_saves_lose_nothing()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir["prefs.json"]);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The worker number is part of the key, so workers share the store but not keys,
                // and the value read back must be the one just set.
                store.SetInt($"t{t}.{i}", i);
                Assert.Equal(i, store.GetInt($"t{t}.{i}", -1));
                // Saves at 0, 100, 200, 300 and 400, so 40 saves overlap with the other workers'
                // writes.
                if (i % 100 == 0) store.Save();
            }
        });
        // Needed for keys 401 to 499, which may have been set after the last save inside the
        // loops.
        store.Save();

        var loaded = KeyValueStore.Open(dir["prefs.json"]);
        for (var t = 0; t < 8; t++)
            for (var i = 0; i < 500; i++)
                Assert.Equal(i, loaded.GetInt($"t{t}.{i}", -1));
    }

    /// <summary>
    /// True if chattr ran and reported success. A refusal, as without the needed rights or on a
    /// file system lacking the flag, gives a non-zero exit code and so false.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the program cannot be started, for example where it is not installed.
            return false;
        }
    }

    /// <summary>
    /// Returns the store still in use, so that a caller can go on to change it or ask for its
    /// TempPath.
    /// </summary>
    private static KeyValueStore SavedWithOneInt(string path, string key, int value)
    {
        var store = KeyValueStore.Open(path);
        store.SetInt(key, value);
        store.Save();
        return store;
    }

    /// <summary>
    /// Wraps the text in a valid version 1 header without checking it, so a row can be wrong in its
    /// values alone.
    /// </summary>
    private static byte[] Save(string values) =>
        Encoding.UTF8.GetBytes("{\"format\":\"trainrun.store\",\"version\":1,\"values\":" + values + "}");
}
