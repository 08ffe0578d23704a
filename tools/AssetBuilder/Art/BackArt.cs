/*
 * Draws the backs of the cards as images of the card's size, one for each design in a fixed table.
 * A design is three colours and a pattern method; Render paints the parts all designs share and
 * calls the pattern in between, handing it the design so that it can read the colours. The order
 * of painting is the order of layers: card edge, field, pattern, darkening, frames, medallion.
 * Patterns run past the field's borders and count on the clip Render has set, so they are not
 * meant to be drawn without it.
 */
using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>Card backs: a white card edge around a patterned field with a frame and a centre medallion.</summary>
public static class BackArt
{
    /// <summary>
    /// Width of the card edge left free on each side; the frames are inset from the field, so they
    /// move with it.
    /// </summary>
    private const float Margin = 7;
    private static readonly SKRect s_Field = new(Margin, Margin, CardArt.Width - Margin, CardArt.Height - Margin);

    /// <summary>
    /// Base colours the middle of the field and Deep its rim, while Line is the colour of the
    /// pattern, the frames and the suits, mostly faded. Pattern is called with the design that
    /// holds it, which lets two designs share one method, as the two Lattice ones do.
    /// </summary>
    public sealed record Design(string Name, SKColor Base, SKColor Deep, SKColor Line, Action<SKCanvas, Design> Pattern);

    /// <summary>In list order: index 0 is back_1 (blue), index 1 back_2 (red), as the card-back choice expects.</summary>
    public static readonly Design[] Designs =
    {
        new("back_1", new SKColor(34, 78, 170), new SKColor(16, 40, 104), new SKColor(170, 200, 255), Lattice),
        new("back_2", new SKColor(184, 30, 44), new SKColor(108, 12, 24), new SKColor(255, 196, 190), Lattice),
        new("back_3", new SKColor(26, 120, 76), new SKColor(10, 64, 40), new SKColor(190, 240, 200), Guilloche),
        new("back_4", new SKColor(34, 36, 72), new SKColor(16, 16, 38), new SKColor(226, 184, 92), Argyle),
        new("back_5", new SKColor(110, 40, 132), new SKColor(58, 16, 76), new SKColor(236, 200, 255), Rosettes),
        new("back_6", new SKColor(20, 112, 124), new SKColor(8, 58, 68), new SKColor(200, 246, 240), Sunburst),
    };

