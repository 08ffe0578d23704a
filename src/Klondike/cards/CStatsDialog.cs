using System.Globalization;
using Engine;
using kestrel.UI.Font;
using Klondike.Core;

/// <summary>
/// Fills the labels of the statistics dialog from the stored statistics each time the dialog is
/// shown: games played, won and lost, the win rate, the fewest moves and the best time. A game
/// that was started but not won counts as lost here, abandoned games too.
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
        string played = Preferences.GetString(PreferenceKeys.GamesPlayed);
        string won = Preferences.GetString(PreferenceKeys.GamesWon);
        double playedCount = Number(played);
        double wonCount = Number(won);

        m_PlayedValue?.SetText(played);
        m_WonValue?.SetText(won);
        m_LostValue?.SetText((playedCount - wonCount).ToString(CultureInfo.InvariantCulture));
        m_PercentageValue?.SetText(WinRate(playedCount, wonCount));
        m_BestMoves?.SetText(Preferences.GetString(PreferenceKeys.BestMoves));
        m_BestTime?.SetText(MinutesAndSeconds(Number(Preferences.GetString(PreferenceKeys.BestTime))));
    }

    /// <summary>Games won per hundred played, with two decimals and "%"; before the first game there is no rate and "0.00%" is shown.</summary>
    public static string WinRate(double played, double won) =>
        (played > 0 ? 100.0 / played * won : 0.0).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>The minutes of the time (no leading zero) and its seconds with two digits, "2:05" for 125.5 seconds.</summary>
    public static string MinutesAndSeconds(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > TimeSpan.MaxValue.TotalSeconds) seconds = 0;
        var span = TimeSpan.FromSeconds(seconds);
        return span.Minutes.ToString(CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Stored numbers are written by the game; anything else (a missing key too) counts as 0.</summary>
    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) ? value : 0;
}
