/*
 * Drives the built game in a real window with xdotool and judges the result by its log and by the
 * window's size. One test starts a deal and taps Escape, then waits for the log to name the opened
 * dialog. The other runs openbox around the game and polls the client size through two presses of
 * F11. Both are skipped, not failed, where the display or a tool is missing.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Keys in the real window: a tap shorter than a frame still counts, and F11 fills the screen under a window manager.</summary>
public class KeyWindowTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Polls every 200 ms, because the window changes size some time after the key is sent; the
    /// condition is tested before the deadline, so one already met passes at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"no {what} within 15 s");
            Thread.Sleep(200);
        }
    }

    private static void Play(GameWindow game)
    {
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
        Thread.Sleep(800);
        var (x, y) = RealWindowTests.PixelOf(0f, Klondike.Scene.KlondikeScene.TitleButtonsY);
        game.Click(x, y);
        Thread.Sleep(4000);   // the deal is out
    }

    [SkippableFact]
    public void An_escape_tapped_faster_than_a_frame_opens_the_pause_menu()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        using var game = GameWindow.Start(Width, Height);
        Play(game);

        // xdotool's own key tap: down and up a few milliseconds apart, inside one frame.
        GameWindow.Run("xdotool", "windowfocus", "--sync", game.WindowId);
        // GameWindow.Key holds a key down for 120 ms, long enough to span frames, so it could not
        // show that a short tap counts.
        GameWindow.Run("xdotool", "key", "--delay", "1", "Escape");
        game.WaitForLog("Dialog opened: quitgame", TimeSpan.FromSeconds(5));
    }

    [SkippableFact]
    public void Under_a_window_manager_F11_fills_the_screen_and_F11_again_gives_the_window_back()
    {
        // openbox is looked up only once the general needs are met, so the skip message names the
        // first thing missing.
        var missing = GameWindow.MissingRequirement() ?? (GameWindow.FindOnPath("openbox") == null ? "openbox is not installed" : null);
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        var screen = ScreenSize();
        using var manager = Process.Start(new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            Thread.Sleep(1000);
            using var game = GameWindow.Start(Width, Height);
            game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
            // The starting size must be settled first, or the last check could not tell a restored
            // window from one that never changed.
            WaitFor(() => game.ClientSize() == (Width, Height), "window at its asked size");

            game.Key("F11");
            WaitFor(() => game.ClientSize() == screen, $"full screen of {screen.Width}x{screen.Height} (the window is {game.ClientSize()})");
            game.Key("F11");
            WaitFor(() => game.ClientSize() == (Width, Height), "window back at its own size");
        }
        finally
        {
            if (!manager.HasExited) manager.Kill();
            manager.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Reads the screen size apart from the game: a line such as "dimensions: 1920x1080 pixels
    /// (...)" gives (1920, 1080).
    /// </summary>
    private static (int Width, int Height) ScreenSize()
    {
        var line = GameWindow.Run("xdpyinfo").Split('\n').First(l => l.Contains("dimensions:"));
        var size = line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0].Split('x');
        return (int.Parse(size[0]), int.Parse(size[1]));
    }
}
