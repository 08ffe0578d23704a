using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "idle" benchmark: what the game costs while nothing happens, against a bare MonoGame window.
/// In turns, each in a process of its own on the display of DISPLAY: the game at its title, the
/// game at a dealt table (Play clicked, the deal over), the bare window drawing every frame, and
/// the bare window that stopped drawing after its first frame (bench/EmptyWindow). Each settles,
/// then its CPU (all threads, from /proc) and the frames it presented (asked for with SIGUSR1) are
/// counted over the same seconds. The ratio is the dearer of the game's two cases over the still
/// window. The game runs without its advert layer. Arguments: rounds (3) and seconds measured per case (5).
/// </summary>
public static class IdleCost
{
    private const int Width = 540, Height = 960;
    private const string FramesLine = "Frames:";
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(60);

    private enum Case { Title, Table, FloorDrawing, FloorStill }

    private static readonly (Case Case, string Name)[] s_Cases =
    {
        (Case.Title, "game at the title"),
        (Case.Table, "game at a dealt table"),
        (Case.FloorDrawing, "bare window drawing"),
        (Case.FloorStill, "bare window stopped drawing"),
    };

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle needs a display: set DISPLAY (for example to an Xvfb server) and install xdotool.");
            return 1;
        }
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var root = BuiltWindows.RepositoryRoot();
        var game = BuiltWindows.Game(root);
        var empty = BuiltWindows.EmptyWindow(root);
        if (game == null || empty == null)
        {
            Console.Error.WriteLine("Build the solution in Release first (dotnet build Klondike.slnx -c Release).");
            return 1;
        }

        var cpu = s_Cases.Select(_ => new List<double>()).ToArray();
        var fps = s_Cases.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            for (int c = 0; c < s_Cases.Length; c++)
            {
                var (load, frames) = Measure(s_Cases[c].Case, game, empty, seconds);
                cpu[c].Add(load);
                fps[c].Add(frames);
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}, {1}: {2:0.0} % of a core, {3:0.0} frames/s",
                    r + 1, s_Cases[c].Name, load, frames));
            }
        }

        var inv = CultureInfo.InvariantCulture;
        double still = WindowTools.Median(cpu[(int)Case.FloorStill]);
        Console.WriteLine();
        Console.WriteLine($"| Nothing moving, {Width} × {Height}, median of {rounds} rounds of {seconds:0.#} s | CPU, % of one core (all threads) | frames presented per second | CPU against the stopped window |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int c = 0; c < s_Cases.Length; c++)
            Console.WriteLine(string.Format(inv, "| {0} | {1:0.0} | {2:0.0} | {3:0.00}× |", s_Cases[c].Name, WindowTools.Median(cpu[c]), WindowTools.Median(fps[c]), WindowTools.Median(cpu[c]) / still));
        double title = WindowTools.Median(cpu[(int)Case.Title]), table = WindowTools.Median(cpu[(int)Case.Table]);
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "idle title_cpu={0:0.0} table_cpu={1:0.0} floor_still_cpu={2:0.0} ratio={3:0.00}",
            title, table, still, Math.Max(title, table) / still));
        return 0;
    }

    /// <summary>One case in a fresh process: CPU in % of one core and frames presented per second over the seconds measured.</summary>
    private static (double Cpu, double Fps) Measure(Case which, string game, string empty, double seconds)
    {
        bool isGame = which is Case.Title or Case.Table;
        var data = isGame ? Klondike.Testing.StoredConsent.Refused(Directory.CreateTempSubdirectory("klondike-idle-").FullName) : null;
        var args = isGame
            ? new[] { game, "--data-dir", data, "--seed", "1", "--size", $"{Width}x{Height}" }
            : new[] { empty, "--stay", which == Case.FloorDrawing ? "draw" : "still" };
        var lines = new LineWatch();
        // Without the advert layer, as the other window benchmarks run: the start's app-open advert
        // would otherwise stand over the title that is to be measured.
        using var process = WindowTools.StartWatched(args, lines, (KlondikeScene.AdvertsVariable, "off"));
        try
        {
            if (isGame)
            {
                lines.WaitFor("Title shown", s_Wait);
                var window = WindowTools.FindWindow(process.Id, "Klondike");
                Thread.Sleep(3000);   // the title fades in
                if (which == Case.Table)
                {
                    WindowTools.Click(window, WindowTools.PixelOf(Width, Height, 0f, KlondikeScene.TitleButtonsY));
                    Thread.Sleep(6000);   // the deal, and the solver's first verdict
                }
            }
            else
            {
                lines.WaitFor("Empty window first frame presented", s_Wait);
                Thread.Sleep(3000);
            }

            long framesBefore = Presented(process.Id, lines);
            long ticksBefore = CpuTicks(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long ticksAfter = CpuTicks(process.Id);
            double elapsed = clock.Elapsed.TotalSeconds;
            long framesAfter = Presented(process.Id, lines);
            return ((ticksAfter - ticksBefore) / TicksPerSecond / elapsed * 100.0, (framesAfter - framesBefore) / elapsed);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
            if (data != null) Directory.Delete(data, true);
        }
    }

    /// <summary>The frames the process has presented so far, as it answers SIGUSR1 ("Frames: N presented…").</summary>
    private static long Presented(int pid, LineWatch lines)
    {
        int asked = lines.Count(FramesLine);
        if (kill(pid, SigUsr1) != 0) throw new InvalidOperationException($"Could not signal process {pid}.");
        var (_, text) = lines.WaitForLine(FramesLine, asked + 1, s_Wait);
        var rest = text[(text.IndexOf(FramesLine, StringComparison.Ordinal) + FramesLine.Length)..].TrimStart();
        return long.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    /// <summary>User and system time of every thread of the process, in clock ticks (/proc/PID/stat).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces: fields are counted after its closing one.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    // USER_HZ, which /proc counts in on every Linux.
    private const double TicksPerSecond = 100.0;
    private const int SigUsr1 = 10;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
