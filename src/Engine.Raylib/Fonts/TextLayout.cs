using System.Buffers;
using System.Numerics;
using System.Text;

namespace Engine.Raylib.Fonts;

/// <summary>How wide glyphs are, for laying text out.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The pen's advance after <paramref name="codepoint"/>, as a share of the font size.</summary>
    float Advance(int codepoint);
}

/// <summary>A line of laid-out text: the UTF-16 range it shows and its width without trailing spaces.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks a text into lines: at line feeds, and when wrapping, before a word that would cross
/// the width (at spaces, and between ideographs, which need none). A word wider than the whole
/// width is broken between characters. Lines advance by <see cref="LineSpacing"/> font sizes.
/// </summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.15f;

    // Rounding in the measured widths must not wrap a text that exactly fits.
    private const float Slack = 0.01f;

    /// <summary>Fills <paramref name="lines"/> (cleared first); an empty text has no lines.</summary>
    public static void Break(string text, IGlyphMetrics metrics, float size, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        int start = 0, i = 0;
        float width = 0, content = 0;
        int breakEnd = -1, breakResume = -1;
        float breakContent = 0;
        bool previousIdeograph = false;
        while (i < text.Length)
        {
            int cp = Decode(text, i, out int n);
            if (cp == '\n')
            {
                lines.Add(new TextLine(start, i, content));
                i += n;
                start = i;
                width = content = 0;
                breakEnd = -1;
                previousIdeograph = false;
                continue;
            }
            bool space = cp is ' ' or '\t';
            bool ideograph = IsIdeograph(cp);
            if (i > start && !space && (ideograph || previousIdeograph))
            {
                breakEnd = breakResume = i;
                breakContent = content;
            }
            float advance = cp < ' ' && !space ? 0 : metrics.Advance(cp) * size;
            if (wrap && !space && i > start && width + advance > maxWidth + Slack)
            {
                if (breakEnd >= 0)
                {
                    lines.Add(new TextLine(start, breakEnd, breakContent));
                    i = breakResume;
                }
                else lines.Add(new TextLine(start, i, content));
                start = i;
                width = content = 0;
                breakEnd = -1;
                previousIdeograph = false;
                continue;
            }
            if (space && i > start)
            {
                breakEnd = i;
                breakResume = i + n;
                breakContent = content;
            }
            width += advance;
            if (!space) content = width;
            previousIdeograph = ideograph;
            i += n;
        }
        lines.Add(new TextLine(start, text.Length, content));
    }

    /// <summary>Height of <paramref name="lineCount"/> lines: the last one counts one font size.</summary>
    public static float BlockHeight(int lineCount, float size) => lineCount == 0 ? 0 : (lineCount - 1) * size * LineSpacing + size;

    /// <summary>Where an anchor puts text in the free space of its rectangle, y down: (0, 0) upper left, (1, 1) lower right.</summary>
    public static Vector2 AnchorShare(TextAnchor anchor)
    {
        int a = (int)anchor;
        return new Vector2(a % 3 * 0.5f, a / 3 * 0.5f);
    }

    /// <summary>The codepoint at <paramref name="index"/> and its length in UTF-16 units; a broken surrogate reads as U+FFFD.</summary>
    public static int Decode(string text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out length) == OperationStatus.Done) return rune.Value;
        length = Math.Max(length, 1);
        return 0xFFFD;
    }

    /// <summary>Scripts written without spaces between words: a line may break between any two of their characters.</summary>
    private static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;
}
