using System.Globalization;
using System.Text;

namespace QelFrame;

/// <summary>One saved value: parsed from its stored text once, written back as text when progress is saved.</summary>
public abstract class PropertBase
{
    public MemoPropertyType MemoPropertyType { get; set; }

    public abstract void ParseData(string dataSource);

    public abstract string GetSource();

    public void WriteData(MemoPropertyType memoPropertyType, string dataSource)
    {
        MemoPropertyType = memoPropertyType;
        ParseData(dataSource);
    }

    /// <summary>A decimal 32-bit integer; anything else (the empty text included) reads as 0.</summary>
    internal static int ParseInt(ReadOnlySpan<char> text) => TryParseInt(text, out var value) ? value : 0;

    internal static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The ","-separated entries of a list or map text; none for the empty text.</summary>
    internal static string[] Entries(string? text) => string.IsNullOrEmpty(text) ? [] : text.Split(',');

    /// <summary>The entries appended to <paramref name="sb"/>, each after a separator, without the first separator.</summary>
    internal static string Joined(StringBuilder sb) => sb.Length == 0 ? "" : sb.ToString(1, sb.Length - 1);

    // The stored text must not depend on the player's culture (some write the minus sign as U+2212).
    internal static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}

public class Propert<T> : PropertBase
{
    public T Value = default!;

    public override void ParseData(string dataSource) { }

    public override string GetSource() =>
        Value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : Value?.ToString() ?? "";

    public virtual T GetValue() => Value;

    public virtual void SetValue(T value) => Value = value;
}

public class PropertInt : Propert<int>
{
    public override void ParseData(string dataSource) => Value = ParseInt(dataSource);

    public override void SetValue(int value) => Value = value;

    public void AddSelf() => SetValue(Value + 1);

    /// <summary>True when <paramref name="text"/> is what <see cref="GetSource"/> could have written.</summary>
    internal static bool IsWellFormed(string text) => text.Length == 0 || TryParseInt(text, out _);
}

/// <summary>A list of distinct integers, stored as "1,2,5".</summary>
public class PropertIntList : Propert<List<int>>
{
    private StringBuilder sb = new();

    public PropertIntList() => Value = [];

    public override void ParseData(string dataSource)
    {
        sb = new StringBuilder();
        Value = [];
        foreach (var piece in Entries(dataSource))
        {
            var element = ParseInt(piece);
            if (!Value.Contains(element)) Value.Add(element);
        }
    }

    public override string GetSource()
    {
        sb.Clear();
        foreach (var element in Value) sb.Append(',').Append(Format(element));
        return Joined(sb);
    }

    public void AddElement(int element)
    {
        if (!Value.Contains(element)) Value.Add(element);
    }

    internal static bool IsWellFormed(string text)
    {
        foreach (var piece in Entries(text))
            if (!TryParseInt(piece, out _)) return false;
        return true;
    }
}

/// <summary>A map of integers in insertion order, stored as "3:2,4:3"; an overwritten entry keeps its place.</summary>
public class PropertDictionary : Propert<OrderedDictionary<int, int>>
{
    private StringBuilder sb = new();

    public PropertDictionary() => Value = [];

    public override void ParseData(string dataSource)
    {
        sb = new StringBuilder();
        Value = [];
        foreach (var piece in Entries(dataSource))
        {
            var colon = piece.IndexOf(':', StringComparison.Ordinal);
            // A piece without ":" has no value; it reads as 0 like any other value that does not parse.
            var key = colon < 0 ? piece.AsSpan() : piece.AsSpan(0, colon);
            var value = colon < 0 ? [] : piece.AsSpan(colon + 1);
            var next = value.IndexOf(':');
            Value[ParseInt(key)] = ParseInt(next < 0 ? value : value[..next]);
        }
    }

    public override string GetSource()
    {
        sb.Clear();
        foreach (var (key, value) in Value) sb.Append(',').Append(Format(key)).Append(':').Append(Format(value));
        return Joined(sb);
    }

    public void SetElement(int key, int value) => Value[key] = value;

    public bool TryGetValue(int key, ref int vlaue)
    {
        if (!Value.TryGetValue(key, out var found)) return false;
        vlaue = found;
        return true;
    }

    public bool ContainsKey(int key) => Value.ContainsKey(key);

    public void AddSelf(int key)
    {
        Value.TryGetValue(key, out var current);
        Value[key] = current + 1;
    }

    internal static bool IsWellFormed(string text)
    {
        foreach (var piece in Entries(text))
        {
            var colon = piece.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !TryParseInt(piece.AsSpan(0, colon), out _) || !TryParseInt(piece.AsSpan(colon + 1), out _)) return false;
        }
        return true;
    }
}
