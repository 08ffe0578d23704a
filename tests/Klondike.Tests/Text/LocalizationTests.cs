/*
 * Covers CLocalization from reading its XML table to answering Get, along with the language codes
 * it works with. Tests hand TextFixture a device language, a table and perhaps a forced language,
 * then call Start, whose steps give the manager time to read the table. Anything that must differ
 * at loading time, such as m_LocalizationData or m_Languages, is changed between construction and
 * Start. Results are read from the manager's public state and from the number of matching log
 * lines.
 */
using Engine;

namespace Klondike.Tests.Text;

/// <summary>The string table: reading it, choosing the language, falling back, and what a broken table does.</summary>
public class LocalizationTests
{
    /// <summary>
    /// Holds the special cases next to ordinary ones: "title" has two French translations,
    /// "settings" has a blank Spanish one, and "play" has a Portuguese one that is not expected to
    /// be used.
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <localization>
          <strings>
            <!-- menu -->
            <string key="play" text="Play">
              <translation language="French" text="Jouer"/>
              <translation language="German" text="Spielen"/>
              <translation language="Portuguese" text="Jogar"/>
            </string>
            <string key="title" text="Solitaire">
              <translation language="French" text="Solitaire (ancien)"/>
              <translation language="French" text="Réussite"/>
            </string>
            <string key="settings" text="Settings">
              <translation language="Spanish" text=""/>
            </string>
          </strings>
        </localization>
        """;

    /// <summary>
    /// Every call builds and disposes a whole scene, so no language or logged key carries over
    /// between cases.
    /// </summary>
    private static string Lookup(string language, string key, SystemLanguage forced = SystemLanguage.Unknown)
    {
        using var f = new TextFixture(language, Table, forced);
        f.Start();
        // Stops here when the table was not read, rather than letting a later text comparison fail
        // for a less obvious reason.
        Assert.True(f.Strings.DataLoaded);
        return f.Strings.Get(key);
    }

    [Theory]
    [InlineData("fr", "play", "Jouer")]
    [InlineData("de-AT", "play", "Spielen")]
    [InlineData("pt", "play", "Play")]            // only four languages select translations
    [InlineData("en", "play", "Play")]
    [InlineData("fr", "title", "Réussite")]       // the later of two translations wins
    [InlineData("es", "settings", "Settings")]    // an empty translation falls back
    [InlineData("fr", "PLAY", "Jouer")]           // keys ignore letter case
    public void Get_gives_the_translation_for_the_device_language_or_the_default_text(string language, string key, string expected) =>
        Assert.Equal(expected, Lookup(language, key));

    [Fact]
    public void A_forced_language_wins_over_the_device_language()
    {
        using var f = new TextFixture("fr", Table, SystemLanguage.German);
        f.Start();
        Assert.Equal("Spielen", f.Strings.Get("play"));
        Assert.Equal("German", f.Strings.GetCurrentLanguage());
        Assert.Equal("German", f.Strings.m_CurrentLanguage);
        // Forcing a language changes the current one only; the device's own language is still
        // recorded apart from it.
        Assert.Equal("French", f.Strings.m_ActualSystemLanguage);
    }

    [Fact]
    public void An_unknown_key_or_a_mere_prefix_gives_NONE_and_the_log_names_each_key_once()
    {
        using var f = new TextFixture("en", Table);
        f.Start();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("NONE", f.Strings.Get("pla"));
            Assert.Equal("NONE", f.Strings.Get("nosuchkey"));
        }
        // The closing quote is part of the fragment, so a line about "play" would not be counted.
        // Three look-ups of each key must leave one line.
        Assert.Equal(1, f.LogCount("\"pla\""));
        Assert.Equal(1, f.LogCount("\"nosuchkey\""));
    }

    /// <summary>
    /// The cases are an unknown language name, an entry without text, a translation without text,
    /// and an element left open so that the XML itself is invalid.
    /// </summary>
    [Theory]
    [InlineData("<string key=\"a\" text=\"A\"><translation language=\"Klingon\" text=\"x\"/></string>")]
    [InlineData("<string key=\"a\"/>")]
    [InlineData("<string key=\"a\" text=\"A\"><translation language=\"French\"/></string>")]
    [InlineData("<string key=\"a\" text=\"A\">")]
    public void A_table_that_does_not_read_stays_empty_is_tried_at_every_step_and_is_logged_once(string entries)
    {
        using var f = new TextFixture("fr", "<?xml version=\"1.0\"?><localization><strings>" + entries + "</strings></localization>");
        // A text starting with "@" names a table key. While the table is unread it stays unbuilt,
        // with its renderer off, so the raw key is not shown.
        var waiting = f.AddText("@a");
        f.Start();
        f.Steps(20);
        Assert.False(f.Strings.DataLoaded);
        // In the first case the key and default text are valid and only the translation fails, yet
        // no entry is kept from the failed reading.
        Assert.Empty(f.Strings.m_Strings);
        Assert.Equal(1, f.LogCount("[ String Table Failed ] \"strings\""));
        Assert.False(waiting.IsIntialised);
        Assert.False(waiting.m_Renderer.enabled);
    }

    [Fact]
    public void Without_a_table_the_data_counts_as_loaded_and_every_key_is_missing()
    {
        using var f = new TextFixture("fr", Table);
        // Cleared after construction because passing no table to the fixture would leave Strings
        // itself null. This way the manager exists but has nothing to read.
        f.Strings.m_LocalizationData = null;
        f.Start();
        Assert.True(f.Strings.DataLoaded);
        Assert.Equal("NONE", f.Strings.Get("play"));
    }

    [Fact]
    public void A_declaration_before_the_table_empties_the_scene_languages_and_the_codes_follow_the_list()
    {
        using var f = new TextFixture("fr", Table);
        // Added before Start to show that reading the table discards it. Languages meant to last
        // have to be added afterwards, as below.
        f.Strings.m_Languages.Add(new CLocalization.CLanguages { m_Abbreviation = "fr,fra", m_Language = SystemLanguage.French });
        f.Start();
        Assert.Empty(f.Strings.m_Languages);
        Assert.True(f.Strings.IsCurrentLanguageWithinList(""));

        f.Strings.AddLanguage("fr", "French");
        f.Strings.AddLanguage("de,deu", "German");
        // Called after the languages are added, since the current code is looked up in that list:
        // French matches the entry "fr".
        f.Strings.GetAndCheckCurrentCode();
        Assert.Equal("fr", f.Strings.m_CurrentCode);
        // Codes are compared without regard to case, so "FR" in the list matches the current "fr".
        Assert.True(f.Strings.IsCurrentLanguageWithinList("en,FR"));
        Assert.False(f.Strings.IsCurrentLanguageWithinList("de,it"));
        // The abbreviation is stored as one comma-separated string and handed back split into its
        // codes.
        Assert.Equal(new[] { "de", "deu" }, f.Strings.LanguagesCode(SystemLanguage.German));
        // The second argument must name a SystemLanguage member; any other name throws instead of
        // being stored as Unknown.
        Assert.Throws<ArgumentException>(() => f.Strings.AddLanguage("xx", "Klingon"));
    }

    /// <summary>
    /// The region after the hyphen is dropped, so "pt-BR" gives Portuguese, and "nb" maps to
    /// Norwegian. A code that is not recognised yields Unknown rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb", SystemLanguage.Norwegian)]
    [InlineData("xx", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Language_codes_map_to_the_language_enumeration(string code, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCode(code));
}
