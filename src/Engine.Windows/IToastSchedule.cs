namespace Engine.Windows;

/// <summary>
/// The system's schedule of toasts for this application: toasts added with a tag and a time,
/// taken back by tag, listed, and the application's whole registration removed.
/// </summary>
public interface IToastSchedule
{
    /// <summary>Schedules a toast with the tag for the moment given; it comes also when the game is not running.</summary>
    void Add(string tag, string title, string text, DateTimeOffset due);
    /// <summary>Takes back the scheduled toast with the tag, and the one shown in the notification centre.</summary>
    void Remove(string tag);
    /// <summary>The tags of the toasts scheduled now.</summary>
    IReadOnlyList<string> Tags();
    /// <summary>Removes every toast and what the system keeps for the application's toasts (its registration).</summary>
    void Uninstall();
    /// <summary>One of the application's toasts was clicked while it runs; raised on a system thread.</summary>
    event Action Activated;
}
