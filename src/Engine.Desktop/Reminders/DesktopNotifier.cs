using System.Net;
using Tmds.DBus.Protocol;

namespace Engine.Desktop.Reminders;

/// <summary>
/// The desktop's notifier, <c>org.freedesktop.Notifications</c>: shows a notification and closes
/// it. A server that announces body markup gets the text escaped, so a "&lt;" in a text is shown
/// as written and never read as markup.
/// </summary>
internal sealed class DesktopNotifier
{
    public const string Name = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Klondike";
    public const string Icon = "klondike";
    /// <summary>The notification stays until the notifier's own rule removes it.</summary>
    public const int DefaultExpiry = -1;

    private readonly DBusConnection m_Connection;

    public DesktopNotifier(DBusConnection connection) => m_Connection = connection;

    /// <summary>Shows the notification; returns the notifier's id for it.</summary>
    public async Task<uint> NotifyAsync(string title, string body)
    {
        var capabilities = await CapabilitiesAsync().ConfigureAwait(false);
        string text = Array.IndexOf(capabilities, "body-markup") >= 0 ? WebUtility.HtmlEncode(body ?? "") : body ?? "";
        return await m_Connection.CallMethodAsync(NotifyMessage(title ?? "", text), (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private MessageBuffer NotifyMessage(string title, string text)
    {
        using var writer = m_Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Name, path: ObjectPath, @interface: Name, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(Icon);
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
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
