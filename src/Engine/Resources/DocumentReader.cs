/*
 * Turns parsed JSON into template objects: one tree for a template, a list of trees for a scene.
 * Each read makes its own reader and takes two passes: ReadObject builds the objects, attaches
 * empty components and queues their JSON, then BindFields converts the queued values and sets them
 * through AuthoredMembers. The roots must be stored before the second pass, because references are
 * searched for there. Convert calls itself for lists and nested records, and a place string such
 * as $.children[0].components[1] travels along so that errors can point into the document.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds template object trees from the one document schema shared by templates and scenes:
/// <code>
/// { "name": "Tile", "tag": "Tile", "layer": 0, "active": true,
///   "position": [0,0,0], "rotation": [0,90,0], "scale": [1,1,1],
///   "components": [ { "type": "MeshRenderer", "material": "Materials/Ground_1" } ],
///   "children": [ ... ],
///   "template": "Path/Of/Another/Template" }
/// </code>
/// Components are bound by type name and their fields by name. A string given to an asset-typed
/// field (material, mesh, text, template object) is that asset's resource path; <c>{"$ref": "A/B"}</c>
/// refers to an object of the same document by child path (the first name picks the root in a scene).
/// A scene document is <c>{ "name": "...", "objects": [ ... ] }</c>.
/// </summary>
internal sealed class DocumentReader
{
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly ResourceLoader _loader;
    private readonly JsonValues _json;
    private readonly List<GameObject> _roots = [];
    /// <summary>
    /// Components waiting for their values. The elements read from the JsonDocument they came from,
    /// so that document must not be disposed before BindFields has run.
    /// </summary>
    private readonly List<(Component Component, JsonElement Element, string Place)> _pendingFields = [];
    private bool _isScene;

    private DocumentReader(ResourceLoader loader, string source)
    {
        _loader = loader;
        _json = new JsonValues(source);
    }

    public static JsonDocument Parse(string source, byte[] bytes)
    {
        // Checked here: the JSON reader takes bad bytes inside strings and fails only when they are read.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new DocumentException($"{source}: not valid UTF-8 text");
        try { return JsonDocument.Parse(bytes, s_options); }
        catch (JsonException e)
        {
            throw new DocumentException($"{source}: invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
        }
    }

    public static GameObject ReadTemplate(ResourceLoader loader, string source, JsonElement root)
    {
        // Undecodable text shows only when a name or string is read, which happens all through
        // both passes, so the whole read is wrapped instead of each call.
        try { return ReadTemplateTree(loader, source, root); }
        catch (InvalidOperationException e) { throw NotText(source, e); }
    }

    public static SceneDocument ReadScene(ResourceLoader loader, string source, JsonElement root)
    {
        try { return ReadSceneObjects(loader, source, root); }
        catch (InvalidOperationException e) { throw NotText(source, e); }
    }

    /// <summary>An escaped unpaired surrogate in a name or a string: JSON that is not text.</summary>
    private static DocumentException NotText(string source, InvalidOperationException e) =>
        new($"{source}: a name or a string is not valid text: {e.Message}", e);

    private static GameObject ReadTemplateTree(ResourceLoader loader, string source, JsonElement root)
    {
        var reader = new DocumentReader(loader, source);
        if (root.ValueKind != JsonValueKind.Object) throw reader._json.Error("$", "a template must be an object");
        var obj = reader.ReadObject(root, "$", parent: null);
        // Stored before binding, since FindInDocument starts from the first root.
        reader._roots.Add(obj);
        reader.BindFields();
        return obj;
    }

    private static SceneDocument ReadSceneObjects(ResourceLoader loader, string source, JsonElement root)
    {
        var reader = new DocumentReader(loader, source) { _isScene = true };
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw reader._json.Error("$", "a scene must be an object with an \"objects\" array");
        // A missing name, or one that is not a string, falls back to the source's file name:
        // "Scenes/Main.json" gives "Main".
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
        int i = 0;
        foreach (var element in objects.EnumerateArray())
        {
            string place = $"$.objects[{i++}]";
            if (element.ValueKind != JsonValueKind.Object) throw reader._json.Error(place, "expected an object");
            reader._roots.Add(reader.ReadObject(element, place, parent: null));
        }
        reader.BindFields();
        return new SceneDocument(name, reader._roots);
    }

    /// <summary>
    /// Builds one object and, by recursion, its subtree. A named template supplies the starting
    /// state, the element's own properties are written over it, and its components and children are
    /// then created as new ones beside what the template brought. Component values are not set
    /// here, only queued.
    /// </summary>
    private GameObject ReadObject(JsonElement e, string place, GameObject? parent)
    {
        GameObject obj;
        if (e.TryGetProperty("template", out var templatePath))
        {
            if (templatePath.ValueKind != JsonValueKind.String) throw _json.Error(place + ".template", "expected a resource path");
            var template = _loader.LoadTemplate(templatePath.GetString()!)
                ?? throw _json.Error(place + ".template", $"template '{templatePath.GetString()}' not found");
            // A copy, so the changes made below do not reach the template that other documents may
            // also use.
            obj = ObjectCloner.CloneTemplate(template);
        }
        else obj = GameObject.CreateTemplate("GameObject");

        // Only properties that are present are written, so an absent one keeps the value of the
        // template or of the new object. If a property is repeated, the later one wins.
        foreach (var p in e.EnumerateObject())
        {
            string at = place + "." + p.Name;
            switch (p.Name)
            {
                case "name": obj.Name = _json.String(p.Value, at); break;
                case "tag": obj.Tag = _json.String(p.Value, at); break;
                case "layer": obj.Layer = (int)_json.Number(p.Value, at); break;
                case "active": obj.SetActiveSelfSilently(_json.Bool(p.Value, at)); break;
                case "position": obj.Transform.LocalPosition = ReadVector3(p.Value, at); break;
                case "rotation": obj.Transform.LocalEulerAngles = ReadVector3(p.Value, at); break;
                case "scale": obj.Transform.LocalScale = ReadVector3(p.Value, at); break;
                // Read outside this loop, but named here so that the default case does not reject
                // them.
                case "template": case "components": case "children": break;
                default: throw _json.Error(at, $"unknown object property '{p.Name}'");
            }
        }
        // This links a child into the tree, which is why the recursive call for children can
        // ignore the returned object. Roots have no parent and are kept by the callers.
        if (parent is not null) obj.Transform.AttachUnder(parent.Transform);

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw _json.Error(place + ".components", "expected an array");
            int i = 0;
            foreach (var c in components.EnumerateArray())
            {
                string at = $"{place}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                    throw _json.Error(at, "a component needs a \"type\" name");
                var type = ComponentTypes.Find(typeName.GetString()!, out var problem) ?? throw _json.Error(at + ".type", problem!);
                // Find returns only concrete component types, so the cast holds. A non-public
                // parameterless constructor is accepted too.
                var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                obj.AttachComponent(component);
                _pendingFields.Add((component, c, at));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw _json.Error(place + ".children", "expected an array");
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                string at = $"{place}.children[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw _json.Error(at, "expected an object");
                ReadObject(c, at, obj);
            }
        }
        return obj;
    }

    // Fields are bound once every object exists, so references may point anywhere in the document.
    private void BindFields()
    {
        // Runs in the order of queuing: an object's own components first, then those of its
        // children.
        foreach (var (component, element, place) in _pendingFields)
        {
            foreach (var p in element.EnumerateObject())
            {
                // This key has already chosen the class. The comparison is case-sensitive, so
                // "Type" would be looked up as a member.
                if (p.Name == "type") continue;
                string at = place + "." + p.Name;
                var member = AuthoredMembers.Find(component.GetType(), p.Name)
                    ?? throw _json.Error(at, $"{component.GetType().Name} has no authored field '{p.Name}'");
                member.Set(component, Convert(p.Value, member.Type, at));
            }
        }
    }

    /// <summary>
    /// Produces a value that fits the member's type; the type decides, and the JSON must suit it.
    /// The order of tests matters, from exact types down to the general record case. For SweepMesh,
    /// "strands": [{"profile": [[0,0],[1,0]]}] goes through the array branch, then the record
    /// branch for a SweepStrand, then the array branch again, and ends in two Vector2 values.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string at)
    {
        // Tested before the nullable type is unwrapped: afterwards an int? could not be told from
        // an int, which must refuse null.
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? throw _json.Error(at, $"null is not a {type.Name}") : null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        if (type == typeof(string)) return _json.String(v, at);
        if (type == typeof(bool)) return _json.Bool(v, at);
        if (type.IsEnum) return ReadEnum(v, type, at);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Numbers arrive as a double. For whole-number types ChangeType rounds to the nearest,
            // halves to even, so 2.5 becomes 2; 300 for a byte overflows and is reported with its
            // place.
            double d = _json.Number(v, at);
            try { return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw _json.Error(at, $"{d} does not fit a {type.Name}"); }
        }
        if (type == typeof(Vector2)) { var f = Floats(v, at, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return ReadVector3(v, at);
        if (type == typeof(Vector4)) { var f = Floats(v, at, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Written in documents as three Euler angles, not as four components.
        if (type == typeof(Quaternion)) return Rotations.FromEuler(ReadVector3(v, at));
        if (type == typeof(Color)) return ReadColor(v, at);
        // Must come before the branches below: those for objects and components expect a string,
        // and the record branch would take "$ref" for a member name.
        if (IsReference(v)) return ResolveReference(v, type, at);
        if (type == typeof(GameObject))
            return _loader.LoadTemplate(_json.String(v, at)) ?? throw _json.Error(at, $"template '{v.GetString()}' not found");
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The string names a template, and the field receives the component found on it. No
            // copy is made here, unlike for an object's "template" property.
            var template = _loader.LoadTemplate(_json.String(v, at)) ?? throw _json.Error(at, $"template '{v.GetString()}' not found");
            return template.GetComponent(type) ?? throw _json.Error(at, $"template '{v.GetString()}' has no {type.Name}");
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            string path = _json.String(v, at);
            // An error that already starts with this document's source passes unchanged. One from
            // the asset's own document is raised again with the place of this field, so the
            // message shows which field asked for the asset.
            try { return _loader.Load(type, path) ?? throw _json.Error(at, $"{type.Name} '{path}' not found"); }
            catch (DocumentException e) when (!e.Message.StartsWith(_json.Source, StringComparison.Ordinal))
            {
                throw _json.Error(at, e.Message);
            }
        }
        if (type.IsArray)
        {
            // Converted into a list first, then copied into an array of the exact element type; an
            // empty JSON array gives an empty array.
            var items = ReadList(v, type.GetElementType()!, at);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // Matches List itself; a member declared as a list interface does not take this branch.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(v, type.GetGenericArguments()[0], at);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && !typeof(Delegate).IsAssignableFrom(type))
        {
            // Held as object on purpose: a struct stays in one box, which the reflection setters
            // change in place. Members the document leaves out keep what the constructor gave
            // them.
            var record = CreateRecord(type, at);
            foreach (var p in v.EnumerateObject())
            {
                var member = AuthoredMembers.Find(type, p.Name) ?? throw _json.Error(at + "." + p.Name, $"{type.Name} has no field '{p.Name}'");
                member.Set(record, Convert(p.Value, member.Type, at + "." + p.Name));
            }
            return record;
        }
        throw _json.Error(at, $"cannot read a {type.Name} from {v.ValueKind}");
    }

    private object CreateRecord(Type type, string at)
    {
        // Abstract types and types without a parameterless constructor cannot come from a document.
        try { return Activator.CreateInstance(type, nonPublic: true) ?? throw _json.Error(at, $"cannot create a {type.Name}"); }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            throw _json.Error(at, $"cannot create a {type.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Shared by arrays and lists. Each element goes through Convert with its index added to the
    /// place, so nested lists work and a bad third item is reported at [2].
    /// </summary>
    private List<object?> ReadList(JsonElement v, Type elementType, string at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw _json.Error(at, "expected an array");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, elementType, $"{at}[{i++}]"));
        return items;
    }

    /// <summary>
    /// The kind test guards TryGetProperty. Other keys beside "$ref" are not looked at.
    /// </summary>
    private static bool IsReference(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out _);

    /// <summary>
    /// Hands back the object of this document itself, or a component on it, not a copy. Its own
    /// fields may still be unbound at this moment, so nothing here may depend on their values.
    /// </summary>
    private object ResolveReference(JsonElement v, Type type, string at)
    {
        var pathElement = v.GetProperty("$ref");
        string path = _json.String(pathElement, at + ".$ref");
        var target = FindInDocument(path) ?? throw _json.Error(at, $"no object at child path '{path}' in this document");
        if (type == typeof(GameObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        if (typeof(Component).IsAssignableFrom(type))
            return target.GetComponent(type) ?? throw _json.Error(at, $"object '{path}' has no {type.Name}");
        // Reached by types such as assets, which are named by a path string and never by a
        // reference.
        throw _json.Error(at, $"a reference cannot fill a {type.Name}");
    }

    private GameObject? FindInDocument(string path)
    {
        // In a template the path starts below its one root; in a scene the first name picks the root.
        if (!_isScene) return _roots[0].Transform.Find(path)?.GameObject;
        // In a scene, "Board/Tiles/A" picks the root Board and then finds "Tiles/A" below it,
        // while "Board" alone is the root itself. Root names are compared with case, and the first
        // of several equal names wins.
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        var root = _roots.Find(r => r.Name == rootName);
        if (root is null) return null;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject;
    }

    private object ReadEnum(JsonElement v, Type type, string at)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // A whole number the underlying type can hold; anything else would wrap or truncate silently.
            try
            {
                // TryGetInt64 refuses fractions and values above the long range. GetUInt64 then
                // reads the large ones and throws FormatException for the rest, such as 1.5. The
                // number need not be a defined member, so combined flags pass.
                object raw = v.TryGetInt64(out long signed) ? signed : v.GetUInt64();
                return Enum.ToObject(type, System.Convert.ChangeType(raw, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw _json.Error(at, $"{v.GetRawText()} is not a value of {type.Name}");
            }
        }
        string name = _json.String(v, at);
        // Case counts here, unlike in member names. TryParse also takes names joined by commas,
        // which it combines, and numbers written as text.
        if (Enum.TryParse(type, name, ignoreCase: false, out var value)) return value!;
        throw _json.Error(at, $"'{name}' is not a member of {type.Name}");
    }

    private Vector3 ReadVector3(JsonElement v, string at)
    {
        var f = Floats(v, at, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private Color ReadColor(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw _json.Error(at, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Alpha may be left out and is then 1: [1, 0.5, 0] is opaque.
        var f = Floats(v, at, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Reads an array whose length lies between min and max, both included. The result is as long
    /// as the JSON array, so a caller that allows a range must check its length before using the
    /// optional items.
    /// </summary>
    private float[] Floats(JsonElement v, string at, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw _json.Error(at, $"expected an array of {min} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw _json.Error(at, min == max ? $"expected {min} numbers, found {n}" : $"expected {min} to {max} numbers, found {n}");
        var result = new float[n];
        int i = 0;
        // The index on the left is evaluated before the place string raises i, so the first item
        // lands in result[0] and is reported as [0].
        foreach (var item in v.EnumerateArray()) result[i] = (float)_json.Number(item, $"{at}[{i++}]");
        return result;
    }




}
