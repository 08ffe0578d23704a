using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using global::Windows.Networking.Connectivity;

namespace Engine.Windows;

/// <summary>
/// Windows' own verdict on the network, the one its network list manager shows: online only when
/// the connection profile in use reaches the internet. Read at most every few seconds, so asking
/// often costs nothing; null when the system gives no verdict.
/// </summary>
[SupportedOSPlatform("windows10.0.17763.0")]
public sealed class WindowsConnectivity
{
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);

    private readonly object m_Lock = new();
    private DateTime m_ReadAt = DateTime.MinValue;
    private bool? m_Online;

    /// <summary>True online, false with no connection, a local one only or behind a sign-in page; null without a verdict.</summary>
    public bool? Online()
    {
        lock (m_Lock)
        {
            var now = DateTime.UtcNow;
            if (now - m_ReadAt < Refresh) return m_Online;
            m_ReadAt = now;
            try
            {
                var profile = NetworkInformation.GetInternetConnectionProfile();
                m_Online = profile == null ? false : profile.GetNetworkConnectivityLevel() == NetworkConnectivityLevel.InternetAccess;
            }
            catch (COMException e)
            {
                m_Online = null;
                PlatformLog.Info("Network: Windows gives no connectivity verdict (" + e.Message + "); whether an interface is up decides.");
            }
            return m_Online;
        }
    }
}
