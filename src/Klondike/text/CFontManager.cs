using System.Xml;
using Engine;

namespace kestrel.UI.Font
{
    /// <summary>
    /// The fonts of the scene: gives each a material, reads its glyph table and finds its glyph
    /// sheet among the pre-loaded files or in the resources folder. Text components look fonts up
    /// here by name at each build, so a reload reaches them through <see cref="RefreshGameObjects"/>.
    /// </summary>
    public class CFontManager : Component
    {
        public const string FontFolder = "textures/fonts/";

        /// <summary>One font of the scene: its name, description file, material and glyph table.</summary>
        public class CFontData
        {
            public string m_Name = "";
            public TextAsset m_FontXmlFile;
            public string m_BaseFolder = "";
            public Material m_Material;
            public CBaseFontLibraryData m_BaseFontData = new();
        }

        public CAssetBundleManager m_AssetBundleManager;
        private static readonly RunLocal<CFontManager> s_Instance = new();
        public List<CFontData> m_Fonts = new();
        public List<string> m_FontNames = new();
        /// <summary>Read the description files at load; the scene builds its fonts in code, so it has no stored tables.</summary>
        public bool m_ScanViaInspector = true;

        private bool m_FontsLoaded;

        public static CFontManager Instance { get => s_Instance.Value; set => s_Instance.Value = value; }

        /// <summary>The fonts have been loaded once (a malformed file may have stopped the load part way).</summary>
        public bool FontsLoaded => m_FontsLoaded;

        protected override void OnStart() => Instance = this;

        // ------------------------------------------------------------------ look-ups

        /// <summary>The first font whose name contains the text, ignoring case (an empty text matches the first font).</summary>
        public CFontData Get(string _fontname)
        {
            var name = _fontname ?? "";
            for (int i = 0; i < m_Fonts.Count; i++)
                if (m_Fonts[i].m_Name.Contains(name, StringComparison.OrdinalIgnoreCase)) return m_Fonts[i];
            return null;
        }

        /// <summary>The glyph table of the first font whose name contains the text, ignoring case.</summary>
        public CBaseFontLibraryData Find(string _name) => Get(_name)?.m_BaseFontData;

        // ------------------------------------------------------------------ loading

        /// <summary>
        /// Called by the asset loader once its files are in (the argument is not read). Loads the fonts, then
        /// rebuilds every text, also after a malformed file stopped the load, so the fonts that did
        /// load show.
        /// </summary>
        public void ScanAndBuild(string _arguments)
        {
            try
            {
                LoadFontData();
            }
            finally
            {
                RefreshGameObjects();
            }
        }

        public void LoadLibrary() => LoadFontData();

        /// <summary>
        /// Loads every font in order. A malformed description file is logged with its path and that
        /// font is left without letters (its texts stay blank); the fonts after it still load.
        /// </summary>
        public void LoadFontData()
        {
            Instance = this;
            m_FontNames.Clear();
            m_FontsLoaded = true;
            foreach (var font in m_Fonts)
            {
                m_FontNames.Add(font.m_Name);
                font.m_Material = NewFontMaterial();
                if (font.m_FontXmlFile == null) continue;
                if (m_ScanViaInspector)
                {
                    font.m_BaseFontData.m_LetterData.Clear();
                    try
                    {
                        font.m_BaseFontData.InitialiseFromXml(font, true);
                    }
                    catch (Exception e) when (e is XmlException or FormatException or OverflowException)
                    {
                        font.m_BaseFontData.m_LetterData.Clear();
                        var file = font.m_FontXmlFile.filePath ?? font.m_FontXmlFile.name;
                        Util.Log(this, "[ Font Load Failed ] " + new FontLoadException(file, e).Message + "; its texts stay blank, the other fonts load.",
                            sceneObject, Logging._LogType.Error);
                        continue;
                    }
                }
                font.m_Material.SetTexture(Material.MainTex, FindSheet(font));
            }
        }

        private static Material NewFontMaterial()
        {
            var shader = Shader.Find(Shader.AlphaBlended);
            var game = Game.Instance;
            if (game != null && game.m_TextureSettings.m_DefaultShader != null) shader = game.m_TextureSettings.m_DefaultShader;
            return new Material(shader);
        }

        /// <summary>
        /// The glyph sheet: a pre-loaded file named after the sheet, else the first pre-loaded file
        /// whose path contains the font's name, else the resources folder's textures/fonts/ (none
        /// when missing there too).
        /// </summary>
        private Texture FindSheet(CFontData _font)
        {
            var library = _font.m_BaseFontData;
            if (m_AssetBundleManager != null)
            {
                // A contains test alone would hand "Arial" the sheet of "ArialBold" when that is listed first.
                var sheetName = SheetFileName(library.m_TextureName);
                foreach (var asset in m_AssetBundleManager.m_PreLoadAssets)
                    if (asset.m_Texture != null && string.Equals(Path.GetFileNameWithoutExtension(asset.m_Resource), sheetName, StringComparison.OrdinalIgnoreCase))
                        return asset.m_Texture;
                foreach (var asset in m_AssetBundleManager.m_PreLoadAssets)
                    if (asset.m_Texture != null && asset.m_Resource != null && asset.m_Resource.Contains(_font.m_Name, StringComparison.Ordinal))
                        return asset.m_Texture;
            }
            if (!library.m_TextureName.Contains(FontFolder, StringComparison.Ordinal)) library.m_TextureName = FontFolder + library.m_TextureName;
            var texture = Resources.Load<Texture2D>(library.m_TextureName);
            if (texture == null)
                Util.Log(this, "[ Missing Font Sheet ] " + library.m_TextureName + " ( " + _font.m_Name + " ); its texts draw nothing.",
                    sceneObject, Logging._LogType.BitmapFont);
            return texture;
        }

        private static string SheetFileName(string textureName)
        {
            int slash = textureName.LastIndexOf('/');
            return slash >= 0 ? textureName[(slash + 1)..] : textureName;
        }

        /// <summary>Rebuilds every text of the scene that has been built, active or not.</summary>
        public void RefreshGameObjects() => CBaseBitmapFont.RefreshAllGameObjects();

        /// <summary>Forgets the fonts.</summary>
        public void Destroy() => m_Fonts.Clear();
    }

    /// <summary>A font description file that could not be read; names the file.</summary>
    public sealed class FontLoadException : Exception
    {
        public FontLoadException(string file, Exception inner)
            : base($"The font description \"{file}\" is malformed: {inner.Message}", inner) => File = file;

        public string File { get; }
    }
}
