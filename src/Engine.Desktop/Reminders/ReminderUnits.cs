using System.Globalization;
using System.Text;
using Tmds.DBus.Protocol;

namespace Engine.Desktop.Reminders;

/// <summary>
/// One systemd user timer and service per reminder, in the user's unit folder, named from the id's
/// digits only. The timer fires once at its absolute time in UTC, also after the machine was off
/// then (<c>Persistent=true</c>); the service starts the game's own executable with
/// <c>--show-reminder ID</c>, no shell, and only while that executable still exists. Units are
/// installed and removed through systemd's own interface on the user bus.
/// </summary>
internal sealed class ReminderUnits
{
    public const string Prefix = "klondike-reminder-";
    public const string ManagerName = "org.freedesktop.systemd1";
    public const string ManagerPath = "/org/freedesktop/systemd1";
    public const string ManagerInterface = "org.freedesktop.systemd1.Manager";

    private readonly string m_Folder;
    private readonly string m_Executable;
    private readonly string m_DataFolder;

    public ReminderUnits(string unitFolder, string executable, string dataFolder)
    {
        m_Folder = unitFolder;
        m_Executable = executable;
        m_DataFolder = dataFolder;
    }

    /// <summary>The user's own unit folder: <c>$XDG_CONFIG_HOME/systemd/user</c>, or below <c>~/.config</c>.</summary>
    public static string DefaultFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "systemd", "user");
    }

    public string Folder => m_Folder;

    public static string TimerName(int id) => Prefix + id.ToString(CultureInfo.InvariantCulture) + ".timer";
    public static string ServiceName(int id) => Prefix + id.ToString(CultureInfo.InvariantCulture) + ".service";

    public string TimerText(int id, DateTime dueUtc) =>
        "[Unit]\n" +
        "Description=Klondike reminder " + Id(id) + "\n\n" +
        "[Timer]\n" +
        "OnCalendar=" + dueUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC\n" +
        "Persistent=true\n" +
        "AccuracySec=1min\n" +
        "Unit=" + ServiceName(id) + "\n\n" +
        "[Install]\n" +
        "WantedBy=timers.target\n";

    public string ServiceText(int id) =>
        "[Unit]\n" +
        "Description=Klondike reminder " + Id(id) + "\n" +
        "ConditionPathExists=" + Specifiers(m_Executable) + "\n\n" +
        "[Service]\n" +
        "Type=oneshot\n" +
        "TimeoutStartSec=infinity\n" +
        "ExecStart=" + Argument(m_Executable) + " --show-reminder " + Id(id) + " --data-dir " + Argument(m_DataFolder) + "\n";

    /// <summary>Writes the reminder's two units and has systemd read, enable and start its timer.</summary>
    public async Task InstallAsync(DBusConnection bus, int id, DateTime dueUtc)
    {
        Directory.CreateDirectory(m_Folder);
        RegularFile.WriteAtomically(Path.Combine(m_Folder, ServiceName(id)), Encoding.UTF8.GetBytes(ServiceText(id)));
        RegularFile.WriteAtomically(Path.Combine(m_Folder, TimerName(id)), Encoding.UTF8.GetBytes(TimerText(id, dueUtc)));
        await CallAsync(bus, "Reload", "", null).ConfigureAwait(false);
        await CallAsync(bus, "EnableUnitFiles", "asbb", (ref MessageWriter w) =>
        {
            w.WriteArray(new[] { TimerName(id) });
            w.WriteBool(false);
            w.WriteBool(true);
        }).ConfigureAwait(false);
        await CallAsync(bus, "StartUnit", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(TimerName(id));
            w.WriteString("replace");
        }).ConfigureAwait(false);
    }

    /// <summary>Stops and disables the reminder's timer, deletes its units and has systemd read the folder again. Units that are not there are no error.</summary>
    public async Task RemoveAsync(DBusConnection bus, int id) => await RemoveAsync(bus, new[] { id }).ConfigureAwait(false);

    /// <summary>Every reminder the game installed, by the ids in the unit folder.</summary>
    public int[] Installed()
    {
        if (!Directory.Exists(m_Folder)) return Array.Empty<int>();
        var ids = new SortedSet<int>();
        foreach (var path in Directory.EnumerateFiles(m_Folder, Prefix + "*"))
        {
            var name = Path.GetFileNameWithoutExtension(path)[Prefix.Length..];
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && Id(id) == name) ids.Add(id);
        }
        return ids.ToArray();
    }

    public async Task RemoveAsync(DBusConnection bus, IReadOnlyList<int> ids)
    {
        if (ids.Count == 0) return;
        foreach (int id in ids)
        {
            if (!File.Exists(Path.Combine(m_Folder, TimerName(id)))) continue;
            await Quietly(CallAsync(bus, "StopUnit", "ss", (ref MessageWriter w) =>
            {
                w.WriteString(TimerName(id));
                w.WriteString("replace");
            })).ConfigureAwait(false);
        }
        await Quietly(CallAsync(bus, "DisableUnitFiles", "asb", (ref MessageWriter w) =>
        {
            var names = new List<string>();
            foreach (int id in ids) names.Add(TimerName(id));
            w.WriteArray(names.ToArray());
            w.WriteBool(false);
        })).ConfigureAwait(false);
        foreach (int id in ids)
        {
            File.Delete(Path.Combine(m_Folder, TimerName(id)));
            File.Delete(Path.Combine(m_Folder, ServiceName(id)));
        }
        await CallAsync(bus, "Reload", "", null).ConfigureAwait(false);
    }

    /// <summary>A unit that systemd does not know any more is what removing it is for.</summary>
    private static async Task Quietly(Task call)
    {
        try
        {
            await call.ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
        }
    }

    /// <summary>The writer is a struct: arguments are written through a reference to the one that makes the message.</summary>
    private delegate void Arguments(ref MessageWriter writer);

    private static Task CallAsync(DBusConnection bus, string member, string signature, Arguments arguments)
    {
        // Not a using variable, which could not be passed on by reference: a copy that is disposed
        // would hand its buffers back while the message still uses them.
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: ManagerName, path: ManagerPath, @interface: ManagerInterface,
                signature: signature.Length == 0 ? null : signature, member: member);
            arguments?.Invoke(ref writer);
            return bus.CallMethodAsync(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A path in a unit setting: a "%" would start a specifier.</summary>
    private static string Specifiers(string text) => text.Replace("%", "%%");

    /// <summary>One command-line argument, quoted as systemd reads it: no shell is involved, and "$" would expand a variable.</summary>
    private static string Argument(string text) =>
        "\"" + Specifiers(text).Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("$", "$$") + "\"";
}
