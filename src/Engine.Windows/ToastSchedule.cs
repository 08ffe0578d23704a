using System.Runtime.Versioning;
using Microsoft.Toolkit.Uwp.Notifications;
using global::Windows.UI.Notifications;

namespace Engine.Windows;

/// <summary>
/// The application's scheduled toasts through the notification compatibility library, which
/// registers the game for toasts (its start menu identity) the first time it is used and starts
/// the game when a toast is clicked. Every toast is in the game's own group.
/// </summary>
[SupportedOSPlatform("windows10.0.17763.0")]
public sealed class ToastSchedule : IToastSchedule
{
    public const string Group = "klondike-reminders";

    public ToastSchedule() => ToastNotificationManagerCompat.OnActivated += _ => Activated?.Invoke();

    public event Action Activated;

    public void Add(string tag, string title, string text, DateTimeOffset due)
    {
        var content = new ToastContentBuilder()
            .AddArgument("reminder", tag)
            .AddText(title)
            .AddText(text)
            .GetToastContent();
        var toast = new ScheduledToastNotification(content.GetXml(), due) { Tag = tag, Group = Group };
        ToastNotificationManagerCompat.CreateToastNotifier().AddToSchedule(toast);
    }

    public void Remove(string tag)
    {
        var notifier = ToastNotificationManagerCompat.CreateToastNotifier();
        foreach (var toast in notifier.GetScheduledToastNotifications())
            if (toast.Tag == tag && toast.Group == Group) notifier.RemoveFromSchedule(toast);
        ToastNotificationManagerCompat.History.Remove(tag, Group);
    }

    public IReadOnlyList<string> Tags()
    {
        var tags = new List<string>();
        foreach (var toast in ToastNotificationManagerCompat.CreateToastNotifier().GetScheduledToastNotifications())
            if (toast.Group == Group) tags.Add(toast.Tag);
        return tags;
    }

    public void Uninstall()
    {
        ToastNotificationManagerCompat.History.Clear();
        ToastNotificationManagerCompat.Uninstall();
    }
}
