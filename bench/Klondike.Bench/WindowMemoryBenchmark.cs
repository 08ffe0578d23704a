using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gambling;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "window-memory" benchmark: the real executable in a window on the display of DISPLAY, played
/// through one game with xdotool clicks (play on the title, the stock, every column's top card, new
/// game, the stock again), then its peak working set read from /proc (VmHWM), with the resident size
/// at the title (four seconds after it was shown) and at the end beside it; then the bare MonoGame window (bench/EmptyWindow) at the
/// same size, a second after its first frame, as the floor the title's resident size is set against.
/// </summary>
public static class WindowMemoryCost
{
    private const int Width = 540, Height = 960;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY is set: the window needs an X display (such as Xvfb).");
            return 1;
        }
        var exe = FindExecutable();
        if (exe == null)
        {
            Console.Error.WriteLine("The game's executable was not built (src/Klondike.Desktop/bin/Release/.../Klondike.dll).");
            return 1;
        }
        var empty = BuiltWindows.EmptyWindow(BuiltWindows.RepositoryRoot());
        if (empty == null)
        {
            Console.Error.WriteLine("The bare window was not built (bench/EmptyWindow/bin/Release/.../EmptyWindow.dll).");
            return 1;
        }
        var points = ClickPoints();
        if (points == null) return 1;

        var dataFolder = Path.Combine(Path.GetTempPath(), "klondike-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--data-dir", dataFolder, "--seed", "1", "--size", $"{Width}x{Height}" }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // Its clicks measure play: no advert comes over the table.
        start.Environment[Klondike.Scene.KlondikeScene.AdvertsVariable] = "off";
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var log = Path.Combine(dataFolder, "klondike.log");
            if (!WaitForLog(log, "Title shown", TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("The title was not shown within a minute.");
                return 1;
            }
            string window = WindowTools.FindWindow(game.Id, "Klondike");
            // The title at rest: past its fade and the heap's compaction three seconds after the last upload.
            Thread.Sleep(4000);
            long titleKb = WindowTools.StatusKb(game.Id, "VmRSS");

            WindowTools.Click(window, points.Play);
            Thread.Sleep(6000);   // the deal flies out card by card
            for (int round = 0; round < 2; round++)
            {
                for (int i = 0; i < 10; i++)
                {
                    WindowTools.Click(window, points.Stock);
                    Thread.Sleep(400);
                    foreach (var top in points.ColumnTops)
                    {
                        WindowTools.Click(window, top);
                        Thread.Sleep(450);
                    }
                }
                WindowTools.Click(window, points.NewGame);
                Thread.Sleep(6000);
            }
            long peakKb = WindowTools.StatusKb(game.Id, "VmHWM"), endKb = WindowTools.StatusKb(game.Id, "VmRSS");
            string text = File.ReadAllText(log);
            bool errors = text.Contains(" ERROR ", StringComparison.Ordinal);
            int stockTaps = text.Split("on StockPile").Length - 1;

            long floorKb = FloorKb(empty);

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine($"| The windowed game, {Width} × {Height}, through two games of clicks | MB |");
            Console.WriteLine("|---|---:|");
            Console.WriteLine(string.Format(inv, "| resident at the title | {0:0.0} |", titleKb / 1024.0));
            Console.WriteLine(string.Format(inv, "| resident at the end | {0:0.0} |", endKb / 1024.0));
            Console.WriteLine(string.Format(inv, "| peak working set (VmHWM) | {0:0.0} |", peakKb / 1024.0));
            Console.WriteLine(string.Format(inv, "| bare window, resident a second after its first frame | {0:0.0} |", floorKb / 1024.0));
            Console.WriteLine(string.Format(inv, "| (stock clicks the game logged: {0} of 20) | |", stockTaps));
            if (errors) Console.WriteLine("The log holds errors: " + log);
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "window-memory peak_mb={0:0} title_mb={1:0} end_mb={2:0} floor_mb={3:0} ratio={4:0.00}",
                peakKb / 1024.0, titleKb / 1024.0, endKb / 1024.0, floorKb / 1024.0, (double)titleKb / floorKb));
            return errors ? 1 : 0;
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit();
            try { Directory.Delete(dataFolder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Could not delete {dataFolder}: {e.Message}; left in place."); }
        }
    }

    /// <summary>The bare window's resident size a second after its first frame, in kB.</summary>
    private static long FloorKb(string empty)
    {
        var lines = new LineWatch();
        using var window = WindowTools.StartWatched(new[] { empty, "--keep-open" }, lines);
        try
        {
            lines.WaitFor("first frame presented", TimeSpan.FromSeconds(60));
            Thread.Sleep(1000);
            return WindowTools.StatusKb(window.Id, "VmRSS");
        }
        finally
        {
            if (!window.HasExited) window.Kill(true);
            window.WaitForExit();
        }
    }

    private sealed record Points((int X, int Y) Play, (int X, int Y) Stock, (int X, int Y) NewGame, List<(int X, int Y)> ColumnTops);

    /// <summary>Where the buttons and piles lie in a window of the same size, read from the scene on the headless host.</summary>
    private static Points ClickPoints()
    {
        using var table = BenchTable.OpenAtTitle();
        if (table == null) return null;
        var play = table.PixelOf("PlayButton", Height);
        table.TapButton("PlayButton");
        table.RunUntilSettled();
        var stock = table.PixelOfWorld(KlondikeScene.HandAnchor(CSolitaire.StockHand), Height);
        return new Points(play, stock, table.PixelOf("NewGameButton", Height), ColumnTops(table, Height));
    }

    /// <summary>Each column's top card after the deal, in window pixels (y down from the top).</summary>
    internal static List<(int X, int Y)> ColumnTops(BenchTable table, int height)
    {
        var tops = new List<(int X, int Y)>();
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
            tops.Add(table.PixelOfWorld(KlondikeScene.HandAnchor(c) + new Vector2(0f, -KlondikeScene.CardGap * c), height));
        return tops;
    }

    private static string FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Klondike.Desktop", "bin", "Release");
            if (!Directory.Exists(bin)) continue;
            foreach (var dll in Directory.GetFiles(bin, "Klondike.dll", SearchOption.AllDirectories))
                if (File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json"))) return dll;
            return null;
        }
        return null;
    }

    private static bool WaitForLog(string path, string fragment, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(fragment, StringComparison.Ordinal)) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Thread.Sleep(100);
        }
        return false;
    }
}
