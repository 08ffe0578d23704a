using System.Net.NetworkInformation;

namespace Engine.Desktop;

/// <summary>
/// The desktop's device services. Links are checked and normalised here too, whoever calls, and
/// reach the system's handler only as their normalised absolute form.
/// </summary>
internal sealed class DesktopDevice : IDeviceServices, IDisposable
{
    private readonly ILinkHandler m_Links;
    private readonly Lazy<ILocalNotifications> m_Notifications;
    private readonly Lazy<OsConnectivity> m_Connectivity = new(() => new OsConnectivity());
    private readonly Func<bool?> m_SystemVerdict;

    public DesktopDevice(string dataFolder = null, ILinkHandler links = null, Func<string, ILocalNotifications> reminders = null,
        Func<bool?> connectivity = null)
    {
        m_SystemVerdict = connectivity ?? (() => m_Connectivity.Value.Online);
        m_Links = links ?? new SystemLinkHandler();
        m_Notifications = new Lazy<ILocalNotifications>(() =>
        {
            var made = reminders?.Invoke(dataFolder) ?? Reminders.ReminderCommands.ForThisSystem(dataFolder);
            if (made is IReminderClicks clicks) clicks.Clicked += token => ReminderClicked?.Invoke(token);
            return made;
        });
    }

    /// <summary>A reminder shown while the game runs was clicked (on a worker thread), with the notifier's activation token or null.</summary>
    public event Action<string> ReminderClicked;

    public ILocalNotifications Notifications => m_Notifications.Value;

    /// <summary>Lets what was asked of the system for reminders finish.</summary>
    public void Dispose()
    {
        if (m_Notifications.IsValueCreated && m_Notifications.Value is IDisposable reminders) reminders.Dispose();
        if (m_Connectivity.IsValueCreated) m_Connectivity.Value.Dispose();
    }

    /// <summary>Reports no network whatever the system says (the command line's offline switch).</summary>
    public bool ForceOffline { get; init; }

    /// <summary>
    /// The system's verdict where it gives one (on Linux the network manager's connectivity, else
    /// the portal's; Windows' own in its build); otherwise whether any interface is up.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (ForceOffline) return NetworkReachability.NotReachable;
            if (m_SystemVerdict() is { } online)
                return online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public IRumbleSink Rumble { get; } = new GamePadRumble();

    public bool SetClipboardText(string text) => SdlClipboard.SetText(text);

    public void OpenURL(string url)
    {
        string absolute = Links.Normalise(url, out string refusal);
        if (absolute == null)
        {
            PlatformLog.Warning($"Refused to open the link {Links.ForLog(url)}: {refusal}.");
            return;
        }
        m_Links.Open(absolute);
    }
}
