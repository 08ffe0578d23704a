using System.Diagnostics;
using System.Globalization;

namespace Klondike.Bench;

/// <summary>
/// The "startup-window" benchmark: the game and a bare MonoGame window (bench/EmptyWindow), built
/// the same way and started in turns under the display, each timed from process start to the line
/// that says its first frame is on screen ("Title shown" for the game), with the game's earlier
/// milestones. Both are measured twice: as the Release build runs them through dotnet, and as
/// players get them, published self-contained and ready-to-run; the last line is the players'.
/// </summary>
public static class StartupWindowCost
{
    private const int Runs = 10;
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The game's log lines timed on the way to the title, in the order they come.</summary>
    private static readonly string[] s_Milestones =
    {
        "Window ", "First frame drawn", "Atlases loaded", "Title shown",
    };

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup-window needs a display: set DISPLAY (for example to an Xvfb server).");
            return 1;
        }
        var root = BuiltWindows.RepositoryRoot();
        var game = BuiltWindows.Game(root);
        var empty = BuiltWindows.EmptyWindow(root);
        if (game == null || empty == null)
        {
            Console.Error.WriteLine("Build the solution in Release first (dotnet build Klondike.slnx -c Release).");
            return 1;
        }
        var published = Directory.CreateTempSubdirectory("klondike-startup-publish-");
        try
        {
            var publishedGame = BuiltWindows.Publish(Path.Combine(root, "src", "Klondike.Desktop"), Path.Combine(published.FullName, "game"), "Klondike");
            var publishedEmpty = BuiltWindows.Publish(Path.Combine(root, "bench", "EmptyWindow"), Path.Combine(published.FullName, "empty"), "EmptyWindow");
            if (publishedGame == null || publishedEmpty == null) return 1;

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine($"| From process start, median of {Runs} runs (ms) | median | fastest | slowest |");
            Console.WriteLine("|---|---:|---:|---:|");
            var (devGame, devEmpty) = Measure("Release build through dotnet", game, empty);
            var (playersGame, playersEmpty) = Measure("published for players", publishedGame, publishedEmpty);
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "Release build through dotnet: game_ms={0:0} empty_ms={1:0} ratio={2:0.00}", devGame, devEmpty, devGame / devEmpty));
            Console.WriteLine(string.Format(inv, "startup-window game_ms={0:0} empty_ms={1:0} ratio={2:0.00}", playersGame, playersEmpty, playersGame / playersEmpty));
            return 0;
        }
        finally
        {
            published.Delete(true);
        }
    }

    /// <summary>Runs the two in turns, prints their rows, and gives the medians to the title and to the empty window's frame.</summary>
    private static (double Game, double Empty) Measure(string build, string game, string empty)
    {
        var gameTimes = s_Milestones.Select(_ => new List<double>()).ToArray();
        var emptyTimes = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            var data = Directory.CreateTempSubdirectory("klondike-startup-");
            try
            {
                var marks = BuiltWindows.TimeLines(game, new[] { "--data-dir", data.FullName, "--seed", "1", "--size", "540x960" },
                    s_Milestones, s_Timeout);
                for (int m = 0; m < s_Milestones.Length; m++) gameTimes[m].Add(marks[m]);
            }
            finally
            {
                data.Delete(true);
            }
            emptyTimes.Add(BuiltWindows.TimeLines(empty, Array.Empty<string>(), new[] { "Empty window first frame presented" }, s_Timeout)[0]);
        }

        var inv = CultureInfo.InvariantCulture;
        void Row(string name, List<double> times) =>
            Console.WriteLine(string.Format(inv, "| {0}, {1} | {2:0} | {3:0} | {4:0} |", build, name, WindowTools.Median(times), times.Min(), times.Max()));
        Row("empty window: first frame presented", emptyTimes);
        for (int m = 0; m < s_Milestones.Length; m++) Row($"game: \"{s_Milestones[m].Trim()}\"", gameTimes[m]);
        return (WindowTools.Median(gameTimes[^1]), WindowTools.Median(emptyTimes));
    }
}

/// <summary>The game and the empty window as the Release build left them, started and timed as processes.</summary>
internal static class BuiltWindows
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    public static string Game(string root) => Existing(Path.Combine(root, "src", "Klondike.Desktop", "bin", "Release", "net10.0", "Klondike.dll"));

    public static string EmptyWindow(string root) => Existing(Path.Combine(root, "bench", "EmptyWindow", "bin", "Release", "net10.0", "EmptyWindow.dll"));

    private static string Existing(string path) => File.Exists(path) ? path : null;

    /// <summary>Publishes a project as the README's players' build for this machine; the executable, or null after printing why not.</summary>
    public static string Publish(string project, string output, string executable)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeRid(), "--self-contained", "-o", output, "-nologo" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var complained = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var path = Path.Combine(output, OperatingSystem.IsWindows() ? executable + ".exe" : executable);
        if (process.ExitCode == 0 && File.Exists(path)) return path;
        Console.Error.WriteLine($"Publishing {project} failed:\n{said.Result}{complained.Result}");
        return null;
    }

    private static string RuntimeRid() =>
        (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx-" : "linux-") +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>
    /// Starts the program (a .dll through dotnet, as the README runs the game, or an executable) and
    /// returns the milliseconds from the start to the first output line holding each fragment, in
    /// whatever order they come; then ends the program.
    /// </summary>
    public static double[] TimeLines(string program, string[] args, string[] fragments, TimeSpan timeout)
    {
        bool assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(assembly ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (assembly) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";

        var marks = new double[fragments.Length];
        int seenCount = 0;
        using var allSeen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (marks)
            {
                for (int f = 0; f < fragments.Length; f++)
                {
                    if (marks[f] > 0 || !e.Data.Contains(fragments[f], StringComparison.Ordinal)) continue;
                    marks[f] = at;
                    if (++seenCount == fragments.Length) allSeen.Set();
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool seen = allSeen.Wait(timeout);
        if (!process.HasExited) process.Kill(true);
        process.WaitForExit();
        if (!seen) throw new TimeoutException($"{Path.GetFileName(program)} did not print '{fragments[Array.IndexOf(marks, 0.0)]}' within {timeout.TotalSeconds} s.");
        return marks;
    }
}
