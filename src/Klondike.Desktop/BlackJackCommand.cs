using System.Globalization;
using Engine;
using Klondike.Scene;

namespace Klondike.Desktop;

/// <summary>
/// "--blackjack N": the blackjack table's simulation, headless, on the scene's decision table; the
/// same seed plays the same games. Prints the table, the counts from the player's side and the win
/// percentage, whose games include any left unscored.
/// </summary>
internal static class BlackJackCommand
{
    public static int Run(int games, int? seed, TextWriter output)
    {
        using var runtime = new Runtime(new RuntimeOptions { RandomSeed = seed });
        var (manager, _) = BlackJackTable.BuildSimulation(runtime.Scene, games);
        var results = BlackJackTable.Simulate(manager);

        var inv = CultureInfo.InvariantCulture;
        int unscored = games - results.m_Wins - results.m_Loses - results.m_Draws;
        output.WriteLine(string.Format(inv, "Blackjack: {0} games simulated, {1}", games, seed is int s ? "seed " + s.ToString(inv) : "no seed"));
        var draws = new List<string>();
        foreach (var (total, percentage) in BlackJackTable.PlayerDraws) draws.Add(string.Format(inv, "{0} {1}%", total, percentage));
        output.WriteLine("The player always draws to 10, then at " + string.Join(", ", draws) + "; the dealer draws to 16.");
        output.WriteLine(string.Format(inv, "  wins      {0,10}", results.m_Wins));
        output.WriteLine(string.Format(inv, "  losses    {0,10}", results.m_Loses));
        output.WriteLine(string.Format(inv, "  draws     {0,10}", results.m_Draws));
        if (unscored > 0) output.WriteLine(string.Format(inv, "  unscored  {0,10}", unscored));
        output.WriteLine(string.Format(inv, "  win %     {0,10:0.00}", results.m_PercentageWin));
        return 0;
    }
}
