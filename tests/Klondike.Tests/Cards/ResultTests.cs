using System.Globalization;
using Engine;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>Games count at their result, into all games' figures and their draw's: streaks, average time, take-backs, reset and the move from the old layout.</summary>
public sealed class ResultTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(100, 100);

    public void Dispose() => m_Host.Dispose();

    /// <summary>Plays "W1:60" (won drawing one in 60 s, 10 moves a second), "L3" (lost drawing three) one after another.</summary>
    private static void Play(string results)
    {
        foreach (var result in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int draw = result[1] - '0';
            if (result[0] == 'L') CStatistics.RecordLoss(null, draw);
            else
            {
                int seconds = int.Parse(result[3..], CultureInfo.InvariantCulture);
                CStatistics.RecordWin(null, draw, seconds, seconds / 10);
            }
        }
    }

    private static string Shown(CStatistics.Figures f) =>
        $"{f.Played} {f.Won} {f.Lost} {f.CurrentStreak}/{f.BestStreak} " +
        (f.AverageTime is { } a ? a.ToString("0.#", CultureInfo.InvariantCulture) : "-") + " " +
        (f.BestTime is { } t ? t.ToString(CultureInfo.InvariantCulture) : "-") + " " + (f.BestMoves?.ToString(CultureInfo.InvariantCulture) ?? "-");

    [Theory]
    // results -> all games | draw one | draw three: played won lost current/best average best-time fewest-moves
    [InlineData("", "0 0 0 0/0 - - -", "0 0 0 0/0 - - -", "0 0 0 0/0 - - -")]
    [InlineData("W1:60 W1:120", "2 2 0 2/2 90 60 6", "2 2 0 2/2 90 60 6", "0 0 0 0/0 - - -")]
    // A loss of either draw ends the streak of all games, but not that of the other draw.
    [InlineData("W1:60 W1:90 L3 W1:30", "4 3 1 1/2 60 30 3", "3 3 0 3/3 60 30 3", "1 0 1 0/0 - - -")]
    [InlineData("L1 L1 W3:300 W3:100 W3:200", "5 3 2 3/3 200 100 10", "2 0 2 0/0 - - -", "3 3 0 3/3 200 100 10")]
    public void Each_result_counts_once_in_all_games_and_in_its_draw(string results, string all, string one, string three)
    {
        Play(results);

        Assert.Equal(all, Shown(CStatistics.Read(null)));
        Assert.Equal(one, Shown(CStatistics.Read(null, 1)));
        Assert.Equal(three, Shown(CStatistics.Read(null, 3)));
        var figures = CStatistics.Read(null);
        Assert.Equal(figures.Won + figures.Lost, figures.Played);
    }

    [Fact]
    public void A_loss_taken_back_leaves_the_figures_and_the_streaks_as_they_were()
    {
        Play("W3:60 W3:70");
        string before = Shown(CStatistics.Read(null)) + " | " + Shown(CStatistics.Read(null, 3));

        var loss = CStatistics.RecordLoss(null, 3);
        Assert.Equal(0, CStatistics.Read(null).CurrentStreak);
        CStatistics.TakeBack(null, loss);

        Assert.Equal(before, Shown(CStatistics.Read(null)) + " | " + Shown(CStatistics.Read(null, 3)));
        Play("W3:50");
        Assert.Equal(3, CStatistics.Read(null, 3).CurrentStreak);
    }

    [Fact]
    public void Figures_of_the_old_layout_keep_every_win_and_best_and_count_the_games_not_won_as_lost()
    {
        // Games were counted as dealt; only dead ends were stored as lost, abandoned games were not.
        foreach (var (key, value) in new[] { ("gamesplayed", "12"), ("gameswon", "5"), ("gameslost", "2"), ("bestmoves", "88"), ("besttime", "61.5") })
            Preferences.SetString(key, value);

        Assert.Equal("12 5 7 0/0 - 61.5 88", Shown(CStatistics.Read(null)));
        Assert.Equal("7", Preferences.GetString(PreferenceKeys.GamesLost));
        Assert.Equal(CStatistics.Version, Preferences.GetString(PreferenceKeys.StatsVersion));
        Assert.Equal(1, m_Host.Log.Count("[ Statistics ] Kept the figures of 12 games (5 won)"));

        Play("W1:40");
        Assert.Equal("13 6 7 1/1 40 40 4", Shown(CStatistics.Read(null)));
        Assert.Equal("1 1 0 1/1 40 40 4", Shown(CStatistics.Read(null, 1)));
        CStatistics.Read(null);
        Assert.Equal(1, m_Host.Log.Count("[ Statistics ] Kept the figures"));   // moved once
    }

    [Fact]
    public void A_reset_puts_every_figure_of_every_draw_back_to_a_fresh_install()
    {
        Play("W1:60 L3 W3:20");
        CStatistics.RecordScore(PreferenceKeys.BestScore, 640);

        CStatistics.Reset();

        foreach (int draw in new[] { 0, 1, 3 })
            Assert.Equal("0 0 0 0/0 - 359999 9999", Shown(CStatistics.Read(null, draw)));
        Assert.Equal(Klondike.Dialogs.NoBestYet.Dash, CStatistics.BestScoreText(PreferenceKeys.BestScore));
        Play("W3:80");
        Assert.Equal("1 1 0 1/1 80 80 8", Shown(CStatistics.Read(null, 3)));
    }
}
