using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed key-value settings kept in one file of the data folder. Integer reads of decimal text parse
/// it and text reads of integers give their decimal text. Saving writes a temporary file, flushes it
/// and renames it over the old one, so a save never leaves a torn file. A file that does not parse is
/// kept aside with a ".corrupt" suffix and the store starts empty.
/// </summary>
[SharedByCopies]
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore() { }

    public string FilePath { get; }

    public bool HasKey(string key) => key != null && m_Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        return v is string s ? s : ((int)v).ToString(CultureInfo.InvariantCulture);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return int.TryParse((string)v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return float.TryParse((string)v, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : defaultValue;
    }

    /// <summary>True when the key holds an integer rather than text.</summary>
    public bool IsInt(string key) => key != null && m_Values.TryGetValue(key, out var v) && v is int;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = value ?? "";
        m_Dirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = value;
        m_Dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (key != null && m_Values.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        if (m_Values.Count == 0) return;
        m_Values.Clear();
        m_Dirty = true;
    }

    public IEnumerable<string> Keys => m_Values.Keys;

    /// <summary>Writes the store to its file when something changed since the last save.</summary>
    public void Save()
    {
        if (FilePath == null || !m_Dirty) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            File.Move(temp, FilePath, true);
            m_Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in m_Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Could not read preferences from {FilePath}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                m_Values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => p.Value.GetString(),
                    _ => throw new JsonException($"the value of \"{p.Name}\" is neither text nor an integer"),
                };
            }
        }
        catch (JsonException e)
        {
            m_Values.Clear();
            var aside = FilePath + ".corrupt";
            try
            {
                File.Move(FilePath, aside, true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved aside: " + moveError.Message + ")";
            }
            PlatformLog.Error($"The preference file {FilePath} does not parse ({e.Message}); kept it as {aside} and started with empty preferences.");
        }
    }
}

/// <summary>The engine's preference store of the running game.</summary>
public static class Preferences
{
    internal static PreferenceStore s_Store = new();

    public static PreferenceStore Store => s_Store;

    public static bool HasKey(string key) => s_Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => s_Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => s_Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => s_Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => s_Store.SetString(key, value);
    public static void SetInt(string key, int value) => s_Store.SetInt(key, value);
    public static void DeleteKey(string key) => s_Store.DeleteKey(key);
    public static void DeleteAll() => s_Store.DeleteAll();
    public static void Save() => s_Store.Save();
}
