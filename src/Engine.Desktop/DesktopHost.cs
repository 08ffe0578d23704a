namespace Engine.Desktop;

/// <summary>Starts the engine in a desktop window and runs it until the window closes.</summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options, Action<Runtime> buildScene)
    {
        ArgumentNullException.ThrowIfNull(options.DataFolder);
        try
        {
            Directory.CreateDirectory(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {options.DataFolder}: {e.Message}");
            return 1;
        }
        var console = new ConsoleLogSink();
        PlatformLog.AddSink(console);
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
            var assets = options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");
            var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = options.DataFolder,
                StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
                ResourcesFolder = Path.Combine(assets, "Resources"),
                Device = new DesktopDevice(),
                Platform = options.Platform,
                RandomSeed = options.RandomSeed,
                Language = options.Language,
            });
            using var game = new HostGame(runtime, options, buildScene);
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
