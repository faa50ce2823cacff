/*
 * Checks how JSON tables become rows: which rows are kept, what is logged about the bad ones, and
 * when a table counts as loaded. Most tests use Boot, which puts the given texts under Data/ in a
 * framework scene and runs one frame, then load through GameEntry.DataTable and read back with
 * GetTable. The others build a DataTable directly or parse a bare array through GameEntry.Data.
 * Log captures are opened after the boot so that only lines from the load are compared.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Data;

public sealed class DataTableTests
{
    /// <summary>
    /// The field names are the JSON names. A member missing from a row keeps the initial value
    /// given here.
    /// </summary>
    public sealed class TrackRow : DataTableEntityBase
    {
        public string name = "";
        public int width;
        public int[] cells = [];
    }

    /// <summary>
    /// Has only the inherited members. It serves as a second row type, to show that a bad table
    /// does not harm the one loaded after it.
    /// </summary>
    public sealed class OtherRow : DataTableEntityBase;

    private static HeadlessHost Boot(params (string Name, string Text)[] tables)
    {
        var resources = TestWorlds.FrameworkScene("DataTableComponent", "DataComponent");
        foreach (var (name, text) in tables) resources.Add($"Data/{name}.json", text);
        var host = TestWorlds.Boot(resources);
        host.RunFrames(1);
        return host;
    }

    [Fact]
    public void Rows_load_in_file_order_and_the_first_of_a_repeated_id_wins()
    {
        using var host = Boot(("tmpl_track", """
            {"version": 3, "dataArray": [
              {"id": 7, "name": "first", "width": 4, "cells": [1, 2]},
              {"id": 2, "name": "second"},
              {"id": 7, "name": "repeat"},
              {"id": 5, "name": "third"}
            ]}
            """));
        using var log = new LogCapture();

        GameEntry.DataTable.LoadDataTable<TrackRow>("tmpl_track");
        var table = GameEntry.DataTable.GetTable<TrackRow>()!;

        // Keys keep the order of the file and are not sorted. The row "repeat" is dropped, and 7
        // keeps its first place.
        Assert.Equal([7, 2, 5], table.table.Keys);
        Assert.Equal(["first", "second", "third"], table.table.Values.Select(r => r.name));
        Assert.Equal([1, 2], table.getData(7)!.cells);
        Assert.Equal(4, table.getData(7)!.width);
        var warning = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The position counts from zero and includes all rows, so the third row is dataArray[2].
        Assert.Contains("dataArray[2] repeats id 7", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_id_logs_the_row_type_and_id_and_gives_null()
    {
        using var host = Boot(("tmpl_track", """{"dataArray":[{"id":1}]}"""));
        GameEntry.DataTable.LoadDataTable<TrackRow>("tmpl_track");
        using var log = new LogCapture();

        Assert.Null(GameEntry.DataTable.GetTable<TrackRow>()!.getData(999));

        // Comparing the whole list also proves that the miss is logged once.
        Assert.Equal([(LogLevel.Error, "没有找到 TrackRow 999 的数据")], log.Sink.Lines);
    }

    /// <summary>
    /// Damage to the whole text leaves no rows, while damage inside one row costs only that row.
    /// The expected errors are prefixes: they stop where the parser's own wording would begin. An
    /// empty text counts as an empty table and logs nothing. Where several rows are bad, as with
    /// [4], null and the wrong cells, only the first line is compared with the prefix.
    /// </summary>
    public static TheoryData<string?, string?, int[]> BadTables => new()
    {
        // text of Data/tmpl_track (null: no such resource), expected error (null: none), ids that still load
        { "", null, [] },
        { null, "tmpl_track解析失败！   the resource \"Data/tmpl_track\" does not exist", [] },
        { """{"dataArray":[{"id":1},""", "tmpl_track解析失败！   Data/tmpl_track: invalid JSON at line 1", [] },
        { """{"rows":[{"id":1}]}""", "tmpl_track解析失败！   Data/tmpl_track: expected an object whose \"dataArray\" member is an array of rows", [] },
        { """[{"id":1}]""", "tmpl_track解析失败！   Data/tmpl_track: expected an object whose \"dataArray\" member", [] },
        { """{"dataArray":[{"id":1},{"id":2,"width":"wide"},{"id":3}]}""", "tmpl_track解析失败！   Data/tmpl_track: dataArray[1] (id 2): field \"width\": ", [1, 3] },
        { """{"dataArray":[{"id":1},[4],null,{"id":3,"cells":{"a":1}}]}""", "tmpl_track解析失败！   Data/tmpl_track: dataArray[1]: ", [1] },
        { """{"da\udc00taArray":[{"id":1}]}""", "tmpl_track解析失败！   Data/tmpl_track: expected an object whose \"dataArray\" member", [] },
        { """{"dataArray":[{"id":1},{"id":"two"},{"id":3}]}""", "tmpl_track解析失败！   Data/tmpl_track: dataArray[1]: field \"id\": ", [1, 3] },
        { """{"dataArray":[{"id":1},{"id":2,"\ud800":1},{"id":3}]}""", "tmpl_track解析失败！   Data/tmpl_track: dataArray[1]: ", [1, 3] },
        { """{"dataArray":[{"id":1},{"id":2,"name":"\udc00"},{"id":3}]}""", "tmpl_track解析失败！   Data/tmpl_track: dataArray[1] (id 2): field \"name\": ", [1, 3] },
    };

    [Fact]
    public void A_table_with_bytes_that_are_not_utf8_is_reported_by_file_and_byte_and_its_rows_still_load()
    {
        // Put together from bytes because a C# string cannot hold the lone 0xFF. 31 bytes stand
        // before it, so its offset counted from zero is 31, the number in the expected message.
        var resources = new MemoryResourceProvider().Add("Data/tmpl_track.json", [.. """{"dataArray":[{"id":1,"name":"a"""u8, 0xFF, .. "\"}]}"u8]);
        using var log = new LogCapture();

        var table = new DataTable<TrackRow>("tmpl_track", new ResourceLoader(resources));

        // The bad byte becomes one replacement character and the rest of the row is read as usual.
        Assert.Equal("a\uFFFD", table.getData(1)!.name);
        Assert.Equal([(LogLevel.Error, "tmpl_track解析失败！   memory:Data/tmpl_track.json: byte 31 is not valid UTF-8; the text around it reads as \uFFFD")], log.Sink.Lines);
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_malformed_table_is_reported_and_keeps_its_readable_rows(string? text, string? error, int[] ids)
    {
        // A null text means that tmpl_track is not added at all, which is different from adding it
        // empty.
        using var host = Boot(text is null ? [("tmpl_other", """{"dataArray":[{"id":9}]}""")] : [("tmpl_track", text), ("tmpl_other", """{"dataArray":[{"id":9}]}""")]);
        using var log = new LogCapture();

        GameEntry.DataTable.LoadDataTable<TrackRow>("tmpl_track");
        GameEntry.DataTable.LoadDataTable<OtherRow>("tmpl_other");

        // GetTable must give a table even when nothing could be read, so a failed load leaves an
        // empty table and not null.
        Assert.Equal(ids, GameEntry.DataTable.GetTable<TrackRow>()!.table.Keys);
        Assert.NotNull(GameEntry.DataTable.GetTable<OtherRow>()!.getData(9));
        if (error is null) Assert.Empty(log.Sink.Lines);
        else Assert.StartsWith(error, log.Sink.Lines[0].Message, StringComparison.Ordinal);
        // Covers the lines after the first as well: whatever else a bad table logs must also be an
        // error.
        Assert.All(log.Sink.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    [Fact]
    public void A_second_table_for_one_row_type_fails_and_the_first_stays_until_shutdown()
    {
        using var host = Boot(("tmpl_track", """{"dataArray":[{"id":1}]}"""), ("tmpl_track2", """{"dataArray":[{"id":2}]}"""));
        Assert.Null(GameEntry.DataTable.GetTable<TrackRow>());
        GameEntry.DataTable.LoadDataTable<TrackRow>("tmpl_track");

        // Tables are held by row type, not by file name, so another file with the same row type
        // collides. The error must come without replacing the rows already there.
        Assert.Throws<ArgumentException>(() => GameEntry.DataTable.LoadDataTable<TrackRow>("tmpl_track2"));
        Assert.Equal([1], GameEntry.DataTable.GetTable<TrackRow>()!.table.Keys);

        GameEntry.DataTable.Shutdown();
        Assert.Null(GameEntry.DataTable.GetTable<TrackRow>());
    }

    /// <summary>
    /// A count of -1 stands for a null result. "[]" gives an empty array, so null means only that
    /// the text could not be read. The fourth text has more after the closing bracket and must be
    /// refused, though its beginning is a valid array.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":1,"name":"one"}]""", 1)]
    [InlineData("[]", 0)]
    [InlineData("""[{"id":1}""", -1)]
    [InlineData("""[{"id":1}]}, "x": {""", -1)]
    [InlineData("""[{"id":"one"}]""", -1)]
    public void A_bare_array_of_rows_reads_as_rows_or_null(string json, int count)
    {
        using var host = Boot();

        var rows = GameEntry.Data.GetDataTable<TrackRow>(json);

        if (count < 0) Assert.Null(rows);
        else Assert.Equal(count, rows!.Length);
        // Only the case with one row has values to compare; the tuple checks id and name together.
        if (count == 1) Assert.Equal((1, "one"), (rows![0].id, rows[0].name));
    }
}
