/*
 * Checks how packed table strings turn into stage and tile data, and what happens to rows whose
 * strings are malformed. The first tests build rows in code, through Boards.Level or directly, and
 * read the decoded properties, where unreadable numbers quietly become 0. The last test loads JSON
 * through DataTable, where stricter checks apply: a bad row is logged and dropped. A row built in
 * code therefore shows the lenient decoding alone.
 */
using Engine;
using QelFrame;
using TrainRun;

namespace TrainRun.Tests.Stage;

public sealed class LevelDataTests
{
    /// <summary>
    /// The starts decide the number of routes: "3" with "5,9" gives one route and the end 9 is
    /// ignored. An empty string still counts as one part, so it yields a route from cell 0, and a
    /// trailing comma adds another such part.
    /// </summary>
    [Theory]
    [InlineData("3", "5,9", new[] { 3 }, new[] { 5 })]
    [InlineData("", "7", new[] { 0 }, new[] { 7 })]
    [InlineData("3,", "5,9", new[] { 3, 0 }, new[] { 5, 9 })]
    [InlineData("2,x", "4,6", new[] { 2, 0 }, new[] { 4, 6 })]
    public void Routes_are_the_start_parts_with_their_ends_and_unreadable_parts_read_as_cell_zero(string starts, string ends, int[] expectedStarts, int[] expectedEnds)
    {
        var level = Boards.Level(4, starts, ends, "0:1:0:0:0");
        Assert.Equal(expectedStarts.Length, level.GetPathCount);
        Assert.Equal(expectedStarts, level.Starts);
        Assert.Equal(expectedEnds, level.Ends);
    }

    /// <summary>
    /// Any non-empty string counts as a building, even when its third part is no number: "1:2:x"
    /// has a building with side 0.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("1:2:3", true, 3)]
    [InlineData("1:2:x", true, 0)]
    public void Building_side_is_the_third_colon_part(string? build, bool hasBuild, int side)
    {
        var level = Boards.Level(4, "0", "1", "0:1:0:0:0");
        level.build = build;
        Assert.Equal((hasBuild, side), (level.HasBuild, level.GetBuildCX));
    }

    [Fact]
    public void Tile_entries_decode_in_order_and_the_first_entry_of_a_cell_wins()
    {
        // Cell 12 appears twice with different tiles, so the lookup below can show which entry
        // wins.
        var level = Boards.Level(5, "0", "1", "12:3:1:2:2,4:2:0:0:1,12:5:3:0:0");
        var first = level.NodeDatas[0];
        Assert.Equal((12, 3, 1, 2, 2), (first.id, first.nodeType, first.defaultOrientation, first.height, first.control));
        // The list keeps the duplicate and the written order; only the lookup by cell settles on
        // one entry.
        Assert.Equal([12, 4, 12], level.NodeDatas.Select(p => p.id));

        Assert.True(level.TryGetNodeParam(12, out var found));
        Assert.Same(first, found);
        Assert.False(level.TryGetNodeParam(7, out _));
    }

    /// <summary>
    /// The properties must be read before the strings are edited, since that first read fixes the
    /// values. Comparing references rather than contents shows that the same decoded objects come
    /// back.
    /// </summary>
    [Fact]
    public void Decoded_values_are_kept_and_later_edits_of_the_row_strings_change_nothing()
    {
        var level = Boards.Level(4, "1,2", "3,4", "1:1:0:0:0");
        var (starts, ends, nodes) = (level.Starts, level.Ends, level.NodeDatas);
        level.startId = "9";
        level.endId = "9";
        level.nodeParams = "9:2:0:0:0";
        Assert.Same(starts, level.Starts);
        Assert.Same(ends, level.Ends);
        Assert.Same(nodes, level.NodeDatas);
        // The edited start string has a single part, so a count of 2 can only come from the
        // earlier "1,2".
        Assert.Equal(2, level.GetPathCount);
    }

    [Fact]
    public void Tile_points_decode_as_side_and_height_pairs_and_an_empty_list_has_none()
    {
        var curve = new NodeEntity { pointParams = "0:0,1:2" };
        Assert.Equal([[0, 0], [1, 2]], curve.Points);
        Assert.Equal(2, curve.Count);
        Assert.Equal(0, new NodeEntity { pointParams = "" }.Count);
    }

