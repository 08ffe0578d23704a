using Klondike.Text;
using System.Globalization;
using Engine;
using kestrel.UI.Font;
using Klondike.Core;

/// <summary>
/// Fills the labels of the statistics dialog from the stored statistics each time the dialog is
/// shown: games played, won and lost, the win rate, the fewest moves and the best time, each a
/// figure that makes sense (damaged ones are repaired, see <see cref="CStatistics"/>). A game that
/// was started but not won counts as lost here, abandoned games too.
/// </summary>
public class CStatsDialog : Component
{
    public CBaseBitmapFont m_PlayedValue;
    public CBaseBitmapFont m_WonValue;
    public CBaseBitmapFont m_LostValue;
    public CBaseBitmapFont m_PercentageValue;
    public CBaseBitmapFont m_BestMoves;
    public CBaseBitmapFont m_BestTime;

    protected override void OnEnable()
    {
        var figures = CStatistics.Read(this);
        m_PlayedValue?.SetText(ShownNumbers.Count(figures.Played));
        m_WonValue?.SetText(ShownNumbers.Count(figures.Won));
        m_LostValue?.SetText(ShownNumbers.Count(figures.Lost));
        m_PercentageValue?.SetText(CStatistics.Percent(figures.WinRate));
        m_BestMoves?.SetText(figures.BestMoves?.ToString(CultureInfo.InvariantCulture) ?? "");
        m_BestTime?.SetText(figures.BestTime is { } time ? CStatistics.Clock(time) : "");
    }
}
