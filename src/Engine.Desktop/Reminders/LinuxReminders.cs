using Tmds.DBus.Protocol;

namespace Engine.Desktop.Reminders;

/// <summary>
/// Reminders on a Linux desktop. Each one is a systemd user timer that starts the game's own
/// executable to show it, so it comes also when the game is not running; one that falls due while
/// the game runs is shown by the game itself through the desktop's notifier, and its timer is taken
/// back so it does not come twice. Without a user bus, without a user systemd on it, or inside a
/// sandbox, reminders are unsupported. The bus is spoken to on one worker, in the order asked, so
/// the game never waits for it.
/// </summary>
internal sealed class LinuxReminders : ILocalNotifications, IReminderClicks, IDisposable
{
    /// <summary>How long finding out whether the desktop has a user systemd may take, once, at the start.</summary>
    public static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(2);
    /// <summary>A piece of work on the bus that takes longer is given up, so one silent peer cannot hold up the rest.</summary>
    public static readonly TimeSpan CallTime = TimeSpan.FromSeconds(5);

    private readonly string m_Address;
    private readonly ReminderUnits m_Units;
    private readonly ReminderStore m_Store;
    private readonly Func<DateTime> m_UtcNow;
    private readonly Dictionary<int, Timer> m_DueWhileRunning = new();
    private readonly Dictionary<int, uint> m_Shown = new();
    private readonly object m_Lock = new();
    private Task m_Queue = Task.CompletedTask;
    private DBusConnection m_Bus;

    public LinuxReminders(string dataFolder, string busAddress = null, string unitFolder = null, string executable = null,
        Func<DateTime> utcNow = null)
    {
        m_Address = busAddress ?? UserBus.Address();
        m_Units = new ReminderUnits(unitFolder ?? ReminderUnits.DefaultFolder(), executable ?? Environment.ProcessPath ?? "", dataFolder);
        m_Store = new ReminderStore(dataFolder);
        m_UtcNow = utcNow ?? (() => DateTime.UtcNow);
        Unsupported = Probe();
        if (Unsupported != null) PlatformLog.Info($"Reminders: unsupported, {Unsupported}.");
    }

    public string Unsupported { get; }

    /// <summary>A reminder the game showed itself was clicked; raised on a worker thread.</summary>
    public event Action<string> Clicked;
    public ReminderUnits Units => m_Units;

    public void Send(LocalNotification notification)
    {
        if (Unsupported != null) return;
        int id = notification.Id;
        var due = m_UtcNow().AddSeconds(notification.DelaySeconds);
        lock (m_Lock)
        {
            var entries = m_Store.Read();
            entries[id] = new ReminderStore.Entry(notification.Title, notification.Message ?? "", due);
            m_Store.Write(entries);
            Disarm(id);
            m_DueWhileRunning[id] = new Timer(_ => ShowWhileRunning(id), null, Until(due), Timeout.InfiniteTimeSpan);
        }
        Enqueue(bus => m_Units.InstallAsync(bus, id, due), $"schedule reminder {id}");
    }

    public void Cancel(int id)
    {
        if (Unsupported != null) return;
        uint shown;
        lock (m_Lock)
        {
            Disarm(id);
            var entries = m_Store.Read();
            if (entries.Remove(id)) m_Store.Write(entries);
            m_Shown.Remove(id, out shown);
        }
        Enqueue(async bus =>
        {
            await m_Units.RemoveAsync(bus, id).ConfigureAwait(false);
            if (shown != 0) await new DesktopNotifier(bus).CloseAsync(shown).ConfigureAwait(false);
        }, $"cancel reminder {id}");
    }

    public void RemoveAll()
    {
        lock (m_Lock)
        {
            foreach (var timer in m_DueWhileRunning.Values) timer.Dispose();
            m_DueWhileRunning.Clear();
            m_Store.Write(new Dictionary<int, ReminderStore.Entry>());
        }
        if (Unsupported != null)
        {
            // Units left from a desktop that had a user systemd are still files of ours.
            foreach (int id in m_Units.Installed())
            {
                File.Delete(Path.Combine(m_Units.Folder, ReminderUnits.TimerName(id)));
                File.Delete(Path.Combine(m_Units.Folder, ReminderUnits.ServiceName(id)));
            }
            return;
        }
        Enqueue(bus => m_Units.RemoveAsync(bus, m_Units.Installed()), "remove every reminder");
    }

