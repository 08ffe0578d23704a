using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Desktop;

/// <summary>Links open in the user's browser or mail program, started without a shell.</summary>
internal sealed class DesktopDevice : IDeviceServices
{
    public NetworkReachability Reachability
    {
        get
        {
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

    public void OpenURL(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            PlatformLog.Warning($"Could not open {url}: {e.Message}");
        }
    }
}
