using System.Text.Json.Serialization;
using QelFrame;

namespace TrainRun;

/// <summary>One tile type: a row of "tmpl_node" with the connection points of its unturned layout.</summary>
public sealed class NodeEntity : DataTableEntityBase, IJsonOnDeserialized
{
    /// <summary>The most connection points a tile may have: four sides, two heights each.</summary>
    public const int MaxPoints = 8;

    /// <summary>Points, comma-separated, each side:height offset; empty for a tile without points.</summary>
    public string? pointParams;

    private int[][]? _points;

    /// <summary>One pair per point in the order written: element 0 the side, element 1 the height offset.</summary>
    public int[][] Points => _points ??= DecodePoints();

    public int Count => Points.Length;

    private int[][] DecodePoints()
    {
        if (string.IsNullOrEmpty(pointParams)) return [];
        var parts = pointParams.Split(',');
        var points = new int[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            var pair = parts[i].Split(':');
            points[i] = [PackedText.Int(pair, 0), PackedText.Int(pair, 1)];
        }
        return points;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (string.IsNullOrEmpty(pointParams)) return;
        PackedText.RequireEntryParts(nameof(pointParams), pointParams, ',', ':', 2, "side:height offset");
        if (Points.Length > MaxPoints) throw PackedText.Malformed(nameof(pointParams), $"{Points.Length} points; a tile has at most {MaxPoints}");
    }
}
