using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>
/// The system's own verdict on the network: on Linux the network manager's connectivity state,
/// read over the system bus in the background and refreshed every few seconds, so asking costs
/// nothing. Where there is no network manager to ask (or on another system) the answer is null
/// and the caller falls back to whether any interface is up, which a container's bridge fools.
/// </summary>
internal sealed class OsConnectivity : IDisposable
{
    /// <summary>The network manager's connectivity values.</summary>
    public enum State : uint { Unknown = 0, None = 1, Portal = 2, Limited = 3, Full = 4 }

    private static readonly TimeSpan s_Refresh = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource m_Stop = new();
    private volatile int m_Verdict = -1;

    public OsConnectivity()
    {
        if (OperatingSystem.IsLinux()) _ = Task.Run(WatchAsync);
    }

    /// <summary>True online, false offline, null when the system gave no verdict (yet).</summary>
    public bool? Online => m_Verdict < 0 ? null : m_Verdict == 1;

    /// <summary>Only full connectivity reaches the internet; behind a portal or with a local link only, requests fail.</summary>
    public static bool? Verdict(State state) => state switch
    {
        State.Full => true,
        State.None or State.Portal or State.Limited => false,
        _ => null,
    };

    private async Task WatchAsync()
    {
        DBusConnection connection = null;
        try
        {
            connection = new DBusConnection(DBusAddress.System);
            await connection.ConnectAsync().ConfigureAwait(false);
            while (!m_Stop.IsCancellationRequested)
            {
                var verdict = Verdict(await ReadAsync(connection).ConfigureAwait(false));
                m_Verdict = verdict is { } v ? (v ? 1 : 0) : -1;
                await Task.Delay(s_Refresh, m_Stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException or InvalidOperationException)
        {
            m_Verdict = -1;
            PlatformLog.Info("Network: the network manager gives no connectivity verdict (" + e.Message + "); whether an interface is up decides.");
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private static Task<State> ReadAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.NetworkManager", path: "/org/freedesktop/NetworkManager",
            @interface: "org.freedesktop.DBus.Properties", signature: "ss", member: "Get");
        writer.WriteString("org.freedesktop.NetworkManager");
        writer.WriteString("Connectivity");
        return connection.CallMethodAsync(writer.CreateMessage(), (m, _) => (State)m.GetBodyReader().ReadVariantValue().GetUInt32(), null);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Stop.Dispose();
    }
}
