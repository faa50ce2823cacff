/*
 * Holds the shader name, colour, transparency flag and named floats that a mesh is drawn with. The
 * property setters go through Change and SetFloat does its own check, and both raise Version only
 * when the stored value differs, so repeating an assignment costs a renderer nothing. Load fills a
 * new instance from a JSON document and rejects property names it does not know, while Clone makes
 * a copy whose values can then change separately.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// How a mesh is drawn: a shader by name, a colour and named values the shader reads. Loaded
/// from "Materials/..." documents: <c>{ "shader": "lit", "color": "#88CC66", "floats": { "_MainValue": 1 } }</c>.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private string _shader = "lit";
    private Color _color = Color.White;
    private bool _transparent;

    public string Shader
    {
        get => _shader;
        set => Change(ref _shader, value);
    }

    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    public bool Transparent
    {
        get => _transparent;
        set => Change(ref _transparent, value);
    }

    /// <summary>Goes up with every change of a value the picture shows, so a renderer can tell an unchanged material without reading it whole.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// This is the live dictionary behind a read-only interface, not a snapshot, so later SetFloat
    /// calls show through it. Adding a new name while a caller enumerates it makes that enumeration
    /// throw.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetFloat(string name, float value)
    {
        // Equals treats NaN as equal to NaN, where == would not, so storing NaN again does not
        // raise Version each time.
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Ints share the float storage: the cast back drops any fraction towards zero (2.9 reads as
    /// 2), and whole numbers beyond 16,777,216 may come back rounded.
    /// </summary>
    public int GetInt(string name, int fallback = 0) => _floats.TryGetValue(name, out var v) ? (int)v : fallback;

    /// <summary>An independent copy, for renderers that change their own material's values.</summary>
    public Material Clone()
    {
        // The copy counts its own Version: these setters raise it only for values that differ from
        // the defaults, and the floats below are copied without counting. Version numbers
        // therefore compare only within one instance.
        var m = new Material { Path = Path, Shader = Shader, Color = Color, Transparent = Transparent };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public static Material? Load(ResourceLoader loader, string path)
    {
        using var doc = loader.LoadJson(path, out var source);
        if (doc is null) return null;
        var root = doc.RootElement;
        var material = new Material { Path = path };
        try
        {
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader": material.Shader = p.Value.GetString() ?? "lit"; break;
                    case "transparent": material.Transparent = p.Value.GetBoolean(); break;
                    case "color":
                        // A string that does not parse as hex fails the array test as well and so
                        // ends in the exception.
                        material.Color = p.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(p.Value.GetString()!, out var c) ? c
                            : p.Value.ValueKind == JsonValueKind.Array ? ReadColorArray(p.Value)
                            : throw new DocumentException($"{source}: $.color: expected \"#RRGGBB\" or an array of numbers");
                        break;
                    case "floats":
                        foreach (var f in p.Value.EnumerateObject()) material._floats[f.Name] = (float)f.Value.GetDouble();
                        break;
                    default: throw new DocumentException($"{source}: $.{p.Name}: unknown material property");
                }
            }
        }
        catch (InvalidOperationException e)
        {
            // JsonElement throws InvalidOperationException when a value has the wrong kind, such
            // as a number for "shader"; wrapping it adds the source to the message.
            throw new DocumentException($"{source}: {e.Message}", e);
        }
        return material;
    }

    private static Color ReadColorArray(JsonElement e)
    {
        // Starting from ones lets a short array work: [0.5, 0.2] gives (0.5, 0.2, 1, 1). Entries
        // after the fourth are ignored.
        Span<float> f = [1, 1, 1, 1];
        int i = 0;
        foreach (var v in e.EnumerateArray()) if (i < 4) f[i++] = (float)v.GetDouble();
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
