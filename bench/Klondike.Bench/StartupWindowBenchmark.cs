using System.Diagnostics;
using System.Globalization;

namespace Klondike.Bench;

/// <summary>
/// The "startup-window" benchmark: the built game and a bare MonoGame window (bench/EmptyWindow),
/// started in turns under the display, each timed from process start to the line that says its
/// first frame is on screen ("Title shown" for the game), with the game's earlier milestones.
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
        Console.WriteLine();
        Console.WriteLine($"| From process start, median of {Runs} runs (ms) | median | fastest | slowest |");
        Console.WriteLine("|---|---:|---:|---:|");
        void Row(string name, List<double> times) =>
            Console.WriteLine(string.Format(inv, "| {0} | {1:0} | {2:0} | {3:0} |", name, Median(times), times.Min(), times.Max()));
        Row("empty window: first frame presented", emptyTimes);
        for (int m = 0; m < s_Milestones.Length; m++) Row($"game: \"{s_Milestones[m].Trim()}\"", gameTimes[m]);
        Console.WriteLine();
        double gameMs = Median(gameTimes[^1]), emptyMs = Median(emptyTimes);
        Console.WriteLine(string.Format(inv, "startup-window game_ms={0:0} empty_ms={1:0} ratio={2:0.00}", gameMs, emptyMs, gameMs / emptyMs));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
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

    /// <summary>
    /// Starts the program with dotnet, as the README runs the game, and returns the milliseconds from
    /// the start to the first output line holding each fragment, in order; then ends the program.
    /// </summary>
    public static double[] TimeLines(string program, string[] args, string[] fragments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";

        var marks = new double[fragments.Length];
        int next = 0;
        using var allSeen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (marks)
            {
                while (next < fragments.Length && e.Data.Contains(fragments[next], StringComparison.Ordinal))
                {
                    marks[next++] = at;
                    if (next == fragments.Length) allSeen.Set();
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool seen = allSeen.Wait(timeout);
        if (!process.HasExited) process.Kill(true);
        process.WaitForExit();
        if (!seen) throw new TimeoutException($"{Path.GetFileName(program)} did not print '{fragments[next]}' within {timeout.TotalSeconds} s.");
        return marks;
    }
}
