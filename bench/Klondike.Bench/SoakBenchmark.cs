using System.Diagnostics;
using System.Globalization;
using Engine;
using Gambling;
using Klondike.Scene;
using CCard = Gambling.CCardManager.CCard;
using Klondike.Core;

namespace Klondike.Bench;

/// <summary>
/// The "soak" benchmark: N games dealt and played through taps by a simple automatic player in one
/// process, with the real scene on the headless host. The player taps the waste's top card, each
/// column's top card and the first face-up card of each column, then the stock; it deals a new game
/// when two turns of the stock bring nothing up, and plays again after a win or a lost game. At the
/// end the stored statistics must agree with the games dealt, no exception may have been logged,
/// and the managed memory after game 100 and at the end are printed side by side.
/// </summary>
public static class SoakCost
{
    private const int MemoryCheckpoint = 100;
    private const int RoundsPerGame = 400;

    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1000;
        var folder = Path.Combine(Path.GetTempPath(), "klondike-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Soak(games, folder);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    private static int Soak(int games, string folder)
    {
        using var table = BenchTable.OpenAtTitle(folder);
        if (table == null) return 1;
        // Longer frames: the soak is about what a game leaves behind, not about how each frame looks.
        table.Host.FrameTime = 1f / 20f;
        var clock = Stopwatch.StartNew();
        int exceptions = CountExceptions(table.Host.Log);
        int dealt = 1, won = 0, lost = 0;
        double memAt100 = double.NaN;
        table.TapButton("PlayButton");
        var taps = new List<CCard>();

        for (int game = 1; game <= games; game++)
        {
            var ending = PlayOne(table, taps);
            if (ending == Ending.Won) won++;
            else if (ending == Ending.Lost) lost++;
            exceptions += CountExceptions(table.Host.Log);
            table.Host.Log.Clear();   // the sink keeps every line; the soak keeps only the count

            if (game == MemoryCheckpoint) memAt100 = Megabytes(GC.GetTotalMemory(true));
            if (game == games) break;
            switch (ending)
            {
                case Ending.Won: table.TapDialogButton("PlayAgainButton"); break;
                case Ending.Lost: table.TapDialogButton("FailedNewGame"); break;
                default: table.TapButton("NewGameButton"); break;
            }
            dealt++;
            if (game % 100 == 0)
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} games, {1} won, {2:0.0} s, {3:0.0} MB",
                    game, won, clock.Elapsed.TotalSeconds, Megabytes(GC.GetTotalMemory(false))));
        }
        table.RunUntilSettled();
        exceptions += CountExceptions(table.Host.Log);
        double memEnd = Megabytes(GC.GetTotalMemory(true));

        int played = StoredCount(PreferenceKeys.GamesPlayed), storedWon = StoredCount(PreferenceKeys.GamesWon), storedLost = StoredCount(PreferenceKeys.GamesLost);
        bool consistent = played == dealt && storedWon == won && storedWon + storedLost <= played;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "statistics: dealt={0} gamesplayed={1} gameswon={2} gameslost={3} ({4})",
            dealt, played, storedWon, storedLost, consistent ? "consistent" : "INCONSISTENT"));
        Console.WriteLine(string.Format(inv, "time: {0:0.0} s, {1:0} ms per game", clock.Elapsed.TotalSeconds, clock.Elapsed.TotalMilliseconds / games));
        Console.WriteLine(string.Format(inv, "soak games={0} won={1} exceptions={2} mem_100_mb={3:0.0} mem_end_mb={4:0.0}",
            games, won, exceptions, double.IsNaN(memAt100) ? memEnd : memAt100, memEnd));
        return consistent && exceptions == 0 ? 0 : 1;
    }

    private enum Ending { Won, Lost, Stuck }

    private static Ending PlayOne(BenchTable table, List<CCard> taps)
    {
        var dialogs = CDialogManager.Instance;
        int idleStockTaps = 0, progress = Progress(table);
        for (int round = 0; round < RoundsPerGame; round++)
        {
            if (!table.RunUntilSettled()) throw new TimeoutException("The table did not settle within a minute of frames.");
            if (dialogs.isOpen(KlondikeScene.GameOverDialogName)) return Ending.Won;
            if (dialogs.isOpen(KlondikeScene.FailedDialogName)) return Ending.Lost;

            CollectTaps(table, taps);
            foreach (var card in taps)
            {
                if (table.Manager.m_State != CCardManager._State.Waiting || !card.m_FaceUp) continue;
                table.Tap(card);
                table.RunUntilSettled();
            }
            if (table.Manager.m_State == CCardManager._State.Waiting) table.TapStock();

            int now = Progress(table);
            if (now != progress) { progress = now; idleStockTaps = 0; }
            else if (++idleStockTaps > 2 * (52 / 3 + 2)) return Ending.Stuck;
        }
        return Ending.Stuck;
    }

    /// <summary>The waste's top card, then each column's top card and the first of its face-up run.</summary>
    private static void CollectTaps(BenchTable table, List<CCard> taps)
    {
        taps.Clear();
        var waste = table.Hand(CSolitaire.WasteHand).TopCard;
        if (waste != null) taps.Add(waste);
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
        {
            var cards = table.Hand(c).m_Cards;
            if (cards.Count == 0) continue;
            taps.Add(cards[^1]);
            for (int i = 0; i < cards.Count - 1; i++)
                if (cards[i].m_FaceUp) { taps.Add(cards[i]); break; }
        }
    }

    /// <summary>Cards on the foundations and cards turned up in the columns: what a game gains as it goes.</summary>
    private static int Progress(BenchTable table)
    {
        int value = 0;
        for (int f = CSolitaire.FirstFoundation; f < CSolitaire.FirstFoundation + 4; f++) value += table.Hand(f).m_Cards.Count * 100;
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
            foreach (var card in table.Hand(c).m_Cards)
                if (card.m_FaceUp) value++;
        return value;
    }

    private static int CountExceptions(MemoryLogSink log)
    {
        int count = 0;
        foreach (var (level, message, _) in log.Lines)
        {
            if (level != LogLevel.Error && !message.Contains("Exception", StringComparison.Ordinal)) continue;
            if (count++ < 5) Console.Error.WriteLine("logged: " + message);
        }
        return count;
    }

    private static int StoredCount(string key) =>
        int.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    private static double Megabytes(long bytes) => bytes / (1024.0 * 1024.0);
}
