using System.Runtime.InteropServices;
using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// The house adverts' pictures, about the game's own features. A banner is a felt strip with the
/// advert's picture on the left, its title in the player's language and a gold arrow; it is drawn
/// once per language, at the size a banner takes in a window of the default width. A full-screen
/// picture carries no words (the game writes the title and text under it in the player's language),
/// and its lower part is a dark plate for them.
/// </summary>
public static class AdvertArt
{
    public const int BannerWidth = 640;
    public const int BannerHeight = 90;
    public const int FullWidth = 480;
    public const int FullHeight = 640;
    /// <summary>The full-screen picture's motif fills the top of the image; the plate for the texts lies below.</summary>
    public const int FullPlateTop = 420;

    /// <summary>One advert: the picture drawn into a square, and what it is about.</summary>
    public sealed record Motif(string Id, Action<SKCanvas, SKRect> Draw);

    public static readonly Motif[] Motifs =
    {
        new("drawthree", DrawThree),
        new("felts", Felts),
        new("backs", Backs),
        new("stats", Stats),
        new("help", Help),
        new("keys", Keys),
        new("deal", Deal),
        new("finish", Finish),
        new("story", Story),
    };

    private static readonly SKColor s_Felt = new(22, 104, 58);
    private static readonly SKColor s_FeltDeep = new(10, 56, 30);
    private static readonly SKColor s_Plate = new(8, 34, 20);
    private static readonly SKColor s_Cream = new(255, 246, 214);

    /// <summary>A banner: the motif, the title and the tag in one language.</summary>
    public static RgbaImage Banner(Motif motif, string title, string tag) => RgbaImage.Render(BannerWidth, BannerHeight, c =>
    {
        var whole = new SKRect(0, 0, BannerWidth, BannerHeight);
        using (var felt = Paints.Vertical(0, BannerHeight, s_Felt, s_FeltDeep))
            c.DrawRect(whole, felt);
        using (var rim = Paints.Fill(Palette.Gold))
            c.DrawRect(new SKRect(0, 0, BannerWidth, 3), rim);
        motif.Draw(c, new SKRect(12, 6, 12 + BannerHeight - 12, BannerHeight - 6));

        float left = BannerHeight + 14, right = BannerWidth - 70;
        using var text = Fonts.Text(Fonts.Sans, title, 22, (left + right) / 2f, BannerHeight / 2f + 13, right - left);
        using (var shadow = Paints.Fill(SKColors.Black.Fade(0.5f)))
        {
            c.Save();
            c.Translate(0, 2);
            c.DrawPath(text, shadow);
            c.Restore();
        }
        c.FillPath(text, s_Cream);

        // The arrow button at the right edge says that a click leads somewhere.
        float cx = BannerWidth - 38, cy = BannerHeight / 2f + 4;
        using (var button = Paints.Vertical(cy - 22, cy + 22, Palette.GoldLight, Palette.Gold))
            c.DrawCircle(cx, cy, 22, button);
        using (var arrow = new SKPath())
        {
            arrow.MoveTo(cx - 6, cy - 11);
            arrow.LineTo(cx + 10, cy);
            arrow.LineTo(cx - 6, cy + 11);
            arrow.Close();
            c.FillPath(arrow, new SKColor(72, 42, 8));
        }
        Tag(c, tag, BannerWidth - 6, 6, 11);
    });

    /// <summary>A full-screen picture: the motif large on the felt, the dark plate for the texts below.</summary>
    public static RgbaImage Full(Motif motif) => RgbaImage.Render(FullWidth, FullHeight, c =>
    {
        var whole = Paints.RoundRect(0, 0, FullWidth, FullHeight, 24);
        using (var felt = Paints.Radial(FullWidth / 2f, FullPlateTop * 0.45f, FullWidth * 0.75f, new SKColor(40, 140, 80), s_Felt, s_FeltDeep))
            c.DrawRoundRect(whole, felt);
        c.Save();
        c.ClipRoundRect(whole, antialias: true);
        using (var plate = Paints.Fill(s_Plate))
            c.DrawRect(new SKRect(0, FullPlateTop, FullWidth, FullHeight), plate);
        c.Restore();
        using (var line = Paints.Fill(Palette.Gold))
            c.DrawRect(new SKRect(24, FullPlateTop - 2, FullWidth - 24, FullPlateTop + 2), line);
        using (var frame = Paints.Stroke(Palette.Gold, 6))
            c.DrawRoundRect(Paints.RoundRect(3, 3, FullWidth - 6, FullHeight - 6, 22), frame);
        float size = FullPlateTop - 70;
        motif.Draw(c, new SKRect((FullWidth - size) / 2f, 40, (FullWidth + size) / 2f, 40 + size));
    });

