using System.Globalization;
using Engine;
using Klondike.Atlas;
using Klondike.Core;
using vellum;

namespace Klondike.Scene;

/// <summary>
/// The asset loader and the atlas manager of the scene, configured from what the asset builder
/// wrote: the pre-load list (one path below the streaming-assets folder per line) and the atlas
/// description files in the resources folder.
/// </summary>
public static class AssetSetup
{
    public const string PreloadListFile = "preload.txt";
    public const string AtlasFolder = "atlases";

    /// <summary>The atlases in load order; a name found first wins, so cards come before the rest.</summary>
    public static readonly string[] Atlases = { "cards", FeltAtlas, "ui" };
    public const string FeltAtlas = "felt";

    public static (CAtlasManager Atlases, CAssetBundleManager Loader) Build(Engine.Scene scene, Transform parent = null)
    {
        var atlasObject = new SceneObject(scene, "AtlasManager");
        atlasObject.transform.SetParent(parent, false);
        var atlases = atlasObject.AddComponent<CAtlasManager>(am =>
        {
            foreach (var name in Atlases)
            {
                var description = Resources.Load<TextAsset>(AtlasFolder + "/" + name);
                if (description == null)
                {
                    PlatformLog.Warning($"The atlas description {AtlasFolder}/{name} is missing.");
                    continue;
                }
                am.m_AtlasData.Add(new CAtlasManager.AtlasData { m_Name = name, m_AtlasData = description });
            }
        });

        var loaderObject = new SceneObject(scene, "AssetLoader");
        loaderObject.transform.SetParent(parent, false);
        var loader = loaderObject.AddComponent<CAssetBundleManager>(l =>
        {
            l.m_AtlasManager = atlases;
            foreach (var path in ReadPreloadList())
                l.m_PreLoadAssets.Add(new CAssetBundleManager.CAsset { m_Name = Path.GetFileNameWithoutExtension(path), m_Resource = path });
        });
        atlases.m_AssetBundleManager = loader;
        return (atlases, loader);
    }

    /// <summary>The full paths of the pre-load list's files, as the loader fetches them.</summary>
    public static IEnumerable<string> PreloadPaths() =>
        ReadPreloadList().Select(CAssetBundleManager.StreamingAssetsPathOf);

    /// <summary>
    /// The full paths of what the title shows, to be read while the window opens: the pre-load list's
    /// files and the sheet of the felt in use, which the atlas manager otherwise reads at its first draw.
    /// </summary>
    public static IEnumerable<string> StartupPaths()
    {
        foreach (var path in PreloadPaths()) yield return path;
        var description = Resources.Load<TextAsset>(AtlasFolder + "/" + FeltAtlas);
        var felt = description == null ? null : CAtlasManager.SheetResourceOf(description, ImageNames.Felts[FeltInUse()]);
        if (felt != null && AssetBundle.IsSafeEntryName(felt)) yield return CAtlasManager.OnDemandFile(felt);
    }

    /// <summary>The felt the table will show: the stored one, or the scene's start felt.</summary>
    private static int FeltInUse() =>
        int.TryParse(Preferences.GetString(PreferenceKeys.FeltColourId), NumberStyles.Integer, CultureInfo.InvariantCulture, out int felt) &&
        felt >= 0 && felt < ImageNames.Felts.Length ? felt : KlondikeScene.DefaultFelt;

    /// <summary>The relative paths of the pre-load list; lines that could leave the folder are skipped.</summary>
    public static List<string> ReadPreloadList()
    {
        var list = new List<string>();
        var file = Path.Combine(Application.streamingAssetsPath, PreloadListFile);
        if (!File.Exists(file)) return list;
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!AssetBundle.IsSafeEntryName(line))
            {
                PlatformLog.Warning($"Skipped the pre-load entry \"{line}\": it leaves the streaming-assets folder.");
                continue;
            }
            list.Add(line.Replace('\\', '/'));
        }
        return list;
    }
}
