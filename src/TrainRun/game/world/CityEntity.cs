using System.Numerics;
using System.Text.Json.Serialization;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One city of the national map: a row of "tmpl_city". Each city owns a consecutive range of
/// stages, from <see cref="GetStartLevel"/> to <see cref="GetEndLevel"/> inclusive.
/// </summary>
public sealed class CityEntity : DataTableEntityBase, IJsonOnDeserialized
{
    /// <summary>The most stages one city may own: its stage list and its map walk them all.</summary>
    public const int MaxStages = 100;

    /// <summary>The country the city belongs to.</summary>
    public int nation;

    /// <summary>x, y, z: where the train parks at this city, local to the map root.</summary>
    public string? initpos;

    /// <summary>x, y, z: the parked train's local Euler angles in degrees.</summary>
    public string? initeuler;

    /// <summary>x, z of the national camera over this city.</summary>
    public string? camerapos;

    /// <summary>First and last stage of the city.</summary>
    public string? level;

    private int[]? levelAry;

    /// <summary>The train's parking place; zero when the field is empty.</summary>
    public Vector3 GetPos => VectorOrZero(initpos);

    /// <summary>The parked train's local angles; zero when the field is empty.</summary>
    public Vector3 GetLocalEuler => VectorOrZero(initeuler);

    /// <summary>The camera's place over the city; its height is not part of the row.</summary>
    public Vector3 GetCamerapos
    {
        get
        {
            var parts = PackedText.Split(camerapos);
            return new Vector3(PackedText.Float(parts, 0), 0f, PackedText.Float(parts, 1));
        }
    }

    public int GetStartLevel
    {
        get
        {
            if (levelAry is null) JxLevel();
            return levelAry![0];
        }
    }

    public int GetEndLevel
    {
        get
        {
            if (levelAry is null) JxLevel();
            return levelAry![1];
        }
    }

    public void JxLevel()
    {
        var parts = PackedText.Split(level);
        levelAry = [StringUtil.ToInt(parts[0]), StringUtil.ToInt(parts[1])];
    }

    private static Vector3 VectorOrZero(string? text) => string.IsNullOrEmpty(text) ? Vector3.Zero : PackedText.Vector(PackedText.Split(text));

    /// <summary>Checks, when the row is read, that every field gives the parts its decoding reads.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        PackedText.RequireParts(nameof(level), level, 2);
        if (GetEndLevel < GetStartLevel)
            throw PackedText.Malformed(nameof(level), $"\"{level}\" ends before it starts; a city owns at least one stage");
        if (GetStartLevel < 1 || (long)GetEndLevel - GetStartLevel >= MaxStages)
            throw PackedText.Malformed(nameof(level), $"\"{level}\" is not a range of 1 to {MaxStages} stages numbered from 1");
        if (!string.IsNullOrEmpty(initpos)) PackedText.RequireParts(nameof(initpos), initpos, 3);
        if (!string.IsNullOrEmpty(initeuler)) PackedText.RequireParts(nameof(initeuler), initeuler, 3);
        PackedText.RequireParts(nameof(camerapos), camerapos, 2);
    }
}
