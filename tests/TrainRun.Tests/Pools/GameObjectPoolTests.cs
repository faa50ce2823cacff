/*
 * Checks the pool of scene objects through GameEntry.Pool in a headless host. Scene builds an
 * in-memory world whose source maps tags to templates, Boot loads it and runs one frame, and the
 * tests then spawn and despawn tiles. CountingTile records how often the pool called each step,
 * which tells a reused tile from a new one. m_Host is shared by the helpers and disposed after
 * each test.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Pools;

/// <summary>A pooled component that counts the steps the pool calls on it.</summary>
public sealed class CountingTile : ObjectBase
{
    public int Inits;
    public int Spawns;
    public int Despawns;

    public override void OnInit() => Inits++;
    public override void OnSpawn() => Spawns++;
    public override void OnDespawn() => Despawns++;
}

public sealed class GameObjectPoolTests : IDisposable
{
    /// <summary>
    /// Stays null when booting throws, as in the bad tag test, so Dispose must allow for that.
    /// </summary>
    private HeadlessHost? m_Host;

    public void Dispose() => m_Host?.Dispose();

    /// <summary>A framework object whose source lists the given entries; templates "Tile/Zero" and "Tile/Three" exist.</summary>
    private static MemoryResourceProvider Scene(string entries, string poolFields = "") => new MemoryResourceProvider()
        .Add("Scenes/build.json", """{"scenes":["Scenes/Launch"]}""")
        .Add("Tile/Zero.json", """{"name":"Zero"}""")
        .Add("Tile/Three.json", """{"name":"Three"}""")
        .Add("Scenes/Launch.json", $$"""
            {"name":"Launch","objects":[{"name":"Framework","components":[
              {"type":"GameEntry"},
              {"type":"ObjectPoolSource","_ObjectInfoList":[{{entries}}]},
              {"type":"PoolComponent"{{poolFields}}}]}]}
            """);

    /// <summary>
    /// The host is stored before the first frame runs, so it is still disposed if that frame
    /// throws.
    /// </summary>
    private void Boot(MemoryResourceProvider resources)
    {
        m_Host = TestWorlds.Boot(resources);
        m_Host.RunFrames(1);
    }

    /// <summary>
    /// One tag is written as a number and one by name, so both forms are read. poolFields begins
    /// with a comma because it is spliced in right after the component's type.
    /// </summary>
    private void BootTiles() => Boot(Scene("""
        {"_ObjectTag":0,"_Prefab":"Tile/Zero"},{"_ObjectTag":"Node3","_Prefab":"Tile/Three"}
        """, poolFields: ""","ObjectPoolSource":{"$ref":"Framework"}"""));

    [Fact]
    public void Spawning_creates_until_an_object_is_returned_then_reuses_it_without_initialising_again()
    {
        BootTiles();
        var a = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3)!;
        var b = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3)!;
        Assert.NotSame(a.GameObject, b.GameObject);
        Assert.Equal((1, 1, ObjectTag.Node3, "Three"), (a.Inits, a.Spawns, a.ObjTag, a.Name));
        Assert.Equal((1, 1), (b.Inits, b.Spawns));

        // Returning calls OnDespawn and deactivates the object. The next spawn of the tag
        // activates the same one and calls only OnSpawn, so Inits stays 1 while Spawns goes to 2.
        GameEntry.Pool.GameObjectDespawn(a);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(1, a.Despawns);

        var again = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3);
        Assert.Same(a, again);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Equal((1, 2), (a.Inits, a.Spawns));
    }

    [Fact]
    public void Tag_value_zero_authored_as_a_number_spawns_its_template()
    {
        BootTiles();
        var zero = GameEntry.Pool.GameObjectSpawn<CountingTile>(EnumExtend.Instance.GetEnumMember<ObjectTag>("0"))!;
        Assert.Equal(("Zero", (ObjectTag)0), (zero.Name, zero.ObjTag));
    }

    [Fact]
    public void Returning_a_tile_twice_is_reported_and_leaves_one_queued_copy()
    {
        BootTiles();
        var a = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3)!;
        GameEntry.Pool.GameObjectDespawn(a);
        using var log = new LogCapture();
        GameEntry.Pool.GameObjectDespawn(a);
        Assert.Equal([(LogLevel.Error, "回池失败，Three 重复入池 ")], log.Sink.Lines);
        // The rejected return must not call OnDespawn again. The next two spawns give the tile and
        // then a different one, so it was queued only once.
        Assert.Equal(1, a.Despawns);
        Assert.Same(a, GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3));
        Assert.NotSame(a, GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3));
    }

    [Fact]
    public void Unknown_tags_are_reported_and_change_nothing()
    {
        BootTiles();
        using var log = new LogCapture();
        Assert.Null(GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node5));
        Assert.Equal([(LogLevel.Error, "没有找到 Node5 对应的的数据, 请检查源数据")], log.Sink.Lines);

        // A tile whose tag never had a queue cannot go back.
        var tile = m_Host!.World.CreateObject("Loose").AddComponent<CountingTile>();
        // The tile was made outside the pool and no template is listed for Node7, so there is no
        // queue to take it. It is refused before being touched: still active, with no despawn
        // counted.
        tile.ObjTag = ObjectTag.Node7;
        log.Sink.Clear();
        GameEntry.Pool.GameObjectDespawn(tile);
        Assert.Equal([(LogLevel.Error, "回池失败，未存在 Node7 对象标签 ")], log.Sink.Lines);
        Assert.True(tile.GameObject.ActiveSelf);
        Assert.Equal(0, tile.Despawns);
    }

    [Fact]
    public void A_repeated_tag_in_the_source_ends_the_list_there()
    {
        // Opened before booting, because the repeated tag is reported while the pool reads its
        // source.
        using var log = new LogCapture();
        // No source reference authored: the pool takes the source on its own object.
        Boot(Scene("""
            {"_ObjectTag":"Node1","_Prefab":"Tile/Zero"},{"_ObjectTag":"Node2","_Prefab":"Tile/Zero"},
            {"_ObjectTag":"Node1","_Prefab":"Tile/Three"},{"_ObjectTag":"Node3","_Prefab":"Tile/Three"}
            """));
        Assert.Contains((LogLevel.Error, "对象池初始化失败,存在重复标签: Node1 , 请检查源数据"), log.Sink.Lines);
        var source = m_Host!.World.Find("Framework")!.GetComponent<ObjectPoolSource>()!;
        // Node1 and Node2 are read, then the second Node1 stops the reading. Node1 therefore keeps
        // its first template, Zero, and Node3 is never reached although its own entry is valid.
        Assert.Equal([ObjectTag.Node1, ObjectTag.Node2], source.ObjectInfoDic.Keys);
        Assert.Equal("Zero", GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node1)!.Name);
        Assert.Null(GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3));
    }

    [Fact]
    public void A_queued_tile_destroyed_with_its_scene_is_not_handed_out()
    {
        BootTiles();
        var a = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3)!;
        GameEntry.Pool.GameObjectDespawn(a);
        // The destroyed tile was waiting in the queue, so the next spawn has to pass over it and
        // make a new one.
        m_Host!.World.DestroyImmediate(a.GameObject);
        var b = GameEntry.Pool.GameObjectSpawn<CountingTile>(ObjectTag.Node3)!;
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("1.5")]
    public void A_tag_number_that_is_no_16_bit_value_is_a_document_error(string tag)
    {
        // 65536 is one above the 16-bit maximum of 65535, -1 is below zero and 1.5 is not whole.
        // Booting itself must fail, with a message giving the entry's path in the document and the
        // bad value.
        var e = Assert.Throws<DocumentException>(() => Boot(Scene($$"""{"_ObjectTag":{{tag}},"_Prefab":"Tile/Zero"}""")));
        Assert.Contains("_ObjectInfoList[0]._ObjectTag", e.Message);
        Assert.Contains(tag, e.Message);
    }
}
