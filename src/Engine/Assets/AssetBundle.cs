using System.IO.Compression;

namespace Engine;

/// <summary>
/// A bundle of assets: a zip archive read into memory. Its ".png" entries load as textures and its
/// other entries as text assets, each named after its file name without the extension. Entries whose
/// name is absolute or climbs out with ".." are refused.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly Dictionary<string, byte[]> m_Entries = new(StringComparer.Ordinal);

    private AssetBundle(string name) => this.name = name;

    public IReadOnlyCollection<string> entryNames => m_Entries.Keys;

    /// <summary>Opens a bundle from its bytes; throws <see cref="InvalidDataException"/> for a bad archive.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name = "")
    {
        var bundle = new AssetBundle(name);
        using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;   // a folder
            if (!IsSafeEntryName(entry.FullName))
            {
                PlatformLog.Error($"Asset bundle {name}: refused the entry \"{entry.FullName}\".");
                continue;
            }
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            bundle.m_Entries[entry.FullName.Replace('\\', '/')] = ms.ToArray();
        }
        return bundle;
    }

    public static bool IsSafeEntryName(string entryName)
    {
        if (string.IsNullOrEmpty(entryName)) return false;
        var n = entryName.Replace('\\', '/');
        if (n.StartsWith('/') || (n.Length >= 2 && n[1] == ':')) return false;
        foreach (var part in n.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>Every texture of the bundle, in entry-name order.</summary>
    public Texture2D[] LoadAllTextures()
    {
        var list = new List<Texture2D>();
        foreach (var (path, data) in Sorted())
        {
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                list.Add(Texture2D.Decode(data, Path.GetFileNameWithoutExtension(path)));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                PlatformLog.Error($"Asset bundle {name}: {path} does not decode ({e.Message}).");
                list.Add(Texture2D.CreatePlaceholder(Path.GetFileNameWithoutExtension(path)));
            }
        }
        return list.ToArray();
    }

    /// <summary>Every text asset of the bundle (entries that are not images or sounds).</summary>
    public TextAsset[] LoadAllTextAssets()
    {
        var list = new List<TextAsset>();
        foreach (var (path, data) in Sorted())
        {
            if (IsImage(path) || IsSound(path)) continue;
            list.Add(new TextAsset(Path.GetFileNameWithoutExtension(path), data));
        }
        return list.ToArray();
    }

    /// <summary>Every sound of the bundle, in entry-name order; one that does not decode is logged and left out.</summary>
    public AudioClip[] LoadAllAudioClips()
    {
        var list = new List<AudioClip>();
        foreach (var (path, data) in Sorted())
        {
            if (!IsSound(path)) continue;
            try
            {
                list.Add(AudioClip.Decode(data, path, Path.GetFileNameWithoutExtension(path)));
            }
            catch (AudioDecodeException e)
            {
                PlatformLog.Error($"Asset bundle {name}: {path} does not decode ({e.Message}).");
            }
        }
        return list.ToArray();
    }

    /// <summary>Forgets the archive; assets already loaded stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        m_Entries.Clear();
        m_IsDestroyed = true;
    }

    private IEnumerable<(string, byte[])> Sorted() =>
        m_Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value));

    private static bool IsImage(string p) => p.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    private static bool IsSound(string p) => AudioClip.IsAudioFile(p);
}

/// <summary>An asynchronous bundle load from a file; <see cref="bundle"/> is null when it failed.</summary>
[SharedByCopies]
public sealed class AssetBundleLoad : IAwaitable
{
    private readonly Task m_Task;

    internal AssetBundleLoad(string path)
    {
        m_Task = Task.Run(() =>
        {
            try
            {
                bundle = AssetBundle.LoadFromMemory(RegularFile.ReadAllBytes(path), Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = $"{e.GetType().Name}: {e.Message}";
            }
        });
    }

    public bool IsDone => m_Task.IsCompleted;
    public AssetBundle bundle { get; private set; }
    public string error { get; private set; }

    public static AssetBundleLoad FromFile(string path) => new(path);
}

/// <summary>The bundle cache. Bundles are read from their files each time, so the cache is always
/// ready and clearing it has nothing to do.</summary>
public static class Caching
{
    public static bool ready => true;
    public static bool ClearCache() => true;
}