    /// <summary>The small tag that marks every advert as one, its top-right corner at (right, top).</summary>
    private static void Tag(SKCanvas c, string tag, float right, float top, float capHeight)
    {
        using var text = Fonts.Text(Fonts.Sans, tag, capHeight, 0, 0);
        var b = text.TightBounds;
        float w = b.Width + 10, h = capHeight + 8;
        using (var back = Paints.Fill(SKColors.Black.Fade(0.45f)))
            c.DrawRoundRect(Paints.RoundRect(right - w, top, w, h, 4), back);
        text.Offset(right - w / 2f, top + 4 + capHeight);
        c.FillPath(text, s_Cream);
    }

    // ------------------------------------------------------------------ the motifs, each in a square

    /// <summary>Three cards fanned off the stock.</summary>
    private static void DrawThree(SKCanvas c, SKRect r)
    {
        Card(c, r, BackArt.Render(BackArt.Designs[0]), -0.28f, 0.05f, -12);
        Card(c, r, Face(Suit.Spades, 7), 0.0f, 0f, -8);
        Card(c, r, Face(Suit.Hearts, 8), 0.14f, 0f, 0);
        Card(c, r, Face(Suit.Clubs, 9), 0.28f, 0f, 8);
    }

    /// <summary>The five felts as overlapping swatches.</summary>
    private static void Felts(SKCanvas c, SKRect r)
    {
        var felts = FeltArt.Felts;
        for (int i = 0; i < felts.Length; i++)
        {
            float t = i / (float)(felts.Length - 1);
            var tile = new SKRect(r.Left + r.Width * 0.30f * t, r.Top + r.Height * (0.30f - 0.3f * t),
                r.Left + r.Width * (0.70f + 0.30f * t), r.Top + r.Height * (0.70f + 0.3f - 0.3f * t));
            tile = Shrink(tile, r.Width * 0.05f);
            Shadow(c, tile, r.Width * 0.04f);
            c.Save();
            c.ClipRoundRect(new SKRoundRect(tile, r.Width * 0.06f), antialias: true);
            Image(c, FeltArt.Render(felts[i]), tile);
            c.Restore();
            using var edge = Paints.Stroke(Palette.GoldLight.Fade(0.8f), Math.Max(1, r.Width * 0.012f));
            c.DrawRoundRect(new SKRoundRect(tile, r.Width * 0.06f), edge);
        }
    }

    /// <summary>Three card backs fanned.</summary>
    private static void Backs(SKCanvas c, SKRect r)
    {
        Card(c, r, BackArt.Render(BackArt.Designs[3]), -0.2f, 0f, -14);
        Card(c, r, BackArt.Render(BackArt.Designs[4]), 0f, -0.03f, 0);
        Card(c, r, BackArt.Render(BackArt.Designs[5]), 0.2f, 0f, 14);
    }

