using System.Diagnostics;
using System.Globalization;
using Gambling;
using Klondike.Scene;
using Klondike.Core;

namespace Klondike.Bench;

/// <summary>
/// The "table" benchmark: the whole game scene on the headless host, from the title's play button
/// through the deal card by card, steady play on the dealt table, and a win forced through taps on
/// the last four kings with its celebration: CPU time, bytes allocated and draw calls per frame in
/// each of the three, in the run's third game. The deal's frames are also given without the one
/// frame that counts the game as played, whose preference save (serialised and written to disk) is
/// the deal's one large allocation.
/// </summary>
public static class TableCost
{
    private const int PlayFrames = 600;
    private const int WinFrames = 180;
    private const int SteadyWarmupFrames = 1200;
    private const int WarmupGames = 2;
    private const int WarmupPauseMilliseconds = 300;

    private sealed class Phase
    {
        private readonly Stopwatch m_Clock = new();
        private long m_Bytes;
        public int Frames;
        public int MostDrawCalls;

        private long m_SavingBytes;
        private int m_SavingFrames;

        public void Frame(BenchTable table)
        {
            string played = Engine.Preferences.GetString(PreferenceKeys.GamesPlayed);
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_Clock.Start();
            table.Host.Frame();
            m_Clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            m_Bytes += bytes;
            if (!ReferenceEquals(played, Engine.Preferences.GetString(PreferenceKeys.GamesPlayed)))
            {
                m_SavingBytes += bytes;
                m_SavingFrames++;
            }
            Frames++;
            MostDrawCalls = Math.Max(MostDrawCalls, table.Host.DrawList.DrawCalls);
        }

        public double MicrosecondsPerFrame => m_Clock.Elapsed.TotalMicroseconds / Math.Max(1, Frames);
        public long BytesPerFrame => m_Bytes / Math.Max(1, Frames);
        /// <summary>Per frame, leaving out the frames in which the game was counted as played and the preferences saved.</summary>
        public long BytesPerFrameWithoutSave => (m_Bytes - m_SavingBytes) / Math.Max(1, Frames - m_SavingFrames);
        public long SavingBytes => m_SavingBytes;
    }

    public static int Run(string[] args)
    {
        using var table = BenchTable.OpenAtTitle();
        if (table == null) return 1;
        // The player has answered the question about reminders that follows the second win, so the
        // third game is dealt like the others.
        Engine.Preferences.SetString(PreferenceKeys.RemindersAsked, "1");
        table.TapButton("PlayButton");
        // Two first games bring every path of the deal, play and win to its optimised code, as in a
        // game that has run for a while; the third is measured. The runtime optimises a method only
        // once it has been called a while after compiling has gone quiet, and then in the background,
        // so each is followed by a pause: a headless game runs its frames far faster than a player
        // plays them, and without it the measured win would start in unoptimised code.
        for (int game = 0; game < WarmupGames; game++)
        {
            PlayMeasuredGame(table);
            Thread.Sleep(WarmupPauseMilliseconds);
            table.TapDialogButton("PlayAgainButton");
        }
        var (deal, play, win) = PlayMeasuredGame(table);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| The whole game, headless 540 × 960, 1/60 s frames | deal | steady play | win effect |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine(string.Format(inv, "| frames measured | {0} | {1} | {2} |", deal.Frames, play.Frames, win.Frames));
        Console.WriteLine(string.Format(inv, "| CPU per frame (µs) | {0:0.0} | {1:0.0} | {2:0.0} |", deal.MicrosecondsPerFrame, play.MicrosecondsPerFrame, win.MicrosecondsPerFrame));
        Console.WriteLine(string.Format(inv, "| bytes allocated per frame | {0} | {1} | {2} |", deal.BytesPerFrame, play.BytesPerFrame, win.BytesPerFrame));
        Console.WriteLine(string.Format(inv, "| bytes per frame, without the frame that counts the game played | {0} | | |", deal.BytesPerFrameWithoutSave));
        Console.WriteLine(string.Format(inv, "| bytes of the frame that counts the game played and saves | {0} | | |", deal.SavingBytes));
        Console.WriteLine(string.Format(inv, "| draw calls per frame (most) | {0} | {1} | {2} |", deal.MostDrawCalls, play.MostDrawCalls, win.MostDrawCalls));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv,
            "table deal_us={0} play_us={1} win_us={2} deal_bytes={3} play_bytes={4} win_bytes={5} deal_draws={6} play_draws={7} win_draws={8} deal_bytes_without_save={9} deal_save_bytes={10}",
            (int)Math.Round(deal.MicrosecondsPerFrame), (int)Math.Round(play.MicrosecondsPerFrame), (int)Math.Round(win.MicrosecondsPerFrame),
            deal.BytesPerFrame, play.BytesPerFrame, win.BytesPerFrame, deal.MostDrawCalls, play.MostDrawCalls, win.MostDrawCalls,
            deal.BytesPerFrameWithoutSave, deal.SavingBytes));
        return 0;
    }

    /// <summary>From a deal just asked for to the win's celebration under the game-over dialog.</summary>
    private static (Phase Deal, Phase Play, Phase Win) PlayMeasuredGame(BenchTable table)
    {
        var deal = new Phase();
        while (table.Manager.m_State != CCardManager._State.Waiting || table.AnyFlying())
        {
            deal.Frame(table);
            if (deal.Frames > 60 * 60) throw new TimeoutException("The deal did not end within a minute of frames.");
        }

        table.Host.RunSeconds(2f);   // the last glides and flips settle; the header has refreshed
        table.Host.Frames(SteadyWarmupFrames);
        var play = new Phase();
        for (int i = 0; i < PlayFrames; i++) play.Frame(table);

        table.ArrangeFourKingsFromAWin();
        for (int s = 0; s < 4; s++)
        {
            table.Tap(table.Hand(s).TopCard);
            if (s < 3) table.RunUntilSettled();
        }
        // The celebration runs on under the game-over dialog: its first seconds, while the kings leap and sparks fly.
        var win = new Phase();
        var effect = table.Host.Scene.Find("WinEffect");
        for (int i = 0; i < WinFrames && (effect.activeSelf || table.Manager.m_State != CCardManager._State.GameOver); i++)
        {
            if (effect.activeSelf) win.Frame(table);
            else table.Host.Frame();
        }
        if (win.Frames == 0) throw new InvalidOperationException("The four kings did not win the game.");
        return (deal, play, win);
    }
}
