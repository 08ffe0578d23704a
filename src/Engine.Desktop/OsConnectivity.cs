using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>
/// The system's own verdict on the network, read in the background and refreshed every few seconds,
/// so asking costs nothing. On Linux it is the network manager's connectivity state on the system
/// bus; where no network manager answers (a sandbox, another manager) the desktop portal's network
/// monitor on the session bus. Where neither gives one (or on another system) the answer is null
/// and the caller falls back to whether any interface is up, which a container's bridge fools.
/// </summary>
internal sealed class OsConnectivity : IDisposable
{
    /// <summary>The network manager's connectivity values.</summary>
    public enum State : uint { Unknown = 0, None = 1, Portal = 2, Limited = 3, Full = 4 }

    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource m_Stop = new();
    private readonly string m_SystemBus;
    private readonly string m_SessionBus;
    private volatile int m_Verdict = -1;

    public OsConnectivity() : this(OperatingSystem.IsLinux() ? DBusAddress.System : null, OperatingSystem.IsLinux() ? UserBus.Address() : null)
    {
    }

    /// <summary>Asks the network manager on the first bus, then the portal on the second; either may be null.</summary>
    public OsConnectivity(string systemBus, string sessionBus)
    {
        m_SystemBus = systemBus;
        m_SessionBus = sessionBus;
        if (systemBus != null || sessionBus != null) _ = Task.Run(WatchAsync);
    }

    /// <summary>True online, false offline, null when the system gave no verdict (yet).</summary>
    public bool? Online => m_Verdict < 0 ? null : m_Verdict == 1;

    /// <summary>Where the verdict comes from, once one came: "network manager" or "portal".</summary>
    public string Source { get; private set; }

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
            Func<DBusConnection, Task<bool?>> ask;
            (connection, ask) = await FindSourceAsync().ConfigureAwait(false);
            if (connection == null)
            {
                PlatformLog.Info("Network: neither the network manager nor the desktop portal gives a connectivity verdict; whether an interface is up decides.");
                return;
            }
            while (!m_Stop.IsCancellationRequested)
            {
                var verdict = await ask(connection).ConfigureAwait(false);
                m_Verdict = verdict is { } v ? (v ? 1 : 0) : -1;
                await Task.Delay(Refresh, m_Stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException or InvalidOperationException)
        {
            m_Verdict = -1;
            PlatformLog.Info("Network: the " + (Source ?? "system") + " stopped giving a connectivity verdict (" + e.Message + "); whether an interface is up decides.");
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>The first bus whose service answers, with the way to ask it; no connection when none does.</summary>
    private async Task<(DBusConnection, Func<DBusConnection, Task<bool?>>)> FindSourceAsync()
    {
        Func<DBusConnection, Task<bool?>> askManager = async bus => Verdict(await ManagerStateAsync(bus).ConfigureAwait(false));
        var manager = await AnswerAsync(m_SystemBus, askManager).ConfigureAwait(false);
        if (manager.Connection != null)
        {
            Source = "network manager";
            m_Verdict = manager.First is { } v ? (v ? 1 : 0) : -1;
            return (manager.Connection, askManager);
        }
        var portal = await AnswerAsync(m_SessionBus, DesktopPortal.OnlineAsync, absentIsNull: true).ConfigureAwait(false);
        if (portal.Connection != null)
        {
            Source = "portal";
            m_Verdict = portal.First is { } v ? (v ? 1 : 0) : -1;
            return (portal.Connection, DesktopPortal.OnlineAsync);
        }
        return (null, null);
    }

    /// <summary>A connection to the bus whose service gave a first answer; none when the bus or the service is not there.</summary>
    private static async Task<(DBusConnection Connection, bool? First)> AnswerAsync(string address, Func<DBusConnection, Task<bool?>> ask, bool absentIsNull = false)
    {
        if (string.IsNullOrEmpty(address)) return (null, null);
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var first = await ask(connection).ConfigureAwait(false);
            if (absentIsNull && first == null)
            {
                connection.Dispose();
                return (null, null);
            }
            return (connection, first);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException or InvalidOperationException)
        {
            connection.Dispose();
            return (null, null);
        }
    }

    private static Task<State> ManagerStateAsync(DBusConnection connection)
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
        // Not disposed: the watch may still be about to read its token.
        m_Stop.Cancel();
    }
}
