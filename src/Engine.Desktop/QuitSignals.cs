using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Turns the signals of a logout, a shutdown or Ctrl+C into the same quit as closing the window.
/// The handler runs on a thread of its own, so it only passes the request on; a second signal of
/// the same run is left to its default and ends the process, for a game that no longer responds.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] s_Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT };

    private readonly List<PosixSignalRegistration> m_Registrations = new();
    private int m_Received;

    public QuitSignals(Action<string> requestQuit)
    {
        foreach (var signal in s_Signals)
        {
            try
            {
                m_Registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Exchange(ref m_Received, 1) != 0) return;
                    context.Cancel = true;
                    requestQuit(context.Signal.ToString());
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations) registration.Dispose();
    }
}
