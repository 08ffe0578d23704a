using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// The window and desktop icon: the logo's fan of four aces on a rounded tile of green felt with a
/// gold rim. It is drawn on a 256-unit grid and scaled for each size, so the small icon is drawn
/// afresh rather than shrunk from pixels.
/// </summary>
public static class IconArt
{
    public static readonly int[] Sizes = { 256, 64 };

    private const float Grid = 256f;

    public static RgbaImage Render(int size) => RgbaImage.Render(size, size, c =>
    {
        c.Scale(size / Grid);
        var tile = Paints.RoundRect(10, 10, Grid - 20, Grid - 20, 46);
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.4f), 4))
        {
            c.Save();
            c.Translate(0, 3);
            c.DrawRoundRect(tile, shadow);
            c.Restore();
        }
        using (var felt = Paints.Vertical(tile.Rect.Top, tile.Rect.Bottom, new SKColor(34, 132, 70), new SKColor(16, 84, 44)))
            c.DrawRoundRect(tile, felt);
        using (var rim = Paints.Stroke(Palette.Gold, 7))
            c.DrawRoundRect(tile, rim);

        // The fan spans about 330 by 190 units around a point 70 above its pivot.
        c.Translate(Grid / 2f, Grid / 2f + 6f);
        c.Scale(0.62f);
        LogoArt.DrawFan(c, 0f, 70f);
    });
}
