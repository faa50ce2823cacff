using System.Globalization;

namespace TrainRun;

public enum RemoteValueKind { Number, Boolean }

/// <summary>What a remote parameter may hold: its kind and, for a number, the range a sane value lies in.</summary>
public readonly record struct RemoteValueRule(RemoteValueKind Kind, double Min = double.MinValue, double Max = double.MaxValue)
{
    public static RemoteValueRule Number(double min, double max) => new(RemoteValueKind.Number, min, max);

    public static readonly RemoteValueRule Boolean = new(RemoteValueKind.Boolean);

    /// <summary>Why a value of another kind is refused.</summary>
    public string KindProblem => Kind == RemoteValueKind.Number ? "not a number" : "not true or false";

    /// <summary>Whether <paramref name="value"/> is of this kind and in range; else why not.</summary>
    public bool Accepts(RemoteValue value, out string why)
    {
        why = "";
        if (value.Kind != Kind)
        {
            why = KindProblem;
            return false;
        }
        if (Kind == RemoteValueKind.Number && !(value.Number >= Min && value.Number <= Max))
        {
            why = string.Create(CultureInfo.InvariantCulture, $"outside {Min} to {Max}");
            return false;
        }
        return true;
    }
}

/// <summary>One remote-configuration value, readable as text, boolean or number like the service's own values.</summary>
public readonly record struct RemoteValue(RemoteValueKind Kind, double Number, bool Bool)
{
    public static RemoteValue Of(double number) => new(RemoteValueKind.Number, number, number != 0);

    public static RemoteValue Of(bool value) => new(RemoteValueKind.Boolean, value ? 1 : 0, value);

    /// <summary>An integer, double or boolean default as a value; anything else is a programming error.</summary>
    public static RemoteValue From(object value) => value switch
    {
        bool b => Of(b),
        int i => Of(i),
        long l => Of(l),
        float f => Of(f),
        double d => Of(d),
        _ => throw new ArgumentException($"A remote default must be a number or a boolean, not {value.GetType().Name}.", nameof(value)),
    };

    public string Text => Kind == RemoteValueKind.Boolean ? (Bool ? "true" : "false") : Number.ToString(CultureInfo.InvariantCulture);
}
