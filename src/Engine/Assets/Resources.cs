namespace Engine;

/// <summary>
/// The resources folder: assets loaded by path below it, without the file extension
/// ("textures/cards_00" finds "textures/cards_00.png"). Something of another type, or anything but a
/// regular file (a pipe would hang the read), counts as missing.
/// </summary>
public static class Resources
{
    private static readonly string[] s_TextExtensions = { ".xml", ".txt", ".json", ".bytes", "" };
    private static readonly string[] s_ImageExtensions = { ".png", ".jpg", ".jpeg" };

    public static T Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>An asset of the type at the path, or null.</summary>
    public static EngineObject Load(string path, Type type)
    {
        var file = Find(path, type == typeof(TextAsset) ? s_TextExtensions
            : type == typeof(Texture2D) || type == typeof(Texture) ? s_ImageExtensions
            : type == typeof(AudioClip) ? AudioClip.Extensions : null);
        if (file == null) return null;
        if (type == typeof(TextAsset)) return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) { filePath = file };
        if (type == typeof(AudioClip)) return LoadClip(file);
        return Texture2D.Load(file, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>The full path of the first file of the path with one of the extensions, or null.</summary>
    private static string Find(string path, string[] extensions)
    {
        if (extensions == null || string.IsNullOrEmpty(path) || string.IsNullOrEmpty(Application.resourcesPath)) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.resourcesPath));
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/', '\\') + ext));
            // Paths come from data files: never leave the resources folder.
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (RegularFile.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>A sound that does not decode logs its path and counts as missing.</summary>
    private static AudioClip LoadClip(string file)
    {
        try
        {
            return AudioClip.Decode(File.ReadAllBytes(file), file);
        }
        catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The sound {file} does not load ({e.Message}); it stays silent.");
            return null;
        }
    }

    /// <summary>Nothing is cached, so there is nothing to unload.</summary>
    public static void UnloadUnusedAssets() { }
}
