using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;
using Klondike.Core;

namespace vellum
{
    /// <summary>
    /// Reads the atlas description files, makes one material per sheet, finds the sheet textures and
    /// keeps one record per packed image, so that an image is found by its file name with its sheet
    /// and texture rectangle. A sheet the start-up did not fetch is read from the streaming-assets
    /// folder the first time it is drawn, or sooner through <see cref="LoadSheetsOf"/>.
    /// </summary>
    public class CAtlasManager : Component
    {
        public const string NodeNull = "NODE = NULL";
        /// <summary>Sheets one description file may have; the atlas tool writes a handful.</summary>
        public const int MaxSheets = 64;
        /// <summary>Largest size, position or offset on a sheet, in pixels, that a file may give.</summary>
        public const float MaxSheetPixels = 65536f;

        public class AtlasData
        {
            public string m_Name = "";
            public TextAsset m_AtlasData;
            public int m_TotalSheets;
            public int m_TotalImages;
            public string m_BaseFolder = "";
        }

        public class AtlasLoadData
        {
            public bool m_Error;
        }

        public class DocumentData
        {
            public XmlDocument m_pDocument;
            public XmlNode m_pRoot;
        }

        private static readonly RunLocal<CAtlasManager> s_Instance = new();
        public List<DocumentData> m_Documents = new();
        public CAssetBundleManager m_AssetBundleManager;
        public bool m_DeleteQuadBatchObjects = true;
        public CVellumDetails m_VellumData = new();
        public List<AtlasData> m_AtlasData = new();
        public List<CImageData> m_ImageData = new();
        public List<CAtlasSheetData> m_MaterialData = new();
        public List<string> m_SheetFilename = new();
        public List<string> m_Filenames = new();
        // The image names of the atlas being loaded, and those it lists more than once.
        private readonly HashSet<string> m_AtlasNames = new(StringComparer.Ordinal);
        private readonly List<string> m_Duplicates = new();
        public bool m_LoadingFromBundle;
        /// <summary>Names of the description files the last load skipped as malformed.</summary>
        public List<string> m_FailedAtlases = new();

        private readonly AtlasLoadData m_LoadData = new();
        // Sheets asked for ahead of being shown, still being read.
        private readonly List<Texture2D> m_Loading = new();

        /// <summary>Logged once every sheet <see cref="LoadSheetsOf"/> asked for is in.</summary>
        public const string SheetsLoaded = "Sheets loaded";

        public override int ExecutionOrder => ExecutionOrders.Managers;

        public static CAtlasManager Instance => s_Instance.Value;

        protected override void OnStart() => s_Instance.Value = this;

        protected override void OnFrame()
        {
            if (m_Loading.Count == 0) return;
            for (int i = 0; i < m_Loading.Count; i++)
                if (!m_Loading[i].isLoaded) return;
            m_Loading.Clear();
            Util.Log(this, SheetsLoaded, sceneObject, Logging._LogType.General);
        }

        /// <summary>
        /// Starts reading, off the main thread, every sheet of the named images that is not in yet, so
        /// that they show at once when they are first drawn; <see cref="SheetsLoaded"/> is logged when
        /// all of them are in (at the next frame when they already are). Names of no image are skipped.
        /// </summary>
        public void LoadSheetsOf(IEnumerable<string> _images)
        {
            foreach (var name in _images)
            {
                if (Get(name)?.m_SheetData?.m_Texture is not Texture2D { isLoaded: false } sheet || m_Loading.Contains(sheet)) continue;
                sheet.LoadInBackground();
                m_Loading.Add(sheet);
            }
            if (m_Loading.Count == 0) Util.Log(this, SheetsLoaded, sceneObject, Logging._LogType.General);
        }

        // ------------------------------------------------------------ look-ups

        /// <summary>The first image whose file name equals the name exactly, or null.</summary>
        public CImageData Get(string _filename, bool _ignorelengthcheck = false)
        {
            if (string.IsNullOrEmpty(_filename)) return null;
            for (int i = 0; i < m_ImageData.Count; i++)
                if (string.Equals(m_ImageData[i].m_Filename, _filename, StringComparison.Ordinal)) return m_ImageData[i];
            return null;
        }

