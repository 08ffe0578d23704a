using Klondike.Scene;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The executable in a real window: what it draws where, and what a click does.</summary>
public class RealWindowTests
{
    private const int Width = 540, Height = 960;

    // Fit-to-width: one layout unit is Width / DesignWidth pixels, the table centred on the window.
    private static (int X, int Y) PixelOf(float worldX, float worldY)
    {
        float scale = (float)Width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(Width * 0.5f + worldX * scale), (int)MathF.Round(Height * 0.5f - worldY * scale));
    }

    private static (byte R, byte G, byte B) At(ImageResult img, (int X, int Y) p)
    {
        int i = (p.Y * img.Width + p.X) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static (float X, float Y) Card(string name)
    {
        var p = KlondikeScene.Cards.Single(c => c.Name == name).Position;
        return (p.X, p.Y);
    }

    [SkippableFact]
    public void The_first_table_is_drawn_where_the_scene_puts_it_and_a_click_reaches_the_card()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");

        using var game = GameWindow.Start(Width, Height);
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);   // the table's images build in the next fixed steps
        var shot = game.Screenshot(Path.Combine(game.DataFolder, "first-table.png"));
        Assert.Equal(Width, shot.Width);
        Assert.Equal(Height, shot.Height);

        // Near the top of a face card: the white card stock.
        var (fx, fy) = Card("CardFace_2");
        var face = At(shot, PixelOf(fx, fy + KlondikeScene.CardHeight * 0.4f));
        Assert.True(face.R > 200 && face.G > 200 && face.B > 190, $"card face is {face}");

        // The middle of the card back: blue.
        var (bx, by) = Card("CardBack");
        var back = At(shot, PixelOf(bx, by));
        Assert.True(back.B > back.R + 40 && back.B > back.G + 20, $"card back is {back}");

        // Beside the cards: green felt.
        var felt = At(shot, PixelOf(-250f, -450f));
        Assert.True(felt.G > felt.R + 30 && felt.G > felt.B + 20, $"felt is {felt}");

        var (cx, cy) = PixelOf(fx, fy + KlondikeScene.CardHeight * 0.4f);
        game.Click(cx, cy);
        game.WaitForLog("on CardFace_2", TimeSpan.FromSeconds(15));

        var feltPoint = PixelOf(-250f, -450f);
        game.Click(feltPoint.X, feltPoint.Y);
        game.WaitForLog("on nothing", TimeSpan.FromSeconds(15));

        var log = game.ReadLog();
        Assert.Contains("[ Game ]", log);
        Assert.DoesNotContain("<color", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [SkippableFact]
    public void Every_quick_click_reaches_the_game_however_short_the_press()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        const int Clicks = 10;

        using var game = GameWindow.Start(Width, Height);
        game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        var (fx, fy) = Card("CardFace_2");
        var (cx, cy) = PixelOf(fx, fy + KlondikeScene.CardHeight * 0.4f);
        for (int i = 0; i < Clicks; i++)
        {
            game.Click(cx, cy);
            Thread.Sleep(400);   // past the double-click time, so each press is a fresh tap
        }

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        int taps = 0;
        while (DateTime.UtcNow < until && (taps = CountOf(game.ReadLog(), "on CardFace_2")) < Clicks) Thread.Sleep(100);
        Assert.Equal(Clicks, taps);
    }

    private static int CountOf(string text, string fragment)
    {
        int count = 0;
        for (int at = text.IndexOf(fragment, StringComparison.Ordinal); at >= 0; at = text.IndexOf(fragment, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}
