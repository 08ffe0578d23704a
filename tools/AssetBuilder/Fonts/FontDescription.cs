using System.Globalization;
using System.Text;
using System.Xml;

namespace AssetBuilder.Fonts;

/// <summary>
/// The font description file the game reads. It finds "root", "details" and "characters" by name and reads
/// attributes by position, so the order written here is the contract:
/// details 0..3 = sheet width, sheet height, glyph count, the usable characters (in glyph order);
/// each glyph 0..2 = character code, size "w,h" in pixels, texture rectangle "left u,top v,right u,bottom v"
/// with v measured down from the top of the sheet. The attributes after those are notes for people (face,
/// size, baseline and cap height in pixels from the cell's top, a good line height); the game does not read them.
/// After the characters, "kernings" lists the pairs whose second glyph moves: 0..2 = first character code,
/// second character code, pixels to move it by (negative is closer).
/// </summary>
public static class FontDescription
{
    public static string Write(BakedFont font)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        int w = font.Sheet.Width, h = font.Sheet.Height;
        var sb = new StringBuilder();
        using (var xml = XmlWriter.Create(new Utf8StringWriter(sb), settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("root");
            xml.WriteStartElement("details");
            xml.WriteAttributeString("width", Int(w));
            xml.WriteAttributeString("height", Int(h));
            xml.WriteAttributeString("count", Int(font.Glyphs.Count));
            xml.WriteAttributeString("characters", new string(font.Glyphs.Select(g => g.Code).ToArray()));
            xml.WriteAttributeString("face", Path.GetFileNameWithoutExtension(font.Spec.File) + (font.Spec.Outline > 0 ? " outlined" : ""));
            xml.WriteAttributeString("size", Num(font.Spec.Size));
            xml.WriteAttributeString("baseline", Num(font.Baseline));
            xml.WriteAttributeString("capheight", Num(font.CapHeight));
            xml.WriteAttributeString("lineheight", Int(font.LineHeight));
            xml.WriteEndElement();
            xml.WriteStartElement("characters");
            foreach (var g in font.Glyphs)
            {
                xml.WriteStartElement("character");
                xml.WriteAttributeString("code", Int(g.Code));
                xml.WriteAttributeString("size", Int(g.Width) + "," + Int(g.Height));
                xml.WriteAttributeString("uv", string.Join(",", Frac(g.X, w), Frac(g.Y, h), Frac(g.X + g.Width, w), Frac(g.Y + g.Height, h)));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteStartElement("kernings");
            foreach (var k in font.Kernings)
            {
                xml.WriteStartElement("kerning");
                xml.WriteAttributeString("first", Int(k.First));
                xml.WriteAttributeString("second", Int(k.Second));
                xml.WriteAttributeString("amount", Int(k.Amount));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return sb.Append('\n').ToString();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>k / 2^n has a finite decimal expansion; twelve places write it exactly for sheets up to 4096.</summary>
    private static string Frac(int value, int size) => ((double)value / size).ToString("0.############", CultureInfo.InvariantCulture);

    private sealed class Utf8StringWriter(StringBuilder sb) : StringWriter(sb, CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}
