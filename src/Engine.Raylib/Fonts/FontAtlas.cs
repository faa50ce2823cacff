using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib.Fonts;

/// <summary>
/// One font file rasterised at one pixel size, holding the glyphs of every codepoint its texts
/// asked for so far (printable ASCII from the start). A text with new codepoints marks it for
/// a reload, done once before the frame's texts are drawn; the built-in font never reloads.
/// Graphics thread only.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    private readonly byte[]? _file;
    private readonly HashSet<int> _wanted = [];
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly string _name;
    private RlFont _font;
    private bool _owned;
    private bool _pending;
    private bool _failed;
    private int _fallback;
    private float _spacing;

    private FontAtlas(string name, byte[]? file, int pixelSize)
    {
        _name = name;
        _file = file;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    /// <summary>The last frame a text was drawn with it.</summary>
    public long LastUsed { get; set; }

    public RlFont Font => _font;

    public bool IsBuiltIn => _file is null;

    /// <summary>The built-in 10 px bitmap font, drawn scaled; raylib keeps it.</summary>
    public static FontAtlas BuiltIn()
    {
        var atlas = new FontAtlas("the built-in font", null, 10);
        atlas.Use(Rl.GetFontDefault(), owned: false);
        return atlas;
    }

    /// <summary>A font file at a pixel size; loaded on the next <see cref="Refresh"/>.</summary>
    public static FontAtlas FromFile(string name, byte[] file, int pixelSize)
    {
        var atlas = new FontAtlas(name, file, pixelSize);
        for (int cp = ' '; cp <= '~'; cp++) atlas._wanted.Add(cp);
        atlas._pending = true;
        return atlas;
    }

    /// <summary>Notes the codepoints of <paramref name="text"/> the atlas lacks, for the next refresh.</summary>
    public void Require(string text)
    {
        if (_file is null || _failed) return;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.Decode(text, i, out int n);
            i += n;
            if (cp >= ' ' && _wanted.Add(cp)) _pending = true;
        }
    }

    public bool NeedsRefresh => _pending;

    /// <summary>Rasterises the file again with every wanted codepoint; on failure it falls back to the built-in font.</summary>
    public void Refresh()
    {
        if (!_pending || _file is null) return;
        _pending = false;
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        var loaded = Rl.LoadFontFromMemory(".ttf", _file, PixelSize, codepoints, codepoints.Length);
        // raylib answers a font it could not read with its own built-in one.
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0 || loaded.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            Log.Warning($"The font {_name} could not be rasterised at {PixelSize} px; its texts use the built-in font.");
            if (_owned) Rl.UnloadFont(_font);
            _failed = true;
            Use(Rl.GetFontDefault(), owned: false);
            return;
        }
        if (_owned) Rl.UnloadFont(_font);
        Rl.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        Use(loaded, owned: true);
    }

    public float Advance(int codepoint)
    {
        int index = IndexOf(codepoint);
        if (index < 0) return 0;
        var glyph = _font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
        return advance / _font.BaseSize + _spacing;
    }

    /// <summary>The glyph of a codepoint, or of '?' when the font has none; -1 when not even that.</summary>
    public int IndexOf(int codepoint) => _glyphs.TryGetValue(codepoint, out int index) ? index : _fallback;

    public GlyphInfo Glyph(int index) => _font.Glyphs[index];

    public Rectangle Rec(int index) => _font.Recs[index];

    public void Dispose()
    {
        if (_owned) Rl.UnloadFont(_font);
        _owned = false;
    }

    private void Use(RlFont font, bool owned)
    {
        _font = font;
        _owned = owned;
        _glyphs.Clear();
        for (int i = 0; i < font.GlyphCount; i++) _glyphs.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _glyphs.TryGetValue('?', out int q) ? q : font.GlyphCount > 0 ? 0 : -1;
        // raylib draws its bitmap font with one pixel between glyphs; TrueType advances include the gap.
        _spacing = owned ? 0 : 1f / font.BaseSize;
    }
}
