using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Text;

namespace Klondike.Table;

/// <summary>
/// The header's score under the clock and the moves: "Score 125" under standard scoring, the Vegas
/// balance ("$ -27") under Vegas, counting the pay the foundations hold until the game's end puts it
/// in the bank; empty without scoring. The text is made again only when the figure changes.
/// </summary>
public sealed class ScoreLabel : Component
{
    public const string ScoreKey = "header.score";

    public CSolitaire m_Rules;
    public CBaseBitmapFont m_Label;

    [RuntimeState] private Scoring._Mode m_ShownMode = (Scoring._Mode)(-1);
    [RuntimeState] private int m_Shown;

    protected override void OnFrame()
    {
        if (m_Rules == null || m_Label == null) return;
        var mode = m_Rules.m_GameScoring;
        int figure = mode switch
        {
            Scoring._Mode.Standard => m_Rules.Score,
            Scoring._Mode.Vegas => VegasBalance(),
            _ => 0,
        };
        if (mode == m_ShownMode && figure == m_Shown) return;
        m_ShownMode = mode;
        m_Shown = figure;
        m_Label.SetText(mode switch
        {
            Scoring._Mode.Standard => Caption() + " " + ShownNumbers.Count(figure),
            Scoring._Mode.Vegas => "$ " + ShownNumbers.Count(figure),
            _ => "",
        });
    }

    private int VegasBalance()
    {
        var dollars = CVirtualBankAndPots.Instance?.Find(CVirtualBankAndPots._VirtualCurrency.Dollar);
        return (int)MathF.Round(dollars?.m_CurrentAmount ?? 0f) + m_Rules.VegasUnpaid;
    }

    private static string Caption()
    {
        var text = CLocalization.Instance?.Get(ScoreKey);
        return string.IsNullOrEmpty(text) || text == CLocalization.MissingKeyText ? "Score" : text;
    }
}
