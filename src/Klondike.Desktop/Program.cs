using Engine.Desktop;
using Klondike.Desktop;

var options = CommandLine.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.BlackJackGames is int games) return BlackJackCommand.Run(games, options.Seed, Console.Out);
if (options.ShowReminder is int reminder)
{
    int shown = Engine.Desktop.Reminders.ReminderCommands.Show(options.DataFolder ?? CommandLine.DefaultDataFolder(), reminder, out bool clicked);
    // A click on the reminder starts the game in this same process.
    if (!clicked) return shown;
}
#if WINDOWS_TOASTS
Func<string, Engine.ILocalNotifications> reminders = _ => new Engine.Windows.WindowsReminders(new Engine.Windows.ToastSchedule(),
    OperatingSystem.IsWindowsVersionAtLeast(10, 0, 17763) ? null : "this Windows has no scheduled toasts");
Func<bool?> connectivity = OperatingSystem.IsWindowsVersionAtLeast(10, 0, 17763) ? new Engine.Windows.WindowsConnectivity().Online : null;
if (options.RemoveReminders)
{
    reminders(null).RemoveAll();
    return 0;
}
#else
Func<string, Engine.ILocalNotifications> reminders = null;
Func<bool?> connectivity = null;
if (options.RemoveReminders)
    return Engine.Desktop.Reminders.ReminderCommands.RemoveAll(options.DataFolder ?? CommandLine.DefaultDataFolder());
#endif

return DesktopHost.Run(new DesktopOptions
{
    DataFolder = options.DataFolder ?? CommandLine.DefaultDataFolder(),
    WindowSize = options.WindowSize,
    MinimumWindowSize = Klondike.Scene.KlondikeScene.MinimumWindowSize,
    RandomSeed = options.Seed,
    Offline = options.Offline,
    Language = options.Language,
    RemoteConfigAddress = options.ConfigUrl ?? Deployment.RemoteConfigAddress,
    StartupFiles = Klondike.Scene.AssetSetup.StartupPaths,
    Reminders = reminders,
    Connectivity = connectivity,
}, runtime =>
{
    Klondike.Scene.KlondikeScene.Build(runtime);
    if (options.Seed is int deal) Klondike.Scene.KlondikeScene.DealFirst(runtime.Scene, deal);
    if (Environment.GetEnvironmentVariable(Klondike.Scene.KlondikeScene.AdvertsVariable) == "off") Klondike.Scene.KlondikeScene.WithoutAdverts(runtime.Scene);
});
