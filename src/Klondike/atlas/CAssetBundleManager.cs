/*
 * Runs two loading chains as one state machine, advanced by the fixed step, while routines do the
 * slow reading. The loose-file chain starts a routine per listed file, waits until
 * m_PreAssetLoadedCounter reaches m_AssetsToLoad, then lets FinishPreLoad build fonts and atlases.
 * The bundle chain begins when m_State is Loading: its routine fills the first bundle's object
 * groups and raises DataLoaded, and GetAndProcessBundleInfo then reads the atlas list out of those
 * groups. Routines report through the counter or the flag on failure too, since the waiting states
 * have no timeout. CAtlasManager calls back into FindAsset and GetItem for its sheet textures.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Xml;
using Engine;
using Klondike.Core;

/// <summary>
/// Fetches the loose asset files (sheet textures, font sheets, sounds) from the streaming-assets
/// folder at start-up, or one asset bundle with its own atlases, then has the font and atlas
/// managers load and sends its completion lists.
/// </summary>
public class CAssetBundleManager : CSingleton<CAssetBundleManager>
{
    public enum _Type { Texture2D = 0, AudioClip = 1, TextAsset = 2, Model3D = 3, None = 99 }

    /// <summary>
    /// The numbers do not give the running order: loose files go 0, 6, 7, 5 and a bundle goes 1, 2,
    /// 3, 4. Finished and Disabled have no case in OnFixedStep, so the machine rests there until
    /// m_State is set again.
    /// </summary>
    public enum _State
    {
        PreLoad = 0, Loading = 1, Waiting = 2, CheckingBundleInfo = 3, Finished = 4, Disabled = 5,
        LoadAssetsFromStreamingFolder = 6, WaitForPreLoadAssets = 7,
    }

    public enum _Location { Local = 0, Online = 1, Downloading = 2, Loaded = 3, Error = 4, None = 5 }

    public class CAsset
    {
        public string m_Name = "";
        public string m_Resource = "";
        public Texture2D m_Texture;
        public AudioClip m_AudioClip;
    }

    public class CObjects
    {
        public _Type m_Type = _Type.None;
        public EngineObject[] m_Items = Array.Empty<EngineObject>();
    }

    public class CAtlasInfo
    {
        public string m_Name = "";
        public string m_Resource = "";
        public string m_BaseFolder = "";
        public TextAsset m_Asset;
    }

    public class CBundleInfo
    {
        public string m_Name = "";
        public string m_Description = "";
        public string m_URL = "";
        public _Location m_Location = _Location.None;
        public TextAsset m_BundleInfo;
        public int m_CurrentVersion = 1;
        public int m_NewestVersion = 1;
        public bool m_IsLocal;
        public bool m_IsNeeded;
        public List<CAtlasInfo> m_Atlases = new();
        /// <summary>
        /// Filled in the fixed order textures, sounds, text assets; GetItem and AnyAudioClips go by
        /// position and do not read m_Type.
        /// </summary>
        public List<CObjects> m_Assets = new();
    }

    public class CBuildSettings
    {
        public string m_OutputFolder = "Assets/StreamingAssets";
        public bool m_Android = true;
        public bool m_Ios;
        public bool m_WebGL;
    }

    public const string BundleErrorText = "[ Error Loading Asset Bundle ]";

    public _State m_State = _State.PreLoad;
    public vellum.CAtlasManager m_AtlasManager;
    public kestrel.UI.Font.CFontManager m_FontManager;
    public CAudioLibrary m_AudioLibrary;
    public bool m_MovePreLoadAssets = true;
    public bool m_ClearCache = true;
    public bool m_AutoDownloadOnlineBundles = true;
    public CBuildSettings m_BuildBundleSettings = new();
    public List<CBundleInfo> m_Bundles = new();
    public List<CAsset> m_PreLoadAssets = new();
    public List<ComponentMessenger.MessageData> m_OnPreAssetsLoadedMessages = new();
    public List<ComponentMessenger.MessageData> m_OnAssetBundlesLoadedMessages = new();
    public int m_PreAssetLoadedCounter;
    public int m_AssetsToLoad;
    private static readonly RunLocal<StrongBox<bool>> s_DataLoaded = new(() => new StrongBox<bool>());

    public static bool DataLoaded { get => s_DataLoaded.Value.Value; set => s_DataLoaded.Value.Value = value; }

    public override int ExecutionOrder => ExecutionOrders.Managers;

    protected override void OnFixedStep()
    {
        switch (m_State)
        {
            case _State.PreLoad:
                Caching.ClearCache();
                m_State = _State.LoadAssetsFromStreamingFolder;
                break;
            case _State.LoadAssetsFromStreamingFolder:
                // Counted before the routines start. An empty list gives 0 of 0, so the next step
                // goes straight on to FinishPreLoad.
                m_AssetsToLoad = m_PreLoadAssets.Count;
                foreach (var asset in m_PreLoadAssets) StartRoutine(DownloadFromStreamingAssetsFolder(asset));
                m_State = _State.WaitForPreLoadAssets;
                break;
            case _State.WaitForPreLoadAssets:
                if (m_PreAssetLoadedCounter < m_AssetsToLoad) break;
                // Left before the work is done, so FinishPreLoad runs once and a state set by a
                // message receiver is not overwritten.
                m_State = _State.Disabled;
                FinishPreLoad();
                break;
            case _State.Loading:
                // Lowered before the routine starts; a flag still up from an earlier load would
                // let Waiting go on before the groups are filled.
                DataLoaded = false;
                if (m_Bundles.Count > 0)
                {
                    m_Bundles[0].m_Location = _Location.Downloading;
                    StartRoutine(DownloadFromStreamingAssetsFolder(m_Bundles[0].m_Name, 0));
                    m_State = _State.Waiting;
                }
                else
                {
                    // With no bundle listed the chain ends here, and the completion list is not
                    // sent.
                    m_State = _State.Finished;
                }
                break;
            case _State.Waiting:
                if (!DataLoaded) break;
                m_State = _State.CheckingBundleInfo;
                try
                {
                    GetAndProcessBundleInfo(0);
                }
                catch (Exception e) when (e is XmlException or vellum.AtlasLoadException)
                {
                    // A broken information file must not leave the loader waiting for good.
                    Util.Log(this, "[ Bundle Info Failed ] " + e.Message, sceneObject, Logging._LogType.Error);
                }
                // Sent after a failed load or a broken information file as well, so receivers must
                // not take it as proof that the bundle is in.
                Util.ProcessMessages(m_OnAssetBundlesLoadedMessages);
                m_State = _State.Finished;
                break;
        }
    }

    /// <summary>
    /// Fonts and atlases load, then the completion list goes out. A malformed description file is
    /// logged with its name and the start-up goes on with what did load.
    /// </summary>
    private void FinishPreLoad()
    {
        // Runs after the fetches because sheet textures are looked up through FindAsset, and
        // before the messages so that receivers find fonts and atlases in place.
        m_FontManager?.ScanAndBuild("");
        if (m_AtlasManager != null)
        {
            try
            {
                m_AtlasManager.LoadTexturesFromAssetBundleManager("");
            }
            catch (vellum.AtlasLoadException e)
            {
                Util.Log(this, "[ Atlas Load Failed ] " + e.Message, sceneObject, Logging._LogType.Error);
            }
        }
        Util.ProcessMessages(m_OnPreAssetsLoadedMessages);
    }

    // ------------------------------------------------------------ look-ups

    /// <summary>The first pre-loaded file whose resource path contains the name.</summary>
    public CAsset FindAsset(string _name)
    {
        if (_name == null) return null;
        // A part of the path is enough because CAtlasManager asks without ".png". The list order
        // decides between similar names: "sheet1" finds "sheet10.png" if that is listed before
        // "sheet1.png".
        foreach (var asset in m_PreLoadAssets)
            if (asset.m_Resource != null && asset.m_Resource.Contains(_name, StringComparison.Ordinal)) return asset;
        return null;
    }

    /// <summary>An object of bundle 0 named exactly so: text assets need all three groups loaded.</summary>
    public object GetItem(_Type _type, string _name)
    {
        if (m_Bundles.Count == 0) return null;
        var groups = m_Bundles[0].m_Assets;
        int group = _type switch
        {
            _Type.TextAsset when groups.Count >= 3 => 2,
            _Type.Texture2D when groups.Count >= 1 => 0,
            _ => -1,
        };
        // Sounds and the other types end here with null, as does a group that has not been added
        // yet.
        if (group < 0) return null;
        foreach (var item in groups[group].m_Items)
            if (item != null && item.name == _name) return item;
        return null;
    }

    /// <summary>
    /// Tests that the second group has been added, not that it holds a clip.
    /// </summary>
    public bool AnyAudioClips() => m_Bundles.Count > 0 && m_Bundles[0].m_Assets.Count > 1;

    /// <summary>Reads a loaded bundle's information file and hands its atlases to the atlas manager.
    /// A bundle that did not load has no information to read.</summary>
    public void GetAndProcessBundleInfo(int _id)
    {
        var bundle = m_Bundles[_id];
        bundle.m_BundleInfo = GetItem(_Type.TextAsset, "bundleinfo") as TextAsset;
        if (bundle.m_BundleInfo == null)
        {
            Util.Log(this, "[ No Bundle Info ] " + bundle.m_Name, sceneObject, Logging._LogType.General);
            return;
        }
        var doc = new XmlDocument();
        doc.LoadXml(bundle.m_BundleInfo.text);
        // The root element has to be the very first node. After an XML declaration, FirstChild
        // would be that declaration, which has no attributes or children, and no atlas would be
        // read.
        var first = doc.FirstChild;
        if (first?.Attributes != null && first.Attributes.Count > 0) bundle.m_Description = first.Attributes[0].Value;
        if (first != null)
        {
            foreach (XmlNode child in first.ChildNodes)
            {
                // Skips comments and other elements. The attributes are then read by position, so
                // their order in the file matters: name, resource, base folder.
                if (child.NodeType != XmlNodeType.Element || child.Name != "atlas") continue;
                var info = new CAtlasInfo
                {
                    m_Name = AttributeOrEmpty(child, 0),
                    m_Resource = AttributeOrEmpty(child, 1),
                    m_BaseFolder = AttributeOrEmpty(child, 2),
                };
                // Null when the bundle has no text asset of that name; the atlas manager then
                // passes over the entry without an error.
                info.m_Asset = GetItem(_Type.TextAsset, info.m_Resource) as TextAsset;
                bundle.m_Atlases.Add(info);
            }
        }
        if (m_AtlasManager != null) m_AtlasManager.ScanAndLoadSheetsFromAssetBundles(bundle);
    }

    private static string AttributeOrEmpty(XmlNode node, int index) =>
        node.Attributes != null && node.Attributes.Count > index ? node.Attributes[index].Value : "";

    // ------------------------------------------------------------ fetches

    /// <summary>The full path of a resource of the streaming-assets folder.</summary>
    public static string StreamingAssetsPathOf(string _resource) => Application.streamingAssetsPath + "/" + _resource;

    /// <summary>Fetches one pre-load file; a failure still counts as done.</summary>
    public IEnumerator DownloadFromStreamingAssetsFolder(CAsset _asset)
    {
        var fetch = StreamingAssets.Fetch(StreamingAssetsPathOf(_asset.m_Resource));
        yield return fetch;
        if (fetch.error == null)
        {
            // Lowered only for the extension test, so "A.PNG" counts as a picture; the stored path
            // keeps its case.
            var lower = _asset.m_Resource.ToLowerInvariant();
            if (lower.Contains(".png", StringComparison.Ordinal) && fetch.texture != null) _asset.m_Texture = fetch.texture;
            if (CAudioLibrary.NamesSoundFile(_asset.m_Resource) && fetch.audioClip != null)
                _asset.m_AudioClip = fetch.audioClip;
        }
        else
        {
            // The entry stays in the list, so FindAsset still returns it. The atlas manager then
            // tries the resources folder and, failing that, a placeholder, but not reading on
            // demand, which is for sheets without an entry.
            _asset.m_Texture = null;
            Util.Log(this, "[ Failed to Load ] " + _asset.m_Resource + " ( " + fetch.error + " )", sceneObject, Logging._LogType.Error);
        }
        // Reached on both branches: with three files and one failure the count still gets to 3. A
        // path that skipped it would hold the machine in WaitForPreLoadAssets.
        m_PreAssetLoadedCounter++;
    }

    /// <summary>Loads bundle <paramref name="_id"/> from the streaming-assets folder.</summary>
    public IEnumerator DownloadFromStreamingAssetsFolder(string _assetBundle, int _id)
    {
        var bundle = m_Bundles[_id];
        while (!Caching.ready) yield return null;
        var load = AssetBundleLoad.FromFile(Application.streamingAssetsPath + "/" + _assetBundle);
        yield return load;
        if (load.error != null || load.bundle == null)
        {
            bundle.m_Location = _Location.Error;
            bundle.m_IsLocal = false;
            Util.Log(this, BundleErrorText, sceneObject, Logging._LogType.General);
            // Raised on failure too, or Waiting would not end. No groups were added, so for a
            // first load GetItem finds no information file and the step just logs that.
            DataLoaded = true;
            yield break;
        }
        bundle.m_IsLocal = true;
        var opened = load.bundle;
        // This order of adding is what GetItem relies on: textures at 0, sounds at 1, text assets
        // at 2. The empty yields spread the three loads over several frames.
        bundle.m_Assets.Add(new CObjects { m_Type = _Type.Texture2D, m_Items = opened.LoadAllTextures() });
        yield return null;
        bundle.m_Assets.Add(new CObjects { m_Type = _Type.AudioClip, m_Items = opened.LoadAllAudioClips() });
        yield return null;
        bundle.m_Assets.Add(new CObjects { m_Type = _Type.TextAsset, m_Items = opened.LoadAllTextAssets() });
        yield return null;
        bundle.m_Location = _Location.Loaded;
        // False releases the bundle but keeps the objects loaded from it; true would destroy those
        // that m_Assets now holds.
        opened.Unload(false);
        // Comes last because the waiting step reads "bundleinfo" from the text group as soon as it
        // sees the flag.
        DataLoaded = true;
    }
}
