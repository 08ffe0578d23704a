namespace Engine.Desktop;

/// <summary>What the desktop executable hands to the host.</summary>
public sealed class DesktopOptions
{
    public string Title = "Klondike";
    public string DataFolder;
    public string AssetsFolder;
    /// <summary>The PNG the window shows as its icon, below the assets folder.</summary>
    public string IconFile = "icons/klondike-256.png";
    /// <summary>Window size in pixels; null uses the remembered size or a portrait window that fills
    /// most of the screen's height.</summary>
    public (int Width, int Height)? WindowSize;
    /// <summary>The window is never smaller than this, asked for or resized.</summary>
    public (int Width, int Height) MinimumWindowSize = (320, 480);
    public int? RandomSeed;
    /// <summary>Play as if the machine had no network: every advert request fails with the network error.</summary>
    public bool Offline;
    /// <summary>Where the remote configuration is fetched from; empty uses the bundled document.</summary>
    public string RemoteConfigAddress = "";
    /// <summary>Language code to report instead of the system's.</summary>
    public string Language;
    public RuntimePlatform Platform = RuntimePlatform.Android;
    public string LogFileName = "klondike.log";
    /// <summary>Full paths of the streaming assets the game fetches first, asked for once the runtime
    /// exists; they are read and decoded while the window opens.</summary>
    public Func<IEnumerable<string>> StartupFiles;
    /// <summary>The reminders for the data folder; null has the system's own (systemd timers on Linux).</summary>
    public Func<string, ILocalNotifications> Reminders;
    /// <summary>The system's own verdict on the network (true online, null none); null has the Linux desktop's.</summary>
    public Func<bool?> Connectivity;

    /// <summary>The assets folder in use: the one given, or assets/ beside the executable.</summary>
    public string AssetsRoot => AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");
}
