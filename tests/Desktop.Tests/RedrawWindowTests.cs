using Klondike.Scene;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// A frame drawn only where it changed leaves the window exactly as a frame drawn whole: what the
/// window shows after the title's shine has swept across it in such frames equals what it shows
/// once it is drawn whole again.
/// </summary>
[Trait("Category", "Window")]
public class RedrawWindowTests
{
    private const int Width = RealWindowTests.Width, Height = RealWindowTests.Height;

    [SkippableFact]
    public void After_the_shine_swept_the_title_in_frames_drawn_in_part_the_window_is_what_a_whole_frame_draws()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        using var game = GameWindow.Start(Width, Height);
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
        long before = DrawnInPart(game);

        // The shine comes 0.7 s after the title shows and is gone 0.85 s later.
        Thread.Sleep(TimeSpan.FromSeconds(KlondikeScene.ShineDelaySeconds + KlondikeScene.ShineSweepSeconds + 1.5f));
        Assert.True(DrawnInPart(game) > before + 10, "the sweep was not drawn in part");
        var swept = game.Screenshot(Path.Combine(game.DataFolder, "swept.png"));

        // Hidden and shown again, the window is drawn whole.
        game.Hide();
        Thread.Sleep(500);
        game.Show();
        Thread.Sleep(1000);
        var whole = game.Screenshot(Path.Combine(game.DataFolder, "whole.png"));

        Assert.Equal(whole.Width, swept.Width);
        Assert.Equal(whole.Height, swept.Height);
        int differing = 0;
        for (int i = 0; i < whole.Data.Length; i += 4)
            if (whole.Data[i] != swept.Data[i] || whole.Data[i + 1] != swept.Data[i + 1] || whole.Data[i + 2] != swept.Data[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ between the swept title and the title drawn whole (see {game.DataFolder})");
    }

    /// <summary>Frames drawn only where they changed so far, as the game logs them when asked with SIGUSR1.</summary>
    private static long DrawnInPart(GameWindow game)
    {
        int asked = Count(game.ReadLog());
        game.Signal("USR1");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string log;
        while (Count(log = game.ReadLog()) <= asked)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The game did not log its frame counts.");
            Thread.Sleep(50);
        }
        var line = log.Split('\n').Last(l => l.Contains(FramesLine, StringComparison.Ordinal));
        var part = line[(line.IndexOf('(') + 1)..];
        return long.Parse(part[..part.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
    }

    private const string FramesLine = "Frames:";

    private static int Count(string log) => log.Split('\n').Count(l => l.Contains(FramesLine, StringComparison.Ordinal));
}
