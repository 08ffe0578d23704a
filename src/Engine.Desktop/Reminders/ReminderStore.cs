/*
 * Stores reminders as one JSON object whose property names are the ids in decimal. Nothing is
 * cached: Read parses the file afresh and Write replaces its whole content, so changing one
 * reminder means reading all, editing the dictionary and writing it back. File errors that either
 * method catches end as a logged warning, not as a result the caller sees.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Desktop.Reminders;

/// <summary>
/// The texts and due times of the scheduled reminders, kept in the data folder as
/// "reminders.json" for the short run that shows one. A file that cannot be read or does not parse
/// counts as empty.
/// </summary>
internal sealed class ReminderStore
{
    public const string FileName = "reminders.json";
    private const int LargestFile = 256 * 1024;

    public sealed record Entry(string Title, string Text, DateTime DueUtc);

    private readonly string m_Path;

    public ReminderStore(string dataFolder) => m_Path = System.IO.Path.Combine(dataFolder, FileName);

    public string Path => m_Path;

    public Dictionary<int, Entry> Read()
    {
        var entries = new Dictionary<int, Entry>();
        try
        {
            if (!File.Exists(m_Path)) return entries;
            var raw = JsonSerializer.Deserialize<Dictionary<string, Entry>>(RegularFile.ReadAllBytes(m_Path, LargestFile));
            // A file holding just "null" gives a null raw. Only plain digits pass as a key: "12"
            // is kept, "-1" and " 12" are skipped, as are entries without a title.
            foreach (var (key, entry) in raw ?? new())
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && entry?.Title != null) entries[id] = entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FileTooLargeException)
        {
            PlatformLog.Warning($"Reminders: could not read {m_Path} ({e.Message}); it counts as empty.");
        }
        return entries;
    }

    public void Write(Dictionary<int, Entry> entries)
    {
        // Ordinal order compares text, so "10" comes before "2"; equal entries give the same order
        // whatever the dictionary's.
        var raw = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (id, entry) in entries) raw[id.ToString(CultureInfo.InvariantCulture)] = entry;
        try
        {
            // No entries means no file, which Read takes as empty.
            if (raw.Count == 0)
            {
                File.Delete(m_Path);
                return;
            }
            RegularFile.WriteAtomically(m_Path, JsonSerializer.SerializeToUtf8Bytes(raw, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Reminders: could not write {m_Path}: {e.Message}");
        }
    }
}
