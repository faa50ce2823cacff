using Engine;

namespace QelFrame;

/// <summary>The data service (<c>GameEntry.Data</c>): reads a bare JSON array of rows.</summary>
public sealed class DataComponent : QelBaseComponent
{
    public sealed class DataArray<T>
    {
        public T[]? dataArray;
    }

    /// <summary>The rows of a JSON array, or null when the text is not one.</summary>
    public T[]? GetDataTable<T>(string json)
    {
        if (json is null) return null;
        try { return JsonRecordReader.Read<DataArray<T>>("{\"dataArray\":" + json + "}").dataArray; }
        catch (DocumentException) { return null; }
    }

    public override void Shutdown() { }
}
