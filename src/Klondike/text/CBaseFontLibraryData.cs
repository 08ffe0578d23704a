using System.Globalization;
using System.Numerics;
using System.Xml;

namespace kestrel.UI.Font
{
    /// <summary>
    /// The glyph table of one bitmap font: the sheet's details and one record per glyph, in the
    /// order of the description file, with the pairs whose second glyph is moved closer or further
    /// (kerning, in the sheet's pixels). Texture rectangles are stored with v measured upwards.
    /// </summary>
    public class CBaseFontLibraryData
    {
        /// <summary>What the font tool wrote about the sheet.</summary>
        public class CharacterData
        {
            public string m_UsableCharacters = "";
            public int m_SheetWidth;
            public int m_SheetHeight;
            public int m_Amount;

            public string UsableCharacters { set => m_UsableCharacters = value; }
            public int SheetWidth { set => m_SheetWidth = value; }
            public int SheetHeight { set => m_SheetHeight = value; }
            public int Amount { set => m_Amount = value; }
        }

        /// <summary>One glyph: its character code, size in pixels and texture rectangle.</summary>
        public class Letter
        {
            public int m_Code = -1;
            public Vector2 m_Offset = Vector2.Zero;
            public Vector2 m_Size = Vector2.Zero;
            public float m_Scale = 1f;
            public float m_Top;
            public float m_Bottom;
            public float m_Left;
            public float m_Right;

            public int Code { set => m_Code = value; }
            public Vector2 Offset { set => m_Offset = value; }
            public Vector2 Size { get => m_Size; set => m_Size = value; }
            public float Scale { set => m_Scale = value; }
            public float Top { set => m_Top = value; }
            public float Bottom { set => m_Bottom = value; }
            public float Left { set => m_Left = value; }
            public float Right { set => m_Right = value; }
        }

        /// <summary>Two characters and how far, in the sheet's pixels, the second moves after the first.</summary>
        public class Kerning
        {
            public int m_First;
            public int m_Second;
            public float m_Amount;
        }

        public string m_TextureName = "";
        public CharacterData m_Data = new();
        public List<Letter> m_LetterData = new();
        public List<Kerning> m_Kernings = new();

        // Look-ups run for every character of every layout, so the first glyph of each code is indexed;
        // the index is rebuilt when the glyph list is refilled or grows.
        private Dictionary<int, Letter> m_ByCode;
        private List<Letter> m_IndexedList;
        private int m_IndexedCount = -1;
        private HashSet<int> m_ReportedMissing;
        private Dictionary<long, float> m_KerningByPair;
        private List<Kerning> m_IndexedKernings;
        private int m_IndexedKerningCount = -1;

        public CharacterData Data => m_Data;

        /// <summary>The first glyph of the list with that character code, or null.</summary>
        public Letter FindLetter(int _code)
        {
            if (m_ByCode == null || m_IndexedList != m_LetterData || m_IndexedCount != m_LetterData.Count) Index();
            return m_ByCode.TryGetValue(_code, out var letter) ? letter : null;
        }

        private void Index()
        {
            m_ByCode ??= new Dictionary<int, Letter>();
            m_ByCode.Clear();
            foreach (var letter in m_LetterData)
                if (letter != null) m_ByCode.TryAdd(letter.m_Code, letter);
            m_IndexedList = m_LetterData;
            m_IndexedCount = m_LetterData.Count;
        }

        /// <summary>How far the second character moves when it follows the first, in the sheet's pixels; 0 for a pair not listed.</summary>
        public float KerningOf(int _first, int _second)
        {
            if (m_Kernings.Count == 0) return 0f;
            if (m_KerningByPair == null || m_IndexedKernings != m_Kernings || m_IndexedKerningCount != m_Kernings.Count)
            {
                m_KerningByPair ??= new Dictionary<long, float>();
                m_KerningByPair.Clear();
                foreach (var k in m_Kernings)
                    if (k != null) m_KerningByPair.TryAdd(Pair(k.m_First, k.m_Second), k.m_Amount);
                m_IndexedKernings = m_Kernings;
                m_IndexedKerningCount = m_Kernings.Count;
            }
            return m_KerningByPair.TryGetValue(Pair(_first, _second), out float amount) ? amount : 0f;
        }

        private static long Pair(int _first, int _second) => ((long)_first << 32) | (uint)_second;

        /// <summary>True the first time a character is found missing from this font, so it is reported once.</summary>
        public bool FirstTimeMissing(int _code) => (m_ReportedMissing ??= new HashSet<int>()).Add(_code);

        /// <summary>
        /// Fills the glyph table from the font's description file; nothing happens without the flag.
        /// Elements are found by name ("root", "details", "characters", and "kernings" where the file has
        /// pairs), attributes by position. A missing element, a missing attribute or a bad number fails
        /// with a format error.
        /// </summary>
        public void InitialiseFromXml(CFontManager.CFontData _fontData, bool _scanViaInspector)
        {
            if (!_scanViaInspector) return;
            m_IndexedCount = -1;
            var document = new XmlDocument();
            document.LoadXml(_fontData.m_FontXmlFile.text);
            var root = Required(Util.GetNode(document, "root"), "root");
            var details = Required(Util.GetNode(root, "details"), "details");
            var characters = Required(Util.GetNode(root, "characters"), "characters");

            m_Data.SheetWidth = Integer(Attribute(details, 0));
            m_Data.SheetHeight = Integer(Attribute(details, 1));
            m_Data.Amount = Integer(Attribute(details, 2));
            m_Data.UsableCharacters = Attribute(details, 3);

            foreach (XmlNode glyph in characters.ChildNodes)
            {
                if (glyph.NodeType != XmlNodeType.Element) continue;
                var uv = Util.Parse4(Attribute(glyph, 2));
                // The tool measures v downwards from the top of the sheet; quads measure it upwards.
                m_LetterData.Add(new Letter
                {
                    m_Code = Integer(Attribute(glyph, 0)),
                    m_Size = Util.Parse2(Attribute(glyph, 1)),
                    m_Left = uv.X,
                    m_Top = 1f - uv.Y,
                    m_Right = uv.Z,
                    m_Bottom = 1f - uv.W,
                });
            }
            m_Kernings.Clear();
            var kernings = Util.GetNode(root, "kernings");
            if (kernings != null)
                foreach (XmlNode pair in kernings.ChildNodes)
                {
                    if (pair.NodeType != XmlNodeType.Element) continue;
                    m_Kernings.Add(new Kerning
                    {
                        m_First = Integer(Attribute(pair, 0)),
                        m_Second = Integer(Attribute(pair, 1)),
                        m_Amount = Integer(Attribute(pair, 2)),
                    });
                }
            m_TextureName = "fontImage_" + _fontData.m_Name;
        }

        private static XmlNode Required(XmlNode node, string name) =>
            node ?? throw new FormatException($"the element \"{name}\" is missing");

        private static string Attribute(XmlNode node, int index)
        {
            if (node.Attributes == null || node.Attributes.Count <= index)
                throw new FormatException($"<{node.Name}> has no attribute {index}");
            return node.Attributes[index].Value;
        }

        private static int Integer(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
