using Engine;

namespace Advertising;

/// <summary>
/// The house adverts' pictures, read from the streaming assets only when an advert needs them: a
/// banner's when it shows, a full-screen advert's as soon as the network has loaded it (read and
/// decoded off the main loop, as a network downloads its creative with the advert), so that
/// showing it costs nothing more. A full-screen picture is kept while its advert waits and dropped
/// once it has been shown; at most <see cref="KeptPictures"/> wait at once.
/// </summary>
public static class HouseAdvertPictures
{
    public const int KeptPictures = 3;

    private static readonly RunLocal<List<(string File, FileFetch Fetch)>> s_Waiting = new(() => new List<(string, FileFetch)>());

    /// <summary>The code of the language the game shows ("en", "fr", "de", "it", "es"), which names a banner's picture.</summary>
    public static string LanguageCode => (CLocalization.Instance?.GetCurrentLanguage()) switch
    {
        "French" => "fr",
        "German" => "de",
        "Italian" => "it",
        "Spanish" => "es",
        _ => "en",
    };

    public static string PathOf(string file) => Application.streamingAssetsPath + "/" + file;

    public static bool Exists(string file) => RegularFile.Exists(PathOf(file));

    /// <summary>Reads a picture now; a missing or broken one is logged and gives the placeholder.</summary>
    public static Texture2D Load(string file) => Texture2D.Load(PathOf(file));

    /// <summary>Starts reading a picture that will be wanted soon, unless it is being read already.</summary>
    public static void Prepare(string file)
    {
        var waiting = s_Waiting.Value;
        foreach (var (f, _) in waiting)
            if (f == file) return;
        if (waiting.Count == KeptPictures) Forget(waiting[0].File);
        waiting.Add((file, StreamingAssets.Fetch(PathOf(file))));
    }

    /// <summary>The prepared picture once it has been read; null while it is still being read or was never asked for.</summary>
    public static Texture2D Ready(string file)
    {
        foreach (var (f, fetch) in s_Waiting.Value)
            if (f == file) return fetch.IsDone ? fetch.texture : null;
        return null;
    }

    /// <summary>True while the picture is asked for and not read yet.</summary>
    public static bool Reading(string file)
    {
        foreach (var (f, fetch) in s_Waiting.Value)
            if (f == file) return !fetch.IsDone;
        return false;
    }

    /// <summary>Drops a prepared picture and its texture.</summary>
    public static void Forget(string file)
    {
        var waiting = s_Waiting.Value;
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].File != file) continue;
            var texture = waiting[i].Fetch.IsDone ? waiting[i].Fetch.texture : null;
            if (texture != null) EngineObject.Destroy(texture);
            waiting.RemoveAt(i);
            return;
        }
    }
}
