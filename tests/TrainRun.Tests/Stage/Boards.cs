using System.Buffers.Binary;
using Engine;
using TrainRun;
using TrainRun.Testing;

namespace TrainRun.Tests.Stage;

/// <summary>Small boards for the stage tests: tile rows like the shipped ones and stages written in code.</summary>
public static class Boards
{
    /// <summary>Tile types 1 to 7 as shipped, plus type 8 whose second point names side 7, which is no side.</summary>
    public const string NodeTable = """
        {"dataArray":[
          {"id":1,"pointParams":"0:0"},{"id":2,"pointParams":"0:0,2:0"},{"id":3,"pointParams":"0:0,1:0"},
          {"id":4,"pointParams":"0:0,2:0,1:0"},{"id":5,"pointParams":"0:0,1:0,3:0"},{"id":6,"pointParams":"0:0"},
          {"id":7,"pointParams":""},{"id":8,"pointParams":"1:0,7:1"}]}
        """;

    /// <summary>The tile table, no stage rows, and a one-second click sound.</summary>
    public static MemoryResourceProvider Resources(string levelTable = """{"dataArray":[]}""") => new MemoryResourceProvider()
        .Add("Data/tmpl_node.json", NodeTable)
        .Add("Data/tmpl_level.json", levelTable)
        .Add("SoundClip/clip_1002.wav", Wav(seconds: 1));

    public static BoardWorld Create() => BoardWorld.Create(Resources());

    /// <summary>
    /// A stage row in code; <paramref name="nodes"/> is the packed tile list. An empty start or
    /// end list still names cell 0, so boards without stations keep cell 0 free of tiles.
    /// </summary>
    public static LevelEntity Level(int mapSize, string starts, string ends, string nodes, int id = 1) =>
        new() { id = id, mapSize = mapSize, startId = starts, endId = ends, nodeParams = nodes, build = "" };

    /// <summary>Builds <paramref name="level"/> on <paramref name="board"/> and returns it.</summary>
    public static LevelEntity Build(this BoardWorld board, int mapSize, string starts, string ends, string nodes)
    {
        var level = Level(mapSize, starts, ends, nodes);
        board.Build(level);
        return level;
    }

    public static PathwayNode Top(this BoardWorld board, int cell) =>
        board.NodeManager.GetTopNodeById(cell) ?? throw new InvalidOperationException($"cell {cell} is empty");

    /// <summary>The cells of route <paramref name="k"/> of the last search, start first.</summary>
    public static int[] Route(this BoardWorld board, int k) => [.. board.NodeManager.pathList[k].Select(n => n.CurID)];

    /// <summary>A silent 8 kHz mono 8-bit WAV file.</summary>
    private static byte[] Wav(int seconds)
    {
        int samples = 8000 * seconds;
        var d = new byte[44 + samples];
        "RIFF"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + samples);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 8);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), samples);
        return d;
    }
}

/// <summary>A test class with a fresh board world of <see cref="Boards.Resources"/> per test.</summary>
public abstract class BoardTest : IDisposable
{
    protected readonly BoardWorld m_Board = Boards.Create();

    public void Dispose()
    {
        m_Board.Dispose();
        GC.SuppressFinalize(this);
    }
}
