namespace Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    private const string DeviceIdFile = "device-id";

    /// <summary>
    /// A random id made on first start and kept in the data folder; never a hardware id. A stored
    /// id that is not of the form made here (32 lower-case hexadecimal digits) is replaced and the
    /// log says so; something other than a file in its place is left alone and the run gets an id
    /// of its own.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var state = RunState.Current;
            return state.m_DeviceId ??= ReadOrMakeId(state.m_DataFolder);
        }
    }

    private static string ReadOrMakeId(string dataFolder)
    {
        string id = Guid.NewGuid().ToString("N");
        if (string.IsNullOrEmpty(dataFolder)) return id;
        string path = Path.Combine(dataFolder, DeviceIdFile);
        try
        {
            RegularFile.RemoveLeftOver(path);
            switch (RegularFile.InspectDataFile(path, out var problem))
            {
                case FileState.Unusable:
                    PlatformLog.Warning($"Could not read the device id from {path}: {problem}; this run uses an id of its own.");
                    return id;
                case FileState.Regular:
                    var stored = ReadStoredId(path);
                    if (IsIdWeMake(stored)) return stored;
                    PlatformLog.Warning($"The device id in {path} is not one this game makes; replaced it with a new one.");
                    break;
            }
            Directory.CreateDirectory(dataFolder);
            RegularFile.WriteAtomically(path, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Could not keep the device id in {path}: {e.Message}");
        }
        return id;
    }

    /// <summary>The stored text, or null when the file is far larger than an id.</summary>
    private static string ReadStoredId(string path)
    {
        try
        {
            return System.Text.Encoding.ASCII.GetString(RegularFile.ReadAllBytes(path, 256)).Trim();
        }
        catch (FileTooLargeException)
        {
            return null;
        }
    }

    private static bool IsIdWeMake(string id)
    {
        if (id == null || id.Length != 32) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
