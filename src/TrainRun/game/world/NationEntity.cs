using System.Numerics;
using System.Text.Json.Serialization;
using QelFrame;

namespace TrainRun;

/// <summary>One country: a row of "tmpl_nation", whose id is the country's id on the globe.</summary>
public sealed class NationEntity : DataTableEntityBase, IJsonOnDeserialized
{
    /// <summary>The most cities one country's map may hold.</summary>
    public const int MaxCities = 64;

    /// <summary>Resource path of the template of the country's map.</summary>
    public string? path;

    /// <summary>x, y, z: the globe's local Euler angles (degrees) that turn the country to the viewer.</summary>
    public string? angleofview;

    /// <summary>The national camera's x limits: min and max at the narrow view, then at the wide view.</summary>
    public string? limix;

    /// <summary>The national camera's z limits, in the same order.</summary>
    public string? limiz;

    /// <summary>The country's city ids, in map order.</summary>
    public string? citys;

    private float[]? _limis_x;
    private float[]? _limis_z;
    private int[]? _citys;

    /// <summary>Read from the row every time.</summary>
    public Vector3 GetAngleOfView => PackedText.Vector(PackedText.Split(angleofview));

    public float[] GetLimis_x => _limis_x ??= PackedText.Floats(limix);

    public float[] GetLimis_z => _limis_z ??= PackedText.Floats(limiz);

    public int[] GetCitys => _citys ??= PackedText.Ints(citys);

    /// <summary>Checks, when the row is read, that every field gives the parts its decoding reads.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        PackedText.RequireParts(nameof(angleofview), angleofview, 3);
        PackedText.RequireParts(nameof(limix), limix, 4);
        PackedText.RequireParts(nameof(limiz), limiz, 4);
        PackedText.RequireParts(nameof(citys), citys, 1);
        if (PackedText.Split(citys).Length > MaxCities) throw PackedText.Malformed(nameof(citys), $"more than {MaxCities} cities");
    }
}
