namespace Engine;

/// <summary>
/// An asynchronous read of a file of the streaming-assets folder. The file is read and decoded off
/// the main thread (a ".png" path gives a texture, a ".wav", ".mp3" or ".opus" path an audio clip); routines
/// wait on it and the result is used on the main thread once <see cref="IsDone"/> is true. A file
/// that does not decode is an error that names the file.
/// </summary>
[SharedByCopies]
public sealed class FileFetch : IAwaitable
{
    private readonly Task m_Task;

    internal FileFetch(string path)
    {
        Path = path;
        m_Task = Task.Run(Run);
    }

    public string Path { get; }
    public bool IsDone => m_Task.IsCompleted;

    /// <summary>Finishes when the file is read and decoded, or has failed; it never faults.</summary>
    internal Task Completion => m_Task;

    /// <summary>Null on success, else what went wrong.</summary>
    public string error { get; private set; }

    public byte[] bytes { get; private set; }
    public Texture2D texture { get; private set; }
    public AudioClip audioClip { get; private set; }
    public string text => bytes == null ? null : TextAsset.DecodeUtf8(bytes);

    private async Task Run()
    {
        try
        {
            bytes = await Task.Run(() => RegularFile.ReadAllBytes(Path)).ConfigureAwait(false);
            if (Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                texture = Texture2D.Decode(bytes, System.IO.Path.GetFileNameWithoutExtension(Path));
            else if (AudioClip.IsAudioFile(Path))
                audioClip = AudioClip.Decode(bytes, Path);
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            texture = null;
            audioClip = null;
        }
    }
}

public static class StreamingAssets
{
    private static readonly RunLocal<Dictionary<string, FileFetch>> s_Prefetched = new(() => new());

    /// <summary>
    /// Starts reading a file given by its full path (streaming-assets folder + "/" + resource); a file
    /// prefetched and not yet taken is handed over as it stands, read or still being read.
    /// </summary>
    public static FileFetch Fetch(string path)
    {
        if (path != null)
        {
            var prefetched = s_Prefetched.Value;
            lock (prefetched)
            {
                if (prefetched.Remove(KeyOf(path), out var early)) return early;
            }
        }
        return new FileFetch(path);
    }

    /// <summary>
    /// Starts reading and decoding a file the game will fetch soon, so that the work runs while the
    /// window opens; the next <see cref="Fetch"/> of the same path takes it. The runtime's end drops
    /// what was never taken. Returns the read under way.
    /// </summary>
    public static FileFetch Prefetch(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var prefetched = s_Prefetched.Value;
        lock (prefetched)
        {
            var key = KeyOf(path);
            if (!prefetched.TryGetValue(key, out var fetch)) prefetched[key] = fetch = new FileFetch(path);
            return fetch;
        }
    }

    /// <summary>One key for the spellings of a path ("a/./b", "a//b"); a path that cannot be resolved is its own key.</summary>
    private static string KeyOf(string path)
    {
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            return path;
        }
    }
}