    /// <summary>
    /// Paints one back from the bottom layer up; nothing is cached, so each call draws a new image.
    /// </summary>
    public static RgbaImage Render(Design d) => RgbaImage.Render(CardArt.Width, CardArt.Height, c =>
    {
        var outline = CardArt.Outline(0.5f);
        using (var white = Paints.Vertical(0, CardArt.Height, Palette.CardWhite, Palette.CardCream))
            c.DrawRoundRect(outline, white);
        using (var edge = Paints.Stroke(Palette.CardEdge, 1.6f))
            c.DrawRoundRect(CardArt.Outline(1.1f), edge);

        var field = new SKRoundRect(s_Field, 8, 8);
        // The clip holds for the background, the pattern and the darkening alone, and keeps their
        // overshoot off the card edge.
        c.Save();
        c.ClipRoundRect(field, SKClipOperation.Intersect, true);
        using (var bg = Paints.Radial(s_Field.MidX, s_Field.MidY, s_Field.Height * 0.62f, d.Base, d.Deep))
            c.DrawRect(s_Field, bg);
        // The pattern comes before the darkening, so its lines fade toward the rim together with
        // the background.
        d.Pattern(c, d);
        // Soft darkening toward the edge gives the field depth.
        using (var vignette = Paints.Radial(s_Field.MidX, s_Field.MidY, s_Field.Height * 0.7f, SKColors.Transparent, SKColors.Transparent, d.Deep.Fade(0.55f)))
            c.DrawRect(s_Field, vignette);
        // The clip has to end here: the rim stroke below is centred on the field's outline, and
        // its outer half would be cut off.
        c.Restore();

        // Double frame.
        using (var frame = Paints.Stroke(d.Line.Fade(0.9f), 1.8f))
            c.DrawRoundRect(new SKRoundRect(Inset(s_Field, 5), 5, 5), frame);
        using (var frame2 = Paints.Stroke(d.Line.Fade(0.5f), 1f))
            c.DrawRoundRect(new SKRoundRect(Inset(s_Field, 9), 3, 3), frame2);
        using (var rim = Paints.Stroke(d.Deep, 1.2f))
            c.DrawRoundRect(field, rim);
        Medallion(c, d);
    });

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>Two crossing families of fine lines with small diamonds where they meet.</summary>
    private static void Lattice(SKCanvas c, Design d)
    {
        // Distance between parallel lines along x; the fainter second set runs midway between
        // them, 6 further on.
        const float step = 12;
        using var line = Paints.Stroke(d.Line.Fade(0.38f), 1f);
        using var line2 = Paints.Stroke(d.Line.Fade(0.18f), 1f);
        // The lines run at 45 degrees, moving right by the card's height from one end to the
        // other. Starting a full height left of the card is what fills its left corners: the line
        // from x = -height only reaches x = 0 at its far end.
        for (float k = -CardArt.Height; k < CardArt.Width + CardArt.Height; k += step)
        {
            c.DrawLine(k, 0, k + CardArt.Height, CardArt.Height, line);
            c.DrawLine(k, CardArt.Height, k + CardArt.Height, 0, line);
            c.DrawLine(k + step / 2, 0, k + step / 2 + CardArt.Height, CardArt.Height, line2);
            c.DrawLine(k + step / 2, CardArt.Height, k + step / 2 + CardArt.Height, 0, line2);
        }
        using var dot = Paints.Fill(d.Line.Fade(0.55f));
        for (float y = 0; y <= CardArt.Height + step; y += step / 2)
        {
            // Rounding turns y back into a whole row number, 6 giving row 1 and 12 row 2. Even
            // rows have diamonds at x = 0, 12, 24 and odd rows at 6, 18, 30.
            int row = (int)Math.Round(y / (step / 2));
            // The crossings of the main lines lie on a grid of half steps, every other one shifted.
            float shift = row % 2 == 0 ? 0 : step / 2;
            for (float x = shift - step; x <= CardArt.Width + step; x += step)
            {
                using var diamond = new SKPath();
                diamond.MoveTo(x, y - 2.2f);
                diamond.LineTo(x + 2.2f, y);
                diamond.LineTo(x, y + 2.2f);
                diamond.LineTo(x - 2.2f, y);
                diamond.Close();
                c.DrawPath(diamond, dot);
            }
        }
    }

    /// <summary>Interlaced sine waves, as on engraved certificates.</summary>
    private static void Guilloche(SKCanvas c, Design d)
    {
        using var strong = Paints.Stroke(d.Line.Fade(0.42f), 0.9f);
        using var faint = Paints.Stroke(d.Line.Fade(0.22f), 0.8f);
        for (int family = 0; family < 2; family++)
        {
            // A wave strays at most 6 + 2 = 8 from its y0, so starting 20 outside the card leaves
            // no bare strip at the top or bottom.
            for (float y0 = -20; y0 < CardArt.Height + 20; y0 += 9)
            {
                using var wave = new SKPath();
                for (float x = 0; x <= CardArt.Width; x += 1.5f)
                {
                    // Half a turn between the families flips the sign of both sines, so each wave
                    // of the second mirrors one of the first about the same y0 and the two
                    // interlace. The y0 term shifts successive waves by 9 * 0.05 = 0.45 radians,
                    // which makes the weave drift down the card.
                    double phase = family * Math.PI + y0 * 0.05;
                    float y = y0 + (float)(6 * Math.Sin(x * 0.085 + phase) + 2 * Math.Sin(x * 0.21 - phase));
                    if (x == 0)
                        wave.MoveTo(x, y);
                    else
                        wave.LineTo(x, y);
                }
                c.DrawPath(wave, family == 0 ? strong : faint);
            }
        }
    }

