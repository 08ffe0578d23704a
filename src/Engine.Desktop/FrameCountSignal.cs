using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// SIGUSR1 asks the running game how many frames it has run and presented: the answer is a log line
/// written on the main loop, so a benchmark or a maintainer can count frames between two signals.
/// There is no such signal on Windows, where this does nothing.
/// </summary>
internal sealed class FrameCountSignal : IDisposable
{
    /// <summary>The start of the line the game answers with.</summary>
    public const string Line = "Frames:";

    private readonly PosixSignalRegistration m_Registration;

    public FrameCountSignal(Action askForCounts)
    {
        if (OperatingSystem.IsWindows()) return;
        // SIGUSR1 has no name of its own in PosixSignal; its number differs between Linux and the BSDs.
        var usr1 = (PosixSignal)(OperatingSystem.IsLinux() ? 10 : 30);
        try
        {
            m_Registration = PosixSignalRegistration.Create(usr1, context =>
            {
                context.Cancel = true;
                askForCounts();
            });
        }
        catch (PlatformNotSupportedException) { }
    }

    public void Dispose() => m_Registration?.Dispose();
}
