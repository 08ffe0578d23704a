using Klondike.Scene;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The executable in a real window: what it draws where, and what a click does.</summary>
[Trait("Category", "Window")]
public class RealWindowTests
{
    internal const int Width = 540, Height = 960;

    // Fit-to-width: one layout unit is Width / DesignWidth pixels, the table centred on the window.
    internal static (int X, int Y) PixelOf(float worldX, float worldY)
    {
        float scale = (float)Width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(Width * 0.5f + worldX * scale), (int)MathF.Round(Height * 0.5f - worldY * scale));
    }

    internal static (byte R, byte G, byte B) At(ImageResult img, (int X, int Y) p)
    {
        int i = (p.Y * img.Width + p.X) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static (float X, float Y) Anchor(int hand)
    {
        var p = KlondikeScene.HandAnchor(hand);
        return (p.X, p.Y);
    }

    private const int Stock = 12, Waste = 11, FirstFoundation = 7;

    /// <summary>Set to 1, the first test also writes its title and table screenshots to the README's docs/ folder.</summary>
    public const string UpdateScreenshotsVariable = "KLONDIKE_UPDATE_SCREENSHOTS";

    /// <summary>Copies a screenshot into docs/ of the repository when <see cref="UpdateScreenshotsVariable"/> asks for it.</summary>
    private static void KeepForReadme(string screenshot, string name)
    {
        if (Environment.GetEnvironmentVariable(UpdateScreenshotsVariable) != "1") return;
        var docs = Path.Combine(PackagingTests.Repository, "docs");
        Directory.CreateDirectory(docs);
        File.Copy(screenshot, Path.Combine(docs, name), true);
    }

    /// <summary>Waits for the title, clicks its play button and waits for the deal to fly out.</summary>
    private static void Play(GameWindow game, Action onTitle = null)
    {
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
        Thread.Sleep(800);   // the title fades in
        onTitle?.Invoke();
        var (x, y) = PixelOf(0f, KlondikeScene.TitleButtonsY);
        game.Click(x, y);
        Thread.Sleep(5000);   // the deal flies out card by card
    }

    [SkippableFact]
    public void Play_on_the_title_deals_the_table_where_the_scene_puts_it_and_a_click_on_the_stock_draws_to_the_waste()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");

        using var game = GameWindow.Start(Width, Height);
        Play(game, () =>
        {
            string titleShot = Path.Combine(game.DataFolder, "title.png");
            var title = game.Screenshot(titleShot);
            // The play button, green, below the logo.
            var play = At(title, PixelOf(-KlondikeScene.TitleButtonSize.X * 0.4f, KlondikeScene.TitleButtonsY));
            Assert.True(play.G > play.R + 30 && play.G > play.B, $"play button is {play}");
            KeepForReadme(titleShot, "title.png");
        });
        string tableShot = Path.Combine(game.DataFolder, "dealt-table.png");
        var shot = game.Screenshot(tableShot);
        Assert.Equal(Width, shot.Width);
        Assert.Equal(Height, shot.Height);
        KeepForReadme(tableShot, "table.png");

        // Near the top of the last column's face-up card: the white card stock.
        var (cx, cy) = Anchor(6);
        var face = At(shot, PixelOf(cx, cy - 6 * KlondikeScene.CardGap + KlondikeScene.CardHeight * 0.4f));
        Assert.True(face.R > 200 && face.G > 200 && face.B > 190, $"card face is {face}");

        // The middle of the stock: a blue card back.
        var (sx, sy) = Anchor(Stock);
        var back = At(shot, PixelOf(sx, sy));
        Assert.True(back.B > back.R + 40 && back.B > back.G + 20, $"card back is {back}");

        // The empty waste and the felt below the columns: green.
        foreach (var (x, y) in new[] { Anchor(Waste), (-250f, -300f) })
        {
            var felt = At(shot, PixelOf(x, y));
            Assert.True(felt.G > felt.R + 30 && felt.G > felt.B + 20, $"felt at ({x}, {y}) is {felt}");
        }
        // An empty foundation shows its outline, a shade off the felt beside it.
        var (fx, fy) = Anchor(FirstFoundation);
        var outline = At(shot, PixelOf(fx - KlondikeScene.CardWidth * 0.3f, fy + KlondikeScene.CardHeight * 0.3f));
        var feltBeside = At(shot, PixelOf(fx - KlondikeScene.ColumnPitch * 0.5f, fy));
        Assert.True(Math.Abs(outline.G - feltBeside.G) > 10, $"outline {outline} against felt {feltBeside}");

        var (px, py) = PixelOf(sx, sy);
        game.Click(px, py);
        game.WaitForLog("on StockPile", TimeSpan.FromSeconds(15));
        Thread.Sleep(800);
        var drawn = game.Screenshot(Path.Combine(game.DataFolder, "drawn.png"));
        // The top drawn card lies right of the waste's middle: its face shows there now.
        var (wx, wy) = Anchor(Waste);
        var waste = At(drawn, PixelOf(wx + 30f, wy + KlondikeScene.CardHeight * 0.1f));
        Assert.True(waste.R > 200 && waste.G > 200 && waste.B > 190, $"waste is {waste}");

        // The icon the asset builder drew: 256 pixels square, the felt's green near the top of its tile.
        if (game.Icon(40 * 256) is { } icon)
        {
            Assert.Equal((256, 256), (icon.Width, icon.Height));
            uint felt = icon.Argb[30 * 256 + 128];
            int r = (int)(felt >> 16) & 0xFF, g = (int)(felt >> 8) & 0xFF, b = (int)felt & 0xFF;
            Assert.True(felt >> 24 == 0xFF && g > r + 40 && g > b + 20, $"icon felt is {felt:X8}");
        }

        var log = game.ReadLog();
        Assert.Contains("[ Game ]", log);
        Assert.DoesNotContain("<color", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [SkippableFact]
    public void A_card_dragged_with_the_mouse_onto_a_column_that_takes_it_is_drawn_there()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");

        // Deal 857019877 has the queen of clubs alone face up on column 2 and the king of hearts on column 1.
        using var game = GameWindow.Start(Width, Height, "--seed", "857019877");
        Play(game);
        var (x1, y1) = Anchor(1);
        var (x2, y2) = Anchor(2);
        float queenY = y2 - 2 * KlondikeScene.CardGap;
        // In the card's white margin beside the art, below the king's lower edge where the queen comes to lie.
        var landing = PixelOf(x1 - KlondikeScene.CardWidth * 0.42f, y1 - 2 * KlondikeScene.CardGap - KlondikeScene.CardHeight * 0.3f);
        var before = At(game.Screenshot(Path.Combine(game.DataFolder, "before-drag.png")), landing);
        Assert.True(before.G > before.R + 30, $"the felt under the king is {before}");

        var from = PixelOf(x2, queenY + KlondikeScene.CardHeight * 0.3f);
        var to = PixelOf(x1, queenY + KlondikeScene.CardHeight * 0.3f);
        game.Drag(from.X, from.Y, to.X, to.Y);
        Thread.Sleep(800);
        var shot = game.Screenshot(Path.Combine(game.DataFolder, "after-drag.png"));
        var queen = At(shot, landing);
        Assert.True(queen.R > 200 && queen.G > 200 && queen.B > 190, $"the dragged queen is not under the king: {queen}");
        // Her old place shows the felt below the card she uncovered.
        var left = At(shot, PixelOf(x2, queenY - KlondikeScene.CardHeight * 0.45f));
        Assert.True(left.G > left.R + 30, $"column 2 below its new top card is {left}");
    }

    [SkippableFact]
    public void Every_quick_click_reaches_the_game_however_short_the_press()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        const int Clicks = 10;

        using var game = GameWindow.Start(Width, Height);
        Play(game);
        var (sx, sy) = Anchor(Stock);
        var (cx, cy) = PixelOf(sx, sy);
        for (int i = 0; i < Clicks; i++)
        {
            game.Click(cx, cy);
            Thread.Sleep(400);   // past the double-click time, so each press is a fresh tap
        }

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        int taps = 0;
        while (DateTime.UtcNow < until && (taps = CountOf(game.ReadLog(), "on StockPile")) < Clicks) Thread.Sleep(100);
        Assert.Equal(Clicks, taps);
    }

    private static int CountOf(string text, string fragment)
    {
        int count = 0;
        for (int at = text.IndexOf(fragment, StringComparison.Ordinal); at >= 0; at = text.IndexOf(fragment, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}
