namespace Engine.Desktop;

/// <summary>
/// Starts the engine in a desktop window and runs it until the window closes or a quit signal
/// comes. Exit codes: 0 after a normal quit, 1 when the game cannot start (no display, the data
/// folder unusable or in use by another copy) or stops on an error.
/// </summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options, Action<Runtime> buildScene)
    {
        ArgumentNullException.ThrowIfNull(options.DataFolder);
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"No display could be opened: {noDisplay}.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {options.DataFolder}: {e.Message}");
            return 1;
        }
        // Before the log is opened: a second copy must not truncate the first one's log.
        using var folderLock = DataFolderLock.Take(options.DataFolder, out bool inUse, out string lockProblem);
        if (inUse)
        {
            Console.Error.WriteLine($"Another copy of {options.Title} is using the data folder {options.DataFolder}; " +
                "close it first, or give this one another folder with --data-dir.");
            return 1;
        }
        var console = new ConsoleLogSink();
        PlatformLog.AddSink(console);
        if (folderLock == null)
            PlatformLog.Warning($"Could not lock the data folder {options.DataFolder} ({lockProblem}); a second copy would not be stopped.");
        FileLogSink file = null;
        try
        {
            file = new FileLogSink(Path.Combine(options.DataFolder, options.LogFileName));
            PlatformLog.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Logging to the console only: {e.Message}");
        }
        try
        {
            var assets = options.AssetsRoot;
            using var device = new DesktopDevice(options.DataFolder, reminders: options.Reminders, connectivity: options.Connectivity) { ForceOffline = options.Offline };
            var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = options.DataFolder,
                StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
                ResourcesFolder = Path.Combine(assets, "Resources"),
                Device = device,
                Platform = options.Platform,
                RandomSeed = options.RandomSeed,
                Language = options.Language,
            });
            HouseAdvertClient.Current = new HouseAdvertClient(new HouseAdvertSettings { Seed = options.RandomSeed, ForceOffline = options.Offline });
            RemoteConfigService.Current = new RemoteConfigClient(new RemoteConfigSettings
            {
                Address = options.RemoteConfigAddress ?? "",
                BundledFile = RemoteConfigService.BundledFile(Path.Combine(assets, "Resources")),
                DataFolder = options.DataFolder,
            });
            if (options.StartupFiles != null)
                foreach (var path in options.StartupFiles()) StreamingAssets.Prefetch(path);
            using var game = new HostGame(runtime, options, buildScene);
            // A click on a reminder the running game showed brings its window forward.
            device.ReminderClicked += _ => runtime.Post(game.BringToFront);
            using var signals = new QuitSignals(game.RequestQuit);
            using var diagnostics = new DiagnosticSignals(game.RequestFrameCounts, game.RequestMemory);
            game.Run();
            return 0;
        }
        catch (Exception e)
        {
            PlatformLog.Error($"The game stopped: {e}");
            return 1;
        }
        finally
        {
            if (file != null)
            {
                PlatformLog.RemoveSink(file);
                file.Dispose();
            }
            PlatformLog.RemoveSink(console);
        }
    }
}
