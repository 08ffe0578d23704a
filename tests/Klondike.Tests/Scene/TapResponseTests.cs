using System.Numerics;
using Engine;
using Gambling;
using Klondike.Scene;
using CCard = Gambling.CCardManager.CCard;
using Klondike.Diagnostics;

namespace Klondike.Tests.Scene;

/// <summary>A tap on the stock is answered in the frame that takes in the press, a tap on a card within the next two frames.</summary>
[Trait("Category", "Scene")]
public sealed class TapResponseTests
{
    private static Vector3 Anchor(int hand) => new(KlondikeScene.HandAnchor(hand), 0f);

    /// <summary>The middle of the card's blank as this frame's draw list submits it.</summary>
    private static Vector3 Drawn(HeadlessHost host, CCard card)
    {
        var list = host.DrawList;
        int first = list.FirstVertexOf(card.m_CardComp.m_Background.GetComponent<MeshRenderer>());
        Assert.True(first >= 0, $"{card.m_CardObject.name} is not drawn");
        var sum = Vector3.Zero;
        for (int i = 0; i < 4; i++) sum += list.Vertices[first + i].position;
        return sum / 4f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Press(SceneTable table, Vector3 world)
    {
        var screen = table.Camera.WorldToScreenPoint(world);
        table.Host.TouchBegin(0, new Vector2(screen.X, screen.Y));
        table.Host.Frame();
        table.Host.TouchEnd(0);
    }

    // The frames of 60 Hz fall at every phase of the 50 Hz fixed step, some with no step at all.
    [Theory]
    [InlineData(0, "3")]
    [InlineData(1, "3")]
    [InlineData(2, "3")]
    [InlineData(3, "3")]
    [InlineData(4, "1")]
    [InlineData(5, "1")]
    public void The_frame_that_takes_in_a_press_on_the_stock_draws_the_drawn_card_on_its_way_and_each_frame_after_it_farther(int framesBefore, string draw)
    {
        using var table = new SceneTable();
        table.Rules.SetCardsToDraw(draw);
        table.Host.Frames(framesBefore);
        var drawn = table.Stock.TopCard;
        var stock = Anchor(CSolitaire.StockHand);
        Assert.Equal(stock.X, Drawn(table.Host, drawn).X, 0.5f);

        Press(table, stock);
        Assert.Contains(drawn, table.Waste.m_Cards);
        float way = Drawn(table.Host, drawn).X - stock.X;
        Assert.True(way > 5f, $"the drawn card is drawn {way} units from the stock in the frame that took in the press");
        float to = drawn.m_CardObject.transform.position.X - stock.X;
        Assert.True(way < to - 5f, $"the drawn card jumped {way} of its {to} units at once instead of gliding");

        for (int f = 0; f < 6; f++)
        {
            table.Host.Frame();
            float now = Drawn(table.Host, drawn).X - stock.X;
            Assert.True(now >= way, $"the drawn card went back from {way} to {now} units");
            way = now;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_tapped_card_is_drawn_well_on_its_way_by_the_second_frame_after_the_finger_lifts(int framesBefore)
    {
        using var table = new SceneTable();
        table.Arrange((0, "-C2 H6"), (1, "S7"));
        table.Host.Frames(framesBefore);
        var six = table.Card("H6");
        var before = Drawn(table.Host, six);

        // A press is a tap only once it lifts without moving: the lift is the frame that plays it.
        Press(table, six.m_CardObject.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f));
        Assert.Equal(0f, Flat(Drawn(table.Host, six) - before).Length(), 0.01f);
        table.Host.Frame();
        // Seen on the table's plane: a card brought to the front for its flight has not moved yet.
        float first = Flat(Drawn(table.Host, six) - before).Length();
        table.Host.Frame();
        float second = Flat(Drawn(table.Host, six) - before).Length();
        table.Host.Frame();
        float third = Flat(Drawn(table.Host, six) - before).Length();
        // Off at full speed: a card that eased in would have crept 1 to 4 units by now.
        Assert.True(third >= 6f, $"the tapped card is drawn {first}, {second}, then {third} units from where it lay");
    }

    [Fact]
    public void Turning_the_waste_back_is_seen_in_the_frame_that_takes_in_the_press_too()
    {
        using var table = new SceneTable();
        while (table.Stock.m_Cards.Count > 0) table.TapStock();
        var top = table.Waste.TopCard;
        var before = Drawn(table.Host, top);

        Press(table, Anchor(CSolitaire.StockHand));
        Assert.Contains(top, table.Stock.m_Cards);
        var now = Drawn(table.Host, top);
        Assert.True(before.X - now.X > 5f, $"the card is drawn at {now.X}, still near the waste's {before.X}");
        Assert.True(now.X > Anchor(CSolitaire.StockHand).X + 5f, "the card jumped onto the stock instead of gliding there");
    }

    [Fact]
    public void The_tap_reporter_names_the_frame_of_the_tap_that_first_shows_a_card_moved()
    {
        using var table = new SceneTable();
        table.Host.Log.Clear();
        table.TapStock();
        var shown = Assert.Single(table.Host.Log.Messages, m => m.Contains(TapReporter.ShownLine, StringComparison.Ordinal));
        Assert.EndsWith("in frame 1 of the tap", shown);

        // A tap on the bare felt moves nothing, and the reporter gives up quietly.
        table.Host.Log.Clear();
        table.TapWorld(new Vector3(0f, -300f, 0f));
        table.Host.Frames(TapReporter.WatchedFrames + 5);
        Assert.DoesNotContain(table.Host.Log.Messages, m => m.Contains(TapReporter.ShownLine, StringComparison.Ordinal));
        Assert.Contains(table.Host.Log.Messages, m => m.Contains("Tap at screen", StringComparison.Ordinal) && m.EndsWith(" on nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tap_reporter_names_the_card_a_tap_lands_on_and_the_stocks_outline_for_a_draw()
    {
        using var table = new SceneTable();
        var top = table.Hand(6).TopCard;
        table.Host.Log.Clear();
        table.Tap(top);
        table.Host.Frames(2);
        var tap = Assert.Single(table.Host.Log.Messages, m => m.Contains("Tap at screen", StringComparison.Ordinal));
        Assert.EndsWith(" on " + top.VisualName, tap);

        table.Host.Log.Clear();
        table.TapStock();
        Assert.Contains(table.Host.Log.Messages, m => m.Contains("Tap at screen", StringComparison.Ordinal) && m.EndsWith(" on StockPile", StringComparison.Ordinal));
    }
}
