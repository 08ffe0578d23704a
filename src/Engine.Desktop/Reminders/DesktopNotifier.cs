using System.Net;
using Tmds.DBus.Protocol;

namespace Engine.Desktop.Reminders;

/// <summary>
/// The desktop's notifier, <c>org.freedesktop.Notifications</c>: shows a notification and closes
/// it. A server that announces body markup gets the text escaped, so a "&lt;" in a text is shown
/// as written and never read as markup. A server that has actions gets the default one, which a
/// click on the notification invokes, and the click can be waited for.
/// </summary>
internal sealed class DesktopNotifier
{
    public const string Name = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Klondike";
    public const string Icon = "klondike";
    /// <summary>The notification stays until the notifier's own rule removes it.</summary>
    public const int DefaultExpiry = -1;
    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";
    public const string DefaultActionLabel = "Play";

    /// <summary>What became of a shown notification.</summary>
    public enum Answer { Clicked, Closed, NoAnswer }

    private readonly DBusConnection m_Connection;

    public DesktopNotifier(DBusConnection connection) => m_Connection = connection;

    /// <summary>Shows the notification, with nothing to click; returns the notifier's id for it.</summary>
    public async Task<uint> NotifyAsync(string title, string body) => (await ShowAsync(title, body, offerClick: false).ConfigureAwait(false)).Id;

    /// <summary>
    /// Shows the notification with its default action, to be clicked; what becomes of it is then
    /// waited for on the answer's <see cref="Clickable.WaitAsync"/>.
    /// </summary>
    public async Task<Clickable> ShowClickableAsync(string title, string body)
    {
        var clickable = new Clickable();
        // Heard from before the notification exists, so no answer comes unheard.
        clickable.Watch = await m_Connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = Name, Path = ObjectPath },
            (m, _) => ReadSignal(m),
            (Notification<(string, uint, string)> n) =>
            {
                if (n.HasValue && n.Value.Item1 != null) clickable.Add(n.Value);
                // The bus went away: no answer can come any more.
                else if (n.IsCompletion) clickable.Add((Gone, 0, null));
            },
            false, ObserverFlags.None, null).ConfigureAwait(false);
        try
        {
            (clickable.Id, clickable.HasActions) = await ShowAsync(title, body, offerClick: true).ConfigureAwait(false);
        }
        catch
        {
            clickable.Dispose();
            throw;
        }
        return clickable;
    }

    private const string Gone = "";

    /// <summary>A shown notification whose click, close or silence is waited for.</summary>
    public sealed class Clickable : IDisposable
    {
        private readonly List<(string Member, uint Id, string Text)> m_Signals = new();
        private readonly SemaphoreSlim m_Changed = new(0);

        internal IDisposable Watch;
        public uint Id { get; internal set; }
        /// <summary>False when the notifier has no actions, so no click can be reported.</summary>
        public bool HasActions { get; internal set; }

        internal void Add((string, uint, string) signal)
        {
            lock (m_Signals) m_Signals.Add(signal);
            m_Changed.Release();
        }

        /// <summary>
        /// Waits, at most the time given, for the player to click the notification or for it to be
        /// closed. A click hands on the activation token the notifier gave for it (null without
        /// one), which lets the window that follows take the focus. Without actions the answer is
        /// <see cref="Answer.NoAnswer"/> at once.
        /// </summary>
        public async Task<(Answer Answer, string ActivationToken)> WaitAsync(TimeSpan most)
        {
            if (!HasActions) return (Answer.NoAnswer, null);
            using var stop = new CancellationTokenSource(most);
            string token = null;
            while (true)
            {
                lock (m_Signals)
                    foreach (var (member, id, text) in m_Signals)
                    {
                        if (member == Gone) return (Answer.NoAnswer, null);
                        if (id != Id) continue;
                        if (member == "ActivationToken") token = text;
                        else if (member == "ActionInvoked" && text == DefaultAction) return (Answer.Clicked, token);
                        else if (member == "NotificationClosed") return (Answer.Closed, null);
                    }
                try
                {
                    await m_Changed.WaitAsync(stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return (Answer.NoAnswer, null);
                }
            }
        }

        public void Dispose() => Watch?.Dispose();
    }

    /// <summary>A signal of the notifier as its name, the notification's id and its text (an action, a token); no name for another signal.</summary>
    private static (string, uint, string) ReadSignal(Message message)
    {
        var reader = message.GetBodyReader();
        return (message.MemberAsString, message.SignatureAsString) switch
        {
            ("ActionInvoked" or "ActivationToken", "us") => (message.MemberAsString, reader.ReadUInt32(), reader.ReadString()),
            ("NotificationClosed", "uu") => (message.MemberAsString, reader.ReadUInt32(), null),
            _ => (null, 0, null),
        };
    }

    private async Task<(uint Id, bool Actions)> ShowAsync(string title, string body, bool offerClick)
    {
        var capabilities = await CapabilitiesAsync().ConfigureAwait(false);
        string text = Array.IndexOf(capabilities, "body-markup") >= 0 ? WebUtility.HtmlEncode(body ?? "") : body ?? "";
        bool actions = offerClick && Array.IndexOf(capabilities, "actions") >= 0;
        uint id = await m_Connection.CallMethodAsync(NotifyMessage(title ?? "", text, actions), (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        return (id, actions);
    }

    private MessageBuffer NotifyMessage(string title, string text, bool actions)
    {
        using var writer = m_Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: Name, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(Icon);
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(actions ? new[] { DefaultAction, DefaultActionLabel } : Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString("klondike");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(DefaultExpiry);
        return writer.CreateMessage();
    }

    public Task CloseAsync(uint id)
    {
        using var writer = m_Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: Name, signature: "u", member: "CloseNotification");
        writer.WriteUInt32(id);
        return m_Connection.CallMethodAsync(writer.CreateMessage());
    }

    private Task<string[]> CapabilitiesAsync()
    {
        using var writer = m_Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: Name, member: "GetCapabilities");
        return m_Connection.CallMethodAsync(writer.CreateMessage(), (m, _) => m.GetBodyReader().ReadArrayOfString(), null);
    }
}