    /// <summary>A rising bar chart under a star.</summary>
    private static void Stats(SKCanvas c, SKRect r)
    {
        float baseY = r.Bottom - r.Height * 0.08f, w = r.Width * 0.16f;
        float[] heights = { 0.3f, 0.45f, 0.38f, 0.62f };
        for (int i = 0; i < heights.Length; i++)
        {
            float x = r.Left + r.Width * 0.1f + i * w * 1.25f;
            var bar = new SKRect(x, baseY - r.Height * heights[i], x + w, baseY);
            Shadow(c, bar, r.Width * 0.03f);
            using var fill = Paints.Vertical(bar.Top, bar.Bottom, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
            c.DrawRoundRect(new SKRoundRect(bar, w * 0.15f), fill);
        }
        using (var axis = Paints.Fill(s_Cream))
            c.DrawRect(new SKRect(r.Left + r.Width * 0.05f, baseY, r.Right - r.Width * 0.05f, baseY + Math.Max(2, r.Height * 0.02f)), axis);
        Star(c, r.Right - r.Width * 0.2f, r.Top + r.Height * 0.2f, r.Width * 0.16f);
    }

    /// <summary>A gold question mark on an ace.</summary>
    private static void Help(SKCanvas c, SKRect r)
    {
        Card(c, r, Face(Suit.Hearts, 1), -0.12f, 0.02f, -10);
        float cx = r.MidX + r.Width * 0.18f, cy = r.MidY + r.Height * 0.05f, radius = r.Width * 0.26f;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.45f), r.Width * 0.02f))
            c.DrawCircle(cx + 2, cy + 4, radius, shadow);
        using (var disc = Paints.Vertical(cy - radius, cy + radius, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            c.DrawCircle(cx, cy, radius, disc);
        using var mark = Fonts.Text(Fonts.Title, "?", radius * 1.05f, cx, cy + radius * 0.52f);
        c.FillPath(mark, new SKColor(72, 42, 8));
    }

    /// <summary>The arrow keys and a long space bar.</summary>
    private static void Keys(SKCanvas c, SKRect r)
    {
        float k = r.Width * 0.26f, gap = r.Width * 0.04f;
        float cx = r.MidX, top = r.Top + r.Height * 0.12f;
        Key(c, new SKRect(cx - k / 2, top, cx + k / 2, top + k), 0);
        float row = top + k + gap;
        Key(c, new SKRect(cx - k * 1.5f - gap, row, cx - k / 2 - gap, row + k), 270);
        Key(c, new SKRect(cx - k / 2, row, cx + k / 2, row + k), 180);
        Key(c, new SKRect(cx + k / 2 + gap, row, cx + k * 1.5f + gap, row + k), 90);
        float bar = row + k + gap;
        Key(c, new SKRect(cx - k * 1.5f - gap, bar, cx + k * 1.5f + gap, bar + k * 0.6f), -1);
    }

    /// <summary>A card back with a deal's number on a gold ribbon.</summary>
    private static void Deal(SKCanvas c, SKRect r)
    {
        Card(c, r, BackArt.Render(BackArt.Designs[1]), -0.1f, 0f, -8);
        Card(c, r, BackArt.Render(BackArt.Designs[0]), 0.1f, 0f, 6);
        var ribbon = new SKRect(r.Left + r.Width * 0.02f, r.MidY - r.Height * 0.13f, r.Right - r.Width * 0.02f, r.MidY + r.Height * 0.13f);
        Shadow(c, ribbon, r.Width * 0.03f);
        using (var fill = Paints.Vertical(ribbon.Top, ribbon.Bottom, Palette.GoldLight, Palette.Gold))
            c.DrawRoundRect(new SKRoundRect(ribbon, r.Width * 0.04f), fill);
        using var number = Fonts.Text(Fonts.Index, "#1952", ribbon.Height * 0.55f, ribbon.MidX, ribbon.MidY + ribbon.Height * 0.28f, ribbon.Width * 0.9f);
        c.FillPath(number, new SKColor(72, 42, 8));
    }

    /// <summary>The four aces in a row, the foundations complete.</summary>
    private static void Finish(SKCanvas c, SKRect r)
    {
        var suits = new[] { Suit.Clubs, Suit.Diamonds, Suit.Hearts, Suit.Spades };
        for (int i = 0; i < suits.Length; i++)
            Card(c, r, Face(suits[i], 13), -0.3f + i * 0.2f, (i % 2) * 0.06f - 0.03f, -9 + i * 6, 0.62f);
    }

    /// <summary>A prospector's pan of gold nuggets.</summary>
    private static void Story(SKCanvas c, SKRect r)
    {
        float cx = r.MidX, cy = r.MidY + r.Height * 0.08f, radius = r.Width * 0.42f;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.45f), r.Width * 0.03f))
            c.DrawOval(cx + 3, cy + 6, radius, radius * 0.55f, shadow);
        using (var rim = Paints.Vertical(cy - radius * 0.55f, cy + radius * 0.55f, new SKColor(150, 150, 160), new SKColor(70, 70, 80)))
            c.DrawOval(cx, cy, radius, radius * 0.55f, rim);
        using (var pan = Paints.Vertical(cy - radius * 0.4f, cy + radius * 0.4f, new SKColor(90, 90, 100), new SKColor(40, 40, 48)))
            c.DrawOval(cx, cy, radius * 0.82f, radius * 0.42f, pan);
        var rng = new SplitMix(7);
        for (int i = 0; i < 9; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = (float)rng.NextDouble() * 0.6f;
            float x = cx + MathF.Cos(a) * radius * 0.6f * d, y = cy + MathF.Sin(a) * radius * 0.28f * d;
            float s = r.Width * (0.05f + 0.04f * (float)rng.NextDouble());
            using var nugget = Paints.Radial(x - s * 0.3f, y - s * 0.3f, s * 1.3f, new SKColor(255, 236, 150), Palette.Gold, Palette.GoldDark);
            c.DrawOval(x, y, s, s * 0.75f, nugget);
        }
        Star(c, cx + radius * 0.55f, cy - radius * 0.55f, r.Width * 0.1f);
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>A card face as the table shows it: the face drawn over its suit's background.</summary>
    private static RgbaImage Face(Suit suit, int rank) => RgbaImage.Render(CardArt.Width, CardArt.Height, c =>
    {
        var all = new SKRect(0, 0, CardArt.Width, CardArt.Height);
        Image(c, CardArt.Background(suit), all);
        Image(c, CardArt.Face(suit, rank), all);
    });

    /// <summary>A card image in the square, offset by fractions of its side and turned by degrees.</summary>
    private static void Card(SKCanvas c, SKRect r, RgbaImage card, float dx, float dy, float degrees, float scale = 0.78f)
    {
        float h = r.Height * scale, w = h * CardArt.Width / CardArt.Height;
        float cx = r.MidX + dx * r.Width, cy = r.MidY + dy * r.Height;
        var rect = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        c.Save();
        c.RotateDegrees(degrees, cx, cy + h * 0.4f);
        Shadow(c, rect, r.Width * 0.03f);
        Image(c, card, rect);
        c.Restore();
    }

    private static void Key(SKCanvas c, SKRect key, float arrowDegrees)
    {
        Shadow(c, key, key.Height * 0.08f);
        using (var cap = Paints.Vertical(key.Top, key.Bottom, Palette.CardWhite, Palette.CardCream, new SKColor(200, 196, 186)))
            c.DrawRoundRect(new SKRoundRect(key, key.Height * 0.16f), cap);
        if (arrowDegrees < 0) return;
        float s = key.Height * 0.22f;
        using var arrow = new SKPath();
        arrow.MoveTo(0, -s);
        arrow.LineTo(s, s * 0.6f);
        arrow.LineTo(-s, s * 0.6f);
        arrow.Close();
        c.Save();
        c.Translate(key.MidX, key.MidY);
        c.RotateDegrees(arrowDegrees);
        c.FillPath(arrow, Palette.Black);
        c.Restore();
    }

    private static void Star(SKCanvas c, float cx, float cy, float radius)
    {
        using var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, d = i % 2 == 0 ? radius : radius * 0.45f;
            if (i == 0) star.MoveTo(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d);
            else star.LineTo(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d);
        }
        star.Close();
        using var fill = Paints.Vertical(cy - radius, cy + radius, new SKColor(255, 244, 186), Palette.Gold);
        c.DrawPath(star, fill);
    }

    private static void Shadow(SKCanvas c, SKRect rect, float blur)
    {
        using var shadow = Paints.Blurred(SKColors.Black.Fade(0.45f), Math.Max(0.5f, blur));
        var moved = rect;
        moved.Offset(blur * 0.6f, blur);
        c.DrawRoundRect(new SKRoundRect(moved, blur * 2), shadow);
    }

    private static SKRect Shrink(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>Draws one of the builder's own images, smoothly scaled into the rectangle.</summary>
    private static void Image(SKCanvas c, RgbaImage image, SKRect dest)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var skImage = SKImage.FromPixelCopy(pixmap);
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawImage(skImage, dest, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        }
        finally
        {
            handle.Free();
        }
    }
}
