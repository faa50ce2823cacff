using Engine;

namespace Desktop;

/// <summary>
/// The --keys script: key names separated by commas ("Right,Space,Shift+Tab,Escape"), pressed one
/// after another once the game is up (the stage started, when --stage names one) and no loading
/// screen is showing: each is held for a few frames, then let go for a few.
/// </summary>
internal sealed class KeyReplay
{
    private const int HoldFrames = 4;
    private const int GapFrames = 6;
    private const int WarmUpFrames = 10;

    private readonly (Key Key, Key Modifier)[] m_Keys;
    private readonly Func<bool> m_Ready;
    private int m_ReadyFrames;
    private int m_Frame;

    private KeyReplay((Key, Key)[] keys, Func<bool> ready)
    {
        m_Keys = keys;
        m_Ready = ready;
    }

    /// <summary>The script of <paramref name="text"/>, or null with <paramref name="problem"/> naming the key that is not one.</summary>
    public static KeyReplay? Parse(string text, Func<bool> ready, out string? problem)
    {
        problem = null;
        var keys = new List<(Key, Key)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var chord = part.Split('+', StringSplitOptions.TrimEntries);
            if (chord.Length > 2 || !TryKey(chord[^1], out var key) || chord.Length == 2 && !TryKey(chord[0], out _))
            {
                problem = $"--keys: '{part}' is not a key (names: {string.Join(", ", Enum.GetNames<Key>()[1..])}, Shift, Ctrl; a chord is Shift+Tab).";
                return null;
            }
            var modifier = Key.None;
            if (chord.Length == 2) TryKey(chord[0], out modifier);
            keys.Add((key, modifier));
        }
        return new KeyReplay([.. keys], ready);
    }

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Equals("Shift", StringComparison.OrdinalIgnoreCase)) key = Key.LeftShift;
        else if (name.Equals("Ctrl", StringComparison.OrdinalIgnoreCase)) key = Key.LeftControl;
        else if (!Enum.TryParse(name, ignoreCase: true, out key)) return false;
        return key != Key.None;
    }

    /// <summary>The keys held this frame.</summary>
    public (Key Key, Key Modifier) Next()
    {
        if (m_ReadyFrames < WarmUpFrames)
        {
            m_ReadyFrames = m_Ready() ? m_ReadyFrames + 1 : 0;
            return default;
        }
        int step = m_Frame / (HoldFrames + GapFrames), within = m_Frame % (HoldFrames + GapFrames);
        if (step >= m_Keys.Length) return default;
        m_Frame++;
        return within < HoldFrames ? m_Keys[step] : default;
    }
}
