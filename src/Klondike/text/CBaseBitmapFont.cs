using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace kestrel.UI.Font
{
    /// <summary>
    /// A text drawn from a bitmap font: one quad per character on the own object, laid out in lines
    /// with alignment, word wrap at a width, forced breaks at "|", fixed-width cells, colour tags
    /// ("[#r,g,b#]" colours the letters after it; a tag that does not parse is dropped), shrink-to-fit
    /// and a room of a number of lines, past which the text is cut with "...". A text that starts
    /// with "@" names a key of the string table and waits for the table before its first build. Screens
    /// change the text with "SetText"; an unchanged text is left alone.
    /// </summary>
    public class CBaseBitmapFont : Component
    {
        public enum _Alignment { LEFT = 0, CENTER = 1, RIGHT = 2 }

        /// <summary>One colour tag found in the text.</summary>
        public class CColourPositionID
        {
            public int m_StartID = -1;
            public int m_EndID = -1;
            public int m_Length;
            public int m_CalculatedStart;
            public Color m_Colour;
        }

        /// <summary>One laid-out line.</summary>
        public class CStringData
        {
            public string m_Text = "";
            public int m_Length;
            public float m_PixelWidth;
        }

        public const char KeyMark = '@';
        public const char LineBreak = '|';
        public const string FailedStringText = "Failed String: ";
        public const string Ellipsis = "...";
        /// <summary>How much each shrink-to-fit step takes off the scale.</summary>
        public const float ScaleToFitStep = 0.015f;
        private const int MaxLayoutSteps = 500;
        private const float MinimumWrapWidth = 100f;

        public string m_FontName = "";
        public string m_UnmodifiedText = "";
        public string m_DefaultText = "";
        public float m_DefaultLetterWidth = -1f;
        /// <summary>Distance between lines before scaling; -1 takes the height of the font's first glyph.</summary>
        public float m_DefaultLetterHeight = -1f;
        public float m_Padding;
        public float m_Scale = 1f;
        public float m_ScaleX = 1f;
        public float m_MaxWordWrapWidth;
        /// <summary>How many lines the text's room holds (0: any number); lines past it are dropped and the
        /// last one kept ends in "...".</summary>
        public int m_MaxLines;
        /// <summary>How wide the text's room is, as drawn (0: any width); a line wider than it is cut to
        /// fit with "..." at its end.</summary>
        public float m_MaxWidth;
        public float m_ZOrder;
        public string m_SortingLayer = "Default";
        public Color m_Colour = new(1f, 1f, 1f, 1f);
        public _Alignment m_Alignment = _Alignment.CENTER;
        public enums._ORIGIN m_Anchor = enums._ORIGIN.WorldSpace;
        public Vector3 m_OffsetPosition;
        public Vector2 m_UVOffset;
        public bool m_PositionAsPercentage;
        public bool m_ScaleAsPercentage;
        public bool m_ScaleToFit;
        public SceneObject m_Parent;
        public SceneObject m_ActualGameObject;
        public CMaxValues m_MaxValues = new();
        public CFontManager.CFontData m_FontData;
        [RuntimeState] public UIQuadObject m_InternalQuadData;
        public float m_PixelStringWidth;
        public int m_SelectedIndex;
        public int m_FreshInstall = 1;
        public List<CColourPositionID> m_ColourChangePositionIDs = new();
        public MeshRenderer m_Renderer;
        public float m_OriginalScale = 1f;
        public List<CStringData> m_Strings = new();
        public string m_TextureName = "";
        public bool m_Dirty;
        public float m_ZOverride;
        public Vector3 m_Direction = new(1f, 0f, 0f);
        public Vector2 m_SizeScale = new(1f, 1f);
        public float m_PercentageScale = 1f;

        // Reused from layout to layout, so laying out a text of the same shape allocates nothing.
        [RuntimeState] private List<CSingleQuadData> m_QuadPool;
        [RuntimeState] private List<CStringData> m_LinePool;
        [RuntimeState] private List<int> m_LineStarts;
        // The index in the laid-out text of each quad's character, for the colour tags.
        [RuntimeState] private int[] m_SourceIndex;
        // Every closed tag of the text, in order, malformed ones too: all are taken out of the text.
        [RuntimeState] private List<CColourPositionID> m_ClosedTags;
        private bool m_Fitting;

        public bool IsIntialised => m_FreshInstall <= 0;
        public List<CStringData> Strings => m_Strings;
        public Vector3 Direction { get => m_Direction; set => m_Direction = value; }
        public Vector2 SizeScale { get => m_SizeScale; set => m_SizeScale = value; }

        private float EffectiveScale => m_Scale * m_PercentageScale;

        // ------------------------------------------------------------------ call-backs

        protected override void OnStart()
        {
            m_FreshInstall = 1;
            // The quad is built on this object and takes this renderer; it stays off until the first build.
            m_Renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
            m_Renderer.enabled = false;
            m_OriginalScale = m_Scale;
        }

        protected override void OnFixedStep()
        {
            if (m_FreshInstall <= 0) return;
            Game.Instance?.CheckOrientation();
            // Fonts come with the asset loader's pre-load; building before them would build nothing.
            var fonts = CFontManager.Instance;
            if (fonts != null && !fonts.FontsLoaded) return;
            if (string.IsNullOrEmpty(m_DefaultText) || m_DefaultText[0] != KeyMark)
            {
                Generate();
                m_FreshInstall--;
            }
            else
            {
                var strings = CLocalization.Instance;
                if (strings == null || !strings.DataLoaded) return;
                m_DefaultText = strings.Label(m_DefaultText.Substring(1));
                Text(m_DefaultText, true, true);
                Generate();
                m_FreshInstall--;
            }
            if (m_FreshInstall <= 0 && m_Renderer != null) m_Renderer.enabled = true;
        }

        // ------------------------------------------------------------------ setting the text

        /// <summary>
        /// Receiver: "SetText" with the new text (colour tags allowed). The same text again changes
        /// nothing; the scale set in the scene is kept.
        /// </summary>
        public void SetText(string _arguments)
        {
            _arguments ??= "";
            if (m_InternalQuadData != null && !m_Dirty && string.Equals(_arguments, m_UnmodifiedText, StringComparison.Ordinal)) return;
            float scale = m_Scale;
            Text(_arguments, true, true);
            m_Scale = scale;
        }

        public void UnmodifiedText(string _text, bool _forceupdate)
        {
            m_UnmodifiedText = _text;
            m_DefaultText = _text;
            Text(_text, _forceupdate, false);
        }

        /// <summary>Sets and lays out a text; with <paramref name="_rebuild"/> the mesh is written too.</summary>
        public void Text(string _text, bool _forceupdate, bool _rebuild)
        {
            _text ??= "";
            if (_text == m_DefaultText && !_forceupdate) return;
            if (_text != m_DefaultText) m_Scale = m_OriginalScale;
            m_UnmodifiedText = _text;
            m_Dirty = true;
            m_PercentageScale = PercentageScale();
            // An empty text clears the label rather than keeping the previous one.
            m_DefaultText = _text;
            StripColourData();
            ClearInternalData();
            ProcessString();
            ApplyColours();
            if (_rebuild) m_InternalQuadData?.RebuildMeshViaFont();
            ShrinkToFit();
        }

        private void ShrinkToFit()
        {
            if (!m_ScaleToFit || m_Fitting || m_MaxWordWrapWidth <= 0f || m_InternalQuadData == null) return;
            m_Fitting = true;
            try
            {
                while (m_PixelStringWidth > m_MaxWordWrapWidth && m_Scale > ScaleToFitStep)
                {
                    m_Scale -= ScaleToFitStep;
                    UpdateObjectFromInspector();
                }
            }
            finally
            {
                m_Fitting = false;
            }
        }

        private float PercentageScale()
        {
            var ui = Game.Instance?.m_UIData;
            if (!m_ScaleAsPercentage || ui == null) return 1f;
            if (ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight)
                return ui.m_DesignedScreenHeight > 0 ? ui.m_PixelHeight / ui.m_DesignedScreenHeight : 1f;
            return ui.m_DesignedScreenWidth > 0 ? ui.m_PixelWidth / ui.m_DesignedScreenWidth : 1f;
        }

        // ------------------------------------------------------------------ building

        /// <summary>(Re)builds the quad with the named font, or the manager's first font when the name is unknown.</summary>
        public void Generate()
        {
            if (m_ActualGameObject != null) DeleteObject();
            var manager = CFontManager.Instance;
            m_FontData = manager?.Get(m_FontName);
            if (m_FontData == null && manager != null && manager.m_Fonts.Count > 0)
            {
                m_FontData = manager.m_Fonts[0];
                m_FontName = m_FontData.m_Name;
            }
            Util.BuildQuadViaFont(sceneObject, out m_InternalQuadData, m_FontData?.m_Material, "font [" + m_FontName + "]", m_ZOrder, enums._ORIGIN.Center);
            if (m_InternalQuadData == null) return;
            m_InternalQuadData.m_MaxValues.m_Alpha = m_MaxValues.m_Alpha;
            UpdateObjectFromInspector();
        }

        public void DeleteObject()
        {
            if (m_ActualGameObject == null || m_InternalQuadData == null) return;
            m_InternalQuadData.ClearQuads();
            m_InternalQuadData.Destroy();
        }

        /// <summary>Re-applies every setting: layer, parent, text, colours, mesh and placement.</summary>
        public void UpdateObjectFromInspector()
        {
            var quad = m_InternalQuadData;
            if (quad == null) return;
            m_ActualGameObject = quad.m_GameObject;
            ClearInternalData();
            int layer = LayerMask.NameToLayer(m_SortingLayer);
            if (layer >= 0 && m_ActualGameObject != null) m_ActualGameObject.layer = layer;
            if (m_Parent != null) quad.SetParent(m_Parent);

            if (string.IsNullOrEmpty(m_UnmodifiedText))
            {
                m_ColourChangePositionIDs.Clear();
                Text(m_DefaultText, true, true);
            }
            else
            {
                UnmodifiedText(m_UnmodifiedText, true);
            }
            quad.RebuildMeshViaFont();
            UpdateTransformFromInspector();
        }

        /// <summary>Places the object by its anchor; a world-space text stays where it is.</summary>
        public void UpdateTransformFromInspector()
        {
            var quad = m_InternalQuadData;
            if (quad?.m_GameObject == null) return;
            var offset = m_OffsetPosition;
            var ui = Game.Instance?.m_UIData;
            if (m_Anchor != enums._ORIGIN.WorldSpace && m_PositionAsPercentage && ui != null)
            {
                if (ui.m_DesignedScreenWidth > 0) offset.X *= ui.m_PixelWidth / ui.m_DesignedScreenWidth;
                if (ui.m_DesignedScreenHeight > 0) offset.Y *= ui.m_PixelHeight / ui.m_DesignedScreenHeight;
            }
            var point = quad.CalcAnchorPosition(Vector3.Zero, offset, transform.position);
            var placed = quad.m_GameObject.transform;
            // The world-space rule yields the object's own world position; written as a local position
            // under a moved parent it would shift the text again at every re-apply.
            if (m_Anchor != enums._ORIGIN.WorldSpace) placed.localPosition = point;
            placed.localScale = Vector3.One;
        }

        /// <summary>Readies the quad for a layout: one blank quad per character of the text.</summary>
        public void ClearInternalData()
        {
            var quad = m_InternalQuadData;
            if (quad == null) return;
            int count = m_DefaultText.Length;
            m_QuadPool ??= new List<CSingleQuadData>();
            while (m_QuadPool.Count < count) m_QuadPool.Add(new CSingleQuadData());
            quad.m_Quads.Clear();
            for (int i = 0; i < count; i++)
            {
                var q = m_QuadPool[i];
                Blank(q);
                quad.m_Quads.Add(q);
            }
            if (count == 0)
            {
                // An empty quad list leaves the old mesh standing; one disabled quad writes it empty.
                if (m_QuadPool.Count == 0) m_QuadPool.Add(new CSingleQuadData());
                Blank(m_QuadPool[0]);
                m_QuadPool[0].m_Enabled = false;
                quad.m_Quads.Add(m_QuadPool[0]);
            }
            quad.m_Offset = Vector3.Zero;
            quad.m_RenderedSize = Vector2.Zero;
            quad.m_Anchor = m_Anchor;
            if (quad.m_Renderer != null) quad.m_Renderer.sortingLayerName = m_SortingLayer;
            quad.m_AllowScreenPositionCalculation = false;
            quad.m_Colour = m_Colour;
        }

        private static void Blank(CSingleQuadData q)
        {
            q.m_Enabled = true;
            q.m_Position = Vector3.Zero;
            Array.Clear(q.m_SingleVerts);
            Array.Clear(q.m_SingleUVs);
            Array.Clear(q.m_SingleTris);
            q.m_QuadScale = 1f;
        }

        // ------------------------------------------------------------------ colour tags

        /// <summary>Takes the colour tags out of the text and records where each one starts colouring;
        /// a tag whose colour does not parse is taken out too, so it never shows as letters.</summary>
        public void StripColourData()
        {
            m_ColourChangePositionIDs.Clear();
            var text = m_DefaultText;
            if (text.IndexOf("[#", StringComparison.Ordinal) < 0) return;
            var closed = m_ClosedTags ??= new List<CColourPositionID>();
            closed.Clear();
            CColourPositionID open = null;
            for (int idx = 0; idx < text.Length - 1; idx++)
            {
                if (text[idx] == '[' && text[idx + 1] == '#')
                {
                    open = new CColourPositionID { m_StartID = idx };
                }
                else if (text[idx] == '#' && text[idx + 1] == ']' && open != null)
                {
                    open.m_EndID = idx + 3;
                    open.m_Length = idx - open.m_StartID + 3;
                    closed.Add(open);
                    try
                    {
                        var rgb = Util.Parse3(text.Substring(open.m_StartID + 2, idx - open.m_StartID - 2));
                        open.m_Colour = new Color(rgb.X / 255f, rgb.Y / 255f, rgb.Z / 255f, 0f);
                        m_ColourChangePositionIDs.Add(open);
                    }
                    catch (FormatException)
                    {
                        // Dropped: it colours nothing and its text is taken out with the others.
                    }
                    open = null;
                }
            }
            for (int i = closed.Count - 1; i >= 0; i--)
            {
                var tag = closed[i];
                text = text.Remove(tag.m_StartID, tag.m_Length - 1);
            }
            int removed = 0;
            foreach (var tag in closed)
            {
                tag.m_CalculatedStart = tag.m_StartID - removed;
                removed += tag.m_Length - 1;
            }
            m_DefaultText = text;
        }

        /// <summary>
        /// Gives each drawn letter the colour of the last tag before it, or the text colour. Colours
        /// go by enabled quad, as the mesh reads them, and by the letter's place in the text, so
        /// breaks and letters without a glyph do not shift them.
        /// </summary>
        private void ApplyColours()
        {
            var quad = m_InternalQuadData;
            if (quad == null) return;
            if (m_ColourChangePositionIDs.Count == 0)
            {
                quad.EnableColourOverride(false, 0);
                return;
            }
            int n = m_DefaultText.Length;
            if (quad.m_ColourOverrideArray == null || quad.m_ColourOverrideArray.Length < n) quad.EnableColourOverride(true, n);
            else quad.m_ColourOverride = true;
            int enabled = 0;
            for (int id = 0; id < quad.m_Quads.Count && enabled < n; id++)
            {
                if (!quad.m_Quads[id].m_Enabled) continue;
                int source = m_SourceIndex != null && id < m_SourceIndex.Length ? m_SourceIndex[id] : id;
                var colour = m_Colour;
                foreach (var tag in m_ColourChangePositionIDs)
                    if (tag.m_CalculatedStart <= source) colour = tag.m_Colour;
                quad.UpdateQuadColour(enabled++, colour);
            }
        }

        // ------------------------------------------------------------------ layout

        /// <summary>The first glyph of the font with that character code, or null.</summary>
        public CBaseFontLibraryData.Letter FindLetter(int _code) => m_FontData?.m_BaseFontData.FindLetter(_code);

        private CBaseFontLibraryData.Letter FirstLetter
        {
            get
            {
                var letters = m_FontData?.m_BaseFontData.m_LetterData;
                return letters != null && letters.Count > 0 ? letters[0] : null;
            }
        }

        private float SpaceWidth => FirstLetter?.m_Size.X ?? 0f;

        private float LineHeight => m_DefaultLetterHeight != -1f ? m_DefaultLetterHeight : FirstLetter?.m_Size.Y ?? 0f;

        private int CellWidth(CBaseFontLibraryData.Letter glyph) =>
            m_DefaultLetterWidth != -1f ? Num.Trunc(m_DefaultLetterWidth) : Num.Trunc(m_ScaleX * Num.Trunc(glyph.m_Size.X));

        /// <summary>
        /// How far a glyph moves after the one before it on its line (the font's kerning of the pair), in
        /// the sheet's pixels at the letters' width scale; none after a space or a line's start
        /// (<paramref name="_previous"/> below 0) and none for letters of one fixed width.
        /// </summary>
        private float KerningAfter(int _previous, char _ch) =>
            _previous < 0 || m_DefaultLetterWidth != -1f || m_FontData == null ? 0f : m_ScaleX * m_FontData.m_BaseFontData.KerningOf(_previous, _ch);

        private int SpaceAdvance(float s) => Num.Trunc(m_Direction.X * Num.Trunc(m_SizeScale.X * s * (m_Padding + SpaceWidth)));

        /// <summary>The width of a text on one line at the current scale.</summary>
        public float CalculateStringWidth(string _text) => StringWidth(_text.AsSpan());

        private float StringWidth(ReadOnlySpan<char> text)
        {
            if (text.Length == 0) return 0f;
            float s = EffectiveScale;
            float sum = 0f;
            int previous = -1;
            foreach (char ch in text)
            {
                if (ch == ' ')
                {
                    sum += SpaceAdvance(s);
                    previous = -1;
                    continue;
                }
                var glyph = FindLetter(ch);
                if (glyph == null)
                {
                    previous = -1;
                    continue;
                }
                int c = CellWidth(glyph);
                float w = text.Length == 1 ? s * c : s * (c + m_Padding);
                sum += Num.Trunc(m_Direction.X * Num.Trunc(m_SizeScale.X * w)) + Kerned(KerningAfter(previous, ch), s);
                previous = ch;
            }
            return sum;
        }

        /// <summary>A kerning as a line's width counts it.</summary>
        private int Kerned(float _kerning, float s) =>
            _kerning == 0f ? 0 : Num.Trunc(m_Direction.X * Num.Trunc(m_SizeScale.X * s * _kerning));

        /// <summary>
        /// Breaks the text into lines: at every "|", and, with a wrap width, at the last space before
        /// the line reaches the width (a word wider than the width stays whole).
        /// </summary>
        public void CalculateLetterPositions()
        {
            var text = m_DefaultText;
            if (string.IsNullOrEmpty(text)) return;
            m_Strings.Clear();
            (m_LineStarts ??= new List<int>()).Clear();
            if (m_MaxWordWrapWidth > 0f && m_MaxWordWrapWidth <= MinimumWrapWidth) m_MaxWordWrapWidth = MinimumWrapWidth;
            float f = m_MaxWordWrapWidth;
            float s = EffectiveScale;
            bool proportional = m_DefaultLetterWidth == -1f;
            // Each character is walked at most twice (once more after a break moves back), so only a
            // fault can take longer; long help texts must not be cut by a fixed count.
            int maxSteps = Math.Max(MaxLayoutSteps, 2 * text.Length);
            int startIndex = 0, b = 0, steps = 0, previous = -1;
            float sum = 0f, total = 0f;
            for (int i = 0; i < text.Length; i++)
            {
                char ch = text[i];
                float e;
                if (ch == ' ')
                {
                    e = SpaceAdvance(s);
                    if (f > 0f) b = i + 1;
                    sum = 0f;
                    previous = -1;
                }
                else
                {
                    var glyph = FindLetter(ch);
                    float h = glyph != null ? CellWidth(glyph) : proportional ? Num.Trunc(s * 16f) * m_ScaleX : Num.Trunc(m_DefaultLetterWidth);
                    if (glyph == null) e = 0f;
                    else if (text.Length == 1) e = s * h;
                    else
                    {
                        float p = i == text.Length - 1 ? 0f : m_Padding;
                        e = Num.Trunc(m_Direction.X * Num.Trunc(m_SizeScale.X * s * (h + p))) + Kerned(KerningAfter(previous, ch), s);
                    }
                    if (ch == LineBreak) b = i + 1;
                    sum += Num.Trunc(h);
                    previous = glyph != null && ch != LineBreak ? ch : -1;
                }
                total += e;

                // Without a break opportunity on this line a word runs on rather than being cut.
                bool lineEnds = ch == LineBreak || (sum <= f && total >= f && f > 0f && (ch == ' ' || b - 1 >= startIndex));
                if (lineEnds)
                {
                    if (ch != ' ' && i != 0) i = b - 1;
                    if (i > 0)
                    {
                        AddLine(text, startIndex, i - startIndex);
                        startIndex = b;
                        sum = 0f;
                        total = 0f;
                        previous = -1;
                    }
                }
                if (++steps >= maxSteps)
                {
                    Util.Log(this, FailedStringText + text, sceneObject, Logging._LogType.General);
                    break;
                }
            }
            AddLastLine(text, Math.Min(startIndex, text.Length), Num.Trunc(total));
            BoundToRoom();
        }

        /// <summary>Drops the lines past <see cref="m_MaxLines"/> and ends a cut line in "..." within <see cref="m_MaxWidth"/>.</summary>
        private void BoundToRoom()
        {
            bool dropped = m_MaxLines > 0 && m_Strings.Count > m_MaxLines;
            if (dropped)
            {
                m_Strings.RemoveRange(m_MaxLines, m_Strings.Count - m_MaxLines);
                m_LineStarts.RemoveRange(m_MaxLines, m_LineStarts.Count - m_MaxLines);
            }
            if (!dropped && m_MaxWidth <= 0f) return;
            for (int l = 0; l < m_Strings.Count; l++)
            {
                var line = m_Strings[l];
                bool tooWide = m_MaxWidth > 0f && line.m_PixelWidth > m_MaxWidth;
                if (tooWide || (dropped && l == m_Strings.Count - 1)) CutWithEllipsis(line);
            }
        }

        /// <summary>The line's longest start that, with "..." after it, fits <see cref="m_MaxWidth"/> (any start without one).</summary>
        private void CutWithEllipsis(CStringData line)
        {
            var text = line.m_Text.AsSpan();
            int keep = text.Length;
            if (m_MaxWidth > 0f)
            {
                float room = m_MaxWidth - StringWidth(Ellipsis);
                int low = 0, high = text.Length;
                while (low < high)
                {
                    int mid = (low + high + 1) / 2;
                    if (StringWidth(text[..mid]) <= room) low = mid;
                    else high = mid - 1;
                }
                keep = low;
            }
            line.m_Text = string.Concat(text[..keep].TrimEnd(' '), Ellipsis);
            line.m_Length = line.m_Text.Length;
            line.m_PixelWidth = Num.Trunc(StringWidth(line.m_Text));
        }

        /// <summary>The line without one leading and one trailing space; <paramref name="start"/> moves past a leading one.</summary>
        private static ReadOnlySpan<char> Trimmed(string text, ref int start, int length)
        {
            var line = text.AsSpan(start, length);
            if (line.Length > 0 && line[^1] == ' ') line = line[..^1];
            if (line.Length > 0 && line[0] == ' ')
            {
                line = line[1..];
                start++;
            }
            return line;
        }

        private void AddLine(string text, int start, int length)
        {
            int trimmedStart = start;
            var line = Trimmed(text, ref trimmedStart, length);
            var data = NextLine();
            if (!line.SequenceEqual(data.m_Text)) data.m_Text = line.Length == text.Length ? text : new string(line);
            data.m_Length = data.m_Text.Length;
            data.m_PixelWidth = Num.Trunc(StringWidth(line));
            m_Strings.Add(data);
            m_LineStarts.Add(trimmedStart);
        }

        /// <summary>The rest of the text with its line feeds and carriage returns removed.</summary>
        private void AddLastLine(string text, int start, float width)
        {
            var rest = text.AsSpan(start);
            var data = NextLine();
            if (rest.IndexOfAny('\r', '\n') >= 0)
            {
                var stripped = new string(rest).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
                if (data.m_Text != stripped) data.m_Text = stripped;
            }
            else if (!rest.SequenceEqual(data.m_Text))
            {
                data.m_Text = start == 0 ? text : new string(rest);
            }
            data.m_Length = data.m_Text.Length;
            data.m_PixelWidth = width;
            m_Strings.Add(data);
            m_LineStarts.Add(start);
        }

        /// <summary>The record for the next line: the one this line had in the last layout, when there was one.</summary>
        private CStringData NextLine()
        {
            m_LinePool ??= new List<CStringData>();
            int index = m_Strings.Count;
            if (index < m_LinePool.Count) return m_LinePool[index];
            var data = new CStringData();
            m_LinePool.Add(data);
            return data;
        }

        /// <summary>Places the glyph quads of the laid-out lines.</summary>
        public void ProcessString()
        {
            if (string.IsNullOrEmpty(m_DefaultText))
            {
                m_Strings.Clear();
                m_PixelStringWidth = 0f;
                m_Dirty = false;
                return;
            }
            if (m_Dirty)
            {
                CalculateLetterPositions();
                m_PixelStringWidth = m_Strings.Count > 0 ? Num.Trunc(m_Strings[0].m_PixelWidth) : 0f;
            }
            var quad = m_InternalQuadData;
            int quadCount = quad?.m_Quads.Count ?? 0;
            if (m_SourceIndex == null || m_SourceIndex.Length < quadCount) m_SourceIndex = new int[Math.Max(quadCount, 16)];

            float s = EffectiveScale;
            bool proportional = m_DefaultLetterWidth == -1f;
            float a = m_DefaultLetterWidth;
            float lineHeight = LineHeight;
            int id = 0;
            for (int l = 0; l < m_Strings.Count; l++)
            {
                var line = m_Strings[l];
                float x = m_Alignment switch
                {
                    _Alignment.RIGHT => 0 - Num.Trunc(line.m_PixelWidth),
                    _Alignment.CENTER => 0 - Num.Trunc(line.m_PixelWidth * 0.5f),
                    _ => 0f,
                };
                float y = 0 - Num.Trunc(s * lineHeight * l);
                int source = m_LineStarts != null && l < m_LineStarts.Count ? m_LineStarts[l] : id;
                var chars = line.m_Text;
                int previous = -1;
                for (int c = 0; c < chars.Length; c++, id++)
                {
                    char ch = chars[c];
                    var glyph = FindLetter(ch);
                    if (id < quadCount) m_SourceIndex[id] = source + c;
                    if (glyph != null)
                    {
                        float kerning = KerningAfter(previous, ch);
                        if (kerning != 0f) x += Num.Trunc(s * kerning);
                        float gw = glyph.m_Size.X;
                        if (proportional) a = m_ScaleX * Num.Trunc(gw);
                        bool centred = m_DefaultLetterWidth >= 0f && m_DefaultLetterWidth > gw;
                        if (centred) x += Num.Trunc(s * Num.Trunc(m_DefaultLetterWidth - gw) * 0.5f * m_ScaleX);
                        if (id < quadCount)
                        {
                            quad.m_Quads[id].m_Enabled = true;
                            quad.SetQuadPosition(id, new Vector3(x, y, 0f));
                            quad.SetUV(id, glyph.m_Left + m_UVOffset.X, glyph.m_Top + m_UVOffset.Y, glyph.m_Right + m_UVOffset.X, glyph.m_Bottom + m_UVOffset.Y);
                            quad.SetQuadSize(id, Num.Trunc(s * 0.5f * m_ScaleX * Num.Trunc(gw)), Num.Trunc(s * 0.5f * Num.Trunc(glyph.m_Size.Y)));
                        }
                        if (centred) x -= Num.Trunc(s * Num.Trunc(m_DefaultLetterWidth - gw) * 0.5f);
                    }
                    else
                    {
                        if (id < quadCount) quad.m_Quads[id].m_Enabled = false;
                        ReportMissing(ch);
                    }
                    previous = glyph != null && ch != ' ' ? ch : -1;
                    if (ch == ' ')
                    {
                        float h = m_SizeScale.X * Num.Trunc(s * (m_Padding + SpaceWidth));
                        x += Num.Trunc(m_Direction.X * h);
                        y += Num.Trunc(m_Direction.Y * h);
                    }
                    else if (glyph != null || !proportional)
                    {
                        // A proportional letter without a glyph takes no width, as the line widths count it.
                        x += Num.Trunc(s * (a + m_Padding));
                    }
                }
            }
            m_Dirty = false;
        }

        private void ReportMissing(char ch)
        {
            // Spaces take letter 0's width, and breaks and line ends are not drawn: none of them needs a glyph.
            if (ch is ' ' or LineBreak or '\n' or '\r' || m_FontData == null) return;
            if (!m_FontData.m_BaseFontData.FirstTimeMissing(ch)) return;
            Util.Log(this, "[ Missing Glyph ] '" + ch + "' (U+" + ((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) +
                ") is not in the font \"" + m_FontName + "\"; it is skipped.", sceneObject, Logging._LogType.BitmapFont);
        }

        /// <summary>Reads the characters of the text and changes nothing.</summary>
        public void AutoSplitTextUntilWordWrapFits() { }

        /// <summary>Rebuilds every text of the scene, active or not, that has been built or has tried to.</summary>
        public static void RefreshAllGameObjects()
        {
            foreach (var obj in Util.GetAllObjectsInScene(false))
            {
                foreach (var text in obj.GetComponents<CBaseBitmapFont>())
                {
                    // A text built before its font was loaded has no quad yet; it needs the rebuild most.
                    if (text.m_ActualGameObject == null && !text.IsIntialised) continue;
                    text.DeleteObject();
                    text.Generate();
                    text.UpdateObjectFromInspector();
                }
            }
        }
    }
}
