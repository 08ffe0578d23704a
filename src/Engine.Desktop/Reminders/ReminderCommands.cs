namespace Engine.Desktop.Reminders;

/// <summary>
/// The reminders this system has, and the executable's two short runs for them:
/// <c>--show-reminder ID</c>, which a reminder's timer starts to show it, and
/// <c>--remove-reminders</c>, which takes back everything the game put into the system.
/// </summary>
public static class ReminderCommands
{
    /// <summary>Reminders as this system can show them; elsewhere than Linux they are unsupported for now.</summary>
    internal static ILocalNotifications ForThisSystem(string dataFolder)
    {
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(dataFolder)) return new LinuxReminders(dataFolder);
        return new NoReminders(string.IsNullOrEmpty(dataFolder) ? "there is no data folder" : "this system's scheduled notifications are not built in");
    }

    /// <summary>How long the short run waits for the player to click the reminder it showed.</summary>
    public static readonly TimeSpan ClickTime = TimeSpan.FromHours(8);

    /// <summary>
    /// Shows the reminder kept under the id, then waits (at most <paramref name="clickTime"/>) for
    /// the player to click it: <paramref name="startGame"/> is then true, and the caller becomes the
    /// game (a child it started would die with the timer's service). Answers 0 when shown, or when
    /// the game runs on the same data folder (it shows its reminders itself); 1 when there is no
    /// such reminder or no notifier answers.
    /// </summary>
    public static int Show(string dataFolder, int id, out bool startGame, string busAddress = null, TimeSpan? clickTime = null)
    {
        startGame = false;
        if (GameRuns(dataFolder)) return 0;
        var store = new ReminderStore(dataFolder);
        var entries = store.Read();
        if (!entries.TryGetValue(id, out var entry))
        {
            Console.Error.WriteLine($"There is no reminder {id} in {store.Path}.");
            return 1;
        }
        var (bus, problem) = UserBus.ConnectAsync(busAddress ?? UserBus.Address()).GetAwaiter().GetResult();
        if (bus == null)
        {
            Console.Error.WriteLine($"Could not show reminder {id}: {problem}.");
            return 1;
        }
        DesktopNotifier.Answer answer;
        string activation;
        using (bus)
        {
            DesktopNotifier.Clickable shown;
            try
            {
                shown = new DesktopNotifier(bus).ShowClickableAsync(entry.Title, entry.Text).GetAwaiter().GetResult();
            }
            catch (Tmds.DBus.Protocol.DBusExceptionBase e)
            {
                Console.Error.WriteLine($"Could not show reminder {id}: {e.Message}");
                return 1;
            }
            // Shown: the entry goes now, before a game started meanwhile could schedule it anew.
            entries = store.Read();
            entries.Remove(id);
            store.Write(entries);
            using (shown) (answer, activation) = shown.WaitAsync(clickTime ?? ClickTime).GetAwaiter().GetResult();
        }
        if (answer != DesktopNotifier.Answer.Clicked || GameRuns(dataFolder)) return 0;
        if (activation != null)
        {
            // The window that follows takes the focus the click gave: Wayland and X11 each read their own.
            Environment.SetEnvironmentVariable("XDG_ACTIVATION_TOKEN", activation);
            Environment.SetEnvironmentVariable("DESKTOP_STARTUP_ID", activation);
        }
        startGame = true;
        return 0;
    }

    private static bool GameRuns(string dataFolder)
    {
        using var held = DataFolderLock.Take(dataFolder, out bool inUse, out _);
        return inUse;
    }

    /// <summary>Removes every reminder timer, unit and entry the game made; 0 when all went, 1 when the bus did not finish in time.</summary>
    public static int RemoveAll(string dataFolder, string busAddress = null, string unitFolder = null)
    {
        using var reminders = new LinuxReminders(dataFolder, busAddress, unitFolder);
        reminders.RemoveAll();
        return reminders.Flush(TimeSpan.FromSeconds(10)) ? 0 : 1;
    }
}

/// <summary>Reminders where the system has none: the reason, and nothing scheduled.</summary>
internal sealed class NoReminders : ILocalNotifications
{
    public NoReminders(string reason) => Unsupported = reason;
    public string Unsupported { get; }
    public void Send(LocalNotification notification) { }
    public void Cancel(int id) { }
    public void RemoveAll() { }
}
