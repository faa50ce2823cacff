using QelFrame;

namespace TrainRun;

/// <summary>The world map's tables, loaded by the game root at start-up.</summary>
internal static class GameTables
{
    public static DataTable<CityEntity> Cities => Table<CityEntity>("tmpl_city");

    public static DataTable<NationEntity> Nations => Table<NationEntity>("tmpl_nation");

    private static DataTable<T> Table<T>(string name) where T : DataTableEntityBase =>
        GameEntry.DataTable.GetTable<T>() ?? throw new InvalidOperationException($"The table \"{name}\" is not loaded; the game root loads it when it starts.");
}

/// <summary>Typed access to the saved progress values the game root and its rules use.</summary>
internal static class Saved
{
    public static PropertInt Int(MemoPropertyType type) => MementoManager.Instance.Property<PropertInt>(type);

    public static PropertIntList List(MemoPropertyType type) => MementoManager.Instance.Property<PropertIntList>(type);

    public static PropertDictionary Map(MemoPropertyType type) => MementoManager.Instance.Property<PropertDictionary>(type);
}
