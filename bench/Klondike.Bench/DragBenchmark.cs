using System.Globalization;
using System.Numerics;
using Gambling;
using Klondike.Scene;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Bench;

/// <summary>
/// The "drag" benchmark: the whole game scene on the headless host with a column of all 13 ranks
/// face up; steady play (no input) against frames in which the king, with the 12 cards on it, is held
/// on a pointer that moves every frame: CPU per frame, bytes allocated per frame and draw calls.
/// </summary>
public static class DragCost
{
    private const int Frames = 600;
    private const int WarmupFrames = 300;

    public static int Run(string[] args)
    {
        using var table = BenchTable.OpenAtTitle();
        if (table == null) return 1;
        table.TapButton("PlayButton");
        if (!table.RunUntilSettled()) return Fail("The deal did not settle.");
        var king = ArrangeRun(table);
        table.Host.RunSeconds(1f);

        table.Host.Frames(WarmupFrames);
        var play = table.MeasureFrames(Frames, _ => { });

        var grip = king.m_CardComp.m_Background.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f);
        var start = table.ScreenOf(grip);
        table.Host.TouchBegin(0, start);
        table.Host.Frame();
        // Round and round a circle about the grip, a new place every frame.
        Vector2 Around(int f) => start + 120f * new Vector2(MathF.Cos(f * 0.05f) - 1f, MathF.Sin(f * 0.05f));
        for (int f = 0; f < WarmupFrames; f++)
        {
            table.Host.TouchMove(0, Around(f));
            table.Host.Frame();
        }
        if (((CSolitaire)table.Manager.m_Rules).m_HeldCard != king) return Fail("The king was not picked up.");
        var drag = table.MeasureFrames(Frames, f => table.Host.TouchMove(0, Around(WarmupFrames + f)));
        table.Host.TouchEnd(0);
        table.Host.Frame();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| The whole game, headless 540 × 960, 1/60 s frames | steady play | dragging a 13-card run |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine(string.Format(inv, "| frames measured | {0} | {1} |", play.Frames, drag.Frames));
        Console.WriteLine(string.Format(inv, "| CPU per frame (µs) | {0:0.0} | {1:0.0} |", play.Microseconds, drag.Microseconds));
        Console.WriteLine(string.Format(inv, "| bytes allocated per frame | {0} | {1} |", play.Bytes, drag.Bytes));
        Console.WriteLine(string.Format(inv, "| draw calls per frame (most) | {0} | {1} |", play.Draws, drag.Draws));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "drag frame_us={0} play_us={1} draws={2} bytes={3}",
            (int)Math.Round(drag.Microseconds), (int)Math.Round(play.Microseconds), drag.Draws, drag.Bytes));
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    /// <summary>Column 0 holds the king of spades down to the ace, the colours alternating, all face up; every other card lies in the stock.</summary>
    private static CCard ArrangeRun(BenchTable table)
    {
        var manager = table.Manager;
        var all = new List<CCard>(manager.m_Cards);
        foreach (var hand in manager.m_Players) all.AddRange(hand.m_Cards);
        foreach (var hand in manager.m_Players) hand.m_Cards.Clear();
        manager.m_Cards.Clear();
        var column = table.Hand(0);
        for (int value = 13; value >= 1; value--)
        {
            var suit = value % 2 == 1 ? CCardManager._Suits.Spades : CCardManager._Suits.Hearts;
            var card = all.Find(c => c.m_Suit == suit && c.m_ActualValue == value);
            all.Remove(card);
            column.m_Cards.Add(card);
            card.m_CardComp.DisplayFaceUp();
        }
        var stock = table.Hand(CSolitaire.StockHand);
        foreach (var card in all)
        {
            stock.m_Cards.Add(card);
            card.m_CardComp.DisplayFaceDown();
        }
        foreach (var hand in manager.m_Players) manager.ModifyZHandOffset(hand, -1f);
        manager.ReorderClickList();
        return column.m_Cards[0];
    }
}
