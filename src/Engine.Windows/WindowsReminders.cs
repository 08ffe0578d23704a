using System.Globalization;

namespace Engine.Windows;

/// <summary>
/// Reminders on Windows as scheduled toasts, which the system shows at their time whether or not
/// the game runs; a click on one starts the game. Each toast's tag is its id's digits, so a
/// reminder scheduled again replaces its toast and a cancel takes it back by id.
/// </summary>
public sealed class WindowsReminders : ILocalNotifications
{
    private readonly IToastSchedule m_Schedule;
    private readonly Func<DateTimeOffset> m_Now;

    public WindowsReminders(IToastSchedule schedule, Func<DateTimeOffset> now = null)
    {
        m_Schedule = schedule;
        m_Now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Unsupported => null;

    /// <summary>The tag of a reminder's toast: the id's digits alone.</summary>
    public static string Tag(int id) => id.ToString(CultureInfo.InvariantCulture);

    public void Send(LocalNotification notification)
    {
        string tag = Tag(notification.Id);
        m_Schedule.Remove(tag);
        // The system refuses a toast due now or earlier; one due at once comes a second later.
        var due = m_Now().AddSeconds(Math.Max(1, notification.DelaySeconds));
        m_Schedule.Add(tag, notification.Title, notification.Message ?? "", due);
    }

    public void Cancel(int id) => m_Schedule.Remove(Tag(id));

    public void RemoveAll()
    {
        foreach (var tag in m_Schedule.Tags()) m_Schedule.Remove(tag);
        m_Schedule.Uninstall();
    }
}
