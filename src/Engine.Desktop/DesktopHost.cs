namespace Engine.Desktop;

/// <summary>Starts the engine in a desktop window and runs it until the window closes.</summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options, Action<Runtime> buildScene)
    {
        ArgumentNullException.ThrowIfNull(options.DataFolder);
        Directory.CreateDirectory(options.DataFolder);
        var console = new ConsoleLogSink();
        using var file = new FileLogSink(Path.Combine(options.DataFolder, options.LogFileName));
        PlatformLog.AddSink(console);
        PlatformLog.AddSink(file);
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
            PlatformLog.RemoveSink(file);
            PlatformLog.RemoveSink(console);
        }
    }
}
