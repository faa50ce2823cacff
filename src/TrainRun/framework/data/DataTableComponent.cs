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

    public void LoadDataTable<T>(string tableName) where T : DataTableEntityBase => DataTableManager.CreateForeverDataTable<T>(tableName);

    public DataTable<T>? GetTable<T>() where T : DataTableEntityBase => DataTableManager.GetTable<T>();

    public override void Shutdown() => DataTableManager.Clear();
}
