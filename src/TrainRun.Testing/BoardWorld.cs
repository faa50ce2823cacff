using System.Text;
using Engine;
using QelFrame;

namespace TrainRun.Testing;

/// <summary>
/// A headless world that holds just a board: the framework's event, table and pool services, the
/// stage tables from the given resources, and plain block templates for every tile tag. Tools,
/// tests and benchmarks build real boards in it, move tiles with the player's rules and run the
/// real path search, without the rest of the game.
/// </summary>
public sealed class BoardWorld : IStageBoard, IDisposable
{
    private const string BlockTemplate = "BoardWorld/Block";

    private readonly HeadlessHost m_Host;

    private BoardWorld(HeadlessHost host)
    {
        m_Host = host;
        var container = host.World.CreateObject("Stagecontainer");
        Stagecontainer = container.Transform;
        StageBoard.Current = this;
        NodeManager = new NodeManager();
        NodeManager.Init(Stagecontainer);
    }

    /// <summary>
    /// Boots the world over <paramref name="assets"/>, which must hold "Data/tmpl_node" and
    /// "Data/tmpl_level"; ground materials it lacks are stood in for.
    /// </summary>
    public static BoardWorld Create(IResourceProvider assets)
    {
        var host = HeadlessHost.Create(new LayeredResources(assets), seed: 1);
        host.Boot();
        host.RunFrames(1);
        GameEntry.DataTable.LoadDataTable("tmpl_node", GameJson.Default.NodeEntity);
        GameEntry.DataTable.LoadDataTable("tmpl_level", GameJson.Default.LevelEntity);
        return new BoardWorld(host);
    }

    public HeadlessHost Host => m_Host;

    public Transform Stagecontainer { get; }

    public NodeManager NodeManager { get; }

    /// <summary>The stage on the board; none before the first <see cref="Build"/>.</summary>
    public LevelEntity? LevelEntity { get; private set; }

    public int MapSize => LevelEntity?.mapSize ?? 0;

    public DataTable<LevelEntity> Levels => GameEntry.DataTable.GetTable<LevelEntity>()!;

    public DataTable<NodeEntity> Nodes => GameEntry.DataTable.GetTable<NodeEntity>()!;

    /// <summary>The last tile handed to the tile control, which this world does not have.</summary>
    public (ENUM_NodeCtrPro State, PathwayNode Node)? LastControlRequest { get; private set; }

    public void ChangeNodeControl(ENUM_NodeCtrPro state, PathwayNode node) => LastControlRequest = (state, node);

    /// <summary>Clears the board and builds <paramref name="level"/> from its row, every tile as the row places it.</summary>
    public void Build(LevelEntity level)
    {
        NodeManager.Clear();
        LevelEntity = level;
        NodeManager.CreateLevelNodes(level);
    }

    /// <summary>Plays a move as the tile control finishes it (see <see cref="BoardPlay.Apply"/>); false, and no change, when the rules forbid it.</summary>
    public bool Apply(BoardMove move) => BoardPlay.Apply(NodeManager, move);

    /// <summary>The board drawn as text, top row first: one letter per top tile, for tool reports.</summary>
    public string Describe()
    {
        int n = MapSize;
        var sb = new StringBuilder();
        for (int r = n - 1; r >= 0; r--)
        {
            for (int c = 0; c < n; c++)
            {
                var top = NodeManager.GetTopNodeById(r * n + c);
                sb.Append(top is null ? '.' : Letter(top));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        StageBoard.Release(this);
        m_Host.Dispose();
    }

    private static char Letter(PathwayNode node) => node.PathwayEnum switch
    {
        PathwayEnum.Start => 'S',
        PathwayEnum.End => 'E',
        _ => node.CurParam.nodeType switch
        {
            2 => node.ConnectionOir is ConnectionOir.Before or ConnectionOir.After ? '|' : '-',
            3 => "LF7J"[(int)node.ConnectionOir],
            4 or 5 => "}T{^"[(int)node.ConnectionOir],
            NodeManager.FloorType => '#',
            _ => 'o',
        },
    };

    /// <summary>
    /// The world's resources: this world's own scene and block template first, then the given
    /// assets, then stand-ins for the ground materials that the assets may lack.
    /// </summary>
    private sealed class LayeredResources(IResourceProvider assets) : IResourceProvider
    {
        // Every tile type up to 16 has a template, so test tables may add types of their own.
        private static readonly string s_Pool = string.Join(",", Enumerable.Range(0, 16).Select(tag => $$"""{"_ObjectTag":{{tag}},"_Prefab":"{{BlockTemplate}}"}"""));

        private readonly MemoryResourceProvider m_Own = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/Board"]}""")
            .Add("Scenes/Board.json", $$$"""
                {"name":"Board","objects":[{"name":"Framework","components":[
                  {"type":"GameEntry"},{"type":"EventComponent"},{"type":"DataTableComponent"},
                  {"type":"ObjectPoolSource","_ObjectInfoList":[{{{s_Pool}}}]},
                  {"type":"PoolComponent","ObjectPoolSource":{"$ref":"Framework"}}]}]}
                """)
            .Add("BoardWorld/Road.json", """{"shader":"lit"}""")
            .Add(BlockTemplate + ".json", """
                {"name":"Block","tag":"Node","components":[{"type":"BoxCollider"}],"children":[
                  {"name":"Road","components":[{"type":"MeshRenderer","Materials":["BoardWorld/Road","BoardWorld/Road"]}]},
                  {"name":"ground","components":[{"type":"MeshRenderer"}]},
                  {"name":"ColorLabel","children":[{"name":"Label0"},{"name":"Label1"}]}]}
                """);

        private readonly MemoryResourceProvider m_StandIns = new MemoryResourceProvider()
            .Add("Materials/Ground_Yellow.json", """{"color":"#E8C547"}""")
            .Add("Materials/Ground_White.json", """{"color":"#F4F4F0"}""")
            .Add("Materials/Ground_Violet.json", """{"color":"#9A7FD1"}""")
            .Add("Materials/Ground_select.json", """{"color":"#7FD19A"}""")
            .Add("Materials/Ground_Fixed.json", """{"color":"#A8A39B"}""")
            .Add("Materials/Ground_Station.json", """{"color":"#6F7F96"}""");

        public bool TryRead(string path, ReadOnlySpan<string> extensions, out byte[] bytes, out string source) =>
            m_Own.TryRead(path, extensions, out bytes, out source)
            || assets.TryRead(path, extensions, out bytes, out source)
            || m_StandIns.TryRead(path, extensions, out bytes, out source);
    }
}
