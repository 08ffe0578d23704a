namespace Engine;

/// <summary>A notification to show after a delay, also when the game is not running.</summary>
public sealed record LocalNotification(int Id, string Title, string Message, long DelaySeconds, bool Vibrate = true)
{
    /// <summary>No reminder is for more than a year ahead.</summary>
    public const long LongestDelaySeconds = 366L * 24 * 3600;
    public const int LongestTitle = 200;
    public const int LongestMessage = 1000;

    /// <summary>Why the notification must not be scheduled, or null when it may.</summary>
    public string Refusal()
    {
        if (Id < 0) return $"its id {Id} is negative";
        if (DelaySeconds < 0) return $"its delay {DelaySeconds} s is negative";
        if (DelaySeconds > LongestDelaySeconds) return $"its delay {DelaySeconds} s is more than a year";
        if (string.IsNullOrWhiteSpace(Title)) return "it has no title";
        if (Title.Length > LongestTitle) return $"its title is longer than {LongestTitle} characters";
        if ((Message ?? "").Length > LongestMessage) return $"its text is longer than {LongestMessage} characters";
        foreach (char c in Title + Message)
            if (char.IsControl(c) && c != '\n') return "it holds control characters";
        return null;
    }
}

/// <summary>
/// The desktop's notifications: reminders shown after their delay, whether or not the game runs
/// then. Where the desktop cannot do that, <see cref="Unsupported"/> says why and nothing is
/// scheduled. Everything scheduled can be taken back with <see cref="RemoveAll"/>.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Null where reminders work, else why they do not.</summary>
    string Unsupported { get; }
    /// <summary>Schedules the notification in place of one with the same id; only notifications with no <see cref="LocalNotification.Refusal"/> are given.</summary>
    void Send(LocalNotification notification);
    void Cancel(int id);
    /// <summary>Removes every notification and every file or entry the game put into the system for them.</summary>
    void RemoveAll();
}

/// <summary>Reminders whose click the running game hears: it then brings its window forward.</summary>
public interface IReminderClicks
{
    /// <summary>A reminder was clicked while the game runs, with the system's activation token (or null); raised on any thread.</summary>
    event Action<string> Clicked;
}
