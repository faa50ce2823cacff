using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.GameRoot;

/// <summary>Worlds for the game root's tests.</summary>
internal static class GameWorlds
{
    /// <summary>The real game booted into the globe procedure.</summary>
    public static HeadlessHost BootGame(KeyValueStore? store = null)
    {
        var host = TestWorlds.Boot(TestWorlds.GameAssets(), store);
        Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
        return host;
    }

    /// <summary>A framework world with the event bus, tables and saved progress, over a store whose progress text is <paramref name="memento"/>.</summary>
    public static HeadlessHost BootFramework(MemoryResourceProvider resources, string memento = "")
    {
        var store = KeyValueStore.InMemory();
        if (memento.Length > 0) store.SetString("Memento", memento);
        var host = TestWorlds.Boot(resources, store);
        host.RunFrames(1);
        MementoManager.Instance.Init(null);
        return host;
    }

    public static MemoryResourceProvider Framework() =>
        TestWorlds.FrameworkScene("EventComponent", "DataTableComponent", "MementoComponent");

}
