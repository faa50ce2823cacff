using System.Text.Json.Serialization.Metadata;
namespace QelFrame;

/// <summary>The data tables service (<c>GameEntry.DataTable</c>).</summary>
public sealed class DataTableComponent : QelBaseComponent
{
    public DataTableManager DataTableManager = null!;

    protected override void OnAwake()
    {
        base.OnAwake();
        DataTableManager = new DataTableManager(LiveWorld.Resources);
    }

    /// <summary>Loads the table of <typeparamref name="T"/>; <paramref name="rows"/> reads its rows without reflection (null: by reflection).</summary>
    public void LoadDataTable<T>(string tableName, JsonTypeInfo<T>? rows = null) where T : DataTableEntityBase => DataTableManager.CreateForeverDataTable(tableName, rows);

    public DataTable<T>? GetTable<T>() where T : DataTableEntityBase => DataTableManager.GetTable<T>();

    public override void Shutdown() => DataTableManager.Clear();
}
