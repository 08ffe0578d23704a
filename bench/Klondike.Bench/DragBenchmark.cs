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
/// The two are measured in turn, round after round, and each figure is the median of the rounds, so
/// a burst of load on a shared machine falls on one round of one side rather than on the comparison.
/// The first drag's first second is given on its own: a player pays it once per run, and less than
/// here, as the published game starts from precompiled code where this starts from the JIT's first tier.
/// </summary>
public static class DragCost
{
    private const int Frames = 600;
    private const int Rounds = 3;
    private const int WarmupFrames = 300;
    // The runtime optimises a method only once it has been called a while after compiling has gone
    // quiet, and then in the background. A player's first seconds of play and of dragging run at the
    // display's pace, which gives it that time; headless frames run far faster, so the first warm-up
    // of each is paced as the player's would be.
    private const int PacedFrames = 120;
    private const double FrameSeconds = 1.0 / 60.0;
    private static readonly TimeSpan s_FramePace = TimeSpan.FromSeconds(FrameSeconds);

    public static int Run(string[] args)
    {
        using var table = BenchTable.OpenAtTitle();
        if (table == null) return 1;
        table.TapButton("PlayButton");
        if (!table.RunUntilSettled()) return Fail("The deal did not settle.");
        var king = ArrangeRun(table);
        table.Host.RunSeconds(1f);
        PacedFramesOf(table, _ => { });

        var plays = new List<BenchTable.FrameCost>();
        var drags = new List<BenchTable.FrameCost>();
        BenchTable.FrameCost firstSecond = default;
        for (int round = 0; round < Rounds; round++)
        {
            table.Host.Frames(WarmupFrames);
            plays.Add(table.MeasureFrames(Frames, _ => { }));

            var grip = king.m_CardComp.m_Background.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f);
            var start = table.ScreenOf(grip);
            table.Host.TouchBegin(0, start);
            table.Host.Frame();
            // Round and round a circle about the grip, a new place every frame.
            Vector2 Around(int f) => start + 120f * new Vector2(MathF.Cos(f * 0.05f) - 1f, MathF.Sin(f * 0.05f));
            if (round == 0)
            {
                firstSecond = table.MeasureFrames(60, f => table.Host.TouchMove(0, Around(f)));
                PacedFramesOf(table, f => table.Host.TouchMove(0, Around(60 + f)));
            }
            for (int f = 0; f < WarmupFrames; f++)
            {
                table.Host.TouchMove(0, Around(f));
                table.Host.Frame();
            }
            if (((CSolitaire)table.Manager.m_Rules).m_HeldCard != king) return Fail("The king was not picked up.");
            drags.Add(table.MeasureFrames(Frames, f => table.Host.TouchMove(0, Around(WarmupFrames + f))));
            // Let go where it was picked up: no pile takes it there, and it glides back to its column.
            table.Host.TouchMove(0, start);
            table.Host.Frame();
            table.Host.TouchEnd(0);
            table.Host.Frame();
            if (!table.RunUntilSettled()) return Fail("The run did not settle back.");
            if (table.Manager.CardOwner(king) != table.Hand(0)) return Fail("The run did not go back to its column.");
        }
        var play = Median(plays);
        var drag = Median(drags);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "| The whole game, headless 540 × 960, 1/60 s frames (median of {0} rounds) | steady play | dragging a 13-card run |", Rounds));
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine(string.Format(inv, "| frames measured per round | {0} | {1} |", play.Frames, drag.Frames));
        Console.WriteLine(string.Format(inv, "| CPU per frame (µs), each round | {0} | {1} |", Rounds1(plays), Rounds1(drags)));
        Console.WriteLine(string.Format(inv, "| CPU per frame (µs) | {0:0.0} | {1:0.0} |", play.Microseconds, drag.Microseconds));
        Console.WriteLine(string.Format(inv, "| bytes allocated per frame (most) | {0} | {1} |", play.Bytes, drag.Bytes));
        Console.WriteLine(string.Format(inv, "| draw calls per frame (most) | {0} | {1} |", play.Draws, drag.Draws));
        Console.WriteLine(string.Format(inv, "| the first drag's first second: CPU per frame (µs), bytes per frame | | {0:0.0}, {1} |",
            firstSecond.Microseconds, firstSecond.Bytes));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "drag frame_us={0} play_us={1} draws={2} bytes={3}",
            (int)Math.Round(drag.Microseconds), (int)Math.Round(play.Microseconds), drag.Draws, drag.Bytes));
        return 0;
    }

    /// <summary>Frames at the display's pace, each given its input first.</summary>
    private static void PacedFramesOf(BenchTable table, Action<int> beforeFrame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < PacedFrames; f++)
        {
            beforeFrame(f);
            table.Host.Frame();
            var due = s_FramePace * (f + 1);
            if (clock.Elapsed < due) Thread.Sleep(due - clock.Elapsed);
        }
    }

    /// <summary>The median CPU of the rounds; bytes and draw calls are the most any round took.</summary>
    private static BenchTable.FrameCost Median(List<BenchTable.FrameCost> rounds)
    {
        var cpu = WindowTools.Median(rounds.Select(r => r.Microseconds).ToList());
        return new BenchTable.FrameCost(rounds[0].Frames, cpu, rounds.Max(r => r.Bytes), rounds.Max(r => r.Draws));
    }

    private static string Rounds1(List<BenchTable.FrameCost> rounds) =>
        string.Join(", ", rounds.Select(r => r.Microseconds.ToString("0", CultureInfo.InvariantCulture)));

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
