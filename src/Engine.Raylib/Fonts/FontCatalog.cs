using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib.Fonts;

/// <summary>One face of a font file: the file and the face's index in it (0 unless the file is a collection).</summary>
internal readonly record struct FontFace(string File, int Index);

/// <summary>
/// The fonts installed on the machine, by family name, as fontconfig lists them: asked once at
/// start-up (<c>fc-list</c> for the families, <c>fc-match sans-serif</c> for the default). For
/// each family the upright face of normal weight and width is kept. Only TrueType and OpenType
/// files (and collections of them) are listed: they are what the renderer can rasterise.
/// </summary>
internal sealed class FontCatalog
{
    private const string ListFormat = "%{file}\\t%{index}\\t%{family}\\t%{weight}\\t%{slant}\\t%{width}\\n";

    // fontconfig's scale: regular weight 80, roman slant 0, normal width 100.
    private const float RegularWeight = 80, RomanSlant = 0, NormalWidth = 100;

    private static readonly string[] s_fallbackDefaults = ["DejaVu Sans", "Noto Sans", "Liberation Sans"];

    private readonly Dictionary<string, (FontFace Face, float Score)> _families = new(StringComparer.OrdinalIgnoreCase);

    private FontCatalog() { }

    /// <summary>The family drawn when a text names none, or names one that is not installed; null when there is no usable font at all.</summary>
    public string? DefaultFamily { get; private set; }

    public int Count => _families.Count;

    public bool TryGet(string family, out FontFace face)
    {
        bool found = _families.TryGetValue(family, out var entry);
        face = entry.Face;
        return found;
    }

    /// <summary>Asks fontconfig; an empty catalogue (with a warning) when its tools are missing or fail.</summary>
    public static FontCatalog Discover()
    {
        string? list = Run(out string? problem, "fc-list", "--format", ListFormat);
        if (list is null)
        {
            Log.Warning($"The installed fonts could not be listed: {problem}; texts use the built-in font.");
            return Parse("", null);
        }
        string? match = Run(out _, "fc-match", "--format", "%{file}\\t%{index}\\t%{family}\\n", "sans-serif");
        var catalog = Parse(list, match);
        if (catalog.DefaultFamily is null) Log.Warning("fontconfig lists no TrueType or OpenType font; texts use the built-in font.");
        return catalog;
    }

    /// <summary>
    /// Builds the catalogue from <c>fc-list</c> lines (file, index, families, weight, slant, width,
    /// tab-separated) and the <c>fc-match</c> line of the default family.
    /// </summary>
    public static FontCatalog Parse(string list, string? defaultMatch)
    {
        var catalog = new FontCatalog();
        foreach (var line in list.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length < 6 || !IsRasterisable(fields[0])) continue;
            var face = new FontFace(fields[0], ParseInt(fields[1]));
            float score = Distance(fields[3], RegularWeight) + 2 * Distance(fields[4], RomanSlant) + 2 * Distance(fields[5], NormalWidth);
            foreach (var family in SplitFamilies(fields[2]))
            {
                if (catalog._families.TryGetValue(family, out var known) && known.Score <= score) continue;
                catalog._families[family] = (face, score);
            }
        }
        catalog.DefaultFamily = catalog.ChooseDefault(defaultMatch);
        return catalog;
    }

    private string? ChooseDefault(string? defaultMatch)
    {
        if (defaultMatch is not null)
        {
            var fields = defaultMatch.Trim().Split('\t');
            if (fields.Length >= 3)
                foreach (var family in SplitFamilies(fields[2]))
                    if (_families.ContainsKey(family)) return family;
        }
        foreach (var family in s_fallbackDefaults)
            if (_families.ContainsKey(family)) return family;
        string? first = null;
        foreach (var family in _families.Keys)
            if (first is null || string.CompareOrdinal(family, first) < 0) first = family;
        return first;
    }

    private static bool IsRasterisable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    /// <summary>fontconfig joins a face's family names with commas and escapes commas inside a name with a backslash.</summary>
    private static IEnumerable<string> SplitFamilies(string field)
    {
        var name = new System.Text.StringBuilder();
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            if (c == '\\' && i + 1 < field.Length) name.Append(field[++i]);
            else if (c == ',')
            {
                if (name.Length > 0) yield return name.ToString().Trim();
                name.Clear();
            }
            else name.Append(c);
        }
        if (name.Length > 0) yield return name.ToString().Trim();
    }

    /// <summary>How far a value (or a "[min max]" range of a variable font) lies from <paramref name="wanted"/>.</summary>
    private static float Distance(string field, float wanted)
    {
        var parts = field.Trim('[', ']', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float low)) return 1000;
        float high = parts.Length > 1 && float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) ? h : low;
        return wanted < low ? low - wanted : wanted > high ? wanted - high : 0;
    }

    private static int ParseInt(string field) => int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static string? Run(out string? problem, string tool, params string[] args)
    {
        problem = null;
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return null;
            // Read both streams to the end so neither pipe fills up.
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                problem = $"{tool} did not answer within 10 s";
                return null;
            }
            if (process.ExitCode != 0)
            {
                problem = $"{tool} failed with exit code {process.ExitCode}: {error.Result.Trim()}";
                return null;
            }
            return output;
        }
        catch (Win32Exception e)
        {
            problem = $"fontconfig's {tool} could not be run ({e.Message})";
            return null;
        }
    }
}
