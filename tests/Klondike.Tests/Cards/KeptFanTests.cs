using Gambling;

namespace Klondike.Tests.Cards;

/// <summary>A resumed game's undos fan the waste as the game that was kept would have, so the game kept after them is accepted again.</summary>
public sealed class KeptFanTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Undoing_a_turn_over_after_a_resume_keeps_a_game_that_is_accepted(int draw)
    {
        using var table = new CardTable();
        table.Rules.SetCardsToDraw(draw.ToString(System.Globalization.CultureInfo.InvariantCulture));
        table.NewGame();
        while (table.Stock.m_Cards.Count > 0) table.Draw();
        table.Draw();   // the waste turns over
        var kept = CSavedGame.FromBytes(table.Rules.Capture().ToBytes(), out _);

        table.Manager.ResetCards("");
        table.Rules.Restore(kept);
        table.Rules.Undo("");
        table.RunUntilSettled();
        table.Rules.Undo("");   // and a draw
        table.RunUntilSettled();

        var again = CSavedGame.FromBytes(table.Rules.Capture().ToBytes(), out string problem);
        Assert.True(again != null, problem);
        table.AssertEveryCardOnce();
    }
}
