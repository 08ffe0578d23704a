using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Windows;

/// <summary>
/// Reminders on Windows as scheduled toasts, which the system shows at their time whether or not
/// the game runs; a click on one starts the game, or brings it forward while it runs. Each toast's tag is its id's digits, so a
/// reminder scheduled again replaces its toast and a cancel takes it back by id. What the system
/// refuses is logged and leaves the game running.
/// </summary>
public sealed class WindowsReminders : ILocalNotifications, IReminderClicks
{
    private readonly IToastSchedule m_Schedule;
    private readonly Func<DateTimeOffset> m_Now;

    /// <summary>Reminders on the schedule; <paramref name="unsupported"/> says why there are none on this system, or is null.</summary>
    public WindowsReminders(IToastSchedule schedule, string unsupported = null, Func<DateTimeOffset> now = null)
    {
        m_Schedule = schedule;
        Unsupported = unsupported;
        m_Now = now ?? (() => DateTimeOffset.UtcNow);
        if (unsupported != null) PlatformLog.Info($"Reminders: unsupported, {unsupported}.");
        else schedule.Activated += () => Clicked?.Invoke(null);
    }

    public string Unsupported { get; }

    public event Action<string> Clicked;

    /// <summary>The tag of a reminder's toast: the id's digits alone.</summary>
    public static string Tag(int id) => id.ToString(CultureInfo.InvariantCulture);

    public void Send(LocalNotification notification)
    {
        if (Unsupported != null) return;
        string tag = Tag(notification.Id);
        // The system refuses a toast due now or earlier; one due at once comes a second later.
        var due = m_Now().AddSeconds(Math.Max(1, notification.DelaySeconds));
        Guarded($"schedule reminder {tag}", () =>
        {
            m_Schedule.Remove(tag);
            m_Schedule.Add(tag, notification.Title, notification.Message ?? "", due);
        });
    }

    public void Cancel(int id)
    {
        if (Unsupported == null) Guarded($"cancel reminder {Tag(id)}", () => m_Schedule.Remove(Tag(id)));
    }

    public void RemoveAll() => Guarded("remove every reminder", () =>
    {
        foreach (var tag in m_Schedule.Tags()) m_Schedule.Remove(tag);
        m_Schedule.Uninstall();
    });

    private static void Guarded(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is COMException or UnauthorizedAccessException or ArgumentException)
        {
            PlatformLog.Warning($"Reminders: could not {what}: {e.Message}");
        }
    }
}
