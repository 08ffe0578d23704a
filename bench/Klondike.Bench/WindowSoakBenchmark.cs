using System.Diagnostics;
using System.Globalization;
using Engine;
using Klondike.Core;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "window-soak" benchmark: the real executable in a window on DISPLAY through N games (1,000 by
/// default), each played by keys and clicks as a player would: three clicks on the stock, a tap on
/// every column's top card, two undos and a redo, then a new game (F2) given up through the
/// question's "Yes". Every tenth game also opens and closes the settings, every twenty-fifth the
/// statistics with their history. Every hundred games it prints the resident set (VmRSS) and its peak
/// (VmHWM), then the managed heap the game logs on SIGUSR2, before and after the full collection that
/// signal makes, so growth shows as a column that climbs. Cards land at once (the card speed "off") so a game takes a couple of seconds.
/// A second argument runs another build of the game (its Klondike.dll), such as one kept aside to compare with.
/// </summary>
public static class WindowSoakCost
{
    private const int Width = 540, Height = 960;
    private const int ReportEvery = 100;
    private const string GivenUpLine = "counts as lost";
    private const string DialogOpened = "Dialog opened: ", DialogClosed = "Dialog closed: ";
    private const string AbandonOpened = DialogOpened + KlondikeScene.AbandonDialogName;
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1000;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-soak needs a display: set DISPLAY (for example to an Xvfb server) and install xdotool.");
            return 1;
        }
        var exe = args.Length > 1 ? args[1] : BuiltWindows.Game(BuiltWindows.RepositoryRoot());
        if (exe == null)
        {
            Console.Error.WriteLine("Build the solution in Release first (dotnet build Klondike.slnx -c Release).");
            return 1;
        }
        var points = SoakPoints.Read();
        if (points == null) return 1;

        var data = Directory.CreateTempSubdirectory("klondike-soak-window-");
        Klondike.Testing.StoredConsent.Refused(data.FullName);
        var preferences = new PreferenceStore(Path.Combine(data.FullName, "preferences.json"));
        preferences.SetString(PreferenceKeys.AnimationSpeed, MotionSettings.Off);
        preferences.Save();

        var lines = new LineWatch();
        using var game = WindowTools.StartWatched(new[] { exe, "--data-dir", data.FullName, "--seed", "1", "--size", $"{Width}x{Height}" }, lines,
            (KlondikeScene.AdvertsVariable, "off"));
        var clock = Stopwatch.StartNew();
        try
        {
            lines.WaitFor("Title shown", s_Wait);
            var window = WindowTools.FindWindow(game.Id, "Klondike");
            Thread.Sleep(4000);   // the title at rest, as window-memory reads it
            var rows = new List<Row> { Measure(game, lines, 0) };
            Console.WriteLine($"| games | resident MB | peak resident MB | managed heap MB | live after a full collection MB | minutes |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
            Print(rows[0], clock);

            WindowTools.Click(window, points.Play);
            Thread.Sleep(1500);   // the deal
            int dealtAnew = 0;
            for (int g = 1; g <= games; g++)
            {
                if (!PlayOne(window, points, g, lines)) dealtAnew++;
                if (g % ReportEvery != 0 && g != games) continue;
                rows.Add(Measure(game, lines, g));
                Print(rows[^1], clock);
            }

            var first = rows[1 < rows.Count ? 1 : 0];
            var last = rows[^1];
            int givenUp = lines.Count(GivenUpLine);
            int errors = lines.Count(" ERROR ");
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "({0} games given up as the log counts them, {1} dealt anew with no card moved; the settings opened {2} times, the history {3}; {4} error lines)",
                givenUp, dealtAnew, lines.Count(DialogOpened + KlondikeScene.SettingsDialogName), lines.Count(DialogOpened + KlondikeScene.HistoryDialogName), errors));
            Console.WriteLine(string.Format(inv,
                "window-soak games={0} title_mb={1:0} rss_first_mb={2:0} rss_end_mb={3:0} peak_mb={4:0} live_first_mb={5:0.0} live_end_mb={6:0.0}",
                last.Games, rows[0].ResidentMb, first.ResidentMb, last.ResidentMb, last.PeakMb, first.LiveMb, last.LiveMb));
            return errors > 0 || givenUp + dealtAnew < games ? 1 : 0;
        }
        catch (TimeoutException e)
        {
            // The log says where the game stood; the data folder goes with the run.
            Console.Error.WriteLine(e.Message + " The game's last lines:");
            foreach (var line in lines.Last(20)) Console.Error.WriteLine("  " + line);
            return 1;
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit();
            try { data.Delete(true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Could not delete {data.FullName}: {e.Message}; left in place."); }
        }
    }

    private readonly record struct Row(int Games, double ResidentMb, double PeakMb, double HeapMb, double LiveMb);

    private static void Print(Row row, Stopwatch clock) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} | {2:0.0} | {3:0.0} | {4:0.0} | {5:0.0} |",
            row.Games, row.ResidentMb, row.PeakMb, row.HeapMb, row.LiveMb, clock.Elapsed.TotalMinutes));

    /// <summary>
    /// One game as a player plays it before giving it up; waits until the game has counted it. False
    /// when no card could move, so the new game came without the question and nothing was counted.
    /// </summary>
    private static bool PlayOne(string window, SoakPoints points, int number, LineWatch lines)
    {
        Click(window, points.Stock, 150);
        foreach (var top in points.ColumnTops) Click(window, top, 40);
        Key(window, "ctrl+z", 60);
        Key(window, "ctrl+z", 60);
        Key(window, "ctrl+y", 60);
        if (number % 10 == 0)
            OpenAndClose(window, points.Settings, KlondikeScene.SettingsDialogName, lines);
        if (number % 25 == 0 && Open(window, points.Statistics, KlondikeScene.StatsDialogName, lines))
        {
            // The history button closes the statistics and opens the history in their place.
            OpenAndClose(window, points.History, KlondikeScene.HistoryDialogName, lines);
        }
        int givenUp = lines.Count(GivenUpLine), asked = lines.Count(AbandonOpened);
        Key(window, "F2", 0);
        // A game where no card moved is dealt anew without the question.
        if (!lines.TryWaitForCount(AbandonOpened, asked + 1, TimeSpan.FromSeconds(0.8)))
            return false;
        Thread.Sleep(450);   // past the dialog's opening, while it takes no taps
        // A loaded machine can still be opening the dialog: the click is made again until it is heard.
        for (int tries = 0; ; tries++)
        {
            Click(window, points.AbandonYes, 0);
            if (lines.TryWaitForCount(GivenUpLine, givenUp + 1, TimeSpan.FromSeconds(3))) break;
            if (tries == 5) throw new TimeoutException("The game was not given up after six clicks on the question's Yes.");
        }
        Thread.Sleep(150);   // the new deal, with cards landing at once
        return true;
    }

    /// <summary>Clicks what opens the dialog and waits until it is open and takes keys and taps; false when it did not open.</summary>
    private static bool Open(string window, (int X, int Y) opener, string dialog, LineWatch lines)
    {
        int opened = lines.Count(DialogOpened + dialog);
        Click(window, opener, 0);
        if (!lines.TryWaitForCount(DialogOpened + dialog, opened + 1, TimeSpan.FromSeconds(5))) return false;
        Thread.Sleep(1100);   // past its opening, while it takes no keys or taps
        return true;
    }

    /// <summary>Opens the dialog, then closes it with Escape as a player does, and waits until it has closed.</summary>
    private static void OpenAndClose(string window, (int X, int Y) opener, string dialog, LineWatch lines)
    {
        if (!Open(window, opener, dialog, lines)) return;
        int closed = lines.Count(DialogClosed + dialog);
        for (int tries = 0; tries < 3; tries++)
        {
            Key(window, "Escape", 0);
            if (lines.TryWaitForCount(DialogClosed + dialog, closed + 1, TimeSpan.FromSeconds(2))) break;
        }
        Thread.Sleep(300);
    }

    /// <summary>The resident set as /proc has it and the heap as the game logs it after SIGUSR2.</summary>
    private static Row Measure(Process game, LineWatch lines, int games)
    {
        // Read before the collection the signal makes: what the player's machine carries at that moment.
        long residentKb = WindowTools.StatusKb(game.Id, "VmRSS");
        long peakKb = WindowTools.StatusKb(game.Id, "VmHWM");
        int before = lines.Count(MemoryLine);
        using (var kill = Process.Start("kill", new[] { "-USR2", game.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
        var (_, text) = lines.WaitForLine(MemoryLine, before + 1, s_Wait);
        // "Memory: managed heap N kB, M kB live after a full collection"
        var numbers = text[(text.IndexOf(MemoryLine, StringComparison.Ordinal) + MemoryLine.Length)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(w => long.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            .Select(w => long.Parse(w, CultureInfo.InvariantCulture)).ToList();
        return new Row(games, residentKb / 1024.0, peakKb / 1024.0, numbers[0] / 1024.0, numbers[1] / 1024.0);
    }

    private const string MemoryLine = "Memory:";

    private static void Key(string window, string key, int afterMs)
    {
        WindowTools.Xdotool("windowfocus", "--sync", window, "keydown", key, "sleep", "0.03", "keyup", key);
        if (afterMs > 0) Thread.Sleep(afterMs);
    }

    /// <summary>A click in one xdotool run: the pointer moves, rests a frame or two, and presses.</summary>
    private static void Click(string window, (int X, int Y) at, int afterMs)
    {
        WindowTools.Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.04", "click", "1");
        if (afterMs > 0) Thread.Sleep(afterMs);
    }

    /// <summary>Where the soak's buttons and piles lie in a window of the benchmark's size, read from the scene on the headless host.</summary>
    private sealed record SoakPoints((int X, int Y) Play, (int X, int Y) Stock, (int X, int Y) Settings, (int X, int Y) Statistics, (int X, int Y) History,
        (int X, int Y) AbandonYes, List<(int X, int Y)> ColumnTops)
    {
        public static SoakPoints Read()
        {
            using var table = BenchTable.OpenAtTitle();
            if (table == null) return null;
            (int, int) At(string name) => table.PixelOf(name, Height);
            var play = At("PlayButton");
            table.TapButton("PlayButton");
            table.RunUntilSettled();
            var stock = table.PixelOfWorld(KlondikeScene.HandAnchor(Gambling.CSolitaire.StockHand), Height);
            var settings = At("SettingsButton");
            var statistics = At("StatsButton");
            var tops = WindowMemoryCost.ColumnTops(table, Height);
            CDialogManager.Instance.ShowDialog(KlondikeScene.StatsDialogName);
            table.Host.RunSeconds(1.5f);
            var history = At("StatsHistory");
            CDialogManager.Instance.HideDialogViaName(KlondikeScene.StatsDialogName);
            table.Host.RunSeconds(1f);
            CDialogManager.Instance.ShowDialog(KlondikeScene.AbandonDialogName);
            table.Host.RunSeconds(1.5f);
            return new SoakPoints(play, stock, settings, statistics, history, At("AbandonYes"), tops);
        }
    }
}
