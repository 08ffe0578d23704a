/*
 * Draws the title logo as one 600 × 400 picture, the cards first and the wordmark over their lower
 * edge. Render paints the layers from back to front, and DrawFan is the part that the window icon
 * shares. DrawFan saves and restores the canvas round each card, so the caller's transform is
 * unchanged when it returns.
 */
using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>The title and splash logo: a fan of four aces over the "Klondike" wordmark. The line under it is a text, in the player's language.</summary>
public static class LogoArt
{
    public const int Width = 600;
    public const int Height = 400;

    public static RgbaImage Render() => RgbaImage.Render(Width, Height, c =>
    {
        DrawFan(c, Width / 2f, 232);

        using var word = Fonts.Text(Fonts.Title, "Klondike", 96, Width / 2f, 318, Width - 40);
        var b = word.TightBounds;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.55f), 6))
        {
            c.Save();
            c.Translate(0, 6);
            c.DrawPath(word, shadow);
            c.Restore();
        }
        // Half of the 9-unit stroke lies inside the letters and is hidden by the fill that
        // follows, which leaves a dark rim of 4.5 units.
        using (var outline = Paints.Stroke(new SKColor(72, 42, 8), 9))
            c.DrawPath(word, outline);
        using (var fill = Paints.Vertical(b.Top, b.Bottom, new SKColor(255, 244, 186), Palette.GoldLight, Palette.Gold, new SKColor(184, 126, 30)))
            c.DrawPath(word, fill);
        using (var shine = Paints.Stroke(SKColors.White.Fade(0.55f), 1.5f))
        {
            c.Save();
            // Clipping to the upper 45% of the ink keeps the shine on the letters' top edges.
            c.ClipRect(new SKRect(0, b.Top, Width, b.Top + b.Height * 0.45f));
            c.DrawPath(word, shine);
            c.Restore();
        }
    });

    /// <summary>The four aces fanned about a point below <paramref name="pivotY"/>; the window icon draws them too.</summary>
    internal static void DrawFan(SKCanvas c, float pivotX, float pivotY)
    {
        const float w = 104, h = 146;
        var suits = new[] { Suit.Clubs, Suit.Diamonds, Suit.Hearts, Suit.Spades };
        for (int i = 0; i < suits.Length; i++)
        {
            // The angles come to -33, -11, 11 and 33 degrees, even on both sides; each card covers
            // the right part of the one before and leaves its left-hand index in view.
            float angle = -33 + i * 22;
            c.Save();
            c.RotateDegrees(angle, pivotX, pivotY + 60);
            var rect = Paints.RoundRect(pivotX - w / 2, pivotY - h - 8, w, h, 9);
            using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.45f), 5))
            {
                c.Save();
                c.Translate(3, 4);
                c.DrawRoundRect(rect, shadow);
                c.Restore();
            }
            using (var card = Paints.Vertical(rect.Rect.Top, rect.Rect.Bottom, Palette.CardWhite, Palette.CardCream))
                c.DrawRoundRect(rect, card);
            using (var edge = Paints.Stroke(Palette.CardEdge, 1.5f))
                c.DrawRoundRect(rect, edge);
            var ink = Palette.SuitColour(suits[i]);
            float cx = rect.Rect.MidX, cy = rect.Rect.MidY;
            // A pip 54 tall centred at cy + 4 spans cy - 23 to cy + 31, the range handed on for
            // the sheen.
            using (var pip = Suits.At(suits[i], cx, cy + 4, 54))
                CardArt.DrawPipWithSheen(c, pip, ink, cy - 23, cy + 31);
            using (var a = Fonts.Text(Fonts.Index, "A", 22, rect.Rect.Left + 15, rect.Rect.Top + 29))
                c.FillPath(a, ink);
            using (var small = Suits.At(suits[i], rect.Rect.Left + 15, rect.Rect.Top + 42, 13))
                c.FillPath(small, ink);
            c.Restore();
        }
    }
}
