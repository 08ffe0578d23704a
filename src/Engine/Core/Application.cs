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
    /// <summary>Reminders shown after a delay; null where the host has no notifications at all.</summary>
    ILocalNotifications Notifications { get; }
}

/// <summary>The running application as the game sees it: the facts of the current run.</summary>
public static class Application
{
    private static RunState State => RunState.Current;

    /// <summary>Frames per second the host aims for; -1 lets the host pick (vsync).</summary>
    public static int targetFrameRate
    {
        get => State.m_TargetFrameRate;
        set => State.m_TargetFrameRate = value;
    }

    /// <summary>
    /// Asks for a frame no later than <paramref name="seconds"/> of game time from now, even when
    /// nothing moves until then: for a timer whose end changes what is shown, so a host that waits
    /// between frames wakes for it on time. The earliest request stands until a frame serves it.
    /// </summary>
    public static void WakeIn(double seconds)
    {
        var state = State;
        state.m_WakeAt = Math.Min(state.m_WakeAt, state.m_Clock.timeAsDouble + Math.Max(0, seconds));
    }

    /// <summary>The platform flavour the game's platform branches see.</summary>
    public static RuntimePlatform platform
    {
        get => State.m_Platform;
        set => State.m_Platform = value;
    }

    public static string persistentDataPath => State.m_PersistentDataPath;

    public static string streamingAssetsPath => State.m_StreamingAssetsPath;
    public static string resourcesPath => State.m_ResourcesPath;

    public static bool isFocused => State.m_IsFocused;
    public static bool isPlaying => Runtime.Current != null;

    public static string version
    {
        get => State.m_Version;
        set => State.m_Version = value;
    }

    /// <summary>The device's language as a lower-case two-letter code ("en" when unknown).</summary>
    public static string systemLanguageCode => State.m_SystemLanguageCode;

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

    /// <summary>The host's device services; null in a run without a host.</summary>
    public static IDeviceServices device => State.m_Device;

    public static NetworkReachability internetReachability =>
        State.m_Device?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;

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
        State.m_Device?.OpenURL(absolute);
    }

    public static bool IsOpenableUrl(string url) => Links.Normalise(url, out _) != null;

    public static void Quit() => State.m_QuitRequested = true;
    public static bool quitRequested => State.m_QuitRequested;
}
