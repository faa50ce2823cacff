using Raylib_cs;

namespace Engine.Raylib.Fonts;

/// <summary>
/// The fonts the UI draws with: a text's family name is looked up in the installed fonts (the
/// default family when it names none or one that is missing, with one warning per name), and
/// each file is rasterised once per pixel size it is drawn at. Sizes not drawn for a while (a
/// window dragged through many scales) are let go. Where no font file can be had, texts use the
/// built-in font. Graphics thread only.
/// </summary>
internal sealed class FontLibrary(FontCatalog catalog) : IDisposable
{
    /// <summary>Sizes are clamped: tiny atlases are unreadable and huge ones cost memory for no gain.</summary>
    public const int MinPixelSize = 6, MaxPixelSize = 160;

    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<FontFace, byte[]?> _files = [];
    private readonly Dictionary<(FontFace Face, int Size), FontAtlas> _atlases = [];
    /// <summary>Frames an atlas may go undrawn before it is let go.</summary>
    private const int UnusedFrames = 600;

    private readonly List<FontAtlas> _list = [];
    private readonly List<(FontFace Face, int Size)> _unused = [];
    private FontAtlas? _builtIn;
    private long _frame;

    /// <summary>Counts the frames atlases are drawn in; once in a while lets go of those that were not.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % UnusedFrames != 0) return;
        foreach (var (key, atlas) in _atlases)
            if (!atlas.IsBuiltIn && _frame - atlas.LastUsed > UnusedFrames) _unused.Add(key);
        if (_unused.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var key in _unused)
        {
            var atlas = _atlases[key];
            _atlases.Remove(key);
            _list.Remove(atlas);
            atlas.Dispose();
        }
        _unused.Clear();
    }

    /// <summary>The atlas a text of <paramref name="family"/> ("" for the default) uses at <paramref name="pixelSize"/>.</summary>
    public FontAtlas Get(string family, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        if (Face(family) is not { } face) return BuiltIn();
        if (!_atlases.TryGetValue((face, pixelSize), out var atlas))
        {
            var file = FileOf(face);
            atlas = file is null ? BuiltIn() : FontAtlas.FromFile($"'{face.File}'", file, pixelSize);
            _atlases[(face, pixelSize)] = atlas;
            if (!atlas.IsBuiltIn) _list.Add(atlas);
        }
        atlas.LastUsed = _frame;
        return atlas;
    }

    /// <summary>Rasterises the atlases that gained codepoints or were just made, before the frame's texts are laid out.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _list.Count; i++)
        {
            if (!_list[i].NeedsRefresh) continue;
            // Glyphs of the old atlas may still wait in the batch.
            Rlgl.DrawRenderBatchActive();
            _list[i].Refresh();
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _list) atlas.Dispose();
        _list.Clear();
        _atlases.Clear();
    }

    private FontAtlas BuiltIn() => _builtIn ??= FontAtlas.BuiltIn();

    private FontFace? Face(string family)
    {
        if (_faces.TryGetValue(family, out var known)) return known;
        FontFace? face = null;
        if (family.Length > 0 && catalog.TryGet(family, out var named)) face = named;
        else if (catalog.DefaultFamily is { } fallback && catalog.TryGet(fallback, out var standard))
        {
            face = standard;
            if (family.Length > 0) Log.Warning($"The font family '{family}' is not installed; its texts use '{fallback}'.");
        }
        _faces[family] = face;
        return face;
    }

    private byte[]? FileOf(FontFace face)
    {
        if (_files.TryGetValue(face, out var bytes)) return bytes;
        try
        {
            bytes = File.ReadAllBytes(face.File);
            if (TrueTypeCollection.IsCollection(bytes))
            {
                bytes = TrueTypeCollection.ExtractFace(bytes, face.Index);
                if (bytes is null) Log.Warning($"The font collection '{face.File}' has no readable face {face.Index}; its texts use the built-in font.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font file '{face.File}' could not be read ({e.Message}); its texts use the built-in font.");
            bytes = null;
        }
        _files[face] = bytes;
        return bytes;
    }
}
