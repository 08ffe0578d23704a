using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed key-value settings kept in one file of the data folder. Integer reads of decimal text parse
/// it and text reads of integers give their decimal text. Saving writes compact JSON to a temporary
/// file, flushes it and renames it over the old one, so a save never leaves a torn file, and never
/// writes more than <see cref="MaxFileBytes"/>, the most a load reads: above it, keys this run never
/// asked for are dropped, largest first, and when the keys in use alone are more, nothing is saved.
/// A link to a regular file in the same folder is followed and kept; a link out of the folder, one
/// that loops or leads nowhere, and anything else that is no regular file we may read (a folder, a
/// pipe, a device, no permission) is left as it is: the store runs on defaults and saves nothing over
/// it. A file that does not parse, or holds more than <see cref="MaxFileBytes"/>, is kept aside
/// under a name of its own in the folder (".corrupt-" with the time, numbered when that name is
/// taken; a link is renamed, not its target) and the store starts empty. A value that is neither
/// text nor a 32-bit integer falls back to its default alone.
/// </summary>
[SharedByCopies]
public sealed class PreferenceStore
{
    /// <summary>Preferences are a few hundred bytes; a file far larger is not one the game wrote.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
    // The keys this run has read or written: the ones a save keeps when the file would be too large.
    private readonly HashSet<string> m_Used = new(StringComparer.Ordinal);
    // The file written: the path itself, or the file in the folder a link there leads to.
    private string m_Path;
    private bool m_Dirty;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        m_Path = filePath;
        Load();
    }

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore() { }

    public string FilePath { get; }

    /// <summary>False when the file could not be read: this run never saves over it.</summary>
    public bool CanSave { get; private set; } = true;

    public bool HasKey(string key) => Use(key) && m_Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!Use(key) || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        return v is string s ? s : ((int)v).ToString(CultureInfo.InvariantCulture);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Use(key) || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return int.TryParse((string)v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Use(key) || !m_Values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return float.TryParse((string)v, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : defaultValue;
    }

    /// <summary>True when the key holds an integer rather than text.</summary>
    public bool IsInt(string key) => Use(key) && m_Values.TryGetValue(key, out var v) && v is int;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Use(key);
        m_Values[key] = value ?? "";
        m_Dirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Use(key);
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

    /// <summary>Notes the key as one this run uses; false for no key.</summary>
    private bool Use(string key)
    {
        if (key == null) return false;
        m_Used.Add(key);
        return true;
    }

    /// <summary>Writes the store to its file when something changed since the last save.</summary>
    public void Save()
    {
        if (FilePath == null || !m_Dirty || !CanSave) return;
        try
        {
            var bytes = SerializeWithinCap();
            if (bytes == null) return;
            var dir = Path.GetDirectoryName(m_Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RegularFile.WriteAtomically(m_Path, bytes);
            m_Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Could not save preferences to {m_Path}: {e.Message}; the file keeps what was saved before.");
        }
    }

    // Text is written as it is, not as \u escapes, so a file read back and saved does not grow.
    private static readonly JsonWriterOptions s_Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private byte[] Serialize(IEnumerable<KeyValuePair<string, object>> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, s_Compact))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The file's bytes, at most <see cref="MaxFileBytes"/>: keys this run never used are
    /// dropped, largest first, until they fit; null, logged, when the keys in use alone do not.</summary>
    private byte[] SerializeWithinCap()
    {
        var bytes = Serialize(m_Values);
        if (bytes.Length <= MaxFileBytes) return bytes;
        long excess = bytes.Length - MaxFileBytes, freed = 0;
        var dropped = new List<string>();
        // An entry takes its own bytes less the braces, and a comma.
        foreach (var (key, size) in m_Values.Where(kv => !m_Used.Contains(kv.Key))
                     .Select(kv => (kv.Key, Size: Serialize(new[] { kv }).Length - 1))
                     .OrderByDescending(e => e.Size).ThenBy(e => e.Key, StringComparer.Ordinal))
        {
            if (freed >= excess) break;
            dropped.Add(key);
            freed += size;
        }
        foreach (var key in dropped) m_Values.Remove(key);
        var kept = Serialize(m_Values);
        if (dropped.Count > 0)
            PlatformLog.Warning($"The preferences came to {bytes.Length} bytes, more than the {MaxFileBytes} a start reads back; " +
                $"dropped {dropped.Count} keys this run never used ({string.Join(", ", dropped.Take(5).Select(k => "\"" + Abbreviate(k) + "\""))}" +
                $"{(dropped.Count > 5 ? ", ..." : "")}) to keep the file readable.");
        if (kept.Length <= MaxFileBytes) return kept;
        PlatformLog.Error($"The preferences in use come to {kept.Length} bytes, more than the {MaxFileBytes} a start reads back; " +
            $"not saved, {m_Path} keeps what was saved before.");
        return null;
    }

    private void Load()
    {
        var state = RegularFile.InspectDataFile(FilePath, out var problem, out var file);
        if (state == FileState.Regular) m_Path = file;
        if (RegularFile.RemoveLeftOver(m_Path))
            PlatformLog.Info($"Removed {m_Path}{RegularFile.TempSuffix}, left by a save that was cut short.");
        switch (state)
        {
            case FileState.Missing:
                return;
            case FileState.Unusable:
                Refuse(problem);
                return;
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(m_Path, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            SetAside($"holds {e.Length} bytes, far more than preferences take");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(TextAsset.DecodeUtf8(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    m_Values[p.Name] = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
                    m_Values[p.Name] = i;
                else
                    PlatformLog.Warning($"The preference \"{p.Name}\" in {m_Path} holds {Abbreviate(p.Value.GetRawText())}, " +
                        "which is neither text nor a 32-bit integer; that key falls back to its default.");
            }
        }
        catch (JsonException e)
        {
            SetAside($"does not parse ({e.Message})");
        }
    }

    private void Refuse(string problem)
    {
        CanSave = false;
        PlatformLog.Error($"Could not read preferences from {m_Path}: {problem}. Playing on defaults; the file is left as it is and nothing is saved over it this run.");
    }

    private void SetAside(string reason)
    {
        m_Values.Clear();
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that stays in place must not be saved over either.
            Refuse($"it {reason} and could not be moved aside ({e.Message})");
            return;
        }
        PlatformLog.Error($"The preference file {m_Path} {reason}; kept it as {aside} and started with empty preferences.");
    }

    private string MoveAside()
    {
        var aside = RegularFile.MoveAside(FilePath);
        m_Path = FilePath;
        return aside;
    }

    private static string Abbreviate(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
}

/// <summary>The preference store of the current run.</summary>
public static class Preferences
{
    public static PreferenceStore Store => RunState.Current.m_Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
