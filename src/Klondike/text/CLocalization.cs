using System.Xml;
using Engine;

/// <summary>
/// The game's string table and its current language. A look-up gives the translation for the
/// current language when the key has one, and the key's default text otherwise; only French,
/// German, Italian and Spanish select translations. The current language is the device's unless
/// the scene forces one. The table is read in the first fixed step, each text cut to
/// <see cref="MaxTextLength"/> characters (logged); a file that does not read is tried again at
/// every step (and logged once) while the table stays empty. A missing key is logged once.
/// </summary>
public class CLocalization : Component
{
    public const string MissingKeyText = "NONE";

    /// <summary>The longest text the table may give, in characters: the longest the game has is a
    /// few hundred, and a label never has room for more than this.</summary>
    public const int MaxTextLength = 2000;

    /// <summary>One key of the table with its default text and its translations.</summary>
    public class CTextString
    {
        public string m_StringName = "";
        public string m_DefaultText = "";
        public List<CLocalisedText> m_Strings = new();
    }

    /// <summary>One translation of a key.</summary>
    public class CLocalisedText
    {
        public string m_DefaultText = "";
        public SystemLanguage m_Language = SystemLanguage.Unknown;
    }

    /// <summary>A known language: its codes (separated by ",") and its name.</summary>
    public class CLanguages
    {
        public string m_Abbreviation = "";
        public string m_ActualLanguageString = "";
        public SystemLanguage m_Language = SystemLanguage.Unknown;
    }

    public SystemLanguage m_ForcedLanguage = SystemLanguage.Unknown;
    public TextAsset m_LocalizationData;
    public string m_CurrentLanguage = "";
    public string m_CurrentCode = "";
    public List<CTextString> m_Strings = new();
    public List<CLanguages> m_Languages = new();
    private static readonly RunLocal<CLocalization> s_Instance = new();
    public string m_ForcedLanguageString = "";
    public string m_ActualSystemLanguage = "";
    public string m_SystemUnknown = "";
    public bool m_DataLoaded;

    // Each missing key and each broken table is reported once, not at every look-up or step.
    private readonly HashSet<string> m_ReportedKeys = new(StringComparer.OrdinalIgnoreCase);
    private bool m_ReportedLoadFailure;

    public static CLocalization Instance => s_Instance.Value;

    public bool DataLoaded => m_DataLoaded;

    protected override void OnStart()
    {
        s_Instance.Value = this;
        m_CurrentLanguage = Application.systemLanguage.ToString();
        m_ActualSystemLanguage = m_CurrentLanguage;
        m_ForcedLanguageString = m_ForcedLanguage.ToString();
        m_SystemUnknown = SystemLanguage.Unknown.ToString();
        foreach (var language in m_Languages) language.m_ActualLanguageString = language.m_Language.ToString();
    }

    protected override void OnFixedStep()
    {
        if (m_DataLoaded) return;
        if (m_LocalizationData != null)
        {
            m_Strings.Clear();
            try
            {
                LoadXMLData();
            }
            catch (Exception e) when (e is XmlException or FormatException or ArgumentException or OverflowException)
            {
                m_Strings.Clear();
                if (!m_ReportedLoadFailure)
                {
                    m_ReportedLoadFailure = true;
                    Util.Log(this, "[ String Table Failed ] \"" + (m_LocalizationData.filePath ?? m_LocalizationData.name) + "\" does not read (" + e.Message +
                        "); texts that name a key wait while it is tried again at each step.", sceneObject, Logging._LogType.Error);
                }
                return;
            }
        }
        m_DataLoaded = true;
    }

    // ------------------------------------------------------------------ look-ups

    /// <summary>The text of the first key equal to the name ignoring case; "NONE" when there is none.</summary>
    public string Get(string _stringname) => Find(_stringname) ?? MissingKeyText;

    /// <summary>What a label shows for the key: its text as <see cref="Get"/> gives it, or the key
    /// itself when the table has no such key, which tells more than "NONE" on a button.</summary>
    public string Label(string _stringname) => Find(_stringname) ?? _stringname ?? "";

