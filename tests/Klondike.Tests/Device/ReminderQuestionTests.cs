/*
 * Plays through the question about reminders in the real scene. Win stores a number of won games,
 * opens the game-over dialog and taps its play-again button, after which the log tells whether the
 * question was opened. A yes is then checked in the stored preference and in the recorded
 * notifier.
 */
using Engine;
using Klondike.Core;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Device;

/// <summary>The real scene asks once, after the second win, whether to have reminders, and a yes schedules the three of them.</summary>
public sealed class ReminderQuestionTests
{
    /// <summary>
    /// No game is played: the count is written straight into the preferences, so it must be stored
    /// before the dialog opens and its button is tapped.
    /// </summary>
    private static void Win(SceneTable table, int wins)
    {
        Preferences.SetString(PreferenceKeys.GamesWon, wins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CDialogManager.Instance.ShowDialog(KlondikeScene.GameOverDialogName);
        table.TapDialogButton("PlayAgainButton");
        table.Host.RunSeconds(1f);
    }

    private static bool Asked(SceneTable table) => table.Host.Log.Contains("Dialog opened: " + KlondikeScene.RemindersDialogName);

    [Fact]
    public void The_question_comes_after_the_second_win_only_once_and_a_yes_schedules_every_reminder()
    {
        using var table = new SceneTable();
        var notifier = table.Host.Device.RecordingNotifications;
        Win(table, 1);
        Assert.False(Asked(table));

        Win(table, 2);
        Assert.True(Asked(table));
        table.TapDialogButton("RemindersYes");
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.Reminders));
        // Both sides are sorted because only the set of ids matters, not the order of scheduling.
        Assert.Equal(KlondikeScene.Reminders.Select(r => r.Id).OrderBy(i => i), notifier.Scheduled.Keys.OrderBy(i => i));
        Assert.Equal("Time for a game of Klondike?", notifier.Scheduled[1].Title);

        int questions = table.Host.Log.Count("Dialog opened: " + KlondikeScene.RemindersDialogName);
        // The log keeps earlier lines, so the number of openings is compared before and after the
        // third win.
        Win(table, 3);
        Assert.Equal(questions, table.Host.Log.Count("Dialog opened: " + KlondikeScene.RemindersDialogName));
    }

    [Fact]
    public void Where_reminders_cannot_work_the_question_never_comes()
    {
        using var table = new SceneTable();
        table.Host.Device.RecordingNotifications.Unsupported = "no user systemd";
        // Two wins bring the question in the other test, so only the unsupported notifier can hold
        // it back here.
        Win(table, 2);
        Assert.False(Asked(table));
    }
}
