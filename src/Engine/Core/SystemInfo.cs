namespace Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    internal static string s_DataFolder;
    internal static string s_DeviceId;
    private const string DeviceIdFile = "device-id";

    /// <summary>A random id made on first start and kept in the data folder; never a hardware id.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (s_DeviceId != null) return s_DeviceId;
            string path = string.IsNullOrEmpty(s_DataFolder) ? null : Path.Combine(s_DataFolder, DeviceIdFile);
            try
            {
                if (path != null && File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (stored.Length >= 16) return s_DeviceId = stored;
                }
                s_DeviceId = Guid.NewGuid().ToString("N");
                if (path != null)
                {
                    Directory.CreateDirectory(s_DataFolder);
                    File.WriteAllText(path, s_DeviceId);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_DeviceId ??= Guid.NewGuid().ToString("N");
                PlatformLog.Warning($"Could not keep the device id in {path}: {e.Message}");
            }
            return s_DeviceId;
        }
    }
}
