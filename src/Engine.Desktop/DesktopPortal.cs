using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>
/// The desktop portals on the session bus (<c>org.freedesktop.portal.Desktop</c>): a link opened by
/// the program the player chose for it (OpenURI), an e-mail written in their mail program (Email),
/// and the network's state (NetworkMonitor). The outcome of a request comes later, as a Response
/// signal on a request object of its own; that signal is watched before the request is made, so it
/// cannot come unheard. A desktop without the portal, or without the one asked, answers
/// <see cref="Outcome.Absent"/>.
/// </summary>
internal static class DesktopPortal
{
    public const string Name = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string OpenUriInterface = "org.freedesktop.portal.OpenURI";
    public const string EmailInterface = "org.freedesktop.portal.Email";
    public const string NetworkMonitorInterface = "org.freedesktop.portal.NetworkMonitor";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>
    /// Done, cancelled by the player or failed as the portal answered; absent without the portal;
    /// unanswered when the portal took the request and gave no answer in the time allowed (it may
    /// still be asking the player).
    /// </summary>
    public enum Outcome { Done, Cancelled, Failed, Absent, Unanswered }

    /// <summary>The portal's connectivity values.</summary>
    public enum Connectivity : uint { Local = 1, Limited = 2, CaptivePortal = 3, Full = 4 }

    /// <summary>Has the player's program open the link; the Response tells whether it did.</summary>
    public static Task<Outcome> OpenUriAsync(DBusConnection bus, string uri, TimeSpan answerTime) =>
        RequestAsync(bus, OpenUriInterface, "OpenURI", "ssa{sv}", answerTime, (ref MessageWriter w, string token) =>
        {
            w.WriteString("");
            w.WriteString(uri);
            var options = w.WriteDictionaryStart();
            Option(ref w, "handle_token", token);
            w.WriteDictionaryEnd(options);
        });

    /// <summary>Has the player's mail program open a new message with the draft's fields filled in.</summary>
    public static Task<Outcome> ComposeEmailAsync(DBusConnection bus, MailDraft draft, TimeSpan answerTime) =>
        RequestAsync(bus, EmailInterface, "ComposeEmail", "sa{sv}", answerTime, (ref MessageWriter w, string token) =>
        {
            w.WriteString("");
            var options = w.WriteDictionaryStart();
            Option(ref w, "handle_token", token);
            Option(ref w, "addresses", draft.To);
            Option(ref w, "cc", draft.Cc);
            Option(ref w, "bcc", draft.Bcc);
            if (draft.Subject != null) Option(ref w, "subject", draft.Subject);
            if (draft.Body != null) Option(ref w, "body", draft.Body);
            w.WriteDictionaryEnd(options);
        });

    /// <summary>True with a full connection, false with a local or limited one or behind a captive portal; null without the portal.</summary>
    public static async Task<bool?> OnlineAsync(DBusConnection bus)
    {
        MessageBuffer call;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: NetworkMonitorInterface, member: "GetConnectivity");
            call = writer.CreateMessage();
        }
        try
        {
            var state = await bus.CallMethodAsync(call, (m, _) => (Connectivity)m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            return state switch
            {
                Connectivity.Full => true,
                Connectivity.Local or Connectivity.Limited or Connectivity.CaptivePortal => false,
                _ => null,
            };
        }
        catch (DBusErrorReplyException e) when (IsAbsence(e))
        {
            return null;
        }
    }

    /// <summary>The bus's answer when nobody serves the name, the object or the interface asked.</summary>
    public static bool IsAbsence(DBusErrorReplyException e) => e.ErrorName is
        "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" or
        "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownInterface" or
        "org.freedesktop.DBus.Error.UnknownObject";

    /// <summary>The writer is a struct: arguments are written through a reference to the one that makes the message.</summary>
    private delegate void Arguments(ref MessageWriter writer, string token);

    private static async Task<Outcome> RequestAsync(DBusConnection bus, string @interface, string member, string signature,
        TimeSpan answerTime, Arguments arguments)
    {
        string token = "klondike" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var answer = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await WatchResponseAsync(bus, RequestPath(bus.UniqueName, token), answer).ConfigureAwait(false);

        var writer = bus.GetMessageWriter();
        MessageBuffer call;
        try
        {
            writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: @interface, signature: signature, member: member);
            arguments(ref writer, token);
            call = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        try
        {
            await bus.CallMethodAsync(call).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (IsAbsence(e))
        {
            return Outcome.Absent;
        }
        try
        {
            return await answer.Task.WaitAsync(answerTime).ConfigureAwait(false) switch
            {
                0 => Outcome.Done,
                1 => Outcome.Cancelled,
                _ => Outcome.Failed,
            };
        }
        catch (TimeoutException)
        {
            return Outcome.Unanswered;
        }
    }

    /// <summary>The request object a portal makes for a call of this connection with this token.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        ObjectPath + "/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    private static async Task<IDisposable> WatchResponseAsync(DBusConnection bus, string path, TaskCompletionSource<uint> answer) =>
        await bus.AddMatchAsync(new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path },
            (m, _) => m.GetBodyReader().ReadUInt32(),
            (Notification<uint> n) =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
            },
            false, ObserverFlags.None, null).ConfigureAwait(false);

    private static void Option(ref MessageWriter w, string key, string value)
    {
        w.WriteDictionaryEntryStart();
        w.WriteString(key);
        w.WriteVariantString(value);
    }

    private static void Option(ref MessageWriter w, string key, IReadOnlyList<string> values)
    {
        if (values.Count == 0) return;
        w.WriteDictionaryEntryStart();
        w.WriteString(key);
        w.WriteSignature("as");
        w.WriteArray(values.ToArray());
    }
}

/// <summary>
/// A mailto link taken apart for a mail program: the addresses it is to, the copies, the subject
/// and the body, each unescaped once. Fields the link does not set are empty lists or null.
/// </summary>
internal sealed record MailDraft(IReadOnlyList<string> To, IReadOnlyList<string> Cc, IReadOnlyList<string> Bcc, string Subject, string Body)
{
    /// <summary>The draft of an absolute mailto link, or null for any other link.</summary>
    public static MailDraft FromLink(string absoluteUri)
    {
        const string scheme = "mailto:";
        if (absoluteUri == null || !absoluteUri.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = absoluteUri[scheme.Length..];
        int query = rest.IndexOf('?');
        var to = Addresses(query < 0 ? rest : rest[..query]);
        var cc = new List<string>();
        var bcc = new List<string>();
        string subject = null, body = null;
        if (query >= 0)
            foreach (var pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = (eq < 0 ? pair : pair[..eq]).ToLowerInvariant();
                string value = eq < 0 ? "" : pair[(eq + 1)..];
                switch (key)
                {
                    case "to": to.AddRange(Addresses(value)); break;
                    case "cc": cc.AddRange(Addresses(value)); break;
                    case "bcc": bcc.AddRange(Addresses(value)); break;
                    case "subject": subject ??= Uri.UnescapeDataString(value); break;
                    case "body": body ??= Uri.UnescapeDataString(value); break;
                }
            }
        return new MailDraft(to, cc, bcc, subject, body);
    }

    private static List<string> Addresses(string list)
    {
        var addresses = new List<string>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string address = Uri.UnescapeDataString(part).Trim();
            if (address.Length > 0) addresses.Add(address);
        }
        return addresses;
    }

    public override string ToString() => string.Join(",", To) + "|" + string.Join(",", Cc) + "|" + string.Join(",", Bcc) + "|" +
        (Subject ?? "(none)") + "|" + (Body ?? "(none)");
}
