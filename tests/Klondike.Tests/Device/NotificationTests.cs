/*
 * Exercises the CNotifications component against a notifier that records each call instead of
 * showing anything. A test calls Run, which sets the player's choice and the notifier's state,
 * builds the component with three reminders and starts the scene. The test then advances frames or
 * sends commands and compares the recorded calls, the scheduled reminders and the log. The order
 * matters: preference and notifier must be set before the component starts, and the start-up calls
 * must have come and been cleared before a test looks at later ones.
 */
using Engine;
using Klondike.Tests.Core;
using Notifications;
using Reminder = Notifications.CNotifications.CRegisteredNotification;

namespace Klondike.Tests.Device;

/// <summary>The reminders' start-up sequence, the named message, bad input, the player's choice and an unsupported desktop, on a recording notifier.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    /// <summary>
    /// Null until Run has built the component, so a test must call Run before using it.
    /// </summary>
    private CNotifications m_Notifications;

    public void Dispose() => m_Scene.Dispose();

    private RecordingNotifications Notifier => m_Scene.Host.Device.RecordingNotifications;

    /// <summary>
    /// A null choice writes no preference at all, which is a different case from a stored "0". Both
    /// arguments are applied before the component exists, so its start-up already sees them.
    /// </summary>
    private void Run(string choice = null, string unsupported = null)
    {
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        if (choice != null) Preferences.SetString("reminders", choice);
        Notifier.Unsupported = unsupported;
        m_Notifications = new SceneObject("Notifications").AddComponent<CNotifications>(n =>
        {
            n.m_PlayerPrefVar = "reminders";
            n.m_AutoNotifications.Add(new Reminder { m_ID = 4, m_NotificationTime = 3600, m_Title = "Come back", m_Message = "Cards", m_Type = CNotifications._NotificationType.NotifyToPlay });
            // The Default type sets this entry apart: id 5 must not turn up among the cancels or
            // the sends, although it sits between two entries that do.
            n.m_AutoNotifications.Add(new Reminder { m_ID = 5, m_NotificationTime = 60, m_Title = "Skipped", m_Type = CNotifications._NotificationType.Default });
            n.m_AutoNotifications.Add(new Reminder { m_ID = 6, m_NotificationTime = 86400, m_Title = "A day", m_Message = "Cards", m_Type = CNotifications._NotificationType.NotifyToPlay });
        });
        m_Scene.Start();
    }

    [Fact]
    public void At_start_the_reminders_are_cancelled_then_about_twelve_steps_later_scheduled_again_in_list_order_and_a_default_entry_is_never_touched()
    {
        Run("1");
        m_Scene.Host.Frames(4, 0.02f);
        Assert.Equal(new[] { "cancel 4", "cancel 6" }, Notifier.Calls);
        // The first 4 frames cover 0.08 s and show only the cancels. These 12 bring the total to
        // 0.32 s, by which time the sends have followed.
        m_Scene.Host.Frames(12, 0.02f);
        Assert.Equal(new[] { "cancel 4", "cancel 6", "send 4", "send 6" }, Notifier.Calls);
        Assert.Equal(3600, Notifier.Scheduled[4].DelaySeconds);
        Assert.Equal("Come back", Notifier.Scheduled[4].Title);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    public void Without_the_players_yes_nothing_is_scheduled(string choice)
    {
        Run(choice);
        m_Scene.Host.RunSeconds(1f);
        Assert.DoesNotContain(Notifier.Calls, c => c.StartsWith("send"));
        // This command is well formed, so only the missing yes can keep it from being scheduled.
        m_Notifications.SendLocalNotification("7,3600,Title,Text");
        Assert.Empty(Notifier.Scheduled);
    }

    [Fact]
    public void The_named_message_of_four_items_schedules_one_vibrating_reminder_and_three_items_nothing()
    {
        Run("1");
        m_Scene.Host.RunSeconds(1f);
        Notifier.Calls.Clear();
        m_Notifications.sceneObject.SendMessage("SendLocalNotification", "7,3600,A title,A text");
        m_Notifications.sceneObject.SendMessage("SendLocalNotification", "8,3600,A title");
        // The comma inside the title splits this into five items, "9", "3600", "A", " title" and
        // "A text", so it is refused just as the three-item command is.
        m_Notifications.sceneObject.SendMessage("SendLocalNotification", "9,3600,A, title,A text");
        Assert.Equal(new[] { "send 7" }, Notifier.Calls);
        Assert.Equal(new LocalNotification(7, "A title", "A text", 3600, true), Notifier.Scheduled[7]);
    }

    /// <summary>
    /// Each row spoils one item of an otherwise good command. 99999999999 is beyond the largest
    /// int, 2147483647; the long text has 10240 characters; and the last title holds a control
    /// character.
    /// </summary>
    public static TheoryData<string> BadCommands => new()
    {
        "-1,3600,Title,Text",
        "7,-5,Title,Text",
        "7,99999999999,Title,Text",
        "7,soon,Title,Text",
        "x,3600,Title,Text",
        "7,3600,,Text",
        "7,3600,Title," + new string('x', 10 * 1024),
        "7,3600,Ti\u0007tle,Text",
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void A_reminder_whose_id_text_or_delay_does_not_fit_is_logged_and_refused(string command)
    {
        Run("1");
        m_Scene.Host.RunSeconds(1f);
        Notifier.Calls.Clear();
        Assert.Null(Record.Exception(() => m_Notifications.sceneObject.SendMessage("SendLocalNotification", command)));
        Assert.Empty(Notifier.Calls);
        Assert.True(m_Scene.Host.Log.Contains("[ CNotifications ]"));
    }

    [Fact]
    public void Switching_reminders_off_removes_everything_and_on_schedules_them_at_once_and_the_same_choice_again_does_nothing()
    {
        Run("1");
        m_Scene.Host.RunSeconds(1f);
        Notifier.Calls.Clear();
        m_Notifications.SetReminders("0");
        // The repeated "0" must add no second "remove all" to the calls.
        m_Notifications.SetReminders("0");
        Assert.Equal(new[] { "remove all" }, Notifier.Calls);
        Assert.Equal("0", Preferences.GetString("reminders"));

        Notifier.Calls.Clear();
        m_Notifications.SetReminders("1");
        // No frame runs after SetReminders, so unlike at start-up the sends must happen inside the
        // call itself.
        Assert.Equal(new[] { "cancel 4", "cancel 6", "send 4", "send 6" }, Notifier.Calls);
    }

    [Fact]
    public void On_a_desktop_that_cannot_show_reminders_nothing_is_asked_of_it_and_the_log_says_so_once()
    {
        Run("1", unsupported: "the desktop has no user systemd");
        m_Scene.Host.RunSeconds(1f);
        m_Notifications.SetReminders("0");
        m_Notifications.SetReminders("1");
        Assert.Empty(Notifier.Calls);
        Assert.False(CNotifications.Supported);
        // Start-up and two changes of the choice have happened by now, yet the line may stand in
        // the log only once.
        Assert.Equal(1, m_Scene.Host.Log.Count("reminders unsupported: the desktop has no user systemd"));
    }
}
