namespace Engine;

public enum RuntimePlatform { Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, OSXPlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Device services the host provides: opening links, reachability. The headless host records what
/// was asked instead. <see cref="OpenURL"/> is given only links that <see cref="Links"/> let through.
/// </summary>
public interface IDeviceServices
{
    void OpenURL(string url);
    NetworkReachability Reachability { get; }
    /// <summary>The first game controller that rumbles; null where the host has no controllers at all.</summary>
    IRumbleSink Rumble { get; }
    /// <summary>Puts the text on the system's clipboard; false when the clipboard did not take it.</summary>
    bool SetClipboardText(string text);
}

/// <summary>The running application as the game sees it.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 lets the host pick (vsync).</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The platform flavour the game's platform branches see.</summary>
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.Android;

    public static string persistentDataPath { get; internal set; } = "";
    public static string streamingAssetsPath { get; internal set; } = "";
    public static string resourcesPath { get; internal set; } = "";
    public static bool isFocused { get; internal set; }
    public static bool isPlaying => Runtime.Current != null;
    public static string version { get; set; } = "1.0";

    /// <summary>The device's language as a lower-case two-letter code ("en" when unknown).</summary>
    public static string systemLanguageCode { get; internal set; } = "en";

    /// <summary>The device's language; codes the engine does not know give Unknown.</summary>
    public static SystemLanguage systemLanguage => SystemLanguages.FromCode(systemLanguageCode);

    internal static string NormaliseLanguage(string code)
    {
        if (string.IsNullOrWhiteSpace(code)) return "en";
        var c = code.Trim().ToLowerInvariant();
        int cut = c.IndexOfAny(new[] { '-', '_' });
        if (cut > 0) c = c[..cut];
        return c.Length is >= 2 and <= 3 && c.All(char.IsAsciiLetterLower) ? c : "en";
    }

    internal static IDeviceServices s_Device;

    /// <summary>The host's device services; null in a run without a host.</summary>
    public static IDeviceServices device => s_Device;
    internal static bool s_QuitRequested;

    public static NetworkReachability internetReachability =>
        s_Device?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Opens a web or mail link with the system, as its normalised absolute form; links that
    /// <see cref="Links"/> refuses are logged and not opened.
    /// </summary>
    public static void OpenURL(string url)
    {
        string absolute = Links.Normalise(url, out string refusal);
        if (absolute == null)
        {
            PlatformLog.Warning($"Refused to open the link {Links.ForLog(url)}: {refusal}.");
            return;
        }
        s_Device?.OpenURL(absolute);
    }

    public static bool IsOpenableUrl(string url) => Links.Normalise(url, out _) != null;

    public static void Quit() => s_QuitRequested = true;
    public static bool quitRequested => s_QuitRequested;
}
