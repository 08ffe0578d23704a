using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Desktop.Tests;

/// <summary>
/// A session bus of the test's own, from the machine's dbus-daemon, with fakes of the desktop's
/// notifier and of the user's systemd that record every call they get with its arguments.
/// </summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process m_Daemon;
    private readonly List<DBusConnection> m_Connections = new();
    private readonly string m_Socket;

    public static string MissingRequirement() =>
        File.Exists("/usr/bin/dbus-daemon") || File.Exists("/bin/dbus-daemon") ? null : "dbus-daemon is not installed";

    public PrivateBus()
    {
        m_Socket = Path.Combine(Path.GetTempPath(), "device-bus-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--session", "--nofork", "--nopidfile", "--address=unix:path=" + m_Socket }) start.ArgumentList.Add(arg);
        m_Daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        m_Daemon.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (DaemonLog) DaemonLog.Add(e.Data); };
        m_Daemon.BeginErrorReadLine();
        // The socket's file appears when the daemon binds it, a moment before it listens; on a busy
        // machine a connection in that moment is refused, so the bus is ready once one is taken.
        if (!SpinWait.SpinUntil(() => File.Exists(m_Socket) && Accepts(m_Socket), TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("dbus-daemon did not open its socket");
        Address = "unix:path=" + m_Socket;
    }

    private static bool Accepts(string socketPath)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public string Address { get; }
    public readonly List<string> Calls = new();
    public readonly List<string> DaemonLog = new();

    public IReadOnlyList<string> CallsNow()
    {
        lock (Calls) return Calls.ToArray();
    }

    /// <summary>Serves a fake under the name at the path; its answers come from <paramref name="answer"/>.</summary>
    public Task ServeAsync(string name, string path, Func<MethodContext, string, bool> answer) =>
        // Off the test's synchronisation context: the fake answers while the test waits for an answer.
        Task.Run(() => ServeOffContextAsync(name, path, answer));

    private async Task ServeOffContextAsync(string name, string path, Func<MethodContext, string, bool> answer)
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync().ConfigureAwait(false);
        connection.AddMethodHandler(new Handler(path, (context, call) =>
        {
            lock (Calls) Calls.Add(call);
            return answer(context, call);
        }));
        await connection.RequestNameAsync(name, RequestNameOptions.Default).ConfigureAwait(false);
        lock (m_Connections) m_Connections.Add(connection);
    }

    /// <summary>What the fake notifier's player does with a notification that has actions.</summary>
    public enum PlayerAnswer { None, Click, Close }

    /// <summary>
    /// The desktop's notifier: announces body markup and answers Notify with id 42. Told what the
    /// player does, it announces actions too, and after a Notify with the default action it sends
    /// an activation token and the click, or the close.
    /// </summary>
    public Task ServeNotifierAsync(PlayerAnswer player = PlayerAnswer.None) => ServeAsync("org.freedesktop.Notifications", "/org/freedesktop/Notifications", (context, call) =>
    {
        if (call.StartsWith("GetCapabilities", StringComparison.Ordinal))
        {
            using var writer = context.CreateReplyWriter("as");
            writer.WriteArray(player == PlayerAnswer.None ? new[] { "body", "body-markup" } : new[] { "actions", "body", "body-markup" });
            context.Reply(writer.CreateMessage());
            return true;
        }
        if (call.StartsWith("Notify", StringComparison.Ordinal))
        {
            using (var writer = context.CreateReplyWriter("u"))
            {
                writer.WriteUInt32(42);
                context.Reply(writer.CreateMessage());
            }
            if (player != PlayerAnswer.None && call.Split('|')[5] == "default,Play")
            {
                // Another notification's answer first: it must not be taken for this one's.
                Signal(context, "NotificationClosed", "uu", 41, null);
                if (player == PlayerAnswer.Click)
                {
                    Signal(context, "ActivationToken", "us", 42, "token-42");
                    Signal(context, "ActionInvoked", "us", 42, "default");
                }
                else Signal(context, "NotificationClosed", "uu", 42, null);
            }
            return true;
        }
        return false;
    });

    private static void Signal(MethodContext context, string member, string signature, uint id, string text)
    {
        using var signal = context.Connection.GetMessageWriter();
        signal.WriteSignalHeader(destination: null, path: "/org/freedesktop/Notifications", @interface: "org.freedesktop.Notifications",
            member: member, signature: signature);
        signal.WriteUInt32(id);
        if (signature == "uu") signal.WriteUInt32(2);
        else signal.WriteString(text);
        context.Connection.TrySendMessage(signal.CreateMessage());
    }

    /// <summary>The user's systemd manager: every unit call succeeds.</summary>
    public Task ServeSystemdAsync() => ServeAsync("org.freedesktop.systemd1", "/org/freedesktop/systemd1", (context, call) =>
    {
        string member = call.Split(' ')[0];
        switch (member)
        {
            case "EnableUnitFiles":
            {
                using var writer = context.CreateReplyWriter("ba(sss)");
                writer.WriteBool(true);
                var changes = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteArrayEnd(changes);
                context.Reply(writer.CreateMessage());
                return true;
            }
            case "DisableUnitFiles":
            {
                using var writer = context.CreateReplyWriter("a(sss)");
                var changes = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteArrayEnd(changes);
                context.Reply(writer.CreateMessage());
                return true;
            }
            case "StartUnit" or "StopUnit":
            {
                using var writer = context.CreateReplyWriter("o");
                writer.WriteObjectPath("/org/freedesktop/systemd1/job/1");
                context.Reply(writer.CreateMessage());
                return true;
            }
            case "Reload":
            {
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                return true;
            }
        }
        return false;
    });

    /// <summary>
    /// The desktop portal: answers OpenURI and ComposeEmail with the request object and then its
    /// Response (0 done, 1 cancelled, 2 failed), and GetConnectivity with the state given.
    /// </summary>
    public Task ServePortalAsync(uint response, uint connectivity = 4) => ServeAsync("org.freedesktop.portal.Desktop", "/org/freedesktop/portal/desktop", (context, call) =>
    {
        string member = call.Split(' ')[0];
        if (member == "GetConnectivity")
        {
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(connectivity);
            context.Reply(writer.CreateMessage());
            return true;
        }
        if (member is not ("OpenURI" or "ComposeEmail")) return false;
        string token = call.Split("handle_token=")[1].Split(';')[0];
        string request = "/org/freedesktop/portal/desktop/request/" + context.Request.SenderAsString.TrimStart(':').Replace('.', '_') + "/" + token;
        using (var writer = context.CreateReplyWriter("o"))
        {
            writer.WriteObjectPath(request);
            context.Reply(writer.CreateMessage());
        }
        using (var signal = context.Connection.GetMessageWriter())
        {
            signal.WriteSignalHeader(destination: context.Request.SenderAsString, path: request, @interface: "org.freedesktop.portal.Request",
                member: "Response", signature: "ua{sv}");
            signal.WriteUInt32(response);
            var results = signal.WriteDictionaryStart();
            signal.WriteDictionaryEnd(results);
            context.Connection.TrySendMessage(signal.CreateMessage());
        }
        return true;
    });

    /// <summary>The network manager, answering its Connectivity property with the state given.</summary>
    public Task ServeNetworkManagerAsync(uint state) => ServeAsync("org.freedesktop.NetworkManager", "/org/freedesktop/NetworkManager", (context, call) =>
    {
        if (call != "Get org.freedesktop.NetworkManager|Connectivity") return false;
        using var writer = context.CreateReplyWriter("v");
        writer.WriteVariantUInt32(state);
        context.Reply(writer.CreateMessage());
        return true;
    });

    public void Dispose()
    {
        foreach (var connection in m_Connections) connection.Dispose();
        try
        {
            m_Daemon.Kill();
            m_Daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        m_Daemon.Dispose();
        File.Delete(m_Socket);
    }

    /// <summary>Writes each call as its member and arguments, "Notify Klondike|0|…", and lets the fake answer.</summary>
    private sealed class Handler : IPathMethodHandler
    {
        private readonly Func<MethodContext, string, bool> m_Answer;

        public Handler(string path, Func<MethodContext, string, bool> answer)
        {
            Path = path;
            m_Answer = answer;
        }

        public string Path { get; }
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            try
            {
                var request = context.Request;
                string call = request.MemberAsString + " " + Arguments(request);
                if (!m_Answer(context, call)) context.ReplyUnknownMethodError();
            }
            catch (Exception e)
            {
                // A fake that fails says so as an error reply, and the test sees it in the call.
                context.ReplyError("org.example.FakeFailed", e.Message);
            }
            return default;
        }

        private static string Arguments(Message request)
        {
            var reader = request.GetBodyReader();
            var parts = new List<string>();
            switch (request.SignatureAsString)
            {
                case "susssasa{sv}i":
                    parts.Add(reader.ReadString());
                    parts.Add(reader.ReadUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
                    parts.Add(reader.ReadString());
                    parts.Add(reader.ReadString());
                    parts.Add(reader.ReadString());
                    parts.Add(string.Join(",", reader.ReadArrayOfString()));
                    parts.Add(string.Join(",", reader.ReadDictionaryOfStringToVariantValue().Keys));
                    parts.Add(reader.ReadInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "u":
                    parts.Add(reader.ReadUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "ss":
                    parts.Add(reader.ReadString());
                    parts.Add(reader.ReadString());
                    break;
                case "asbb":
                    parts.Add(string.Join(",", reader.ReadArrayOfString()));
                    parts.Add(reader.ReadBool().ToString());
                    parts.Add(reader.ReadBool().ToString());
                    break;
                case "asb":
                    parts.Add(string.Join(",", reader.ReadArrayOfString()));
                    parts.Add(reader.ReadBool().ToString());
                    break;
                case "ssa{sv}":
                    parts.Add(reader.ReadString());
                    parts.Add(reader.ReadString());
                    parts.Add(Options(reader.ReadDictionaryOfStringToVariantValue()));
                    break;
                case "sa{sv}":
                    parts.Add(reader.ReadString());
                    parts.Add(Options(reader.ReadDictionaryOfStringToVariantValue()));
                    break;
            }
            return string.Join("|", parts);
        }

        /// <summary>A portal's options in name order, "key=value;", lists joined by commas.</summary>
        private static string Options(Dictionary<string, VariantValue> options) =>
            string.Concat(options.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => o.Key + "=" +
                (o.Value.Type == VariantValueType.Array ? string.Join(",", o.Value.GetArray<string>()) : o.Value.GetString()) + ";"));
    }
}
