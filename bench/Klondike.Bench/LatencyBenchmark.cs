using System.Diagnostics;
using System.Globalization;
using Klondike.Scene;
using Klondike.Diagnostics;

namespace Klondike.Bench;

/// <summary>
/// The "latency" benchmark: the built game in a real window, 20 clicks on the stock through xdotool
/// (press and release), each timed from the click to the game's "Tap shown: …" line. The game
/// writes that line once it has presented the first frame whose submitted vertices draw a card
/// somewhere else than the frame before the tap did, and says which frame of the tap it was (1 is
/// the frame that took in the press). The time to the presented frame that took in the press ("Tap
/// at … on StockPile") is shown beside it.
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
        // A player past the first start: no privacy question over the title to click through.
        Klondike.Testing.StoredConsent.Refused(data.FullName);
        var lines = new LineWatch();
        // Its clicks measure play: no advert comes over the table.
        using var process = WindowTools.StartWatched(new[] { game, "--data-dir", data.FullName, "--seed", "1", "--size", $"{Width}x{Height}" }, lines,
            (Klondike.Scene.KlondikeScene.AdvertsVariable, "off"));
        try
        {
            lines.WaitFor("Title shown", s_Wait);
            var window = WindowTools.FindWindow(process.Id, "Klondike");
            Thread.Sleep(800);   // the title fades in
            WindowTools.Click(window, WindowTools.PixelOf(Width, Height, 0f, KlondikeScene.TitleButtonsY));
            Thread.Sleep(5000);   // the deal
            var stockAnchor = KlondikeScene.HandAnchor(Stock);
            var stock = WindowTools.PixelOf(Width, Height, stockAnchor.X, stockAnchor.Y);
            WindowTools.Xdotool("mousemove", "--window", window, stock.X.ToString(CultureInfo.InvariantCulture), stock.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(300);

            // Timed from the start of the xdotool run, so its own start-up (a few milliseconds) is counted too.
            var toMove = new List<double>();
            var toPress = new List<double>();
            var frames = new List<double>();
            for (int i = 0; i < Clicks; i++)
            {
                int pressed = lines.Count("on StockPile");
                int shown = lines.Count(TapReporter.ShownLine);
                double clickedAt = lines.Now;
                WindowTools.Xdotool("click", "1");
                double pressAt = lines.WaitForCount("on StockPile", pressed + 1, s_Wait);
                var (shownAt, text) = lines.WaitForLine(TapReporter.ShownLine, shown + 1, s_Wait);
                toPress.Add(pressAt - clickedAt);
                toMove.Add(shownAt - clickedAt);
                frames.Add(FrameOfTap(text));
                Thread.Sleep(700);   // well past the double-tap time and the draw's glide
            }

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine($"| Click on the stock, {Clicks} clicks | to the first frame showing a card moved, ms | frames at 60 Hz | to the frame that took in the press, ms | frame of the tap that showed the move |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            foreach (var (name, pick) in new (string, Func<List<double>, double>)[] { ("median", WindowTools.Median), ("fastest", l => Sorted(l)[0]), ("worst", l => Sorted(l)[^1]) })
                Console.WriteLine(string.Format(inv, "| {0} | {1:0.0} | {2:0.00} | {3:0.0} | {4:0.#} |",
                    name, pick(toMove), pick(toMove) / FrameMs, pick(toPress), pick(frames)));
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "latency median_ms={0:0.0} worst_ms={1:0.0} frames_median={2:0.#}",
                WindowTools.Median(toMove), Sorted(toMove)[^1], WindowTools.Median(frames)));
            return 0;
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
            data.Delete(true);
        }
    }

    private static List<double> Sorted(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted;
    }

    /// <summary>The frame number in "… in frame N of the tap".</summary>
    private static double FrameOfTap(string line)
    {
        const string marker = "in frame ";
        int at = line.LastIndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var rest = line[(at + marker.Length)..];
        int end = rest.IndexOf(' ');
        return double.TryParse(end < 0 ? rest : rest[..end], NumberStyles.Integer, CultureInfo.InvariantCulture, out double n) ? n : double.NaN;
    }
}
