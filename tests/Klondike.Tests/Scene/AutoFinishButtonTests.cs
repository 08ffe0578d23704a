using Gambling;

namespace Klondike.Tests.Scene;

/// <summary>The auto-finish button of the real scene: there only while the game can be finished, and finishing it.</summary>
[Trait("Category", "Scene")]
public sealed class AutoFinishButtonTests
{
    [Fact]
    public void The_button_shows_once_nothing_is_left_to_turn_up_and_its_click_wins_the_game()
    {
        using var table = new SceneTable();
        var button = table.Find("AutoFinishButton");
        Assert.False(button.activeSelf);

        table.Arrange((0, "S13 H12 C11 H10 C9"), (1, "H13 C12 D11"), (2, "C13 D12"), (3, "D13"), (4, "S12 H11 C10"),
            (7, "H1 H2 H3 H4 H5 H6 H7 H8 H9"), (8, "D1 D2 D3 D4 D5 D6 D7 D8 D9 D10"),
            (9, "C1 C2 C3 C4 C5 C6 C7 C8"), (10, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11"));
        table.Host.Frames(2);
        Assert.True(button.activeSelf);

        table.TapButton("AutoFinishButton");
        Assert.False(button.activeSelf);                     // gone as soon as the finish starts
        Assert.True(table.Host.RunUntil(() => table.Manager.m_State == CCardManager._State.GameOver, SceneTable.Patience));
        Assert.False(button.activeSelf);
        table.AssertEveryCardOnce();
    }
}
