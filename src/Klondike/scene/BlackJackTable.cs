using Engine;
using Gambling;
using CHand = Gambling.CCardManager.CHand;

namespace Klondike.Scene;

/// <summary>
/// The blackjack table as the rules expect it: a card manager of two hands, the dealer (hand 0)
/// and the player (hand 1), dealt alternately from the player so the dealer's second card is the
/// hidden one; the rules with the simulated player's decision table. The command-line simulation
/// and the benchmark play it headless, the debug overlay's table deals it with visuals.
/// </summary>
public static class BlackJackTable
{
    /// <summary>
    /// The simulated player's chance in percent of taking another card at a total above 10; at a
    /// total not listed (18 and more) it stands.
    /// </summary>
    public static readonly (int Total, float Percentage)[] PlayerDraws =
    {
        (11, 100f), (12, 85f), (13, 70f), (14, 55f), (15, 40f), (16, 30f), (17, 10f),
    };

    public static readonly string[] HandNames = { "Dealer", "Player" };

    /// <summary>
    /// The rules and, beside them, the card manager with the two hands on their anchors (none for a
    /// headless table); <paramref name="configure"/> sets the manager's table-specific fields.
    /// </summary>
    public static (CCardManager Manager, CBlackJack Rules) Build(Engine.Scene scene, Transform parent, SceneObject[] anchors,
        Action<CCardManager> configure = null)
    {
        var rulesObject = new SceneObject(scene, "BlackJack");
        rulesObject.transform.SetParent(parent, false);
        var rules = rulesObject.AddComponent<CBlackJack>(r =>
        {
            r.m_StartPlayerId = CBlackJack.PlayerHand;
            foreach (var (total, percentage) in PlayerDraws)
                r.m_DemoSettings.m_ValuePercentages.Add(new CBlackJack.CValuePercentage { m_Value = total, m_Percentage = percentage });
        });
        var managerObject = new SceneObject(scene, "BlackJackCards");
        managerObject.transform.SetParent(parent, false);
        var manager = managerObject.AddComponent<CSideTableCardManager>(m =>
        {
            m.m_Rules = rules;
            m.m_PlayerCount = HandNames.Length;
            for (int h = 0; h < HandNames.Length; h++)
            {
                var hand = new CHand
                {
                    m_PlayerName = HandNames[h],
                    m_Type = h == CBlackJack.DealerHand ? CCardManager._PlayerType.Dealer : CCardManager._PlayerType.Player,
                };
                if (anchors != null) hand.m_Positions.Add(anchors[h]);
                m.m_Players.Add(hand);
            }
            configure?.Invoke(m);
        });
        return (manager, rules);
    }

    /// <summary>A headless table in its own scene object that will simulate <paramref name="games"/> games.</summary>
    public static (CCardManager Manager, CBlackJack Rules) BuildSimulation(Engine.Scene scene, int games)
    {
        var root = new SceneObject(scene, "BlackJackSimulation");
        var table = Build(scene, root.transform, null);
        table.Rules.m_DemoSettings.m_GamesToPlay = games;
        return table;
    }

    /// <summary>The simulation as the rules run it: a fresh deal, then every game; returns the results.</summary>
    public static CBlackJack.CDemoSettings Simulate(CCardManager manager)
    {
        manager.DealFromInspector();
        manager.PlayFromInspector();
        return ((CBlackJack)manager.m_Rules).m_DemoSettings;
    }
}
