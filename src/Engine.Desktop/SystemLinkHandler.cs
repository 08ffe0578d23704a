using System.ComponentModel;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>Hands a checked, normalised link to something that opens it.</summary>
internal interface ILinkHandler
{
    void Open(string absoluteUri);
}

/// <summary>
/// Opens links with the system's own handler. On a Linux desktop with portals, the portal has the
/// player's program open it: a mailto link through the Email portal as a new message, any link
/// through OpenURI. Without a portal, or when the portal fails, the program launcher opens it.
/// The bus is spoken to off the caller's thread, so the game never waits for it.
/// </summary>
internal sealed class SystemLinkHandler : ILinkHandler
{
    /// <summary>How long a portal may leave its chooser open before the request is no longer waited for.</summary>
    public static readonly TimeSpan PortalAnswerTime = TimeSpan.FromMinutes(2);

    private readonly string m_Bus;
    private readonly ILinkHandler m_Launcher;
    private readonly TimeSpan m_AnswerTime;

    public SystemLinkHandler() : this(OperatingSystem.IsLinux() ? UserBus.Address() : null, new LaunchLinkHandler(), PortalAnswerTime)
    {
    }

    /// <summary>Portals on the bus at the address (none when null), the launcher otherwise.</summary>
    public SystemLinkHandler(string sessionBus, ILinkHandler launcher, TimeSpan answerTime)
    {
        m_Bus = sessionBus;
        m_Launcher = launcher;
        m_AnswerTime = answerTime;
    }

    public void Open(string absoluteUri) => _ = OpenAsync(absoluteUri);

    /// <summary>Opens the link; the task ends once the portal answered or the launcher was started.</summary>
    public Task OpenAsync(string absoluteUri)
    {
        if (string.IsNullOrEmpty(m_Bus))
        {
            m_Launcher.Open(absoluteUri);
            return Task.CompletedTask;
        }
        return Task.Run(() => OpenThroughPortalAsync(absoluteUri));
    }

    private async Task OpenThroughPortalAsync(string absoluteUri)
    {
        var outcome = DesktopPortal.Outcome.Absent;
        try
        {
            var (bus, _) = await UserBus.ConnectAsync(m_Bus).ConfigureAwait(false);
            if (bus != null)
                using (bus)
                {
                    if (MailDraft.FromLink(absoluteUri) is { } draft)
                        outcome = await DesktopPortal.ComposeEmailAsync(bus, draft, m_AnswerTime).ConfigureAwait(false);
                    if (outcome == DesktopPortal.Outcome.Absent)
                        outcome = await DesktopPortal.OpenUriAsync(bus, absoluteUri, m_AnswerTime).ConfigureAwait(false);
                }
        }
        catch (DBusExceptionBase e)
        {
            PlatformLog.Warning($"The desktop portal could not open {Links.ForLog(absoluteUri)} ({e.Message}); the launcher opens it.");
            outcome = DesktopPortal.Outcome.Absent;
        }
        switch (outcome)
        {
            case DesktopPortal.Outcome.Absent:
                m_Launcher.Open(absoluteUri);
                break;
            case DesktopPortal.Outcome.Failed:
                PlatformLog.Warning($"The desktop portal failed to open {Links.ForLog(absoluteUri)}; the launcher opens it.");
                m_Launcher.Open(absoluteUri);
                break;
            case DesktopPortal.Outcome.Cancelled:
                PlatformLog.Info($"Opening {Links.ForLog(absoluteUri)} was cancelled in the desktop's chooser.");
                break;
            case DesktopPortal.Outcome.Unanswered:
                PlatformLog.Info($"The desktop portal took {Links.ForLog(absoluteUri)} and has not said yet whether it opened it.");
                break;
        }
    }
}

/// <summary>
/// Opens links with the system's program launcher: the shell's open on Windows (a link cannot
/// name a program there, only a protocol handler), <c>open</c> on macOS and <c>xdg-open</c>
/// elsewhere, each given the link as one argument, never through a command interpreter.
/// </summary>
internal sealed class LaunchLinkHandler : ILinkHandler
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
