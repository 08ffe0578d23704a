/*
 * Checks that a deal rebuilt from its number has the same seven columns, face-down parts and stock
 * as the card table that has just dealt it.
 */
using Klondike.Solving;
using Klondike.Tests.Cards;

namespace Klondike.Tests.Solving;

/// <summary>The solver sees the table the game deals and holds.</summary>
public class SolverPositionTests
{
    [Theory]
    [InlineData(1234)]
    [InlineData(99)]
    public void The_deal_of_a_deal_number_is_the_table_the_game_dealt_with_it(int seed)
    {
        using var table = new CardTable(seed);
        table.NewGame();

        var dealt = SolverPositions.FromTable(table.Manager, 3);
        // Built from the number alone, so a match means both sides shuffle and lay out alike.
        var expected = SolverPositions.FromDeal(table.Manager.m_DealNumber, 3);

        for (int c = 0; c < 7; c++)
        {
            Assert.Equal(expected.Columns[c], dealt.Columns[c]);
            Assert.Equal(expected.FaceDown[c], dealt.FaceDown[c]);
        }
        Assert.Equal(expected.Stock, dealt.Stock);
        Assert.Empty(dealt.Waste);
    }
}