    /// <summary>Two-tone diamonds with fine gold lines across them.</summary>
    private static void Argyle(SKCanvas c, Design d)
    {
        const float w = 24, h = 32;
        using var lighter = Paints.Fill(Palette.Mix(d.Base, SKColors.White, 0.1f));
        for (int row = -1; row * h / 2 < CardArt.Height + h; row++)
        {
            for (int col = -1; col * w < CardArt.Width + w; col++)
            {
                // Rows lie half a diamond apart (16), and odd rows move right by 12, so their
                // diamonds fit into the gaps between those of the even rows.
                float cx = col * w + (row % 2 == 0 ? 0 : w / 2), cy = row * h / 2;
                // Even rows are filled completely, odd rows only at every other place, which
                // leaves the dark diamonds. The row / 2 term swaps the places from one odd row to
                // the next: row 1 keeps the odd columns, row 3 the even ones.
                if ((row & 1) != 0 && ((col + row / 2) & 1) == 0)
                    continue;
                using var diamond = new SKPath();
                diamond.MoveTo(cx, cy - h / 2);
                diamond.LineTo(cx + w / 2, cy);
                diamond.LineTo(cx, cy + h / 2);
                diamond.LineTo(cx - w / 2, cy);
                diamond.Close();
                c.DrawPath(diamond, lighter);
            }
        }
        using var gold = Paints.Stroke(d.Line.Fade(0.5f), 0.9f);
        gold.PathEffect = SKPathEffect.CreateDash(new[] { 3f, 3f }, 0);
        // Equals the steepness of a diamond's side, 16 down for 12 across, so the dashed lines run
        // parallel to the sides. Change w or h and the lines follow.
        float slope = h / w;
        for (float k = -CardArt.Height * 2; k < CardArt.Width * 3; k += w)
        {
            c.DrawLine(k, 0, k + CardArt.Height / slope, CardArt.Height, gold);
            c.DrawLine(k, CardArt.Height, k + CardArt.Height / slope, 0, gold);
        }
    }

    /// <summary>Rows of small eight-lobed rosettes.</summary>
    private static void Rosettes(SKCanvas c, Design d)
    {
        using var ring = Paints.Stroke(d.Line.Fade(0.34f), 0.9f);
        using var centre = Paints.Fill(d.Line.Fade(0.45f));
        const float step = 22;
        // The factor 0.866 is about half the root of 3: with odd rows shifted by 11 and rows 19.05
        // apart, each rosette is 22 from all its neighbours. Its lobes reach 8.5 + 2.6 = 11.1, so
        // rosettes in a row just touch.
        for (int row = 0; row * step * 0.866f < CardArt.Height + step; row++)
        {
            for (int col = -1; col * step < CardArt.Width + step; col++)
            {
                float cx = col * step + (row % 2 == 0 ? 0 : step / 2), cy = row * step * 0.866f;
                using var rose = RosePath(cx, cy, 8.5f, 2.6f, 8);
                c.DrawPath(rose, ring);
                c.DrawCircle(cx, cy, 1.6f, centre);
            }
        }
    }

    /// <summary>Rays from the centre with rings of dots.</summary>
    private static void Sunburst(SKCanvas c, Design d)
    {
        float cx = CardArt.Width / 2f, cy = CardArt.Height / 2f;
        using var ray = Paints.Fill(d.Line.Fade(0.12f));
        const int rays = 36;
        for (int i = 0; i < rays; i++)
        {
            // Each wedge spans half of its 10 degree share, so rays and gaps are equally wide: ray
            // 1 runs from 10 to 15 degrees.
            double a0 = i * 2 * Math.PI / rays, a1 = a0 + Math.PI / rays;
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            wedge.LineTo(cx + (float)Math.Cos(a0) * 400, cy + (float)Math.Sin(a0) * 400);
            wedge.LineTo(cx + (float)Math.Cos(a1) * 400, cy + (float)Math.Sin(a1) * 400);
            wedge.Close();
            c.DrawPath(wedge, ray);
        }
        using var dots = Paints.Fill(d.Line.Fade(0.35f));
        for (int ringIndex = 1; ringIndex < 12; ringIndex++)
        {
            float r = 18 + ringIndex * 13;
            // The number of dots grows with the circumference to keep them about 10 apart: the
            // first ring has radius 31 and 19 dots.
            int n = (int)(r * 2 * Math.PI / 10);
            for (int k = 0; k < n; k++)
            {
                // Each ring is turned 0.2 radians further than the last, so that the dots do not
                // line up along a ray from the centre.
                double a = k * 2 * Math.PI / n + ringIndex * 0.2;
                c.DrawCircle(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r, 1.3f, dots);
            }
        }
    }