    /// <summary>Waits, at most the time given, for what was asked of the bus to be done; true when it was.</summary>
    public bool Flush(TimeSpan most)
    {
        Task queue;
        lock (m_Lock) queue = m_Queue;
        return queue.Wait(most);
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(3));
        lock (m_Lock)
        {
            foreach (var timer in m_DueWhileRunning.Values) timer.Dispose();
            m_DueWhileRunning.Clear();
        }
        m_Bus?.Dispose();
    }

    private void ShowWhileRunning(int id)
    {
        ReminderStore.Entry entry;
        lock (m_Lock)
        {
            if (!m_DueWhileRunning.Remove(id, out var timer)) return;
            timer.Dispose();
            var entries = m_Store.Read();
            if (!entries.Remove(id, out entry)) return;
            m_Store.Write(entries);
        }
        Enqueue(async bus =>
        {
            await m_Units.RemoveAsync(bus, id).ConfigureAwait(false);
            var shown = await new DesktopNotifier(bus).ShowClickableAsync(entry.Title, entry.Text).ConfigureAwait(false);
            lock (m_Lock) m_Shown[id] = shown.Id;
            // Waited for beside the queue, which goes on with other work meanwhile.
            _ = HearClickAsync(shown);
        }, $"show reminder {id}");
    }

    private async Task HearClickAsync(DesktopNotifier.Clickable shown)
    {
        using (shown)
        {
            var (answer, token) = await shown.WaitAsync(ReminderCommands.ClickTime).ConfigureAwait(false);
            if (answer == DesktopNotifier.Answer.Clicked) Clicked?.Invoke(token);
        }
    }

    private void Disarm(int id)
    {
        if (m_DueWhileRunning.Remove(id, out var timer)) timer.Dispose();
    }

    private TimeSpan Until(DateTime due)
    {
        var left = due - m_UtcNow();
        // Timers take at most about 49 days; a later reminder is left to its systemd timer.
        var most = TimeSpan.FromMilliseconds(uint.MaxValue - 1);
        return left < TimeSpan.Zero ? TimeSpan.Zero : left > most ? Timeout.InfiniteTimeSpan : left;
    }

    private void Enqueue(Func<DBusConnection, Task> work, string what)
    {
        lock (m_Lock)
            m_Queue = m_Queue.ContinueWith(async _ =>
            {
                try
                {
                    m_Bus ??= await Connect().ConfigureAwait(false);
                    if (m_Bus != null) await work(m_Bus).WaitAsync(CallTime).ConfigureAwait(false);
                }
                catch (Exception e) when (e is DBusExceptionBase or IOException or UnauthorizedAccessException or TimeoutException)
                {
                    PlatformLog.Warning($"Reminders: could not {what}: {e.Message}");
                }
            }, TaskScheduler.Default).Unwrap();
    }

    private async Task<DBusConnection> Connect()
    {
        var (bus, problem) = await UserBus.ConnectAsync(m_Address).ConfigureAwait(false);
        if (problem != null) PlatformLog.Warning($"Reminders: {problem}.");
        return bus;
    }

    /// <summary>Null when reminders can work here, else why not.</summary>
    private string Probe()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FLATPAK_ID")) || File.Exists("/.flatpak-info"))
            return "the game runs inside a sandbox";
        if (m_Address == null) return "there is no user bus";
        var probe = Task.Run(async () =>
        {
            var (bus, problem) = await UserBus.ConnectAsync(m_Address).ConfigureAwait(false);
            if (bus == null) return problem;
            using (bus)
                return await UserBus.HasOwnerAsync(bus, ReminderUnits.ManagerName).ConfigureAwait(false) ? null : "the desktop has no user systemd";
        });
        try
        {
            if (!probe.Wait(ProbeTime)) return "the user bus did not answer";
            return probe.Result;
        }
        catch (AggregateException e) when (e.InnerException is DBusExceptionBase)
        {
            return "the user bus did not answer: " + e.InnerException.Message;
        }
    }
}