    /// <summary>True when the string table has the key (any case); asking logs nothing.</summary>
    public bool HasKey(string _stringname)
    {
        for (int i = 0; i < m_Strings.Count; i++)
            if (string.Equals(m_Strings[i].m_StringName, _stringname, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The key's text, or null when it is missing; each missing key is logged once.</summary>
    private string Find(string _stringname)
    {
        for (int i = 0; i < m_Strings.Count; i++)
            if (string.Equals(m_Strings[i].m_StringName, _stringname, StringComparison.OrdinalIgnoreCase))
                return GetCorrectStringFromLanguage(m_Strings[i]);
        // Before the table is read every key is missing; only a key missing from the read table is reported.
        if (m_DataLoaded && m_ReportedKeys.Add(_stringname ?? ""))
            Util.Log(this, "[ Missing String ] no key \"" + _stringname + "\" in the string table; labels show the key instead.",
                sceneObject, Logging._LogType.Warning);
        return null;
    }

    /// <summary>
    /// The key's translation for the current language (the last one listed wins), or its default
    /// text when there is none or it is empty. Without a manager the text is "".
    /// </summary>
    public static string GetCorrectStringFromLanguage(CTextString _textstring)
    {
        var manager = Instance;
        if (manager == null) return "";
        string candidate = "";
        if (Enum.TryParse(manager.GetCurrentLanguage(), out SystemLanguage current) && IsTranslated(current))
        {
            foreach (var translation in _textstring.m_Strings)
                if (translation.m_Language == current) candidate = translation.m_DefaultText;
        }
        return string.IsNullOrEmpty(candidate) ? _textstring.m_DefaultText : candidate;
    }

    private static bool IsTranslated(SystemLanguage language) =>
        language is SystemLanguage.French or SystemLanguage.German or SystemLanguage.Italian or SystemLanguage.Spanish;

    /// <summary>The forced language's name when one is set, else the device language's.</summary>
    public string GetCurrentLanguage() =>
        m_ForcedLanguageString != m_SystemUnknown ? m_ForcedLanguageString : m_ActualSystemLanguage;

    /// <summary>The first known language whose name contains the text, ignoring case.</summary>
    public CLanguages GetLanguageDataFromSystemLanguage(string _string)
    {
        foreach (var language in m_Languages)
            if (language.m_ActualLanguageString.Contains(_string ?? "", StringComparison.OrdinalIgnoreCase)) return language;
        return null;
    }

    /// <summary>The language of that name; a name that is not a language fails with an argument error.</summary>
    public static SystemLanguage GetLanguageFromString(string _string) => Util.CheckAndReturnEnum<SystemLanguage>(_string);

    public void AddLanguage(string _abbriviation, string _language) =>
        m_Languages.Add(new CLanguages
        {
            m_Abbreviation = _abbriviation,
            m_ActualLanguageString = _language,
            m_Language = GetLanguageFromString(_language),
        });

    /// <summary>The codes of a known language; none when the language is not in the list.</summary>
    public List<string> LanguagesCode(SystemLanguage _language)
    {
        foreach (var language in m_Languages)
            if (language.m_Language == _language) return new List<string>(language.m_Abbreviation.Split(','));
        return new List<string>();
    }

    /// <summary>True when the list (codes separated by ",") is empty or holds the current code.</summary>
    public bool IsCurrentLanguageWithinList(string _languages)
    {
        if (string.IsNullOrEmpty(_languages)) return true;
        foreach (var code in _languages.Split(','))
            if (string.Equals(code, m_CurrentCode, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public void GetAndCheckCurrentCode()
    {
        var current = GetLanguageDataFromSystemLanguage(m_CurrentLanguage);
        if (current != null) m_CurrentCode = current.m_Abbreviation;
        if (m_ForcedLanguage == SystemLanguage.Unknown) return;
        m_CurrentLanguage = m_ForcedLanguageString;
        var forced = GetLanguageDataFromSystemLanguage(m_CurrentLanguage);
        if (forced != null) m_CurrentCode = forced.m_Abbreviation;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads the language list from the document's first node and the keys from
    /// "localization/strings". A language name that is not a language, or an entry with too few
    /// attributes, fails the read.
    /// </summary>
    public void LoadXMLData()
    {
        var document = new XmlDocument();
        document.LoadXml(m_LocalizationData.text);

        var first = document.FirstChild;
        if (first != null)
        {
            m_Languages.Clear();
            foreach (XmlNode child in first.ChildNodes)
            {
                if (child.NodeType != XmlNodeType.Element) continue;
                AddLanguage(Attribute(child, 0), Attribute(child, 1));
            }
        }

        var strings = document.SelectSingleNode("localization/strings");
        if (strings != null)
        {
            foreach (XmlNode key in strings.ChildNodes)
            {
                if (key.NodeType != XmlNodeType.Element) continue;
                var entry = new CTextString { m_StringName = Attribute(key, 0) };
                entry.m_DefaultText = Capped(entry.m_StringName, "", Attribute(key, 1));
                foreach (XmlNode translation in key.ChildNodes)
                {
                    if (translation.NodeType != XmlNodeType.Element) continue;
                    var language = GetLanguageFromString(Attribute(translation, 0));
                    entry.m_Strings.Add(new CLocalisedText
                    {
                        m_Language = language,
                        m_DefaultText = Capped(entry.m_StringName, " (" + language + ")", Attribute(translation, 1)),
                    });
                }
                m_Strings.Add(entry);
            }
        }
        GetAndCheckCurrentCode();
    }

    /// <summary>The text cut to <see cref="MaxTextLength"/> characters, with a log line when it was longer.</summary>
    private string Capped(string key, string which, string text)
    {
        if (text.Length <= MaxTextLength) return text;
        Util.Log(this, "[ String Too Long ] \"" + key + "\"" + which + " has " + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " characters; it is cut to " + MaxTextLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", sceneObject, Logging._LogType.Warning);
        return text[..MaxTextLength];
    }

    private static string Attribute(XmlNode node, int index)
    {
        if (node.Attributes == null || node.Attributes.Count <= index)
            throw new FormatException($"<{node.Name}> has no attribute {index}");
        return node.Attributes[index].Value;
    }
}
