/*
 * Checks how reminders become calls on a toast schedule, without touching the system's own. The
 * recording schedule keeps both the toasts now standing and the order of calls, and a fixed clock
 * makes due times exact. A second schedule throws on each add, to show that a refusal ends in the
 * log.
 */
using Engine;
using Engine.Windows;

namespace Desktop.Tests;

/// <summary>The Windows reminders against a recording toast schedule: the toasts' tags, times and replacements, cancels, and taking everything back.</summary>
public sealed class WindowsReminderTests
{
    /// <summary>
    /// With this clock a delay of 3600 seconds is due at 02:30:00Z, and one of 86400 at 01:30:00Z
    /// the next day.
    /// </summary>
    private static readonly DateTimeOffset s_Now = new(2026, 12, 25, 1, 30, 0, TimeSpan.Zero);

    private sealed class RecordingSchedule : IToastSchedule
    {
        /// <summary>
        /// Ordinal order gives the tags a fixed sequence that the tests can compare.
        /// </summary>
        public readonly SortedDictionary<string, string> Toasts = new(StringComparer.Ordinal);
        public readonly List<string> Calls = new();

        public void Add(string tag, string title, string text, DateTimeOffset due)
        {
            Calls.Add("add " + tag);
            // Title, text and UTC time are joined into one string, so one comparison covers all
            // three.
            Toasts[tag] = title + "|" + text + "|" + due.ToString("u", System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Remove(string tag)
        {
            Calls.Add("remove " + tag);
            Toasts.Remove(tag);
        }

        /// <summary>
        /// A copy, so that a caller may remove toasts while it walks the tags.
        /// </summary>
        public IReadOnlyList<string> Tags() => Toasts.Keys.ToList();

        /// <summary>
        /// Leaves the toasts standing, so an empty schedule after RemoveAll shows that they were
        /// removed by tag.
        /// </summary>
        public void Uninstall() => Calls.Add("uninstall");

        public event Action Activated;

        public void Click() => Activated?.Invoke();
    }

    private readonly RecordingSchedule m_Schedule = new();
    /// <summary>
    /// A null reason means that scheduled toasts are supported.
    /// </summary>
    private WindowsReminders Reminders(string unsupported = null) => new(m_Schedule, unsupported, () => s_Now);

    [Fact]
    public void A_reminder_is_a_toast_tagged_with_its_ids_digits_at_its_time_and_scheduling_it_again_replaces_it()
    {
        var reminders = Reminders();
        reminders.Send(new LocalNotification(7, "Time for a game of Klondike?", "Your cards are waiting.", 3600));
        reminders.Send(new LocalNotification(7, "Klondike", "Again", 86400));

        Assert.Null(reminders.Unsupported);
        Assert.Equal(new[] { "7" }, m_Schedule.Toasts.Keys);
        Assert.Equal("Klondike|Again|2026-12-26 01:30:00Z", m_Schedule.Toasts["7"]);
        // The old tag is removed before each add, even the first time, when there is nothing to
        // replace.
        Assert.Equal(new[] { "remove 7", "add 7", "remove 7", "add 7" }, m_Schedule.Calls);
    }

    [Fact]
    public void A_reminder_due_at_once_comes_a_second_later_since_the_system_refuses_a_time_already_past()
    {
        Reminders().Send(new LocalNotification(1, "Klondike", "", 0));

        Assert.Equal("Klondike||2026-12-25 01:30:01Z", m_Schedule.Toasts["1"]);
    }

    [Fact]
    public void Cancelling_takes_back_one_toast_and_removing_all_takes_back_every_toast_and_the_registration()
    {
        var reminders = Reminders();
        foreach (int id in new[] { 1, 2, 3 }) reminders.Send(new LocalNotification(id, "Klondike", "Cards", id * 86400L));

        reminders.Cancel(2);
        Assert.Equal(new[] { "1", "3" }, m_Schedule.Toasts.Keys);

        reminders.RemoveAll();
        Assert.Empty(m_Schedule.Toasts);
        // The registration goes last, after the toasts have been taken back.
        Assert.Equal("uninstall", m_Schedule.Calls[^1]);
    }

    [Fact]
    public void A_click_on_a_toast_while_the_game_runs_is_reported_so_the_window_comes_forward()
    {
        var reminders = Reminders();
        int clicks = 0;
        reminders.Clicked += _ => clicks++;

        m_Schedule.Click();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void On_a_windows_without_scheduled_toasts_nothing_is_scheduled_and_the_reason_is_given()
    {
        var reminders = Reminders("this Windows has no scheduled toasts");
        reminders.Send(new LocalNotification(1, "Klondike", "Cards", 60));
        reminders.Cancel(1);

        Assert.Equal("this Windows has no scheduled toasts", reminders.Unsupported);
        // Neither the send nor the cancel may reach the schedule, not even as a remove.
        Assert.Empty(m_Schedule.Calls);
    }

    [Fact]
    public void A_schedule_the_system_refuses_is_logged_and_the_game_goes_on()
    {
        var log = new MemoryLogSink();
        PlatformLog.AddSink(log);
        try
        {
            // The exception must not leave Send; if it did, the test would fail here, before it
            // looks at the log.
            new WindowsReminders(new RefusingSchedule()).Send(new LocalNotification(4, "Klondike", "Cards", 60));
        }
        finally
        {
            PlatformLog.RemoveSink(log);
        }
        Assert.Contains(log.Messages, m => m.StartsWith("Reminders: could not schedule reminder 4", StringComparison.Ordinal));
    }

    private sealed class RefusingSchedule : IToastSchedule
    {
        public void Add(string tag, string title, string text, DateTimeOffset due) => throw new System.Runtime.InteropServices.COMException("Element not found.");
        public void Remove(string tag) { }
        public IReadOnlyList<string> Tags() => Array.Empty<string>();
        public void Uninstall() { }

        /// <summary>
        /// The interface requires the event, but nothing raises it here, so subscribers are not
        /// kept.
        /// </summary>
        public event Action Activated { add { } remove { } }
    }
}
