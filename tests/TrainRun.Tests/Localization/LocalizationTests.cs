/*
 * Checks how LocalizationManager chooses a language, reads the term table and redraws texts. Most
 * tests build a manager directly from a term text, a language list, a store and a device locale;
 * the choice falls on the stored code first, then on the locale, and ends as an index that selects
 * both the text column and the font. One test boots a whole UI world to follow a language change
 * into live GFText components, and the last one checks the shipped table against the LanguageCode
 * enum.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.UI;

namespace TrainRun.Tests.Localization;

public sealed class LocalizationTests
{
    /// <summary>
    /// The font name is derived from the code, so GetFont reveals which entry of the list was
    /// chosen.
    /// </summary>
    private static List<LanguageInfo> Languages(params string[] codes) => [.. codes.Select(c => new LanguageInfo(c, "font-" + c))];

    /// <summary>
    /// The path matters because error messages about a term start with it.
    /// </summary>
    private static TextAsset Terms(string text) => new(text) { Path = "Localization/Test" };

    private static LocalizationManager Manager(string text, string? device, List<LanguageInfo> languages, KeyValueStore? store = null) =>
        new(Terms(text), languages, store ?? KeyValueStore.InMemory(), () => device);

    /// <summary>
    /// A known language without an entry in the list gives index 0: stored "th" does so without
    /// trying the device's French, and zh_TW does not borrow the zh_CN entry by way of its
    /// language. German is no known language, so it becomes English, index 1.
    /// </summary>
    [Theory]
    [InlineData(null, "fr_FR.UTF-8", 2, "third")]
    [InlineData("en", "fr_FR.UTF-8", 1, "second")]
    [InlineData(null, "de_DE.UTF-8", 1, "second")]
    [InlineData(null, "zh_TW.UTF-8", 0, "first")]
    [InlineData("th", "fr_FR", 0, "first")]
    [InlineData(null, null, 1, "second")]
    public void The_language_is_the_stored_one_else_the_device_one_and_picks_the_matching_column(string? stored, string? device, int index, string text)
    {
        var store = KeyValueStore.InMemory();
        if (stored is not null) store.SetString(LocalizationManager.LocalizatioCode, stored);

        var manager = Manager("key,zh_CN,en,fr\nhello,first,second,third", device, Languages("zh_CN", "en", "fr"), store);

        Assert.Equal(index, manager.LocalizatioCodeIndex);
        Assert.Equal(text, manager.GetTermString("hello"));
        Assert.Equal("font-" + new[] { "zh_CN", "en", "fr" }[index], manager.GetFont());
        // Choosing a language while constructing must not write to the store: a missing key stays
        // missing and a stored code stays unchanged.
        Assert.Equal(stored, store.HasKey(LocalizationManager.LocalizatioCode) ? store.GetString(LocalizationManager.LocalizatioCode) : null);
    }

    /// <summary>
    /// For Chinese the region or script decides: TW, HK and Hant give zh_TW, while plain zh and
    /// Hans give zh_CN. Elsewhere the region and the encoding are ignored, so fr_CA is fr. Locales
    /// that match nothing, among them "C" and the empty text, return the second argument.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", LanguageCode.zh_CN)]
    [InlineData("zh", LanguageCode.zh_CN)]
    [InlineData("zh-Hans-CN", LanguageCode.zh_CN)]
    [InlineData("zh_TW.UTF-8", LanguageCode.zh_TW)]
    [InlineData("zh_HK", LanguageCode.zh_TW)]
    [InlineData("zh-Hant", LanguageCode.zh_TW)]
    [InlineData("en_GB.UTF-8", LanguageCode.en)]
    [InlineData("fr_CA", LanguageCode.fr)]
    [InlineData("ja_JP.eucJP", LanguageCode.ja)]
    [InlineData("ru_RU.KOI8-R", LanguageCode.ru)]
    [InlineData("th_TH", LanguageCode.th)]
    [InlineData("de_DE@euro", LanguageCode.en)]
    [InlineData("C", LanguageCode.en)]
    [InlineData("POSIX", LanguageCode.en)]
    [InlineData("", LanguageCode.en)]
    public void Device_locales_map_to_languages(string locale, LanguageCode code) =>
        Assert.Equal(code, LocalizationManager.FromLocale(locale, LanguageCode.en));

    [Fact]
    public void The_term_text_is_split_at_line_feeds_and_commas_only_with_the_first_line_of_a_key_winning()
    {
        // The first line is skipped as a header even though its key is "hello" too. English has
        // index 1 and reads the second field after the key. Quotes do not protect a comma, so the
        // quote line splits into quote, "x and y", and the last field wins here. A carriage return
        // stays part of the text.
        var manager = Manager("hello,header,header\nhello,a,b\nquote,\"x,y\"\nhello,again,again\n\ncr,one,two\r\n", "en_US", Languages("zh_CN", "en"));

        Assert.Equal("b", manager.GetTermString("hello"));
        Assert.Equal("y\"", manager.GetTermString("quote"));
        Assert.Equal("two\r", manager.GetTermString("cr"));
        Assert.Equal("", manager.GetTermString("missing"));
        Assert.Equal(4, manager.TermCount); // hello, quote, cr and the empty key of the blank lines

        // A single line is the header, which leaves no terms.
        Assert.Equal(0, Manager("hello,a,b", "en_US", Languages("zh_CN", "en")).TermCount);
    }

    [Fact]
    public void Bad_content_is_reported_and_shows_as_empty_instead_of_failing()
    {
        using var log = new LogCapture();
        var store = KeyValueStore.InMemory();
        // This is no LanguageCode at all, unlike a known language that lacks a column, so it is
        // logged and the device language takes over.
        store.SetString(LocalizationManager.LocalizatioCode, "klingon");

        var manager = Manager("key,zh_CN,en,fr\nshort,only", "fr_FR", Languages("zh_CN", "en", "fr"), store);

        Assert.Equal(2, manager.LocalizatioCodeIndex);
        Assert.Equal("klingon", store.GetString(LocalizationManager.LocalizatioCode));
        // French has index 2 and needs a third text, but the line holds one. The lookup logs this
        // and returns an empty text.
        Assert.Equal("", manager.GetTermString("short"));
        Assert.Equal(
        [
            (LogLevel.Error, "The stored language \"klingon\" under \"LanguageCode\" is not a language of the game; the device language fr is used and the stored value is left as it is."),
            (LogLevel.Error, "Localization/Test: term \"short\" has 1 texts; the language fr reads text 3. It shows as empty."),
        ], log.Sink.Lines);
        Assert.Equal("", Manager("", "en", []).GetFont());
    }

    [Fact]
    public void Setting_a_language_stores_it_and_redraws_every_localized_text()
    {
        var store = KeyValueStore.InMemory();
        store.SetString(LocalizationManager.LocalizatioCode, "en");
        var resources = UIWorlds.Resources("""
            {"type":"LocalizationComponent","m_localization":"Localization/Test","LanguageInfoList":[
              {"_LanguageCode":"zh_CN","_font":"Noto Sans CJK SC"},{"_LanguageCode":"en","_font":"DejaVu Sans"}]}
            """);
        resources.Overlay
            .Add("Localization/Test.csv", "key,zh_CN,en\ngreet,你好,Hello\nbye,再见,Bye\n")
            .Add("Form/Texts.json", """
                {"name":"Texts","children":[
                  {"name":"Greet","components":[{"type":"UIRect"},{"type":"GFText","Term":"greet","Content":"authored"}]},
                  {"name":"Bye","components":[{"type":"UIRect"},{"type":"GFText","Term":"bye"}]},
                  {"name":"Plain","components":[{"type":"UIRect"},{"type":"GFText","Content":"kept","Font":"Authored Font"}]}]}
                """);
        // The store already holds "en", so the world starts in English whatever the device locale
        // is.
        using var host = UIWorlds.Boot(resources, store: store, loadFormTable: false);
        var texts = host.World.Instantiate(host.World.Resources.LoadTemplate("Form/Texts")!, GameEntry.UI.GetUIGroup(2)!.Group);
        host.RunFrames(1);
        // Looks the component up again on each call, so a check reads its current state.
        GFText Text(string name) => texts.Transform.Find(name)!.GameObject.GetComponent<GFText>()!;
        Assert.Equal(("Hello", "DejaVu Sans"), (Text("Greet").Content, Text("Greet").Font));

        GameEntry.Localization.SetLanguage(LanguageCode.zh_CN);
        // No frame runs after SetLanguage, so the redraw has to happen inside that call. Plain has
        // no Term and therefore keeps its authored content and font.
        Assert.Equal(["你好", "再见", "kept"], new[] { "Greet", "Bye", "Plain" }.Select(n => Text(n).Content));
        Assert.Equal("Noto Sans CJK SC", Text("Bye").Font);
        Assert.Equal("Authored Font", Text("Plain").Font);

        // A language without a column of its own falls back to the first; the choice is stored all the same.
        var bye = Text("Bye");
        host.World.Destroy(bye.GameObject);
        host.RunFrames(1);
        // Switching to English first moves Greet away from 你好, so finding that text again after
        // the switch to ja shows a real redraw from column 0.
        GameEntry.Localization.SetLanguage(LanguageCode.en);
        GameEntry.Localization.SetLanguage(LanguageCode.ja);
        Assert.Equal("ja", store.GetString(LocalizationManager.LocalizatioCode));
        Assert.Equal(0, GameEntry.Localization.LocalizationManager.LocalizatioCodeIndex);
        Assert.Equal("你好", Text("Greet").Content);
        Assert.Equal("再见", bye.Content);
    }

    [Fact]
    public void The_shipped_term_table_has_a_text_for_every_language_on_every_line()
    {
        var text = Support.TestWorlds.GameAssets().TryRead("Localization/Terms", [".csv"], out var bytes, out _)
            ? System.Text.Encoding.UTF8.GetString(bytes) : throw new FileNotFoundException("Localization/Terms.csv");
        // The final line feed is trimmed, or the empty line after it would fail the column count.
        var lines = text.TrimEnd('\n').Split('\n');

        // Columns are found by position, so the header must name the languages in enum order. A
        // comma inside a text would add a column, and a carriage return would end up in the last
        // language's text, as the loader strips neither.
        Assert.Equal(["Key", .. Enum.GetNames<LanguageCode>()], lines[0].Split(','));
        Assert.All(lines, line => Assert.Equal(1 + Enum.GetValues<LanguageCode>().Length, line.Split(',').Length));
        Assert.DoesNotContain(lines, line => line.Contains('\r', StringComparison.Ordinal));
    }
}
