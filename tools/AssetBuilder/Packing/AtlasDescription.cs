using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace AssetBuilder.Packing;

/// <summary>
/// The atlas description file the game reads. The reader finds the atlas, sheet and image entries by
/// position and their attributes by index, so the order written here is the contract:
/// image attributes 0..9 = id, size "w,h", trimmed size "w,h", trim offsets "left,top,right,bottom",
/// rotation, position "x,y", name, pivot (unread), sheet index (unread), UV "left,top,right,bottom"
/// with v measured down from the top of the sheet. Sizes and positions are the drawn sheet's pixels; a sheet
/// stored smaller says so with "scale" (its file is that fraction of "size"), which the UV fractions need not know.
/// </summary>
public static class AtlasDescription
{
    public const string TexturePathPrefix = "assets/resources/textures/";

    public static string TexturePath(PackedAtlas atlas, int sheet) => TexturePathPrefix + atlas.SheetName(sheet) + ".png";

    public static string Write(PackedAtlas atlas, float sheetScale = 1f)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        var sb = new StringBuilder();
        using (var stringWriter = new Utf8StringWriter(sb))
        using (var xml = XmlWriter.Create(stringWriter, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("Settings");
            xml.WriteStartElement("Atlas");
            xml.WriteAttributeString("sheets", Int(atlas.Sheets.Count));
            xml.WriteAttributeString("name", atlas.Name);
            xml.WriteAttributeString("images", Int(atlas.Sheets.Sum(s => s.Images.Count)));
            int id = 0;
            foreach (var sheet in atlas.Sheets)
            {
                xml.WriteStartElement("Sheet");
                xml.WriteAttributeString("id", Int(sheet.Index));
                xml.WriteAttributeString("texture", TexturePath(atlas, sheet.Index));
                xml.WriteAttributeString("size", Pair(sheet.Width, sheet.Height));
                if (sheetScale != 1f)
                    xml.WriteAttributeString("scale", sheetScale.ToString(CultureInfo.InvariantCulture));
                foreach (var image in sheet.Images)
                {
                    xml.WriteStartElement("Image");
                    xml.WriteAttributeString("id", Int(id++));
                    xml.WriteAttributeString("size", Pair(image.SourceWidth, image.SourceHeight));
                    xml.WriteAttributeString("trimsize", Pair(image.Width, image.Height));
                    xml.WriteAttributeString("trimoffset", string.Join(",", Int(image.TrimLeft), Int(image.TrimTop), Int(image.TrimRight), Int(image.TrimBottom)));
                    xml.WriteAttributeString("rotation", "0");
                    xml.WriteAttributeString("position", Pair(image.X, image.Y));
                    xml.WriteAttributeString("name", image.Name);
                    xml.WriteAttributeString("pivot", "0.5,0.5");
                    xml.WriteAttributeString("sheet", Int(sheet.Index));
                    xml.WriteAttributeString("uv", string.Join(",",
                        Frac(image.X, sheet.Width), Frac(image.Y, sheet.Height),
                        Frac(image.X + image.Width, sheet.Width), Frac(image.Y + image.Height, sheet.Height)));
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return sb.Append('\n').ToString();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Pair(int a, int b) => Int(a) + "," + Int(b);

    /// <summary>k / 2^n has a finite decimal expansion; twelve places write it exactly for sheets up to 4096.</summary>
    private static string Frac(int value, int size) =>
        ((double)value / size).ToString("0.############", CultureInfo.InvariantCulture);

    private sealed class Utf8StringWriter(StringBuilder sb) : StringWriter(sb, CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }

    /// <summary>One image as the game sees it after reading the file.</summary>
    public sealed record Entry(
        string Name, int Sheet, string TexturePath,
        float SizeW, float SizeH, float TrimW, float TrimH,
        float TrimLeft, float TrimTop, float TrimRight, float TrimBottom,
        float X, float Y, float U0, float V0, float U1, float V1);

    /// <summary>Reads a description the way the game does: by element position and attribute index.</summary>
    public static List<Entry> Read(string text)
    {
        var doc = XDocument.Parse(text);
        var root = doc.Root;
        if (root == null || root.Name.LocalName != "Settings")
            throw new InvalidDataException("no Settings element");
        var atlas = root.Elements().First();
        int sheets = int.Parse(atlas.Attributes().ElementAt(0).Value, CultureInfo.InvariantCulture);
        var result = new List<Entry>();
        var sheetNodes = atlas.Elements().Take(sheets).ToList();
        for (int s = 0; s < sheetNodes.Count; s++)
        {
            var sheetAttrs = sheetNodes[s].Attributes().ToList();
            string texture = sheetAttrs.Count >= 2 ? sheetAttrs[1].Value : "";
            foreach (var node in sheetNodes[s].Elements())
            {
                var a = node.Attributes().Select(x => x.Value).ToList();
                if (a.Count < 10)
                    throw new InvalidDataException("image entry with fewer than 10 attributes");
                var size = Floats(a[1]);
                var trim = Floats(a[2]);
                var ofs = Floats(a[3]);
                var pos = Floats(a[5]);
                var uv = Floats(a[9]);
                result.Add(new Entry(a[6].TrimStart('/'), s, texture,
                    size[0], size[1], trim[0], trim[1], ofs[0], ofs[1], ofs[2], ofs[3],
                    pos[0], pos[1], uv[0], uv[1], uv[2], uv[3]));
            }
        }
        return result;
    }

    private static float[] Floats(string text) =>
        text.Split(',').Select(t => float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
}
