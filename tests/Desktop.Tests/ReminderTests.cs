/*
 * Runs LinuxReminders and ReminderCommands against a private bus whose fake services record each
 * call as a line of text. Every test begins with Start, which may skip the test, then sends or
 * cancels reminders and waits on Flush before it looks at anything. The results are read from
 * three places: the recorded calls, the unit files and the reminder store in a temporary folder.
 * The clock handed to LinuxReminders stands still, so due times can be compared as exact text.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop.Reminders;

namespace Desktop.Tests;

/// <summary>
/// Reminders on a private session bus with a fake notifier and a fake user systemd: the units the
/// game writes and the calls that install, start, stop and remove them, a reminder due while the
/// game runs, the short run that shows one, and a desktop without a user systemd.
/// </summary>
public sealed class ReminderTests : IDisposable
{
    private static readonly DateTime s_Now = new(2026, 12, 25, 1, 30, 0, DateTimeKind.Utc);
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "device-reminders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what the code logs, so a test can show the logged reason of a failure or require
    /// that there was none.
    /// </summary>
    private readonly MemoryLogSink m_Log = new();
    /// <summary>
    /// Null until Start creates it, and still null when Start skips the test.
    /// </summary>
    private PrivateBus m_Bus;

    public ReminderTests()
    {
        Directory.CreateDirectory(m_Folder);
        PlatformLog.AddSink(m_Log);
    }

    public void Dispose()
    {
        // The bus goes before the folder, and may be null after a skip. The sink is taken out of
        // PlatformLog because that log is static and outlives this test.
        PlatformLog.RemoveSink(m_Log);
        m_Bus?.Dispose();
        Directory.Delete(m_Folder, true);
    }

    private string DataFolder => Path.Combine(m_Folder, "data");
    private string UnitFolder => Path.Combine(m_Folder, "units");
    /// <summary>
    /// The space in the name is deliberate test input: it shows whether the path is quoted where
    /// the service file needs it.
    /// </summary>
    private string Executable => Path.Combine(m_Folder, "Klondike game");

    /// <summary>
    /// Sets up the bus, the fakes and the executable, then gives the object under test. The skips
    /// come first, so a machine without the requirements creates no bus. The fakes are served
    /// before LinuxReminders is constructed, which lets it find them, or find systemd absent when
    /// withSystemd is false.
    /// </summary>
    private LinuxReminders Start(bool withSystemd = true, PrivateBus.PlayerAnswer player = PrivateBus.PlayerAnswer.None)
    {
        string missing = PrivateBus.MissingRequirement();
        Skip.If(missing != null, $"Reminder test skipped: {missing}.");
        Skip.IfNot(OperatingSystem.IsLinux(), "Reminder test skipped: the systemd timers are Linux's.");
        m_Bus = new PrivateBus();
        m_Bus.ServeNotifierAsync(player).Wait();
        if (withSystemd) m_Bus.ServeSystemdAsync().Wait();
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Executable, "#!/bin/sh\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Executable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new LinuxReminders(DataFolder, m_Bus.Address, UnitFolder, Executable, () => s_Now);
    }

    private string Unit(string name) => File.ReadAllText(Path.Combine(UnitFolder, name));

    [SkippableFact]
    public void Scheduling_writes_a_timer_and_a_service_and_has_systemd_reload_enable_and_start_the_timer()
    {
        using var reminders = Start();
        Assert.Null(reminders.Unsupported);

        reminders.Send(new LocalNotification(7, "Time for a game of Klondike?", "Your cards are waiting.", 3600));
        // Sending only hands the work over; the calls and files may be read once Flush has
        // returned true.
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));
        // Checked before the calls are compared, so a failure shows the logged reason and the
        // recorded calls instead of a bare difference.
        var problems = string.Join("\n", m_Log.Messages.Where(m => m.StartsWith("Reminders: could not schedule reminder 7", StringComparison.Ordinal)));
        Assert.True(problems.Length == 0, problems + "\n" + string.Join("\n", m_Bus.CallsNow()));

        // The order counts: systemd has to reload to see the new files before it can enable and
        // start the timer.
        Assert.Equal(new[]
        {
            "Reload ",
            "EnableUnitFiles klondike-reminder-7.timer|False|True",
            "StartUnit klondike-reminder-7.timer|replace",
        }, m_Bus.CallsNow());
        Assert.DoesNotContain(m_Log.Messages, m => m.StartsWith("Reminders:", StringComparison.Ordinal));
        string timer = Unit("klondike-reminder-7.timer");
        // 3600 seconds after the fixed 01:30:00 is 02:30:00, written with its zone so that the
        // local time zone does not shift it.
        Assert.Contains("OnCalendar=2026-12-25 02:30:00 UTC\n", timer);
        Assert.Contains("Persistent=true\n", timer);
        string service = Unit("klondike-reminder-7.service");
        Assert.Contains("ConditionPathExists=" + Executable + "\n", service);
        // The executable and the data folder are quoted because ExecStart splits at spaces;
        // ConditionPathExists above takes the rest of its line as the path and has no quotes.
        Assert.Contains("ExecStart=\"" + Executable + "\" --show-reminder 7 --data-dir \"" + DataFolder + "\"\n", service);
        Assert.Contains("\"7\"", File.ReadAllText(Path.Combine(DataFolder, ReminderStore.FileName)));
    }

    [SkippableFact]
    public void The_units_pass_systemds_own_check()
    {
        using var reminders = Start();
        Skip.IfNot(File.Exists("/usr/bin/systemd-analyze"), "systemd-analyze is not installed");
        reminders.Send(new LocalNotification(12, "Klondike", "Cards", 86400));
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));

        var runtime = Path.Combine(m_Folder, "runtime");
        Directory.CreateDirectory(runtime);
        var check = new ProcessStartInfo("systemd-analyze") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "verify", "--user", Path.Combine(UnitFolder, "klondike-reminder-12.timer"), Path.Combine(UnitFolder, "klondike-reminder-12.service") })
            check.ArgumentList.Add(arg);
        // Private runtime and config folders keep the check apart from the units and settings of
        // the user running the tests.
        check.Environment["XDG_RUNTIME_DIR"] = runtime;
        check.Environment["XDG_CONFIG_HOME"] = Path.Combine(m_Folder, "config");
        using var process = Process.Start(check)!;
        string errors = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        // A zero exit code can still come with warnings, so the output must not name either unit.
        Assert.DoesNotContain("klondike-reminder", errors);
    }

    [SkippableFact]
    public void Cancelling_stops_and_disables_the_timer_and_deletes_the_units_and_the_entry()
    {
        using var reminders = Start();
        reminders.Send(new LocalNotification(7, "Klondike", "Cards", 3600));
        reminders.Cancel(7);
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));

        // Scheduling accounts for the first three calls (reload, enable, start), which Skip(3)
        // passes over. The rest must stop the timer, disable it and reload, in that order.
        Assert.Equal(new[] { "StopUnit klondike-reminder-7.timer|replace", "DisableUnitFiles klondike-reminder-7.timer|False", "Reload " },
            m_Bus.CallsNow().Skip(3));
        Assert.Empty(Directory.GetFiles(UnitFolder));
        // The store's file goes with its last entry instead of staying behind empty.
        Assert.False(File.Exists(Path.Combine(DataFolder, ReminderStore.FileName)));
    }

    [SkippableFact]
    public void A_reminder_due_while_the_game_runs_goes_to_the_notifier_escaped_its_timer_is_taken_back_and_a_cancel_closes_it()
    {
        using var reminders = Start();
        // A delay of 0 makes the reminder due at once, and the markup in its text shows whether
        // the body is escaped.
        reminders.Send(new LocalNotification(3, "Klondike", "Cards <b>& more</b>", 0));
        Assert.True(SpinWait.SpinUntil(() => m_Bus.CallsNow().Any(c => c.StartsWith("Notify ", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));
        var notify = m_Bus.CallsNow().Single(c => c.StartsWith("Notify ", StringComparison.Ordinal));
        // With no player answer set, the actions field between the two bars is empty; the click
        // test below expects "default,Play" there. The body's "<b>&" arrives as "&lt;b&gt;&amp;",
        // so the notifier shows the characters and not bold text.
        Assert.Equal("Notify Klondike|0|klondike|Klondike|Cards &lt;b&gt;&amp; more&lt;/b&gt;||desktop-entry|-1", notify);
        Assert.Empty(Directory.GetFiles(UnitFolder));

        reminders.Cancel(3);
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));
        // The close names the notifier's own id, 42, and not the reminder's 3, so the id must have
        // been kept since the notification was shown.
        Assert.Equal("CloseNotification 42", m_Bus.CallsNow()[^1]);
    }

    [SkippableFact]
    public void A_click_on_a_reminder_the_running_game_showed_is_reported_with_the_notifiers_activation_token()
    {
        using var reminders = Start(player: PrivateBus.PlayerAnswer.Click);
        var clicked = new TaskCompletionSource<string>();
        // Subscribed before the send, so the click cannot come before the handler. TrySetResult
        // lets a repeated event pass without an exception.
        reminders.Clicked += token => clicked.TrySetResult(token);

        reminders.Send(new LocalNotification(3, "Klondike", "Cards", 0));

        // The fake notifier answers with its click once the notification is shown; on a loaded machine that round trip has taken longer than ten seconds.
        Assert.True(clicked.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("token-42", clicked.Task.Result);
        Assert.Contains("Notify Klondike|0|klondike|Klondike|Cards|default,Play|desktop-entry|-1", m_Bus.CallsNow());
    }

    [SkippableFact]
    public void The_short_run_of_a_timer_shows_the_kept_reminder_and_remove_all_takes_back_every_unit()
    {
        // The inner block disposes the reminders first, as when the game has quit. The units must
        // outlive that: two reminders with a timer and a service each make four files.
        using (var reminders = Start())
        {
            reminders.Send(new LocalNotification(1, "One day", "Cards", 86400));
            reminders.Send(new LocalNotification(2, "Three days", "Cards", 3 * 86400));
            Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(4, Directory.GetFiles(UnitFolder).Length);

        Assert.Equal(0, ReminderCommands.Show(DataFolder, 2, out bool clicked, m_Bus.Address));
        Assert.False(clicked);
        Assert.Contains(m_Bus.CallsNow(), c => c.StartsWith("Notify Klondike|0|klondike|Three days|Cards|", StringComparison.Ordinal));
        // The first run used up the entry, so a second run for the same reminder finds nothing to
        // show and returns 1.
        Assert.Equal(1, ReminderCommands.Show(DataFolder, 2, out _, m_Bus.Address));

        Assert.Equal(0, ReminderCommands.RemoveAll(DataFolder, m_Bus.Address, UnitFolder));
        Assert.Empty(Directory.GetFiles(UnitFolder));
        // Both timers are named in one call, reminder 2 included although it has been shown and
        // its entry is gone.
        Assert.Contains("DisableUnitFiles klondike-reminder-1.timer,klondike-reminder-2.timer|False", m_Bus.CallsNow());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_short_run_offers_the_reminder_to_be_clicked_and_a_click_alone_starts_the_game_with_the_notifiers_activation_token(bool startsGame)
    {
        using (var reminders = Start(player: startsGame ? PrivateBus.PlayerAnswer.Click : PrivateBus.PlayerAnswer.Close))
        {
            reminders.Send(new LocalNotification(5, "A week", "Cards", 7 * 86400));
            Assert.True(reminders.Flush(TimeSpan.FromSeconds(10)));
        }
        // The variable belongs to the whole test process, so a value from outside or from another
        // test would spoil the null expected when the notification is closed.
        Environment.SetEnvironmentVariable("XDG_ACTIVATION_TOKEN", null);

        Assert.Equal(0, ReminderCommands.Show(DataFolder, 5, out bool clicked, m_Bus.Address, TimeSpan.FromSeconds(20)));

        Assert.Equal(startsGame, clicked);
        Assert.Contains("Notify Klondike|0|klondike|A week|Cards|default,Play|desktop-entry|-1", m_Bus.CallsNow());
        // A click leaves the notifier's token in the environment, where the game started next can
        // pick it up; a close leaves it unset.
        Assert.Equal(startsGame ? "token-42" : null, Environment.GetEnvironmentVariable("XDG_ACTIVATION_TOKEN"));
        // Clicked or closed, the shown reminder is spent, and as the only entry it takes the file
        // with it.
        Assert.False(File.Exists(Path.Combine(DataFolder, ReminderStore.FileName)));
        Environment.SetEnvironmentVariable("XDG_ACTIVATION_TOKEN", null);
        Environment.SetEnvironmentVariable("DESKTOP_STARTUP_ID", null);
    }

    [SkippableFact]
    public void Without_a_user_systemd_on_the_bus_reminders_are_unsupported_and_nothing_is_asked()
    {
        using var reminders = Start(withSystemd: false);
        Assert.Equal("the desktop has no user systemd", reminders.Unsupported);
        reminders.Send(new LocalNotification(7, "Klondike", "Cards", 3600));
        Assert.True(reminders.Flush(TimeSpan.FromSeconds(5)));
        Assert.Empty(m_Bus.CallsNow());
        // Start never creates this folder, so its absence shows that no unit was written.
        Assert.False(Directory.Exists(UnitFolder));
    }
}
