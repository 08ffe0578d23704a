using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>The user's session bus: where the desktop's notifier, its portals and the user's systemd listen.</summary>
internal static class UserBus
{
    /// <summary>The bus address from the environment, the same place every desktop program looks; null without one.</summary>
    public static string Address()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address)) return address;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"))) return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    /// <summary>A connection to the bus at the address, opened; null (with the reason) when it cannot be.</summary>
    public static async Task<(DBusConnection Connection, string Problem)> ConnectAsync(string address)
    {
        if (string.IsNullOrEmpty(address)) return (null, "there is no user bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return (connection, null);
        }
        catch (DBusExceptionBase e)
        {
            connection.Dispose();
            return (null, "the user bus cannot be reached: " + e.Message);
        }
    }

    /// <summary>Whether some program owns the name on the bus.</summary>
    public static Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus",
            @interface: "org.freedesktop.DBus", signature: "s", member: "NameHasOwner");
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), (m, _) => m.GetBodyReader().ReadBool(), null);
    }
}
