using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Hands a checked, normalised link to something that opens it.</summary>
internal interface ILinkHandler
{
    void Open(string absoluteUri);
}

/// <summary>
/// Opens links with the system's own handler: the shell's open on Windows (a link cannot name a
/// program there, only a protocol handler), <c>open</c> on macOS and <c>xdg-open</c> elsewhere,
/// each given the link as one argument, never through a command interpreter.
/// </summary>
internal sealed class SystemLinkHandler : ILinkHandler
{
    public void Open(string absoluteUri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(absoluteUri) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(absoluteUri);
        }
        try
        {
            using var process = Process.Start(start);
            if (process == null) PlatformLog.Warning($"Could not open {Links.ForLog(absoluteUri)}: no handler was started.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            PlatformLog.Warning($"Could not open {Links.ForLog(absoluteUri)}: {e.Message}");
        }
    }
}
