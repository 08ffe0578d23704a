using Klondike.Text;
using System.Globalization;
using Engine;
using kestrel.UI.Font;
using Klondike.Core;
using Klondike.Dialogs;

/// <summary>
/// Fills the labels of the statistics dialog from the stored statistics each time the dialog is
/// shown: for all games and for each draw, games played, won and lost, the win rate, the current and
/// best winning streaks, the average time of a won game, the best time and the fewest moves; under
/// them the best score of each scoring. Every figure makes sense (damaged ones are repaired, see
/// <see cref="CStatistics"/>); a best or an average that does not exist yet shows a dash, apart
/// from the best values of all games, which show what is stored (the placeholders too).
/// </summary>
public class CStatsDialog : Component
{
    /// <summary>The labels of one column: one draw's figures, or all games'.</summary>
    public class CColumn
    {
        public CBaseBitmapFont m_Played;
        public CBaseBitmapFont m_Won;
        public CBaseBitmapFont m_Lost;
        public CBaseBitmapFont m_WinRate;
        public CBaseBitmapFont m_CurrentStreak;
        public CBaseBitmapFont m_BestStreak;
        public CBaseBitmapFont m_AverageTime;
        public CBaseBitmapFont m_BestTime;
        public CBaseBitmapFont m_BestMoves;
    }

    public CBaseBitmapFont m_PlayedValue;
    public CBaseBitmapFont m_WonValue;
    public CBaseBitmapFont m_LostValue;
    public CBaseBitmapFont m_PercentageValue;
    public CBaseBitmapFont m_BestMoves;
    public CBaseBitmapFont m_BestTime;
    /// <summary>The rest of the all-games column: the streaks and the average time.</summary>
    public CBaseBitmapFont m_CurrentStreak;
    public CBaseBitmapFont m_BestStreak;
    public CBaseBitmapFont m_AverageTime;
    public CColumn m_DrawOne = new();
    public CColumn m_DrawThree = new();
    public CBaseBitmapFont m_BestScore;
    public CBaseBitmapFont m_BestVegas;

    protected override void OnEnable() => Refresh("");

    /// <summary>Receiver: reads the figures again, as after a reset; the command is ignored.</summary>
    public void Refresh(string _arguments)
    {
        var figures = CStatistics.Read(this);
        m_PlayedValue?.SetText(ShownNumbers.Count(figures.Played));
        m_WonValue?.SetText(ShownNumbers.Count(figures.Won));
        m_LostValue?.SetText(ShownNumbers.Count(figures.Lost));
        m_PercentageValue?.SetText(CStatistics.Percent(figures.WinRate));
        m_BestMoves?.SetText(figures.BestMoves?.ToString(CultureInfo.InvariantCulture) ?? "");
        m_BestTime?.SetText(figures.BestTime is { } time ? CStatistics.Clock(time) : "");
        m_CurrentStreak?.SetText(ShownNumbers.Count(figures.CurrentStreak));
        m_BestStreak?.SetText(ShownNumbers.Count(figures.BestStreak));
        m_AverageTime?.SetText(figures.AverageTime is { } average ? CStatistics.Clock(average) : NoBestYet.Dash);
        Fill(m_DrawOne, CStatistics.Read(this, 1));
        Fill(m_DrawThree, CStatistics.Read(this, 3));
        m_BestScore?.SetText(CStatistics.BestScoreText(PreferenceKeys.BestScore));
        m_BestVegas?.SetText(CStatistics.BestScoreText(PreferenceKeys.BestVegas));
    }

    private static void Fill(CColumn column, CStatistics.Figures figures)
    {
        if (column == null) return;
        column.m_Played?.SetText(ShownNumbers.Count(figures.Played));
        column.m_Won?.SetText(ShownNumbers.Count(figures.Won));
        column.m_Lost?.SetText(ShownNumbers.Count(figures.Lost));
        column.m_WinRate?.SetText(CStatistics.Percent(figures.WinRate));
        column.m_CurrentStreak?.SetText(ShownNumbers.Count(figures.CurrentStreak));
        column.m_BestStreak?.SetText(ShownNumbers.Count(figures.BestStreak));
        column.m_AverageTime?.SetText(figures.AverageTime is { } average ? CStatistics.Clock(average) : NoBestYet.Dash);
        bool won = figures.Won > 0;
        column.m_BestTime?.SetText(won && figures.BestTime is { } time ? CStatistics.Clock(time) : NoBestYet.Dash);
        column.m_BestMoves?.SetText(won && figures.BestMoves is { } moves ? ShownNumbers.Count(moves) : NoBestYet.Dash);
    }
}
