using System.Diagnostics;
using System.Globalization;
using Engine;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "blackjack" benchmark: the headless simulation the command line runs, on the scene's
/// decision table and a fixed seed. Each game is a fresh deal (build and shuffle) and the rounds
/// played out. It reports games per second (the median of seven batches) and the bytes a game
/// allocates once warmed up.
/// </summary>
public static class BlackJackCost
{
    private const int GamesPerBatch = 20000;
    private const int Batches = 7;

    public static int Run(string[] options)
    {
        using var host = new HeadlessHost(randomSeed: 1);
        var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, GamesPerBatch);

        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) BlackJackTable.Simulate(manager);

        long before = GC.GetAllocatedBytesForCurrentThread();
        BlackJackTable.Simulate(manager);
        double bytesPerGame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / GamesPerBatch;

        var rates = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            var clock = Stopwatch.StartNew();
            BlackJackTable.Simulate(manager);
            rates[b] = GamesPerBatch / clock.Elapsed.TotalSeconds;
        }
        Array.Sort(rates);
        double median = rates[Batches / 2];
        var results = rules.m_DemoSettings;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"Blackjack simulation: {Batches} batches of {GamesPerBatch} games, each a fresh deal of a shuffled deck");
        Console.WriteLine("| Measure                          | Value        |");
        Console.WriteLine("|----------------------------------|--------------|");
        Row("Games per second, median", median.ToString("0", inv));
        Row("Games per second, slowest batch", rates[0].ToString("0", inv));
        Row("Microseconds per game", (1e6 / median).ToString("0.00", inv));
        Row("Bytes per game after warm-up", bytesPerGame.ToString("0.##", inv));
        Row("Last batch: player wins, %", results.m_PercentageWin.ToString("0.00", inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "blackjack games_per_s={0} bytes_per_game={1}", (long)Math.Round(median), (long)Math.Ceiling(bytesPerGame)));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-32} | {value,12} |");
    }
}
