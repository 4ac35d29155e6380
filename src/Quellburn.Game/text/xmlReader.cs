/*
 * Turns an XML text asset into one dictionary per language and keeps the current language's texts
 * in plain fields that other code can read. Awake finds the asset, has Reader fill the list of
 * languages and then Refresh copy from it; after that Update repeats only the copy. A language is
 * known by its place in the document, so currentLanguage, the lobby's list and the XML must share
 * one order. Problems with the table are logged, not thrown: a missing or malformed asset leads to
 * the built-in English texts, and gaps in a language leave empty texts.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Xml;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The label table: reads every "language" element of the text asset once, then each frame copies the
/// current language's texts into <c>languageName</c> and <c>button1</c> … <c>button110</c>.
/// </summary>
public sealed class xmlReader : Component
{
    /// <summary>Entry names that become keys; any other child element is ignored.</summary>
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    /// <summary>The XML document with all languages.</summary>
    public TextAsset? dictonary;
    /// <summary>
    /// Holds the "Name" entry of the language last copied by Refresh; the indexer returns this
    /// field for "Name" instead of looking in the table.
    /// </summary>
    public string languageName = "";
    /// <summary>
    /// Index into languages, which other code may set at any time. The button fields follow at the
    /// next Refresh, while the indexer looks up button keys under the new number at once. A number
    /// outside the list is left as it is here, and both readers use language 0 instead.
    /// </summary>
    public int currentLanguage;

    /// <summary>The place of Arabic in the lobby's language list, the one language read right to left.</summary>
    public const int ArabicLanguage = 6;

    /// <summary>How the windows lay out in the current language: Arabic mirrors them.</summary>
    public LayoutDirection layoutDirection => LayoutOf(currentLanguage);

    /// <summary>
    /// Goes by the number alone and does not look at the loaded table: 6 gives RightToLeft, while
    /// 0, 7 or -1 give LeftToRight.
    /// </summary>
    public static LayoutDirection LayoutOf(int language) => language == ArabicLanguage ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
    /// <summary>
    /// One map per language in document order, so the position is the language number. Reader
    /// empties and refills it; Refresh and the indexer read from it.
    /// </summary>
    public List<Dictionary<string, string>> languages = new();
    /// <summary>
    /// The map Reader filled last, the same instance as the last one it added to languages. It
    /// stays null if no language element was ever read, as with the built-in table.
    /// </summary>
    public Dictionary<string, string>? obj;
    /// <summary>
    /// Set at the first out-of-range language and not cleared again, because Refresh runs every
    /// frame and would otherwise log the same line each time.
    /// </summary>
    bool reportedBadLanguage;

    /// <summary>
    /// Refresh overwrites these fields every frame, so a value written from elsewhere does not
    /// last. Another label needs three changes together: a field here, its line in Refresh and a
    /// higher count in BuildKeys. Without the last, Reader drops the entry and the field stays
    /// empty.
    /// </summary>
    public string button1 = "";
    public string button2 = "";
    public string button3 = "";
    public string button4 = "";
    public string button5 = "";
    public string button6 = "";
    public string button7 = "";
    public string button8 = "";
    public string button9 = "";
    public string button10 = "";
    public string button11 = "";
    public string button12 = "";
    public string button13 = "";
    public string button14 = "";
    public string button15 = "";
    public string button16 = "";
    public string button17 = "";
    public string button18 = "";
    public string button19 = "";
    public string button20 = "";
    public string button21 = "";
    public string button22 = "";
    public string button23 = "";
    public string button24 = "";
    public string button25 = "";
    public string button26 = "";
    public string button27 = "";
    public string button28 = "";
    public string button29 = "";
    public string button30 = "";
    public string button31 = "";
    public string button32 = "";
    public string button33 = "";
    public string button34 = "";
    public string button35 = "";
    public string button36 = "";
    public string button37 = "";
    public string button38 = "";
    public string button39 = "";
    public string button40 = "";
    public string button41 = "";
    public string button42 = "";
    public string button43 = "";
    public string button44 = "";
    public string button45 = "";
    public string button46 = "";
    public string button47 = "";
    public string button48 = "";
    public string button49 = "";
    public string button50 = "";
    public string button51 = "";
    public string button52 = "";
    public string button53 = "";
    public string button54 = "";
    public string button55 = "";
    public string button56 = "";
    public string button57 = "";
    public string button58 = "";
    public string button59 = "";
    public string button60 = "";
    public string button61 = "";
    public string button62 = "";
    public string button63 = "";
    public string button64 = "";
    public string button65 = "";
    public string button66 = "";
    public string button67 = "";
    public string button68 = "";
    public string button69 = "";
    public string button70 = "";
    public string button71 = "";
    public string button72 = "";
    public string button73 = "";
    public string button74 = "";
    public string button75 = "";
    public string button76 = "";
    public string button77 = "";
    public string button78 = "";
    public string button79 = "";
    public string button80 = "";
    public string button81 = "";
    public string button82 = "";
    public string button83 = "";
    public string button84 = "";
    public string button85 = "";
    public string button86 = "";
    public string button87 = "";
    public string button88 = "";
    public string button89 = "";
    public string button90 = "";
    public string button91 = "";
    public string button92 = "";
    public string button93 = "";
    public string button94 = "";
    public string button95 = "";
    public string button96 = "";
    public string button97 = "";
    public string button98 = "";
    public string button99 = "";
    public string button100 = "";
    public string button101 = "";
    public string button102 = "";
    public string button103 = "";
    public string button104 = "";
    public string button105 = "";
    public string button106 = "";
    public string button107 = "";
    public string button108 = "";
    public string button109 = "";
    public string button110 = "";

    protected override void Awake()
    {
        // An asset assigned beforehand is kept and nothing is loaded. If loading fails with an
        // IOException, the field stays null, which is what makes Reader choose the built-in table;
        // other exception types pass through.
        try { dictonary ??= GameContent.Labels(); }
        catch (IOException ex) { Log.Line($"Text table missing ({ex.Message}), showing the built-in English texts"); }
        // Reader must come first: on an empty list Refresh returns without copying, and the texts
        // would be empty until the first Update.
        Reader();
        Refresh();
    }

    /// <summary>
    /// Copying every frame means a changed currentLanguage shows without any notification. It costs
    /// a lookup per field but builds no strings, as only references are copied.
    /// </summary>
    protected override void Update() => Refresh();

    /// <summary>Reads the asset into <see cref="languages"/>; an unreadable or missing asset gives the built-in English table.</summary>
    public void Reader()
    {
        // Lets Reader run again without adding to the old table, and makes sure the built-in
        // English lands at index 0.
        languages.Clear();
        if (dictonary is null) { UseBuiltIn(); return; }
        // With no resolver the document fetches no external resources while loading.
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // XmlReader is the System.Xml class, which differs from this component's name only in
            // case. A document with a DOCTYPE raises XmlException under this setting, so it ends
            // in the built-in table like any malformed one.
            using var reader = XmlReader.Create(new StringReader(dictonary.text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException ex)
        {
            Log.Line($"Text table '{dictonary.name}' unreadable ({ex.Message}), showing the built-in English texts");
            // The return after this matters: the loop below must not go over a document that
            // failed to load.
            UseBuiltIn();
            return;
        }
        // Finds the elements at any depth, in document order, and that order gives the language
        // numbers. Moving an element in the XML therefore renumbers the languages after it.
        foreach (XmlNode language in doc.GetElementsByTagName("language"))
        {
            obj = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (XmlNode entry in language.ChildNodes)
            {
                // Skips comments and whitespace nodes as well as unknown names: "button7" is
                // taken, "button07" and "button111" are not.
                if (entry.NodeType != XmlNodeType.Element || !IsKey(entry.Name)) continue;
                // A repeated key would otherwise cut the table short; the first value stands.
                if (!obj.TryAdd(entry.Name, entry.InnerText))
                    Log.Line($"Text table: key {entry.Name} repeated in language {languages.Count}, first value kept");
            }
            // Runs before the map is added, so languages.Count is still this language's own index:
            // 0 for the first element, 1 for the second.
            ReportGaps(obj, languages.Count, (language as XmlElement)?.GetAttribute("xml:lang"));
            languages.Add(obj);
        }
    }

    /// <summary>
    /// Adds a copy, so changes to this map do not reach the shared English table. As it is the only
    /// language then, every other number falls back to it.
    /// </summary>
    void UseBuiltIn() => languages.Add(new Dictionary<string, string>(BuiltInLabels.English, StringComparer.Ordinal));

    // The lobby's language list numbers the languages; one out of place would show a player another language.
    static readonly ImmutableArray<ImmutableArray<string>> LanguagePlaces =
    [
        ["en", "English"], ["tr", "Turkish", "Türkçe"], ["de", "Deutsch", "German"], ["ru", "Russian", "Русский"],
        ["fr", "French", "Français"], ["sv", "Swedish", "Svenska"], ["ar", "Arabic", "العربية"],
    ];

    /// <summary>
    /// Only logs; a language with gaps or in the wrong place is still added and used.
    /// </summary>
    void ReportGaps(Dictionary<string, string> map, int index, string? code)
    {
        string name = map.GetValueOrDefault("Name", "");
        // Either the name or the xml:lang code is enough, compared exactly. At index 2, "Deutsch"
        // passes, and so does any name with code "de"; "English" with code "en" is logged as
        // expected Deutsch. Languages past the seventh have no expected place and are not checked.
        if (index < LanguagePlaces.Length && !LanguagePlaces[index].Contains(name) && !(code is not null && LanguagePlaces[index].Contains(code)))
            Log.Line($"Text table: language {index} is '{name}', expected {LanguagePlaces[index][1]}");
        // Keys holds only the button names, so a missing "Name" is not reported by this loop; it
        // shows as an empty name in the messages.
        foreach (var key in Keys)
            if (!map.ContainsKey(key)) Log.Line($"Text table: key {key} missing in language {index} ({name}), shown empty");
    }

    /// <summary>Copies the current language's texts into the fields; a missing key leaves its field empty.</summary>
    public void Refresh()
    {
        // Without a table even the fallback to index 0 would throw, so the fields keep what they
        // had.
        if (languages.Count == 0) return;
        int index = currentLanguage;
        if (index < 0 || index >= languages.Count)
        {
            if (!reportedBadLanguage) Log.Line($"Text table: language {currentLanguage} does not exist, showing language 0");
            reportedBadLanguage = true;
            // Changes only the local index; currentLanguage keeps its value, so the layout
            // direction still follows the number that was asked for.
            index = 0;
        }
        var map = languages[index];
        languageName = map.GetValueOrDefault("Name", "");
        button1 = map.GetValueOrDefault("button1", "");
        button2 = map.GetValueOrDefault("button2", "");
        button3 = map.GetValueOrDefault("button3", "");
        button4 = map.GetValueOrDefault("button4", "");
        button5 = map.GetValueOrDefault("button5", "");
        button6 = map.GetValueOrDefault("button6", "");
        button7 = map.GetValueOrDefault("button7", "");
        button8 = map.GetValueOrDefault("button8", "");
        button9 = map.GetValueOrDefault("button9", "");
        button10 = map.GetValueOrDefault("button10", "");
        button11 = map.GetValueOrDefault("button11", "");
        button12 = map.GetValueOrDefault("button12", "");
        button13 = map.GetValueOrDefault("button13", "");
        button14 = map.GetValueOrDefault("button14", "");
        button15 = map.GetValueOrDefault("button15", "");
        button16 = map.GetValueOrDefault("button16", "");
        button17 = map.GetValueOrDefault("button17", "");
        button18 = map.GetValueOrDefault("button18", "");
        button19 = map.GetValueOrDefault("button19", "");
        button20 = map.GetValueOrDefault("button20", "");
        button21 = map.GetValueOrDefault("button21", "");
        button22 = map.GetValueOrDefault("button22", "");
        button23 = map.GetValueOrDefault("button23", "");
        button24 = map.GetValueOrDefault("button24", "");
        button25 = map.GetValueOrDefault("button25", "");
        button26 = map.GetValueOrDefault("button26", "");
        button27 = map.GetValueOrDefault("button27", "");
        button28 = map.GetValueOrDefault("button28", "");
        button29 = map.GetValueOrDefault("button29", "");
        button30 = map.GetValueOrDefault("button30", "");
        button31 = map.GetValueOrDefault("button31", "");
        button32 = map.GetValueOrDefault("button32", "");
        button33 = map.GetValueOrDefault("button33", "");
        button34 = map.GetValueOrDefault("button34", "");
        button35 = map.GetValueOrDefault("button35", "");
        button36 = map.GetValueOrDefault("button36", "");
        button37 = map.GetValueOrDefault("button37", "");
        button38 = map.GetValueOrDefault("button38", "");
        button39 = map.GetValueOrDefault("button39", "");
        button40 = map.GetValueOrDefault("button40", "");
        button41 = map.GetValueOrDefault("button41", "");
        button42 = map.GetValueOrDefault("button42", "");
        button43 = map.GetValueOrDefault("button43", "");
        button44 = map.GetValueOrDefault("button44", "");
        button45 = map.GetValueOrDefault("button45", "");
        button46 = map.GetValueOrDefault("button46", "");
        button47 = map.GetValueOrDefault("button47", "");
        button48 = map.GetValueOrDefault("button48", "");
        button49 = map.GetValueOrDefault("button49", "");
        button50 = map.GetValueOrDefault("button50", "");
        button51 = map.GetValueOrDefault("button51", "");
        button52 = map.GetValueOrDefault("button52", "");
        button53 = map.GetValueOrDefault("button53", "");
        button54 = map.GetValueOrDefault("button54", "");
        button55 = map.GetValueOrDefault("button55", "");
        button56 = map.GetValueOrDefault("button56", "");
        button57 = map.GetValueOrDefault("button57", "");
        button58 = map.GetValueOrDefault("button58", "");
        button59 = map.GetValueOrDefault("button59", "");
        button60 = map.GetValueOrDefault("button60", "");
        button61 = map.GetValueOrDefault("button61", "");
        button62 = map.GetValueOrDefault("button62", "");
        button63 = map.GetValueOrDefault("button63", "");
        button64 = map.GetValueOrDefault("button64", "");
        button65 = map.GetValueOrDefault("button65", "");
        button66 = map.GetValueOrDefault("button66", "");
        button67 = map.GetValueOrDefault("button67", "");
        button68 = map.GetValueOrDefault("button68", "");
        button69 = map.GetValueOrDefault("button69", "");
        button70 = map.GetValueOrDefault("button70", "");
        button71 = map.GetValueOrDefault("button71", "");
        button72 = map.GetValueOrDefault("button72", "");
        button73 = map.GetValueOrDefault("button73", "");
        button74 = map.GetValueOrDefault("button74", "");
        button75 = map.GetValueOrDefault("button75", "");
        button76 = map.GetValueOrDefault("button76", "");
        button77 = map.GetValueOrDefault("button77", "");
        button78 = map.GetValueOrDefault("button78", "");
        button79 = map.GetValueOrDefault("button79", "");
        button80 = map.GetValueOrDefault("button80", "");
        button81 = map.GetValueOrDefault("button81", "");
        button82 = map.GetValueOrDefault("button82", "");
        button83 = map.GetValueOrDefault("button83", "");
        button84 = map.GetValueOrDefault("button84", "");
        button85 = map.GetValueOrDefault("button85", "");
        button86 = map.GetValueOrDefault("button86", "");
        button87 = map.GetValueOrDefault("button87", "");
        button88 = map.GetValueOrDefault("button88", "");
        button89 = map.GetValueOrDefault("button89", "");
        button90 = map.GetValueOrDefault("button90", "");
        button91 = map.GetValueOrDefault("button91", "");
        button92 = map.GetValueOrDefault("button92", "");
        button93 = map.GetValueOrDefault("button93", "");
        button94 = map.GetValueOrDefault("button94", "");
        button95 = map.GetValueOrDefault("button95", "");
        button96 = map.GetValueOrDefault("button96", "");
        button97 = map.GetValueOrDefault("button97", "");
        button98 = map.GetValueOrDefault("button98", "");
        button99 = map.GetValueOrDefault("button99", "");
        button100 = map.GetValueOrDefault("button100", "");
        button101 = map.GetValueOrDefault("button101", "");
        button102 = map.GetValueOrDefault("button102", "");
        button103 = map.GetValueOrDefault("button103", "");
        button104 = map.GetValueOrDefault("button104", "");
        button105 = map.GetValueOrDefault("button105", "");
        button106 = map.GetValueOrDefault("button106", "");
        button107 = map.GetValueOrDefault("button107", "");
        button108 = map.GetValueOrDefault("button108", "");
        button109 = map.GetValueOrDefault("button109", "");
        // The last copy must match the count in BuildKeys, as Reader stores no higher button
        // number.
        button110 = map.GetValueOrDefault("button110", "");
    }

    /// <summary>The text of a key in the current language, as last refreshed ("" when absent).</summary>
    public string this[string key] => key == "Name" ? languageName : languages.Count == 0 ? "" :
        languages[currentLanguage >= 0 && currentLanguage < languages.Count ? currentLanguage : 0].GetValueOrDefault(key, "");

    /// <summary>
    /// Accepts "Name" besides the button keys. The prefix test turns away most other names before
    /// the set lookup, which decides alone on the number.
    /// </summary>
    static bool IsKey(string name) => name == "Name" || (name.StartsWith("button", StringComparison.Ordinal) && KeySet.Contains(name));

    /// <summary>
    /// Calls BuildKeys itself instead of using Keys, so it does not depend on the order in which
    /// the static fields are initialised. Ordinal comparison makes "Button1" an unknown key.
    /// </summary>
    static readonly FrozenSet<string> KeySet = BuildKeys().ToFrozenSet(StringComparer.Ordinal);

    static string[] BuildKeys()
    {
        var keys = new string[110];
        // The numbers start at 1: i = 0 gives "button1" and i = 109 gives "button110".
        for (int i = 0; i < keys.Length; i++) keys[i] = "button" + (i + 1);
        return keys;
    }
}
