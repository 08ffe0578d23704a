namespace Engine;

/// <summary>
/// The host platform's shared preferences as the desktop has them: a named file of typed values in
/// the data folder (the same store and file rules as the preference store: atomic saves, a file
/// that does not parse kept aside). Reads are strict as the host's are: asking for an integer where
/// text is stored, or text where an integer is, throws <see cref="InvalidCastException"/>; a missing
/// key gives the default.
/// </summary>
public sealed class SharedPreferences
{
    private readonly PreferenceStore m_Store;

    /// <summary>The file "<paramref name="name"/>.json" in the data folder; in memory only without one.</summary>
    public SharedPreferences(string dataFolder, string name)
    {
        m_Store = string.IsNullOrEmpty(dataFolder) ? new PreferenceStore() : new PreferenceStore(Path.Combine(dataFolder, name + ".json"));
        Name = name;
    }

    public string Name { get; }
    public string FilePath => m_Store.FilePath;

    public bool Contains(string key) => m_Store.HasKey(key);

    public int GetInt(string key, int defaultValue)
    {
        if (!m_Store.HasKey(key)) return defaultValue;
        if (!m_Store.IsInt(key)) throw new InvalidCastException($"\"{key}\" in {Name} holds text, not an integer.");
        return m_Store.GetInt(key);
    }

    public string GetString(string key, string defaultValue)
    {
        if (!m_Store.HasKey(key)) return defaultValue;
        if (m_Store.IsInt(key)) throw new InvalidCastException($"\"{key}\" in {Name} holds an integer, not text.");
        return m_Store.GetString(key);
    }

    /// <summary>No float is ever stored here, so a stored key always has the wrong type.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        if (!m_Store.HasKey(key)) return defaultValue;
        throw new InvalidCastException($"\"{key}\" in {Name} holds " + (m_Store.IsInt(key) ? "an integer" : "text") + ", not a float.");
    }

    public void PutInt(string key, int value) => m_Store.SetInt(key, value);
    public void PutString(string key, string value) => m_Store.SetString(key, value);
    public void Remove(string key) => m_Store.DeleteKey(key);

    /// <summary>The keys, in no set order.</summary>
    public IEnumerable<string> Keys => m_Store.Keys;

    /// <summary>Moves the file aside under a name of its own, as a file that does not parse is; the values stay in memory, and a commit after a change writes the file afresh. The new name, or null.</summary>
    public string KeepAside()
    {
        if (FilePath == null || RegularFile.Inspect(FilePath, out _) != FileState.Regular) return null;
        try
        {
            return RegularFile.MoveAside(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Could not keep {FilePath} aside: {e.Message}.");
            return null;
        }
    }

    /// <summary>Writes the file now, as the host's commit does.</summary>
    public void Commit() => m_Store.Save();
}
