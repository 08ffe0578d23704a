using System.Diagnostics;
using System.Globalization;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "latency" benchmark: the built game in a real window, 20 clicks on the stock through xdotool,
/// each timed from the click to the game's "Tap at … on StockPile" line, which the game writes once
/// the frame that took in the press has been presented. The stock draws on the release, and the
/// drawn card starts to move in the frame after that, so the card is seen to move about two frames
/// later than this figure.
/// </summary>
public static class LatencyCost
{
    private const int Clicks = 20;
    private const int Width = 540, Height = 960;
    private const int Stock = 12;
    private const double FrameMs = 1000.0 / 60.0;
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("latency needs a display: set DISPLAY (for example to an Xvfb server) and install xdotool.");
            return 1;
        }
        var game = BuiltWindows.Game(BuiltWindows.RepositoryRoot());
        if (game == null)
        {
            Console.Error.WriteLine("Build the solution in Release first (dotnet build Klondike.slnx -c Release).");
            return 1;
        }

        var data = Directory.CreateTempSubdirectory("klondike-latency-");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", data.FullName, "--seed", "1", "--size", $"{Width}x{Height}" }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var lines = new LineWatch();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => lines.Add(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            lines.WaitFor("Title shown", s_Wait);
            var window = FindWindow(process.Id);
            Thread.Sleep(800);   // the title fades in
            Click(window, PixelOf(0f, KlondikeScene.TitleButtonsY));
            Thread.Sleep(5000);   // the deal
            var stockAnchor = KlondikeScene.HandAnchor(Stock);
            var stock = PixelOf(stockAnchor.X, stockAnchor.Y);
            Xdotool("mousemove", "--window", window, stock.X.ToString(CultureInfo.InvariantCulture), stock.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(300);

            // Timed from the start of the xdotool run, so its own start-up (a few milliseconds) is counted too.
            var latencies = new List<double>();
            for (int i = 0; i < Clicks; i++)
            {
                int seen = lines.Count("on StockPile");
                double clickedAt = lines.Now;
                Xdotool("click", "1");
                double shownAt = lines.WaitForCount("on StockPile", seen + 1, s_Wait);
                latencies.Add(shownAt - clickedAt);
                Thread.Sleep(700);   // well past the double-tap time
            }

            latencies.Sort();
            double median = (latencies[Clicks / 2 - 1] + latencies[Clicks / 2]) * 0.5;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine($"| Click on the stock to the presented frame that took in the press, {Clicks} clicks | ms | frames at 60 Hz |");
            Console.WriteLine("|---|---:|---:|");
            Console.WriteLine(string.Format(inv, "| median | {0:0.0} | {1:0.00} |", median, median / FrameMs));
            Console.WriteLine(string.Format(inv, "| fastest | {0:0.0} | {1:0.00} |", latencies[0], latencies[0] / FrameMs));
            Console.WriteLine(string.Format(inv, "| worst | {0:0.0} | {1:0.00} |", latencies[^1], latencies[^1] / FrameMs));
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "latency clicks={0} median_ms={1:0.0} worst_ms={2:0.0}", Clicks, median, latencies[^1]));
            return 0;
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
            data.Delete(true);
        }
    }

    // Fit-to-width: one layout unit is Width / DesignWidth pixels, the table centred on the window.
    private static (int X, int Y) PixelOf(float worldX, float worldY)
    {
        float scale = (float)Width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(Width * 0.5f + worldX * scale), (int)MathF.Round(Height * 0.5f - worldY * scale));
    }

    private static void Click(string window, (int X, int Y) at)
    {
        Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("click", "1");
    }

    private static string FindWindow(int pid)
    {
        var until = DateTime.UtcNow + s_Wait;
        while (DateTime.UtcNow < until)
        {
            var ids = Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Klondike$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1].Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException("The game's window did not appear.");
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The game's output lines with the time each arrived, in milliseconds on one clock.</summary>
    private sealed class LineWatch
    {
        private readonly Stopwatch m_Clock = Stopwatch.StartNew();
        private readonly List<(double At, string Text)> m_Lines = new();

        public double Now => m_Clock.Elapsed.TotalMilliseconds;

        public void Add(string text)
        {
            if (text == null) return;
            double at = Now;
            lock (m_Lines) m_Lines.Add((at, text));
        }

        public int Count(string fragment)
        {
            lock (m_Lines) return m_Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }

        public void WaitFor(string fragment, TimeSpan timeout) => WaitForCount(fragment, 1, timeout);

        /// <summary>The arrival time of the count-th line holding the fragment.</summary>
        public double WaitForCount(string fragment, int count, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                lock (m_Lines)
                {
                    int seen = 0;
                    foreach (var (at, text) in m_Lines)
                        if (text.Contains(fragment, StringComparison.Ordinal) && ++seen == count) return at;
                }
                Thread.Sleep(1);
            }
            throw new TimeoutException($"The game printed no line with '{fragment}' within {timeout.TotalSeconds} s.");
        }
    }
}
