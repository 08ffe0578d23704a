using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Signals that ask the running game about itself, each answered by a log line written on the main
/// loop, so a benchmark or a maintainer can read it between two signals: SIGUSR1 asks how many frames
/// it has run and presented, SIGUSR2 how large its managed heap is. There are no such signals on
/// Windows, where this does nothing.
/// </summary>
internal sealed class DiagnosticSignals : IDisposable
{
    /// <summary>The start of the line that answers SIGUSR1.</summary>
    public const string FramesLine = "Frames:";
    /// <summary>The start of the line that answers SIGUSR2.</summary>
    public const string MemoryLine = "Memory:";

    private readonly List<PosixSignalRegistration> m_Registrations = new();

    public DiagnosticSignals(Action askForFrames, Action askForMemory)
    {
        if (OperatingSystem.IsWindows()) return;
        // The user signals have no names of their own in PosixSignal; their numbers differ between Linux and the BSDs.
        bool linux = OperatingSystem.IsLinux();
        Register((PosixSignal)(linux ? 10 : 30), askForFrames);
        Register((PosixSignal)(linux ? 12 : 31), askForMemory);
    }

    private void Register(PosixSignal signal, Action ask)
    {
        try
        {
            m_Registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                ask();
            }));
        }
        catch (PlatformNotSupportedException) { }
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations) registration.Dispose();
    }
}