    /// <summary>
    /// Each bad row breaks one rule and keeps to the others, so each should give exactly one error.
    /// Row 13, for example, has seven starts and seven ends, which match in number, and fails only
    /// on the limit of six routes.
    /// </summary>
    [Fact]
    public void Rows_whose_packed_strings_break_their_shape_are_logged_with_row_and_field_and_left_out()
    {
        const string good = """{"id":1,"mapSize":4,"startId":"0","endId":"3","build":"","tipAngle":0,"nodeParams":"0:1:1:0:0,3:1:3:0:0"}""";
        // With two dollar signs, single braces stay literal JSON and only the doubled ones insert
        // the good row. Cells run from 0 to mapSize * mapSize - 1, so cell 16 is the first one off
        // a 4 x 4 board. Row 10 repeats cell 0 to reach five tiles on four cells without leaving
        // the board.
        var levels = $$"""
            {"dataArray":[{{good}},
              {"id":2,"mapSize":4,"startId":"0,1","endId":"3","nodeParams":"0:1:0:0:0"},
              {"id":3,"mapSize":4,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0,3:1:3:0"},
              {"id":4,"mapSize":4,"startId":"0","endId":"3","nodeParams":""},
              {"id":5,"mapSize":4,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0","build":"1:2"},
              {"id":6,"mapSize":0,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0"},
              {"id":7,"mapSize":1000,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0"},
              {"id":8,"mapSize":4,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0,16:1:0:0:0"},
              {"id":9,"mapSize":4,"startId":"0","endId":"3","nodeParams":"0:1:0:1000000:0"},
              {"id":10,"mapSize":2,"startId":"0","endId":"3","nodeParams":"0:1:0:0:0,1:1:0:0:0,2:1:0:0:0,3:1:0:0:0,0:1:0:0:0"},
              {"id":11,"mapSize":4,"startId":"-1","endId":"3","nodeParams":"0:1:0:0:0"},
              {"id":12,"mapSize":4,"startId":"0","endId":"99","nodeParams":"0:1:0:0:0"},
              {"id":13,"mapSize":4,"startId":"0,1,2,3,4,5,6","endId":"9,10,11,12,13,14,15","nodeParams":"0:1:0:0:0"}]}
            """;
        var nodes = """{"dataArray":[{"id":1,"pointParams":"0:0"},{"id":2,"pointParams":"0:0,2"}]}""";
        var resources = new MemoryResourceProvider().Add("Data/tmpl_level.json", levels).Add("Data/tmpl_node.json", nodes);

        // The capture must be open before the tables are constructed, because their constructors
        // load the rows and log the errors.
        using var log = new LogCapture();
        var levelTable = new DataTable<LevelEntity>("tmpl_level", new ResourceLoader(resources));
        var nodeTable = new DataTable<NodeEntity>("tmpl_node", new ResourceLoader(resources));

        Assert.Equal([1], levelTable.table.Keys);
        Assert.Equal([1], nodeTable.table.Keys);
        var errors = log.Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Twelve level rows and one tile row are bad. This check also keeps the indexing in the
        // loop below within the list.
        Assert.Equal(13, errors.Count);
        // Listed in logging order: the level table is constructed first, so its errors precede the
        // tile table's. The dataArray index counts from zero and includes the good row, so id 2
        // sits at dataArray[1].
        string[][] expected =
        [
            ["tmpl_level", "dataArray[1] (id 2)", "field \"endId\"", "1 end cell for 2 start cells"],
            ["tmpl_level", "dataArray[2] (id 3)", "field \"nodeParams\"", "entry 1 \"3:1:3:0\" has 4 parts"],
            ["tmpl_level", "dataArray[3] (id 4)", "field \"nodeParams\"", "empty"],
            ["tmpl_level", "dataArray[4] (id 5)", "field \"build\"", "\"1:2\""],
            ["tmpl_level", "dataArray[5] (id 6)", "field \"mapSize\"", "0 is no board side"],
            ["tmpl_level", "dataArray[6] (id 7)", "field \"mapSize\"", "1000 is no board side; a board has 1 to 12 cells a side"],
            ["tmpl_level", "dataArray[7] (id 8)", "field \"nodeParams\"", "entry 1 stands on cell 16, off the 4 x 4 board"],
            ["tmpl_level", "dataArray[8] (id 9)", "field \"nodeParams\"", "entry 0 has height 1000000"],
            ["tmpl_level", "dataArray[9] (id 10)", "field \"nodeParams\"", "5 tiles on a board of 4 cells"],
            ["tmpl_level", "dataArray[10] (id 11)", "field \"startId\"", "route 0 starts on cell -1"],
            ["tmpl_level", "dataArray[11] (id 12)", "field \"endId\"", "route 0 ends on cell 99"],
            ["tmpl_level", "dataArray[12] (id 13)", "field \"startId\"", "7 routes; a stage has at most 6"],
            ["tmpl_node", "dataArray[1] (id 2)", "field \"pointParams\"", "entry 1 \"2\" has 1 part;"],
        ];
        // Only fragments are matched, so the wording around them may change, but table, row, field
        // and cause must all appear in the same message.
        for (int i = 0; i < expected.Length; i++)
            foreach (var part in expected[i]) Assert.Contains(part, errors[i]);
    }
}