    /// <summary>Closed curve r(θ) = r0 + amp·cos(kθ).</summary>
    private static SKPath RosePath(float cx, float cy, float r0, float amp, int lobes)
    {
        // The caller owns the returned path and has to dispose it. The radius swings between r0 -
        // amp and r0 + amp, once per lobe.
        var p = new SKPath();
        // Straight segments per turn: 12 for each of eight lobes, 16 for each of six. Many more
        // lobes would look angular.
        const int steps = 96;
        for (int i = 0; i <= steps; i++)
        {
            double t = i * 2 * Math.PI / steps;
            double r = r0 + amp * Math.Cos(lobes * t);
            float x = cx + (float)(Math.Cos(t) * r), y = cy + (float)(Math.Sin(t) * r);
            if (i == 0)
                p.MoveTo(x, y);
            else
                p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>An oval medallion with a guilloche rosette and the four suits.</summary>
    private static void Medallion(SKCanvas c, Design d)
    {
        // Drawn after the field's clip has ended and over the pattern, whose middle it hides.
        float cx = CardArt.Width / 2f, cy = CardArt.Height / 2f;
        const float rx = 44, ry = 56;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.35f), 4))
            c.DrawOval(cx, cy + 2, rx, ry, shadow);
        using (var fill = Paints.Radial(cx, cy - 10, ry * 1.1f, Palette.Mix(d.Base, SKColors.White, 0.12f), d.Deep))
            c.DrawOval(cx, cy, rx, ry, fill);
        using (var ring = Paints.Stroke(d.Line, 2f))
            c.DrawOval(cx, cy, rx, ry, ring);
        using (var ring2 = Paints.Stroke(d.Line.Fade(0.6f), 1f))
            c.DrawOval(cx, cy, rx - 5, ry - 5, ring2);

        c.Save();
        c.Translate(cx, cy);
        // Stretches the round rosette to the oval's proportions: its reach of 24 + 9 = 33 stays 33
        // across and becomes 42 down, inside the inner ring at 39 and 51.
        c.Scale(1, ry / rx);
        using (var rose = Paints.Stroke(d.Line.Fade(0.55f), 0.8f))
        {
            // A six-lobed curve looks the same after 60 degrees, so six copies 10 degrees apart
            // fill the turn evenly; a seventh would fall on the first.
            for (int k = 0; k < 6; k++)
            {
                // Without a save and restore per copy the turns would add up to 0, 10, 30, 60
                // degrees and so on.
                c.Save();
                c.RotateDegrees(k * 10);
                using var path = RosePath(0, 0, 24, 9, 6);
                c.DrawPath(path, rose);
                c.Restore();
            }
        }
        c.Restore();

        // The suits are placed after the restore, in card coordinates, so the oval's stretch does
        // not distort them.
        float s = 15;
        var positions = new (Suit Suit, float X, float Y)[]
        {
            (Suit.Spades, cx, cy - 22), (Suit.Hearts, cx + 20, cy), (Suit.Clubs, cx, cy + 22), (Suit.Diamonds, cx - 20, cy),
        };
        foreach (var (suit, x, y) in positions)
        {
            using var pip = Suits.At(suit, x, y, s);
            c.FillPath(pip, d.Line);
        }
        using var centre = Paints.Fill(d.Line);
        c.DrawCircle(cx, cy, 2.5f, centre);
    }
}
