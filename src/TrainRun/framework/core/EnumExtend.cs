using System.Globalization;
using Engine;

namespace QelFrame;

/// <summary>Turns integers and names into members of an enumeration and lists its members.</summary>
public sealed class EnumExtend
{
    private EnumExtend() { }

    /// <summary>One for the process: the helper keeps no state of its own (the member tables are read-only).</summary>
    public static EnumExtend Instance { get; } = new();

    /// <summary>The member with this value, or (after an information line) the zero value of <typeparamref name="T"/>.</summary>
    public T GetEnumMember<T>(int constantValue) where T : struct, Enum
    {
        var values = Members<T>.SignedValues;
        for (int i = 0; i < values.Length; i++)
            if (values[i] == constantValue) return Members<T>.All[i];
        Log.Info("不存在具有指定值的常数");
        return default;
    }

    /// <summary>
    /// The member with exactly this name, or the value of a decimal number text (defined or not).
    /// Any other text is an error of the call.
    /// </summary>
    public T GetEnumMember<T>(string memberName) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(memberName);
        var names = Members<T>.Names;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], memberName, StringComparison.Ordinal)) return Members<T>.ByName[i];
        if (!long.TryParse(memberName, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) &&
            !ulong.TryParse(memberName, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new ArgumentException($"'{memberName}' is neither a member name nor a number of {typeof(T).Name}.", nameof(memberName));
        try { return Enum.Parse<T>(memberName); }
        catch (OverflowException)
        {
            throw new ArgumentOutOfRangeException(nameof(memberName), memberName, $"'{memberName}' is outside the values of {typeof(T).Name}.");
        }
    }

    /// <summary>Every member, ordered by value taken as an unsigned number.</summary>
    public T[] EnumToAry<T>() where T : struct, Enum => (T[])Members<T>.All.Clone();

    public List<T> EnumToList<T>() where T : struct, Enum => [.. Members<T>.All];

    public int getEnumLength<T>() where T : struct, Enum => Members<T>.All.Length;

    /// <summary>A member drawn uniformly with the engine's random source.</summary>
    public T GetRandomEnumMember<T>() where T : struct, Enum
    {
        var all = Members<T>.All;
        return all[RunningWorld.World.Random.Range(0, all.Length)];
    }

    /// <summary>The members of one enumeration, read once.</summary>
    private static class Members<T> where T : struct, Enum
    {
        /// <summary>In the order of their values taken as unsigned numbers.</summary>
        public static readonly T[] All = Enum.GetValues<T>();

        /// <summary>The values of <see cref="All"/> read as signed numbers, for lookups by an integer.</summary>
        public static readonly long[] SignedValues = Array.ConvertAll(All, ToSigned);

        public static readonly string[] Names = Enum.GetNames<T>();

        /// <summary>The member of each name in <see cref="Names"/>.</summary>
        public static readonly T[] ByName = Array.ConvertAll(Names, Enum.Parse<T>);

        private static long ToSigned(T value) => Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture)),
            _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        };
    }
}
