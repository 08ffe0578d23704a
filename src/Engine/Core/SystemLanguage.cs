/*
 * Turns a language code into one of a fixed set of device languages. FromCode cuts the code down
 * to its primary part and looks that up in a static table that ignores case. Region and script are
 * dropped, so "zh-TW" and "zh-CN" both give Chinese. Input that matches no entry ends as Unknown,
 * not as an exception.
 */
namespace Engine;

/// <summary>The device languages, named in English; <see cref="Unknown"/> means none is known.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values follow position, so this is 0 and also what an unset SystemLanguage field holds;
    /// inserting or reordering members renumbers those after them.
    /// </summary>
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    Hindi,
    Unknown,
}

/// <summary>Maps the two-letter codes the OS and the command line give to <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a language: "no", "nb" and "nn" all give Norwegian. Keys are matched
    /// whole, so "fil" does not fall back to "fi".
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> s_ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a code such as "fr" or "pt-BR"; codes we do not know give Unknown.</summary>
    public static SystemLanguage FromCode(string code)
    {
        if (string.IsNullOrEmpty(code)) return SystemLanguage.Unknown;
        int cut = code.IndexOfAny(new[] { '-', '_' });
        // "pt-BR" has its cut at 2 and gives "pt". Without a separator the cut is -1, and with a
        // leading one it is 0; both keep the whole text, so "-BR" finds no entry.
        var primary = cut > 0 ? code[..cut] : code;
        // A failed lookup leaves language at its default, Afrikaans, so the result must be tested
        // before it is used.
        return s_ByCode.TryGetValue(primary.Trim(), out var language) ? language : SystemLanguage.Unknown;
    }
}
