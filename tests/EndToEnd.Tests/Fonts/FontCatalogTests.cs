/*
 * Checks how the font catalog is built from the text that fc-list and fc-match print, using a
 * fixed listing so that the machine's installed fonts do not matter. The first test looks families
 * up by name, the second picks the default family, and the third covers entries that must be
 * dropped.
 */
using Engine.Raylib.Fonts;

namespace EndToEnd.Tests.Fonts;

public class FontCatalogTests
{
    // fc-list lines as fontconfig writes them: file, face index, families, weight, slant, width.
    private const string List = """
        /fonts/DejaVuSans-ExtraLight.ttf	0	DejaVu Sans,DejaVu Sans Light	40	0	100
        /fonts/DejaVuSans-Bold.ttf	0	DejaVu Sans	200	0	100
        /fonts/DejaVuSansCondensed.ttf	0	DejaVu Sans,DejaVu Sans Condensed	80	0	87
        /fonts/DejaVuSans.ttf	0	DejaVu Sans	80	0	100
        /fonts/DejaVuSans-Oblique.ttf	0	DejaVu Sans	80	110	100
        /fonts/NotoSansCJK-Regular.ttc	2	Noto Sans CJK SC,Noto Sans CJK SC Regular	80	0	100
        /fonts/NotoSansCJK-Bold.ttc	2	Noto Sans CJK SC	200	0	100
        /fonts/Variable.ttf	0	Inter	[100 900]	0	100
        /fonts/misc/6x13.pcf.gz	0	Fixed	80	0	100
        /fonts/Odd\,Name.otf	0	Odd\, Name	80	0	100
        broken line
        """;

    /// <summary>
    /// DejaVu Sans has five candidates, and weight 80, slant 0, width 100 wins. Condensed and Light
    /// are names only one file carries, so that file is taken despite its width 87 or weight 40.
    /// The escaped comma belongs to the family name and does not split it, while the file path
    /// keeps its backslash.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", "/fonts/DejaVuSans.ttf", 0)]
    [InlineData("dejavu sans", "/fonts/DejaVuSans.ttf", 0)]
    [InlineData("DejaVu Sans Condensed", "/fonts/DejaVuSansCondensed.ttf", 0)]
    [InlineData("DejaVu Sans Light", "/fonts/DejaVuSans-ExtraLight.ttf", 0)]
    [InlineData("Noto Sans CJK SC", "/fonts/NotoSansCJK-Regular.ttc", 2)]
    [InlineData("Inter", "/fonts/Variable.ttf", 0)]
    [InlineData("Odd, Name", "/fonts/Odd\\,Name.otf", 0)]
    public void A_family_is_drawn_with_its_upright_face_of_regular_weight_and_width(string family, string file, int index)
    {
        var catalog = FontCatalog.Parse(List, null);
        Assert.True(catalog.TryGet(family, out var face), family);
        Assert.Equal(new FontFace(file, index), face);
    }

    /// <summary>
    /// The second value is fc-match's output; its family counts only if the listing holds it too.
    /// </summary>
    [Theory]
    [InlineData("/fonts/NotoSansCJK-Regular.ttc\t2\tNoto Sans CJK SC,Noto Sans CJK SC Regular\n", "Noto Sans CJK SC")]
    [InlineData(null, "DejaVu Sans")] // fc-match missing: a well-known family
    [InlineData("/elsewhere/Gone.ttf\t0\tGone\n", "DejaVu Sans")] // matched a face fc-list did not list
    public void The_default_family_is_what_fontconfig_matches_for_sans_serif(string? match, string expected) =>
        Assert.Equal(expected, FontCatalog.Parse(List, match).DefaultFamily);

    [Fact]
    public void Bitmap_fonts_and_broken_lines_are_left_out_and_no_fonts_means_no_default()
    {
        var catalog = FontCatalog.Parse(List, null);
        Assert.False(catalog.TryGet("Fixed", out _));
        Assert.Null(FontCatalog.Parse("", null).DefaultFamily);
        // With no match and no well-known family, the one listed font becomes the default.
        Assert.Equal("Only", FontCatalog.Parse("/f/Only.otf\t0\tOnly\t80\t0\t100\n", null).DefaultFamily);
    }
}
