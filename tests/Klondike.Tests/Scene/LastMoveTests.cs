using System.Globalization;
using System.Numerics;
using Gambling;

namespace Klondike.Tests.Scene;

/// <summary>What a player sees of the last move: a glow round the card that landed, and a second tap that sends a card on to its next place.</summary>
[Trait("Category", "Scene")]
public sealed class LastMoveTests
{
    private static string Names(CCardManager.CHand hand) =>
        string.Join(" ", hand.m_Cards.ConvertAll(c => "HDCS"[(int)c.m_Suit] + c.m_ActualValue.ToString(CultureInfo.InvariantCulture)));

    [Fact]
    public void The_card_that_landed_glows_for_a_moment_where_it_went()
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 H6"), (1, "S7"));
        var glow = table.Find("LastMoveGlow");
        Assert.False(glow.activeSelf);
        var six = table.Card("H6");
        table.Play(six);

        Assert.True(glow.activeSelf);
        var at = six.m_CardComp.m_Background.transform.position;
        Assert.Equal(at.X, glow.transform.position.X, 0.5f);
        Assert.Equal(at.Y, glow.transform.position.Y, 0.5f);
        table.Host.RunSeconds(1f);
        Assert.False(glow.activeSelf);

        table.Rules.Undo("");                                 // an undo shows where the card went back to
        table.RunUntilSettled();
        Assert.True(glow.activeSelf);
    }

    [Theory]
    [InlineData(0.05f, 1, "S3 H2", "H1")]     // soon after: on to the column after the foundation
    [InlineData(0.4f, 2, "S3 H2", "H1")]      // later, but a double click as the system counts it
    [InlineData(1.5f, 1, "S3", "H1 H2")]      // too late: an ordinary tap on what lies there now
    public void A_second_tap_on_the_spot_of_a_card_just_tapped_away_sends_it_on_to_its_next_place(
        float pause, int tapCount, string columnAfter, string foundationAfter)
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 H2"), (1, "S3"), (7, "H1"));
        var spot = table.Screen(table.GripOf(table.Card("H2")));
        table.Host.TouchBegin(0, spot);
        table.Host.Frame();
        table.Host.TouchEnd(0);
        table.Host.Frame();
        table.Host.RunSeconds(pause);
        table.Host.TouchBegin(0, spot);
        table.Host.Frame();
        table.Host.TouchEnd(0, tapCount: pause < 1f ? tapCount : 1);
        table.Host.Frame();
        table.RunUntilSettled();

        Assert.Equal(columnAfter, Names(table.Hand(1)));
        Assert.Equal(foundationAfter, Names(table.Hand(7)));
        table.AssertEveryCardOnce();
    }
}
