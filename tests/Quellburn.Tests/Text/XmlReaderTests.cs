/*
 * Checks how xmlReader turns a label table into one dictionary per language and shows the texts of
 * the current one. The first class feeds it a small made-up document, ShippedLabelsTests the
 * shipped asset, and DamagedLabelsTests broken or incomplete tables. The table is read when the
 * component wakes, so a test's own asset is assigned while its object is inactive. A later change
 * of currentLanguage is picked up by the next frame, and problems are reported in the context's
 * log.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Text;

public class XmlReaderTests
{
    /// <summary>
    /// The second language holds the odd cases: it is nested one level deeper, has no button5, and
    /// contains near-miss names, a number past 110, inner markup and a repeated key. The third
    /// language follows it to show that none of this stops the reading.
    /// </summary>
    const string Doc = """
        <root>
          <language><Name>One</Name><button1>Play</button1><button5>Five</button5><button110>Last</button110></language>
          <group>
            <language>
              <Name>Two</Name><button1>Spielen</button1>
              <button5x>not a key</button5x><Button5>wrong case</Button5><button111>out of range</button111>
              <button2>a<b>bold</b> and <i>more</i></button2>
              <button1>repeated</button1>
            </language>
          </group>
          <language><Name>Three</Name><button1>Jouer</button1><button5>Cinq</button5></language>
        </root>
        """;

    static (PeerContext Ctx, xmlReader Table) Load(string xml)
    {
        var ctx = new PeerContext("t", 1) { Scenes = { RethrowExceptions = true } };
        using (ctx.Enter())
        {
            var go = new GameObject("texts");
            go.SetActive(false); // assign the asset before it wakes
            var t = go.AddComponent<xmlReader>();
            t.dictonary = new TextAsset("labels", xml);
            // Activation triggers the read while the context is still entered, so the texts of
            // language 0 are there without a frame having run.
            go.SetActive(true);
            return (ctx, t);
        }
    }

    [Fact]
    public void Languages_are_read_in_document_order_at_any_depth()
    {
        var (_, t) = Load(Doc);
        Assert.Equal(3, t.languages.Count);
        Assert.Equal("One", t.languageName);
        Assert.Equal("Play", t.button1);
        Assert.Equal("Last", t.button110);
        // The nested language counts as number 1, so the third one lands at index 2.
        Assert.Equal("Three", t.languages[2]["Name"]);
    }

    [Fact]
    public void Missing_key_shows_no_text_and_odd_names_are_ignored()
    {
        var (ctx, t) = Load(Doc);
        t.currentLanguage = 1;
        // The new language number takes effect only in a frame; without this one the fields would
        // still hold language 0.
        ctx.Frame(0.01f);
        Assert.Equal("Two", t.languageName);
        Assert.Equal("", t.button5); // not language 0's "Five"
        // Ordinal order puts the capital N before the lower-case b, whatever the culture of the
        // machine. The exact list also proves that button5x, Button5 and button111 were dropped.
        Assert.Equal(new[] { "Name", "button1", "button2" }, t.languages[1].Keys.Order(StringComparer.Ordinal));
        // The text inside child elements is joined and only the tags are lost: "a" + "bold" + "
        // and " + "more".
        Assert.Equal("abold and more", t.button2);
    }

    /// <summary>
    /// The repeat is not fatal: it is logged, the first text stays, and the next language is still
    /// complete.
    /// </summary>
    [Fact]
    public void Repeated_key_keeps_the_first_value_and_reading_goes_on()
    {
        var (ctx, t) = Load(Doc);
        Assert.Equal("Spielen", t.languages[1]["button1"]);
        Assert.Equal("Cinq", t.languages[2]["button5"]); // later languages still read
        Assert.True(ctx.Log.Contains("button1 repeated"));
    }

    [Fact]
    public void Language_switch_shows_in_the_next_frame()
    {
        var (ctx, t) = Load(Doc);
        ctx.Frame(0.01f);
        t.currentLanguage = 2;
        Assert.Equal("Play", t.button1); // not yet
        ctx.Frame(0.01f);
        Assert.Equal("Jouer", t.button1);
    }

    /// <summary>
    /// The numbers lie on either side of the valid range 0 to 2. Two frames run so that a message
    /// repeated per frame would be counted twice.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Unknown_language_number_falls_back_to_the_first(int number)
    {
        var (ctx, t) = Load(Doc);
        t.currentLanguage = number;
        ctx.Frame(0.01f);
        ctx.Frame(0.01f);
        Assert.Equal("Play", t.button1);
        Assert.Equal(1, ctx.Log.Count("does not exist"));
    }
}

public class ShippedLabelsTests
{
    /// <summary>
    /// The position is the language number, so a reordered asset fails even when all its texts are
    /// there.
    /// </summary>
    static readonly string[] LanguageOrder = { "English", "Türkçe", "Deutsch", "Русский", "Français", "Svenska", "العربية" };

    [Fact]
    public void Every_language_has_every_key_with_text()
    {
        var ctx = new PeerContext("t", 1) { Scenes = { RethrowExceptions = true } };
        xmlReader table;
        using (ctx.Enter()) table = new GameObject("texts").AddComponent<xmlReader>(); // reads the shipped asset
        Assert.Equal(LanguageOrder, table.languages.Select(l => l["Name"]));
        foreach (var language in table.languages)
        {
            // 110 button texts plus the Name.
            Assert.Equal(111, language.Count);
            // The count cannot tell a blank text from a real one. A missing key gives null here,
            // so the failure names both the language and the key.
            foreach (var key in xmlReader.Keys)
                Assert.False(string.IsNullOrWhiteSpace(language.GetValueOrDefault(key)), $"{language["Name"]} lacks {key}");
        }
        // Reading the shipped table must not log anything, neither a repeated key nor a language
        // out of place.
        Assert.Empty(ctx.Log.Lines);
    }
}

public class DamagedLabelsTests
{
    /// <summary>
    /// Takes a null asset as well, and assigns it before the object is activated.
    /// </summary>
    static (PeerContext Ctx, xmlReader Table) Load(TextAsset? asset)
    {
        var ctx = new PeerContext("t", 1) { Scenes = { RethrowExceptions = true } };
        using (ctx.Enter())
        {
            var go = new GameObject("texts");
            go.SetActive(false);
            var t = go.AddComponent<xmlReader>();
            t.dictonary = asset;
            go.SetActive(true);
            return (ctx, t);
        }
    }

    /// <summary>
    /// The first case breaks off with open elements, so it is not well-formed XML, although its
    /// Name could be read.
    /// </summary>
    [Theory]
    [InlineData("<root><language><Name>English</Name>")]
    [InlineData(null)]
    public void Unreadable_or_missing_table_falls_back_to_built_in_english(string? xml)
    {
        var (ctx, t) = Load(xml is null ? null : new TextAsset("labels", xml));
        Assert.Equal("Play", t.button1);
        Assert.Equal("English", t.languageName);
        // A key from the middle of the table shows that more than the first few texts are filled
        // in.
        Assert.False(string.IsNullOrEmpty(t.button44));
        if (xml is not null) Assert.True(ctx.Log.Contains("built-in English"));
    }

    [Fact]
    public void Missing_key_and_a_language_out_of_place_are_logged_once()
    {
        const string xml = "<r><language><Name>English</Name><button1>Play</button1></language><language><Name>Deutsch</Name></language></r>";
        var (ctx, t) = Load(new TextAsset("labels", xml));
        // Two frames run, so a message written in each frame would raise the counts below to 2.
        ctx.Frame(0.01f);
        ctx.Frame(0.01f);
        Assert.Equal("", t.button2);
        Assert.Equal(1, ctx.Log.Count("key button2 missing in language 0"));
        Assert.Equal(1, ctx.Log.Count("language 1 is 'Deutsch', expected Turkish"));
    }

    /// <summary>
    /// Ties the built-in texts to the asset: whoever edits the first shipped language has to edit
    /// BuiltInLabels.English too. The dictionaries are compared by content.
    /// </summary>
    [Fact]
    public void Built_in_texts_match_the_shipped_first_language()
    {
        var (_, t) = Load(GameContent.Labels());
        Assert.Equal(t.languages[0], BuiltInLabels.English);
    }
}
