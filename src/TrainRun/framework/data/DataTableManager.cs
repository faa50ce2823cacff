using System.Text.Json.Serialization.Metadata;
using Engine;

namespace QelFrame;

/// <summary>The tables of the run, one per row type, kept until the data-table component shuts down.</summary>
public sealed class DataTableManager(ResourceLoader resources) : ManagerBase
{
    public readonly Dictionary<Type, object> dataBase_forever = [];

    /// <summary>Loads a table and stores it under its row type; a second table for one row type is a programming error.</summary>
    public void CreateForeverDataTable<T>(string tableName, JsonTypeInfo<T>? rows = null) where T : DataTableEntityBase
    {
        if (dataBase_forever.TryGetValue(typeof(T), out var existing))
            throw new ArgumentException($"A table of {typeof(T).Name} is already loaded (\"{((DataTable<T>)existing).Name}\"); \"{tableName}\" was not loaded.");
        dataBase_forever.Add(typeof(T), new DataTable<T>(tableName, resources, rows));
    }

    public DataTable<T>? GetTable<T>() where T : DataTableEntityBase =>
        dataBase_forever.TryGetValue(typeof(T), out var table) ? (DataTable<T>)table : null;

    public void Clear() => dataBase_forever.Clear();
}
