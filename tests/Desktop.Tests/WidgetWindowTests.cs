/*
 * Drives the real game window with mouse, wheel and keys, and takes the game's own log lines as
 * proof of what happened. Each test waits for the log line of one step before it makes the next,
 * so the order of waits and clicks matters. Click positions are worked out from the scene's layout
 * constants, so moving a button there moves the click too.
 */
using System.Globalization;
using System.Text;
using Klondike.Scene;

namespace Desktop.Tests;

/// <summary>The scrolling and typing widgets in the real window: the help flicked, the history turned by the wheel, a deal number typed.</summary>
[Trait("Category", "Window")]
public class WidgetWindowTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Turns scene units, measured from the window's centre with y upwards, into window pixels
    /// measured from the top left with y downwards. The width alone sets the scale, so (0, 0) gives
    /// (270, 480).
    /// </summary>
    private static (int X, int Y) PixelOf(float worldX, float worldY)
    {
        float scale = (float)Width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(Width * 0.5f + worldX * scale), (int)MathF.Round(Height * 0.5f - worldY * scale));
    }

    /// <summary>
    /// Rows count downwards from 0, the top button, since each row subtracts one spacing from the
    /// height.
    /// </summary>
    private static (int X, int Y) TitleButton(int row) => PixelOf(0f, KlondikeScene.TitleButtonsY - row * KlondikeScene.TitleButtonSpacing);

    [SkippableFact]
    public void The_help_is_flicked_to_its_last_page_and_the_history_turned_by_the_wheel()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        var data = GameWindow.AnsweredConsent(GameWindow.NewDataFolder());
        // Sixty finished games, deals 5000 to 5059, make the history long enough to scroll. The
        // file has to be in the data folder before the game is launched on it.
        var rows = new StringBuilder("<settings>");
        for (int i = 0; i < 60; i++)
            rows.Append(CultureInfo.InvariantCulture, $"<game finished=\"2026-12-01T10:00:00Z\" deal=\"{5000 + i}\" draw=\"1\" result=\"lost\" seconds=\"90\" moves=\"40\" />");
        File.WriteAllText(Path.Combine(data, KlondikeScene.HistoryFileGroup + ".xml"), rows.Append("</settings>").ToString());
        using var game = GameWindow.Launch(data, new[] { "--size", $"{Width}x{Height}" });
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(20));
        // The log line comes before the buttons take clicks, hence a pause here and after each
        // dialog opens.
        Thread.Sleep(1500);

        var (hx, hy) = TitleButton(3);
        game.Click(hx, hy);
        game.WaitForLog("Dialog opened: help", TimeSpan.FromSeconds(5));
        Thread.Sleep(1200);
        var (cx, cy) = PixelOf(0f, 0f);
        // Six steps to the left, from x 420 to x 120, make a flick to the next page.
        game.Drag(cx + 150, cy, cx - 150, cy, steps: 6);
        game.WaitForLog("Help page 2 of 2 shown", TimeSpan.FromSeconds(5));
        game.Key("Escape");
        Thread.Sleep(800);

        var (sx, sy) = TitleButton(2);
        game.Click(sx, sy);
        game.WaitForLog("Dialog opened: stats", TimeSpan.FromSeconds(5));
        Thread.Sleep(1200);
        // The history button stands a row above the panel's bottom buttons.
        var (bx, by) = PixelOf(-KlondikeScene.DialogButtonSpacing, -KlondikeScene.StatsPanelSize.Y * 0.5f + 70f + 95f);
        game.Click(bx, by);
        game.WaitForLog("Dialog opened: history", TimeSpan.FromSeconds(5));
        Thread.Sleep(1200);
        game.Wheel(cx, cy, 2);
        game.WaitForLog("History scrolled to row 7", TimeSpan.FromSeconds(5));
    }

    [SkippableFact]
    public void A_deal_number_typed_in_the_pause_menu_is_dealt()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        using var game = GameWindow.Start(Width, Height);
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        var (px, py) = TitleButton(0);
        game.Click(px, py);
        Thread.Sleep(2500);

        game.Key("Escape");
        game.WaitForLog("Dialog opened: quitgame", TimeSpan.FromSeconds(5));
        Thread.Sleep(1200);
        // The deal number button is one spacing right of the centre and 95 units below the menu's
        // button row.
        var (dx, dy) = PixelOf(KlondikeScene.DialogButtonSpacing, KlondikeScene.MenuButtonsY - 95f);
        game.Click(dx, dy);
        game.WaitForLog("Dialog opened: dealnumber", TimeSpan.FromSeconds(5));
        Thread.Sleep(600);
        game.Type("424242");
        game.Key("Return");

        game.WaitForLog("Deal 424242 chosen by number", TimeSpan.FromSeconds(5));
    }
}