        public bool DoesImageExist(string _filename)
        {
            foreach (var image in m_ImageData)
                if (string.Equals(image.m_Filename, _filename, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        public int GetImageIDFromFilename(string _filename)
        {
            for (int i = 0; i < m_Filenames.Count; i++)
                if (string.Equals(m_Filenames[i], _filename, StringComparison.OrdinalIgnoreCase)) return i;
            return -1;
        }

        public CImageData GetImageDataFromID(int _id) => m_ImageData[_id];

        public int GetMaterialIDFromImageMaterial(Material _material)
        {
            for (int i = 0; i < m_MaterialData.Count; i++)
                if (m_MaterialData[i].m_Material == _material) return i;
            return -1;
        }

        public CImageData FindImageViaSheetPosition(Vector2 _position, int _sheetId)
        {
            if (_sheetId < 0 || _sheetId >= m_MaterialData.Count) return null;
            var material = m_MaterialData[_sheetId].m_Material;
            foreach (var image in m_ImageData)
            {
                var m = image.m_MetaData;
                if (_position.X >= m.m_Position.X && _position.X <= m.m_Position.X + m.m_TrimSize.X &&
                    _position.Y >= m.m_Position.Y && _position.Y <= m.m_Position.Y + m.m_TrimSize.Y &&
                    image.m_SheetData?.m_Material == material)
                    return image;
            }
            return null;
        }

        // ------------------------------------------------------------ loading

        public void AddSheetData(TextAsset _asset, string _basefolder) =>
            m_AtlasData.Add(new AtlasData
            {
                m_Name = _asset?.name ?? "",
                m_AtlasData = _asset,
                m_BaseFolder = (_basefolder ?? "").ToLowerInvariant().Replace('\\', '/'),
            });

        /// <summary>
        /// (Re)loads every atlas in order. A malformed file is logged with its name and skipped whole
        /// (nothing of it stays loaded); every other atlas loads, and <see cref="m_FailedAtlases"/>
        /// names the skipped files.
        /// </summary>
        public void LoadSheetData()
        {
            s_Instance.Value = this;
            m_Filenames.Clear();
            m_SheetFilename.Clear();
            m_MaterialData.Clear();
            m_FailedAtlases.Clear();
            foreach (var entry in m_AtlasData)
            {
                if (entry == null) continue;
                m_LoadData.m_Error = false;
                entry.m_TotalSheets = 0;
                entry.m_TotalImages = 0;
                if (entry.m_AtlasData == null) continue;
                int images = m_ImageData.Count, names = m_Filenames.Count, sheets = m_MaterialData.Count, paths = m_SheetFilename.Count;
                m_AtlasNames.Clear();
                m_Duplicates.Clear();
                try
                {
                    Load(entry.m_AtlasData, entry.m_BaseFolder, true, m_LoadData, entry);
                    if (m_Duplicates.Count > 0)
                        Util.Log(this, "[ Duplicate Images ] " + (entry.m_AtlasData.filePath ?? entry.m_AtlasData.name) + " lists " +
                            string.Join(", ", m_Duplicates.Select(n => "\"" + n + "\"")) + " more than once; the first of each is kept.",
                            sceneObject, Logging._LogType.Warning);
                }
                catch (Exception e) when (e is XmlException or FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
                {
                    m_LoadData.m_Error = true;
                    m_ImageData.RemoveRange(images, m_ImageData.Count - images);
                    m_Filenames.RemoveRange(names, m_Filenames.Count - names);
                    m_MaterialData.RemoveRange(sheets, m_MaterialData.Count - sheets);
                    m_SheetFilename.RemoveRange(paths, m_SheetFilename.Count - paths);
                    entry.m_TotalSheets = 0;
                    entry.m_TotalImages = 0;
                    m_FailedAtlases.Add(entry.m_AtlasData.name);
                    Util.Log(this, "[ Atlas Load Failed ] " + new AtlasLoadException(entry.m_AtlasData.filePath ?? entry.m_AtlasData.name, e).Message + "; skipped it, the other atlases load.",
                        sceneObject, Logging._LogType.Error);
                }
            }
        }

        /// <summary>
        /// Receiver: logs how the last load went: "Atlases loaded" when every description file was
        /// read, otherwise which were skipped.
        /// </summary>
        public void ReportLoad(string _arguments = null)
        {
            if (m_FailedAtlases.Count == 0)
                Util.Log(this, "Atlases loaded", sceneObject, Logging._LogType.General);
            else
                Util.Log(this, $"Atlases partly loaded: {m_FailedAtlases.Count} of {m_AtlasData.Count} description files were skipped ({string.Join(", ", m_FailedAtlases)})",
                    sceneObject, Logging._LogType.Warning);
        }

        public void Load(TextAsset _textAsset, string _basefolder, bool _loadtextures, AtlasLoadData _data, AtlasData _doc)
        {
            var document = new XmlDocument();
            document.LoadXml(_textAsset.text);
            var root = document.SelectSingleNode("Settings");
            m_Documents.Add(new DocumentData { m_pDocument = document, m_pRoot = root });
            if (root == null || root.FirstChild == null) return;

            var atlas = root.FirstChild;
            int sheets = int.Parse(Attribute(atlas, 0), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (sheets < 0 || sheets > MaxSheets)
                throw new FormatException($"the atlas entry gives {sheets} sheets, not 0 to {MaxSheets}");
            _doc.m_TotalSheets = sheets;
            var shader = Shader.Find(Shader.AlphaBlended);
            var game = Game.Instance;
            if (game != null && game.m_TextureSettings.m_DefaultShader != null) shader = game.m_TextureSettings.m_DefaultShader;

            int missing = 0;
            for (int i = 0; i < sheets; i++)
            {
                var sheet = new CAtlasSheetData
                {
                    m_Name = _textAsset.name,
                    m_Material = new Material(shader) { name = "Sheet_" + (i + 1).ToString(CultureInfo.InvariantCulture) },
                };
                m_MaterialData.Add(sheet);
                var node = i < atlas.ChildNodes.Count ? atlas.ChildNodes[i] : null;
                if (node == null)
                {
                    missing++;
                    continue;
                }
                LoadTextureSheet(node, _basefolder, sheet);
                LoadImages(node, sheet, _doc);
            }
            // One line for all the sheets a file counts but does not have.
            if (missing > 0)
                Util.Log(this, $"{NodeNull} ({missing} of the {sheets} sheets of \"{_textAsset.name}\" have no entry)", sceneObject, Logging._LogType.General);
        }

        public void LoadTextureSheet(XmlNode _node, string _basefolder, CAtlasSheetData _data)
        {
            if (_node == null)
            {
                Util.Log(this, NodeNull, sceneObject, Logging._LogType.General);
                return;
            }
            string path = _node.Attributes != null && _node.Attributes.Count >= 2 ? _node.Attributes[1].Value.Replace(".png", "") : "";
            if (m_LoadingFromBundle)
            {
                path = path.Replace("StreamingAssets/resources/textures/", "");
                m_SheetFilename.Add(path);
                _data.m_Texture = CAssetBundleManager.Instance?.GetItem(CAssetBundleManager._Type.Texture2D, path) as Texture2D;
                return;
            }

            path = SheetResource(path);
            m_SheetFilename.Add(path);
            Texture texture = null;
            var preloaded = m_AssetBundleManager != null ? m_AssetBundleManager.FindAsset(path) : null;
            if (preloaded?.m_Texture != null) texture = preloaded.m_Texture;
            // A fetch that failed leaves no texture; the resources folder is the fallback.
            texture ??= Resources.Load<Texture2D>(path);
            // A sheet the start-up did not fetch is read from the streaming-assets folder when it is first shown.
            if (texture == null && preloaded == null && AssetBundle.IsSafeEntryName(path) && RegularFile.Exists(OnDemandFile(path)))
                texture = Texture2D.OnDemand(OnDemandFile(path));
            if (texture == null && path.Length > 0)
            {
                Util.Log(this, "[ Missing Sheet Texture ] " + path + " ( " + _data.m_Name + " )", sceneObject, Logging._LogType.Error);
                texture = Texture2D.CreatePlaceholder(path);
            }
            _data.m_Texture = texture;
            _data.m_Material?.SetTexture(Material.MainTex, texture);
        }

        /// <summary>The file a sheet read when first shown comes from, in the streaming-assets folder.</summary>
        public static string OnDemandFile(string _path) => CAssetBundleManager.StreamingAssetsPathOf(_path + ".png");

        /// <summary>The resource path of a sheet's texture as its entry names it, without ".png" and the tool's "assets/resources/".</summary>
        public static string SheetResource(string _texture) => _texture.Replace(".png", "").Replace("assets/resources/", "");

        /// <summary>
        /// The resource path of the sheet that holds the image in a description file, read as
        /// <see cref="Load"/> reads it, or null when no sheet lists it or the file is malformed.
        /// </summary>
        public static string SheetResourceOf(TextAsset _description, string _image)
        {
            var document = new XmlDocument();
            try
            {
                document.LoadXml(_description.text);
            }
            catch (XmlException)
            {
                return null;
            }
            var atlas = document.SelectSingleNode("Settings")?.FirstChild;
            if (atlas?.Attributes == null || atlas.Attributes.Count == 0 ||
                !int.TryParse(atlas.Attributes[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int sheets)) return null;
            for (int i = 0; i < Math.Min(sheets, atlas.ChildNodes.Count); i++)
            {
                var sheet = atlas.ChildNodes[i];
                if (sheet.Attributes == null || sheet.Attributes.Count < 2) continue;
                foreach (XmlNode image in sheet.ChildNodes)
                    if (image.Attributes != null && image.Attributes.Count >= 10 && image.Attributes[6].Value.TrimStart('/') == _image)
                        return SheetResource(sheet.Attributes[1].Value);
            }
            return null;
        }

        private static string Attribute(XmlNode node, int index)
        {
            if (node.Attributes == null || node.Attributes.Count <= index)
                throw new FormatException($"<{node.Name}> has no attribute {index}");
            return node.Attributes[index].Value;
        }

        public void LoadImages(XmlNode _node, CAtlasSheetData _sheet, AtlasData _doc)
        {
            if (_node == null)
            {
                Util.Log(this, NodeNull, sceneObject, Logging._LogType.General);
                return;
            }
            foreach (XmlNode child in _node.ChildNodes)
            {
                if (child.Attributes == null || child.Attributes.Count < 10)
                    throw new FormatException($"image entry {m_ImageData.Count} has {child.Attributes?.Count ?? 0} attributes, 10 are needed");
                var meta = new CImageMetaData
                {
                    m_Size = Util.Parse2(child.Attributes[1].Value),
                    m_TrimSize = Util.Parse2(child.Attributes[2].Value),
                    m_TrimPosition = Util.Parse4(child.Attributes[3].Value),
                    m_Rotated = int.Parse(child.Attributes[4].Value, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    m_Position = Util.Parse2(child.Attributes[5].Value),
                };
                var uv = Util.Parse4(child.Attributes[9].Value);
                if (!OnSheet(meta.m_Size.X, meta.m_Size.Y, meta.m_TrimSize.X, meta.m_TrimSize.Y) || !OnSheet(meta.m_Position.X, meta.m_Position.Y, 0f, 0f) ||
                    !OnSheet(meta.m_TrimPosition.X, meta.m_TrimPosition.Y, meta.m_TrimPosition.Z, meta.m_TrimPosition.W) || !OnSheet(uv.X, uv.Y, uv.Z, uv.W))
                    throw new FormatException($"image entry {m_ImageData.Count} (\"{child.Attributes[6].Value}\") has a number that is not finite or beyond {MaxSheetPixels}");
                meta.m_UV = new Vector4(uv.X, 1f - uv.W, uv.Z, 1f - uv.Y);
                var image = new CImageData { m_Filename = child.Attributes[6].Value.TrimStart('/'), m_MetaData = meta, m_SheetData = _sheet };
                if (!m_AtlasNames.Add(image.m_Filename))
                {
                    if (!m_Duplicates.Contains(image.m_Filename)) m_Duplicates.Add(image.m_Filename);
                    continue;
                }
                m_ImageData.Add(image);
                m_Filenames.Add(image.m_Filename);
            }
            _doc.m_TotalImages += _node.ChildNodes.Count;
        }

        private static bool OnSheet(float a, float b, float c, float d) =>
            InRange(a) && InRange(b) && InRange(c) && InRange(d);

        private static bool InRange(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxSheetPixels;

        public void LoadAtlasData()
        {
            m_MaterialData.Clear();
            m_ImageData.Clear();
            LoadSheetData();
        }

        /// <summary>Loads the atlases listed in a bundle's information.</summary>
        public void ScanAndLoadSheetsFromAssetBundles(CAssetBundleManager.CBundleInfo _bundle)
        {
            m_LoadingFromBundle = true;
            try
            {
                foreach (var info in _bundle.m_Atlases)
                {
                    bool matched = false;
                    foreach (var entry in m_AtlasData)
                    {
                        if (entry == null || entry.m_Name != info.m_Name) continue;
                        entry.m_AtlasData = info.m_Asset;
                        matched = true;
                    }
                    if (!matched)
                        m_AtlasData.Add(new AtlasData { m_Name = info.m_Name, m_AtlasData = info.m_Asset, m_BaseFolder = info.m_BaseFolder });
                }
                m_ImageData.Clear();
                LoadSheetData();
            }
            finally
            {
                m_LoadingFromBundle = false;
            }
        }

        /// <summary>Called by the asset loader once its files are in.</summary>
        public void LoadTexturesFromAssetBundleManager(string _arguments)
        {
            m_ImageData.Clear();
            LoadSheetData();
            RefreshGameObjects();
        }

        /// <summary>Asks every sprite of the scene, active or not, that shows an atlas image to look it up again.</summary>
        public void RefreshGameObjects()
        {
            var sprites = new List<kestrel.UI.Quad.CSprite>();
            foreach (var obj in Util.GetAllObjectsInScene(false))
            {
                sprites.Clear();
                obj.GetComponents(sprites);
                foreach (var sprite in sprites)
                    if (!sprite.m_Misc.m_IsQuadUnique) sprite.RefreshFromAtlases(m_AssetBundleManager != null);
            }
        }
    }

    /// <summary>An atlas description file that could not be read; names the file.</summary>
    public sealed class AtlasLoadException : Exception
    {
        public AtlasLoadException(string file, Exception inner)
            : base($"The atlas description \"{file}\" is malformed: {inner.Message}", inner) => File = file;

        public string File { get; }
    }
}
