/*
 * Turns a parsed JSON clip into an AnimationClip in one pass, throwing at the first thing it can't
 * accept, so a caller gets a complete clip or none. Read builds the clip and walks the root's
 * properties; ForEach hands the elements of "tracks" and "events" to ReadTrack and ReadEvent,
 * which check an element before adding it or returning it. A place string grows along the way, as
 * in "$.tracks[1].keys[0].time", and goes into the error. The only state a reader holds is the
 * JsonValues made from the source name, which converts values and builds those errors.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a clip document:
/// <code>
/// { "name": "Show", "length": 2, "loop": false,
///   "tracks": [ { "path": "Stars/Star0", "property": "scale",
///                 "keys": [ { "time": 0, "value": [0,0,0] }, { "time": 0.5, "value": [1,1,1] } ] },
///               { "path": "Bubble", "property": "active", "keys": [ { "time": 0, "value": false } ] } ],
///   "events": [ { "time": 1.0, "function": "EventCallBack", "string": "", "int": 0, "float": 0 } ] }
/// </code>
/// Properties: "position", "anchoredPosition", "scale", "rotation" (Euler degrees), "alpha"
/// (a number), "active" (true or false). The name defaults to the file name, the length to the
/// last key. Every error names the file and the place in it.
/// </summary>
internal sealed class ClipReader
{
    /// <summary>
    /// Matching is ordinal, so "Scale" is unknown while "scale" is found. A name added here also
    /// belongs in ReadTrack's error text, and Value expects three numbers for it unless it gets a
    /// case there.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> s_properties = new(StringComparer.Ordinal)
    {
        ["position"] = AnimatedProperty.Position,
        ["anchoredPosition"] = AnimatedProperty.AnchoredPosition,
        ["scale"] = AnimatedProperty.Scale,
        ["rotation"] = AnimatedProperty.Rotation,
        ["alpha"] = AnimatedProperty.Alpha,
        ["active"] = AnimatedProperty.Active,
    };

    private readonly JsonValues _json;

    private ClipReader(string source) => _json = new JsonValues(source);

    public static AnimationClip Read(JsonElement root, string source, string path)
    {
        var reader = new ClipReader(source);
        // TryGetProperty and EnumerateObject throw their own exceptions on anything but an object,
        // so this test has to come first to give an error with a place in it.
        if (root.ValueKind != JsonValueKind.Object) throw reader._json.Error("$", "a clip must be an object");
        string name = root.TryGetProperty("name", out var n) ? reader._json.String(n, "$.name") : System.IO.Path.GetFileName(path);
        var clip = new AnimationClip(name) { Path = path };
        foreach (var p in root.EnumerateObject())
        {
            string at = "$." + p.Name;
            switch (p.Name)
            {
                case "name": case "length": break;
                case "loop": clip.Loop = reader._json.Bool(p.Value, at); break;
                case "tracks": reader.ForEach(p.Value, at, (e, place) => reader.ReadTrack(clip, e, place)); break;
                case "events": reader.ForEach(p.Value, at, (e, place) => clip.AddEvent(reader.ReadEvent(e, place))); break;
                default: throw reader._json.Error(at, $"unknown clip property '{p.Name}'");
            }
        }
        // An explicit length wins over the stretch that adding tracks makes.
        if (root.TryGetProperty("length", out var length)) clip.Length = reader.Time(length, "$.length");
        return clip;
    }

    private void ReadTrack(AnimationClip clip, JsonElement e, string place)
    {
        // A missing path becomes the empty one, which Animator binds to its own object.
        string path = e.TryGetProperty("path", out var p) ? _json.String(p, place + ".path") : "";
        if (!e.TryGetProperty("property", out var prop)) throw _json.Error(place, "a track needs a \"property\"");
        string propertyName = _json.String(prop, place + ".property");
        if (!s_properties.TryGetValue(propertyName, out var property))
            throw _json.Error(place + ".property", $"unknown property '{propertyName}' (position, anchoredPosition, scale, rotation, alpha, active)");
        if (!e.TryGetProperty("keys", out var keysElement)) throw _json.Error(place, "a track needs \"keys\"");
        var keys = new List<Keyframe>();
        ForEach(keysElement, place + ".keys", (k, at) =>
        {
            if (!k.TryGetProperty("time", out var time) || !k.TryGetProperty("value", out var value))
                throw _json.Error(at, "a key needs a \"time\" and a \"value\"");
            var key = new Keyframe(Time(time, at + ".time"), Value(value, property, at + ".value"));
            // Equal times pass, so keys at 0, 0.5, 0.5 are accepted, while 0.5 followed by 0.4
            // throws.
            if (keys.Count > 0 && key.Time < keys[^1].Time) throw _json.Error(at + ".time", "keys must be in time order");
            keys.Add(key);
        });
        if (keys.Count == 0) throw _json.Error(place + ".keys", "a track needs at least one key");
        // A misspelt optional "path" would otherwise go unnoticed and leave the track animating
        // the animator's own object.
        foreach (var other in e.EnumerateObject())
            if (other.Name is not ("path" or "property" or "keys")) throw _json.Error(place + "." + other.Name, $"unknown track property '{other.Name}'");
        clip.AddTrack(path, property, [.. keys]);
    }

    /// <summary>
    /// Starts from an empty string and zeros, so an argument the document leaves out keeps that
    /// value. Time and function are required and checked before the loop, which therefore passes
    /// over them.
    /// </summary>
    private AnimationEvent ReadEvent(JsonElement e, string place)
    {
        if (!e.TryGetProperty("time", out var time) || !e.TryGetProperty("function", out var function))
            throw _json.Error(place, "an event needs a \"time\" and a \"function\"");
        string name = _json.String(function, place + ".function");
        if (name.Length == 0) throw _json.Error(place + ".function", "the function name is empty");
        string text = "";
        int whole = 0;
        float number = 0;
        foreach (var p in e.EnumerateObject())
        {
            string at = place + "." + p.Name;
            switch (p.Name)
            {
                case "time": case "function": break;
                case "string": text = _json.String(p.Value, at); break;
                case "int": whole = Whole(p.Value, at); break;
                case "float": number = (float)_json.Number(p.Value, at); break;
                default: throw _json.Error(at, $"unknown event property '{p.Name}'");
            }
        }
        return new AnimationEvent(Time(time, place + ".time"), name) { StringParameter = text, IntParameter = whole, FloatParameter = number };
    }

    /// <summary>
    /// Packs each kind of value into a Vector3, with unused parts 0. Alpha and active use X alone:
    /// true becomes (1, 0, 0), which Animator.Apply reads back as active because X is at least 0.5.
    /// </summary>
    private Vector3 Value(JsonElement v, AnimatedProperty property, string at)
    {
        switch (property)
        {
            case AnimatedProperty.Active: return new Vector3(_json.Bool(v, at) ? 1 : 0, 0, 0);
            case AnimatedProperty.Alpha: return new Vector3((float)_json.Number(v, at), 0, 0);
        }
        int want = property == AnimatedProperty.AnchoredPosition ? 2 : 3;
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // exact count also keeps the loop below inside the three-float span.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != want) throw _json.Error(at, $"expected an array of {want} numbers");
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray()) { f[i] = (float)_json.Number(item, $"{at}[{i}]"); i++; }
        return new Vector3(f[0], f[1], want == 3 ? f[2] : 0);
    }

    /// <summary>
    /// Checks that each element is an object before calling read, so the callbacks can use
    /// TryGetProperty and EnumerateObject directly. The index in the place counts from 0.
    /// </summary>
    private void ForEach(JsonElement array, string at, Action<JsonElement, string> read)
    {
        if (array.ValueKind != JsonValueKind.Array) throw _json.Error(at, "expected an array");
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            string place = $"{at}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw _json.Error(place, "expected an object");
            read(e, place);
        }
    }

    private float Time(JsonElement v, string at)
    {
        double t = _json.Number(v, at);
        // NaN fails the first comparison, so it is refused along with negative numbers and
        // infinity.
        return t >= 0 && double.IsFinite(t) ? (float)t : throw _json.Error(at, $"{t} is not a time (0 or more seconds)");
    }

    /// <summary>
    /// TryGetInt32 throws on a value that isn't a number, hence the kind test before it. It returns
    /// false for 1.5 or 3000000000, which then end in the same error as a string.
    /// </summary>
    private int Whole(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw _json.Error(at, "expected a whole number");




}
