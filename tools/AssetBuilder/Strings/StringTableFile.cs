using System.Text;
using System.Xml;

namespace AssetBuilder.Strings;

/// <summary>
/// Writes the string table the game reads: attributes by position, so the order written here is the contract.
/// The game takes its language list from the first node of the document and reads every element child of
/// that node as (abbreviation, language name); its keys come from "localization/strings". The file therefore
/// has no XML declaration (which would be the first node and empty the list), the languages are direct children
/// of "localization", and "strings" itself carries ("en", "English"): its default texts are the English ones.
///
///   &lt;localization&gt;
///     &lt;language code="fr" name="French" /&gt; … one per translated language
///     &lt;strings code="en" name="English"&gt;
///       &lt;string key="title.play" text="Play"&gt;
///         &lt;translation language="French" text="Jouer" /&gt; … one per translated language
/// </summary>
public static class StringTableFile
{
    public const string FilePath = "Resources/localization/strings.xml";

    public static void Write(Builder builder) => builder.Write(FilePath, new UTF8Encoding(false).GetBytes(Write(StringTable.Entries)));

    public static string Write(IReadOnlyList<StringTable.Entry> entries)
    {
        var settings = new XmlWriterSettings
        {
            OmitXmlDeclaration = true,
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        var sb = new StringBuilder();
        using (var xml = XmlWriter.Create(sb, settings))
        {
            xml.WriteStartElement("localization");
            var (defaultCode, defaultName) = StringTable.Languages[0];
            foreach (var (code, name) in StringTable.Languages.Skip(1))
            {
                xml.WriteStartElement("language");
                xml.WriteAttributeString("code", code);
                xml.WriteAttributeString("name", name);
                xml.WriteEndElement();
            }
            xml.WriteStartElement("strings");
            xml.WriteAttributeString("code", defaultCode);
            xml.WriteAttributeString("name", defaultName);
            foreach (var entry in entries)
            {
                xml.WriteStartElement("string");
                xml.WriteAttributeString("key", entry.Key);
                xml.WriteAttributeString("text", entry.English);
                foreach (var (language, text) in entry.Translations())
                {
                    xml.WriteStartElement("translation");
                    xml.WriteAttributeString("language", language);
                    xml.WriteAttributeString("text", text);
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();
        }
        return sb.Append('\n').ToString();
    }
}
