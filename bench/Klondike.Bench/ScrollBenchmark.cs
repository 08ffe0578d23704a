/*
 * Compares the cost of a frame in three states of one running game: a dealt table, the history
 * dialog open and still, and the same list dragged by a finger. Run first writes a history file
 * into a temporary folder, then opens the table on that folder, so the games are there when the
 * scene starts. Each state is warmed up before it is measured, and a check before each measurement
 * ends the run with exit code 1 if the state was not reached. The folder is deleted at the end,
 * whatever the outcome.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Klondike.Dialogs;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "scroll" benchmark: the whole game scene with a history of a thousand games. Steady play (no
/// input, the table dealt) against frames of the history dialog scrolling: a finger drags the list
/// up and down a little every frame, so rows come into view and are refilled. CPU per frame, bytes
/// allocated per frame and draw calls.
/// </summary>
public static class ScrollCost
{
    private const int Frames = 600;
    private const int WarmupFrames = 300;
    /// <summary>
    /// Also the row count that the dialog must report; the table heading spells out 1,000 and has
    /// to be changed along with it.
    /// </summary>
    private const int Games = 1000;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("klondike-scroll-").FullName;
        try
        {
            WriteHistory(folder);
            using var table = BenchTable.OpenAtTitle(folder);
            if (table == null) return 1;
            table.TapButton("PlayButton");
            if (!table.RunUntilSettled()) return Fail("The deal did not settle.");
            table.Host.Frames(WarmupFrames);
            // The empty callback means no input, which makes this the baseline for the other two
            // columns.
            var play = table.MeasureFrames(Frames, _ => { });

            table.TapButton("StatsButton");
            // Gives the statistics dialog 1.2 s of frames to open before the button inside it is
            // tapped.
            table.Host.RunSeconds(1.2f);
            table.TapButton("StatsHistory");
            table.Host.RunSeconds(1.2f);
            var view = table.Host.Scene.Find("HistoryDialog")?.GetComponent<HistoryView>();
            // Without this check a missing or partly filled list would still give figures, only
            // for less work.
            if (view == null || view.RowCount != Games) return Fail("The history dialog did not open with its games.");

            table.Host.Frames(WarmupFrames);
            var still = table.MeasureFrames(Frames, _ => { });

            // The finger starts at the display's centre on screen. The offset added to it is 0 at
            // frame 0, peaks at 240 near frame 63, where the cosine reaches -1, and is back near 0
            // at about frame 126.
            var start = table.ScreenOf(view.m_Display.transform.position);
            table.Host.TouchBegin(0, start);
            // The touch gets a frame of its own, so the press is processed before the first move.
            table.Host.Frame();
            // Up and down over four rows, a new place every frame.
            Vector2 At(int f) => start + new Vector2(0f, 120f * (1f - MathF.Cos(f * 0.05f)));
            for (int f = 0; f < WarmupFrames; f++)
            {
                table.Host.TouchMove(0, At(f));
                table.Host.Frame();
            }
            // Must be tested while the finger is still down; it proves that the moves reached the
            // list's swiper.
            if (!view.m_Swiper.isDragging()) return Fail("The list was not being dragged.");
            // Continues the path from where the warm-up left it, frame 299 to 300, so the list
            // does not jump when measuring starts.
            var scroll = table.MeasureFrames(Frames, f => table.Host.TouchMove(0, At(WarmupFrames + f)));
            table.Host.TouchEnd(0);
            table.Host.Frame();

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine("| The whole game, headless 540 × 960, 1/60 s frames | steady play | history of 1,000 games open | the history scrolling |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine(string.Format(inv, "| frames measured | {0} | {1} | {2} |", play.Frames, still.Frames, scroll.Frames));
            Console.WriteLine(string.Format(inv, "| CPU per frame (µs) | {0:0.0} | {1:0.0} | {2:0.0} |", play.Microseconds, still.Microseconds, scroll.Microseconds));
            Console.WriteLine(string.Format(inv, "| bytes allocated per frame | {0} | {1} | {2} |", play.Bytes, still.Bytes, scroll.Bytes));
            Console.WriteLine(string.Format(inv, "| draw calls per frame (most) | {0} | {1} | {2} |", play.Draws, still.Draws, scroll.Draws));
            Console.WriteLine(string.Format(inv, "| pooled row objects | | {0} | {0} |", view.Pool.Count));
            Console.WriteLine();
            Console.WriteLine(string.Format(inv, "scroll frame_us={0} play_us={1} draws={2} bytes={3}",
                (int)Math.Round(scroll.Microseconds), (int)Math.Round(play.Microseconds), scroll.Draws, scroll.Bytes));
            return 0;
        }
        finally
        {
            // The table is declared inside the try block, so it is disposed before its folder is
            // removed.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Values follow from the index, so each run gets the same history. Game 61 has minute 01, deal
    /// 100000 + 61 * 7919 = 583059, draw 3, result lost, 121 seconds and 111 moves.
    /// </summary>
    private static void WriteHistory(string folder)
    {
        var xml = new StringBuilder("<settings>");
        for (int i = 0; i < Games; i++)
            xml.Append(CultureInfo.InvariantCulture,
                $"<game finished=\"2026-12-01T10:{i % 60:00}:00Z\" deal=\"{100000 + i * 7919}\" draw=\"{(i % 2 == 0 ? 1 : 3)}\" result=\"{(i % 3 == 0 ? "won" : "lost")}\" seconds=\"{60 + i}\" moves=\"{50 + i % 90}\" />");
        File.WriteAllText(Path.Combine(folder, KlondikeScene.HistoryFileGroup + ".xml"), xml.Append("</settings>").ToString());
    }

    /// <summary>
    /// Returns the exit code, so that a caller can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
