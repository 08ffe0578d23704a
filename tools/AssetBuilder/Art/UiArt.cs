/*
 * Draws the interface images in code and hands them out as a sequence of functions, each of which
 * paints one named image when it is called. All is the entry point: it pairs every file name with
 * a painter and a trim mode. Icons live in a table of names and draw actions, used once for the
 * plain white icons and again for the round buttons. Painters work in fixed pixel coordinates and
 * stack layers from back to front, so the order of their draw calls is part of the picture.
 * Several icons cut holes with the Clear blend mode, which requires a transparent image of their
 * own.
 */
using AssetBuilder.Imaging;
using AssetBuilder.Packing;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>Interface images: pile outlines, buttons, icons, panels, widget parts and effects, at twice the layout size.</summary>
public static class UiArt
{
    public static readonly SKColor Teal = new(22, 120, 128);
    public static readonly SKColor TealDark = new(10, 70, 78);
    public static readonly SKColor Green = new(52, 168, 83);
    public static readonly SKColor GreenDark = new(28, 112, 52);

    /// <summary>
    /// Enumerating costs little, because each item is a function that paints only when invoked, and
    /// paints afresh on every call. The names are relative paths and must stay distinct. A new
    /// image needs an entry here to be produced.
    /// </summary>
    public static IEnumerable<Func<SourceImage>> All()
    {
        yield return () => Pile("ui/pile_column.png", c => FaintLetter(c, "K"));
        yield return () => Pile("ui/pile_foundation.png", c => FaintLetter(c, "A"));
        foreach (var suit in Suits.All)
        {
            yield return () => Pile($"ui/pile_foundation_{Suits.FaceName(suit)}.png", c =>
            {
                // The suit is captured by the lambda; a foreach variable is new in each round, so
                // every deferred call keeps its own suit.
                using var pip = Suits.At(suit, CardArt.Width / 2f, CardArt.Height / 2f, 84);
                c.FillPath(pip, SKColors.White.Fade(0.22f));
            });
        }
        yield return () => Pile("ui/pile_stock.png", c =>
        {
            // Recycle draws in a 64-unit box, which the scale of 1.5 turns into 96; moving to the
            // card's centre less 48 therefore centres it. The translation comes first so that the
            // 48 is not scaled as well.
            c.Translate(CardArt.Width / 2f - 48, CardArt.Height / 2f - 48);
            c.Scale(1.5f);
            Recycle(c, SKColors.White.Fade(0.55f));
        });
        yield return () => Pile("ui/pile_stock_empty.png", c =>
        {
            using var ring = Paints.Stroke(SKColors.White.Fade(0.45f), 7);
            c.DrawCircle(CardArt.Width / 2f, CardArt.Height / 2f, 34, ring);
            // The slash runs 24 units each way from the centre, and 24 × √2 is about 34, so its
            // ends meet the ring's centre line.
            c.DrawLine(CardArt.Width / 2f - 24, CardArt.Height / 2f + 24, CardArt.Width / 2f + 24, CardArt.Height / 2f - 24, ring);
        });
        yield return () => new SourceImage("ui/card_highlight.png", CardHighlight(), TrimMode.None);

        foreach (var (name, draw) in s_Icons)
        {
            yield return () => new SourceImage($"ui/icon_{name}.png", RgbaImage.Render(64, 64, c => draw(c, SKColors.White)), TrimMode.Symmetric);
        }
        yield return () => new SourceImage("ui/button_round.png", RoundButton(null), TrimMode.Symmetric);
        foreach (var name in new[] { "newgame", "menu", "settings", "stats", "help", "close", "sound_on", "sound_off", "undo", "redo", "hint", "play", "back" })
        {
            // The lookup runs while the sequence is enumerated, not when the image is painted: a
            // name in the list above without an entry in s_Icons makes First throw here. The table
            // may hold icons that have no button, such as "clock" and "trophy".
            var draw = s_Icons.First(i => i.Name == name).Draw;
            yield return () => new SourceImage($"ui/button_{name}.png", RoundButton(draw), TrimMode.Symmetric);
        }

        yield return () => new SourceImage("ui/button_green.png", WideButton(Green, GreenDark), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/button_blue.png", WideButton(new SKColor(44, 110, 200), new SKColor(22, 64, 140)), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/button_red.png", WideButton(new SKColor(206, 56, 56), new SKColor(140, 26, 30)), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/button_gray.png", WideButton(new SKColor(150, 156, 164), new SKColor(96, 100, 110)), TrimMode.Symmetric);

        yield return () => new SourceImage("ui/panel.png", Panel(false), TrimMode.None);
        yield return () => new SourceImage("ui/panel_dark.png", Panel(true), TrimMode.None);
        yield return () => new SourceImage("ui/header_bar.png", HeaderBar(), TrimMode.None);
        // Black at alpha 160 of 255, about 63% opaque. One flat colour can be stretched to any
        // size, so 8 × 8 pixels are enough.
        yield return () => new SourceImage("ui/dimmer.png", Solid(8, 8, new SKColor(0, 0, 0, 160)), TrimMode.None);
        yield return () => new SourceImage("ui/white.png", Solid(8, 8, SKColors.White), TrimMode.None);

        yield return () => new SourceImage("ui/toggle_track_on.png", Pill(120, 64, Green, GreenDark), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/toggle_track_off.png", Pill(120, 64, new SKColor(150, 154, 160), new SKColor(110, 114, 122)), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/toggle_knob.png", Knob(56, null), TrimMode.Symmetric);
        // Both colours carry alpha 200, so the background shows faintly through the empty track,
        // while the fill below is opaque and has the same size.
        yield return () => new SourceImage("ui/slider_track.png", Pill(96, 24, new SKColor(60, 64, 72, 200), new SKColor(30, 32, 38, 200)), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/slider_fill.png", Pill(96, 24, Green, GreenDark), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/slider_disc.png", Knob(56, Green), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/check_on.png", CheckBox(true), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/check_off.png", CheckBox(false), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/check.png", CheckBadge(), TrimMode.Symmetric);

        yield return () => new SourceImage("ui/star.png", Star(), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/sparkle.png", Sparkle(), TrimMode.Symmetric);
        for (int frame = 0; frame < TwinkleFrames; frame++)
        {
            // A for loop has one variable for all its rounds. Without this copy, functions called
            // after the loop would see frame = 4 and all produce "ui/twinkle_4.png".
            int f = frame;
            yield return () => new SourceImage($"ui/twinkle_{f}.png", Twinkle(f), TrimMode.Symmetric);
        }
        yield return () => new SourceImage("ui/logo.png", LogoArt.Render(), TrimMode.Symmetric);
        yield return () => new SourceImage("ui/spinner.png", EffectArt.Spinner(), TrimMode.None);
    }

    // ---- Piles ------------------------------------------------------------------------------------------

    /// <summary>An empty pile: the card's outline, darkened felt inside and a faint mark. Card-sized, never trimmed.</summary>
    private static SourceImage Pile(string name, Action<SKCanvas> mark) => new(name, RgbaImage.Render(CardArt.Width, CardArt.Height, c =>
    {
        // Fill and edge share one outline, and the caller's mark goes on last, in card coordinates
        // with the origin at the top left corner. A mark may move or scale the canvas, as the
        // stock pile's does, because nothing is drawn after it.
        var outline = CardArt.Outline(2.5f);
        using (var fill = Paints.Fill(SKColors.Black.Fade(0.16f)))
            c.DrawRoundRect(outline, fill);
        using (var edge = Paints.Stroke(SKColors.White.Fade(0.45f), 3f))
            c.DrawRoundRect(outline, edge);
        mark(c);
    }), TrimMode.None);

    private static void FaintLetter(SKCanvas c, string letter)
    {
        // The baseline lies 35 below the card's centre, half the cap height of 70, so the capital
        // is centred vertically.
        using var path = Fonts.Text(Fonts.Title, letter, 70, CardArt.Width / 2f, CardArt.Height / 2f + 35);
        c.FillPath(path, SKColors.White.Fade(0.22f));
    }

    /// <summary>Two arrows chasing each other round a circle, in a 64 × 64 box.</summary>
    private static void Recycle(SKCanvas c, SKColor colour)
    {
        using var arc = Paints.Stroke(colour, 6.5f);
        // Flat ends stop the stroke where the arc stops; the round caps that Paints.Stroke sets
        // would show at the arc's tail.
        arc.StrokeCap = SKStrokeCap.Butt;
        var oval = new SKRect(12, 12, 52, 52);
        for (int k = 0; k < 2; k++)
        {
            // The arcs start at -80 and 100 degrees and sweep 140 each, which leaves two gaps of
            // 40 degrees. On a radius of 20 a gap is about 14 units long, room for a head that
            // reaches 11 units ahead.
            float start = -80 + k * 180;
            using var path = new SKPath();
            path.AddArc(oval, start, 140);
            c.DrawPath(path, arc);
            // Skia takes degrees, Math takes radians. The first arc ends at 60 degrees, so its end
            // point is about (42, 49.3).
            double end = (start + 140) * Math.PI / 180;
            float ex = 32 + 20 * (float)Math.Cos(end), ey = 32 + 20 * (float)Math.Sin(end);
            // Arrow head pointing along the circle.
            double tangent = end + Math.PI / 2;
            // With y pointing down, growing angles run clockwise, so adding 90 degrees to the end
            // angle gives the direction of travel. The pair (tx, ty) points along the circle and
            // (nx, ny) outwards from its centre.
            float tx = (float)Math.Cos(tangent), ty = (float)Math.Sin(tangent);
            float nx = (float)Math.Cos(end), ny = (float)Math.Sin(end);
            using var head = new SKPath();
            // The tip lies 11 units ahead of the arc's end; the base lies 2 units behind it, to
            // overlap the stroke, and 9 to either side. For the first arc the tip comes to about
            // (32.5, 54.8).
            head.MoveTo(ex + tx * 11, ey + ty * 11);
            head.LineTo(ex + nx * 9 - tx * 2, ey + ny * 9 - ty * 2);
            head.LineTo(ex - nx * 9 - tx * 2, ey - ny * 9 - ty * 2);
            head.Close();
            c.FillPath(head, colour);
        }
    }

    private static RgbaImage CardHighlight()
    {
        // The margin on each side holds the glow, so the image is 16 pixels wider and taller than
        // a card, and the card's own edge lies 8 pixels in from the image's.
        const int m = 8;
        return RgbaImage.Render(CardArt.Width + 2 * m, CardArt.Height + 2 * m, c =>
        {
            // The frame runs one pixel outside the card on every side, and the radius grows by the
            // same pixel to keep the corners parallel to the card's.
            var rect = Paints.RoundRect(m - 1, m - 1, CardArt.Width + 2, CardArt.Height + 2, CardArt.Radius + 1);
            using (var glow = Paints.Stroke(Palette.GoldLight.Fade(0.8f), 6))
            {
                glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                c.DrawRoundRect(rect, glow);
            }
            using var line = Paints.Stroke(Palette.GoldLight, 3);
            c.DrawRoundRect(rect, line);
        });
    }

    // ---- Icons (64 × 64, white) --------------------------------------------------------------------------

    private static readonly (string Name, Action<SKCanvas, SKColor> Draw)[] s_Icons =
    {
        ("newgame", NewGameIcon),
        ("menu", (c, col) =>
        {
            // The bars lie at y = 18, 32 and 46, symmetric about the box's middle; the round caps
            // lengthen them by 3.5 at each end.
            using var bar = Paints.Stroke(col, 7);
            for (int i = 0; i < 3; i++)
                c.DrawLine(14, 18 + i * 14, 50, 18 + i * 14, bar);
        }),
        ("settings", GearIcon),
        ("stats", (c, col) =>
        {
            using var fill = Paints.Fill(col);
            float[] heights = { 18, 30, 42 };
            // Subtracting the height from 52 stands all three bars on one level, with their tops
            // at 34, 22 and 10. A step of 15 for a width of 11 leaves gaps of 4.
            for (int i = 0; i < 3; i++)
                c.DrawRoundRect(Paints.RoundRect(12 + i * 15, 52 - heights[i], 11, heights[i], 2), fill);
            using var baseLine = Paints.Stroke(col, 3.5f);
            c.DrawLine(8, 55, 56, 55, baseLine);
        }),
        ("help", (c, col) =>
        {
            // A cap height of 44 on a baseline at 54 spans y = 10 to 54, level with the middle of
            // the 64-unit box.
            using var path = Fonts.Text(Fonts.Sans, "?", 44, 32, 54);
            c.FillPath(path, col);
        }),
        ("close", (c, col) =>
        {
            using var bar = Paints.Stroke(col, 8);
            c.DrawLine(17, 17, 47, 47, bar);
            c.DrawLine(47, 17, 17, 47, bar);
        }),
        ("sound_on", (c, col) =>
        {
            Speaker(c, col);
            using var wave = Paints.Stroke(col, 4.5f);
            using var w1 = new SKPath();
            // Angles count from the right-hand side, so starting at -50 and sweeping 100 gives an
            // arc that bulges to the right, even above and below the speaker's axis at y = 32.
            w1.AddArc(new SKRect(24, 20, 48, 44), -50, 100);
            c.DrawPath(w1, wave);
            using var w2 = new SKPath();
            w2.AddArc(new SKRect(18, 10, 58, 54), -50, 100);
            c.DrawPath(w2, wave);
        }),
        ("sound_off", (c, col) =>
        {
            Speaker(c, col);
            using var cross = Paints.Stroke(col, 5);
            // The cross stays right of x = 39 even with its round caps, clear of the speaker,
            // whose body ends at x = 32.
            c.DrawLine(42, 24, 56, 40, cross);
            c.DrawLine(56, 24, 42, 40, cross);
        }),
        ("undo", UndoArrow),
        ("redo", (c, col) =>
        {
            // The undo arrow turned round: it points forwards.
            c.Save();
            // Mirrors about the vertical line x = 32, so x becomes 64 - x and the arrow's tip
            // moves from 8 to 56. The save and restore keep the mirroring from reaching later
            // drawing.
            c.Scale(-1, 1, 32, 32);
            UndoArrow(c, col);
            c.Restore();
        }),
        ("hint", (c, col) =>
        {
            using var bulb = Paints.Fill(col);
            c.DrawCircle(32, 26, 16, bulb);
            using var neck = new SKPath();
            neck.MoveTo(23, 34);
            neck.LineTo(41, 34);
            neck.LineTo(39, 44);
            neck.LineTo(25, 44);
            neck.Close();
            c.FillPath(neck, col);
            c.DrawRoundRect(Paints.RoundRect(24, 46, 16, 4, 2), bulb);
            c.DrawRoundRect(Paints.RoundRect(26, 52, 12, 4, 2), bulb);
            using var shine = Paints.Stroke(SKColors.Black, 3);
            // Clear erases what is already there, whatever the paint's colour, so the highlight
            // becomes a transparent slit in the bulb. It must come after the bulb and neck.
            shine.BlendMode = SKBlendMode.Clear;
            using var arc = new SKPath();
            // The oval shares the bulb's centre (32, 26) with a radius of 10 against 16; 190 to
            // 250 degrees is its upper left part.
            arc.AddArc(new SKRect(22, 16, 42, 36), 190, 60);
            c.DrawPath(arc, shine);
        }),
        ("clock", (c, col) =>
        {
            using var ring = Paints.Stroke(col, 5);
            c.DrawCircle(32, 32, 23, ring);
            using var hand = Paints.Stroke(col, 4.5f);
            c.DrawLine(32, 32, 32, 17, hand);
            c.DrawLine(32, 32, 43, 37, hand);
        }),
        ("moves", (c, col) =>
        {
            using var line = Paints.Stroke(col, 5);
            c.DrawLine(12, 22, 46, 22, line);
            c.DrawLine(18, 42, 52, 42, line);
            using var head = new SKPath();
            // Both heads are contours of one path. Each begins 4 units before its line's end, so
            // it covers the round cap: the upper line ends at x = 46 and its head runs from 42 to
            // 56.
            head.MoveTo(56, 22);
            head.LineTo(42, 12);
            head.LineTo(42, 32);
            head.Close();
            head.MoveTo(8, 42);
            head.LineTo(22, 32);
            head.LineTo(22, 52);
            head.Close();
            c.FillPath(head, col);
        }),
        ("trophy", (c, col) =>
        {
            using var cup = new SKPath();
            cup.MoveTo(18, 10);
            cup.LineTo(46, 10);
            cup.CubicTo(46, 30, 40, 38, 32, 40);
            cup.CubicTo(24, 38, 18, 30, 18, 10);
            cup.Close();
            c.FillPath(cup, col);
            using var handle = Paints.Stroke(col, 4);
            // Sweeping 180 degrees from 90, the bottom, passes through the left side; the right
            // handle starts at -90, the top, and passes through the right.
            c.DrawArc(new SKRect(8, 12, 24, 30), 90, 180, false, handle);
            c.DrawArc(new SKRect(40, 12, 56, 30), -90, 180, false, handle);
            using var fill = Paints.Fill(col);
            // The stem starts at y = 38, above the cup's lowest point at 40, so the two join
            // without a gap.
            c.DrawRect(29, 38, 6, 10, fill);
            c.DrawRoundRect(Paints.RoundRect(19, 48, 26, 7, 2), fill);
        }),
        ("play", (c, col) =>
        {
            using var tri = new SKPath();
            tri.MoveTo(22, 12);
            tri.LineTo(52, 32);
            tri.LineTo(22, 52);
            tri.Close();
            using var paint = Paints.Fill(col);
            // The corner effect rounds the filled triangle's points, with no second stroke needed.
            paint.PathEffect = SKPathEffect.CreateCorner(4);
            c.DrawPath(tri, paint);
        }),
        ("draw1", (c, col) =>
        {
            MiniCard(c, col, 32, 32, 0, true);
            // A cap height of 20 on a baseline at 42 spans y = 22 to 42, centred on the card's
            // middle at 32. The figure is cut out of the filled card and so must follow it.
            using var one = Fonts.Text(Fonts.Sans, "1", 20, 32, 42);
            using var clear = Paints.Fill(SKColors.Black);
            clear.BlendMode = SKBlendMode.Clear;
            c.DrawPath(one, clear);
        }),
        ("draw3", (c, col) =>
        {
            // Drawn from the back card to the front one. Each MiniCard first clears its own area,
            // so the later cards hide the earlier ones even though only the last is filled.
            MiniCard(c, col, 20, 34, -16, false);
            MiniCard(c, col, 32, 31, 0, false);
            MiniCard(c, col, 44, 34, 16, true);
        }),
        ("back", (c, col) =>
        {
            using var chevron = Paints.Stroke(col, 8);
            using var path = new SKPath();
            path.MoveTo(38, 14);
            path.LineTo(20, 32);
            path.LineTo(38, 50);
            c.DrawPath(path, chevron);
        }),
    };

    private static void NewGameIcon(SKCanvas c, SKColor col)
    {
        MiniCard(c, col, 25, 34, -14, false);
        MiniCard(c, col, 37, 31, 10, true);
        // The pip has the front card's centre and is turned by the same 10 degrees about it, so it
        // sits straight on the card. It is cleared out of the fill, which has to be there first.
        // Move or turn the card and these numbers must change with it.
        using var pip = Suits.At(Suit.Spades, 37, 31, 14);
        c.Save();
        c.RotateDegrees(10, 37, 31);
        using var clear = Paints.Fill(SKColors.Black);
        clear.BlendMode = SKBlendMode.Clear;
        c.DrawPath(pip, clear);
        c.Restore();
    }

    /// <summary>A small card for icons: filled, or an outline with the inside cleared.</summary>
    private static void MiniCard(SKCanvas c, SKColor col, float cx, float cy, float degrees, bool filled)
    {
        c.Save();
        c.RotateDegrees(degrees, cx, cy);
        var rect = Paints.RoundRect(cx - 13, cy - 18, 26, 36, 4);
        using (var clear = Paints.Fill(SKColors.Black))
        {
            clear.BlendMode = SKBlendMode.Clear;
            // Erases 3 units beyond the card on every side, which separates it from whatever lies
            // behind. A filled card keeps the whole gap of 3; an outlined one has a stroke
            // reaching 2 units outwards, which leaves 1.
            c.DrawRoundRect(Paints.RoundRect(cx - 16, cy - 21, 32, 42, 6), clear);
        }
        if (filled)
        {
            using var paint = Paints.Fill(col);
            c.DrawRoundRect(rect, paint);
        }
        else
        {
            using var paint = Paints.Stroke(col, 4);
            c.DrawRoundRect(rect, paint);
        }
        // Undoes the rotation, so the next card's position is read in the icon's own coordinates
        // again.
        c.Restore();
    }

    private static void GearIcon(SKCanvas c, SKColor col)
    {
        using var fill = Paints.Fill(col);
        c.DrawCircle(32, 32, 17, fill);
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45, 32, 32);
            // Each tooth spans y = 7 to 19 before it is turned, while the disc's top is at 15; the
            // overlap of 4 units leaves no gap at the tooth's foot.
            c.DrawRoundRect(Paints.RoundRect(27, 7, 10, 12, 2), fill);
            c.Restore();
        }
        using var hole = Paints.Fill(SKColors.Black);
        hole.BlendMode = SKBlendMode.Clear;
        // The hub is erased last, since a disc drawn afterwards would fill it again.
        c.DrawCircle(32, 32, 7.5f, hole);
    }

    private static void Speaker(SKCanvas c, SKColor col)
    {
        // The body keeps to x = 8 to 32, half of the box, which leaves the other half for the
        // waves or the cross that the callers add.
        using var body = new SKPath();
        body.MoveTo(8, 24);
        body.LineTo(18, 24);
        body.LineTo(32, 12);
        body.LineTo(32, 52);
        body.LineTo(18, 40);
        body.LineTo(8, 40);
        body.Close();
        using var paint = Paints.Fill(col);
        paint.PathEffect = SKPathEffect.CreateCorner(2.5f);
        c.DrawPath(body, paint);
    }

    // ---- Buttons, panels, widgets -------------------------------------------------------------------------

    /// <summary>A round 96 × 96 button: soft drop shadow, teal disc with a light rim and a glossy top.</summary>
    /// <summary>A hooked arrow pointing back to the left, in a 64 × 64 box.</summary>
    private static void UndoArrow(SKCanvas c, SKColor col)
    {
        using var arc = Paints.Stroke(col, 7);
        arc.StrokeCap = SKStrokeCap.Butt;
        using var path = new SKPath();
        // The shaft begins at x = 22, two units inside the head, whose base is at 24, so the joint
        // does not show. The curve bulges to x = 51.5 and the stroke's outer side to 55.
        path.MoveTo(22, 24);
        path.LineTo(38, 24);
        path.CubicTo(56, 24, 56, 52, 38, 52);
        path.LineTo(24, 52);
        c.DrawPath(path, arc);
        using var head = new SKPath();
        head.MoveTo(8, 24);
        head.LineTo(24, 11);
        head.LineTo(24, 37);
        head.Close();
        c.FillPath(head, col);
    }

    /// <summary>
    /// The disc's centre is 2 units above the middle of the image, which leaves more room below it
    /// for the shadow. A null icon gives the bare disc used as "ui/button_round.png".
    /// </summary>
    private static RgbaImage RoundButton(Action<SKCanvas, SKColor> icon) => RgbaImage.Render(96, 96, c =>
    {
        const float cx = 48, cy = 46, r = 40;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.4f), 3))
            c.DrawCircle(cx, cy + 3, r, shadow);
        using (var disc = Paints.Vertical(cy - r, cy + r, new SKColor(40, 160, 168), Teal, TealDark))
            c.DrawCircle(cx, cy, r, disc);
        // A radius of 38.5 and a width of 2.5 keep the rim between 37.25 and 39.75, just inside
        // the disc's edge at 40.
        using (var rim = Paints.Stroke(SKColors.White.Fade(0.75f), 2.5f))
            c.DrawCircle(cx, cy, r - 1.5f, rim);
        // The gradient reaches zero alpha at the disc's centre line, y = 46, while the oval runs
        // from 8 to 48, so its lower edge is never seen.
        using (var gloss = Paints.Vertical(cy - r, cy, SKColors.White.Fade(0.35f), SKColors.White.Fade(0f)))
            c.DrawOval(cx, cy - r * 0.45f, r * 0.78f, r * 0.5f, gloss);
        if (icon != null)
        {
            // The icon is painted on a transparent image of its own first. Drawn straight onto
            // this canvas, its Clear strokes would cut holes through the disc instead of letting
            // the teal show.
            var glyph = RgbaImage.Render(64, 64, g => icon(g, SKColors.White));
            using var bitmap = glyph.ToBitmap();
            using var img = SKImage.FromBitmap(bitmap);
            using var iconShadow = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 1.5f, 1.5f, 1.5f, TealDark.Fade(0.9f)) };
            // The 64-unit icon is reduced to 52 and centred on the disc; the cubic resampler
            // smooths that step. The shadow filter works on the icon's alpha, so it follows the
            // cut-outs too.
            c.DrawImage(img, new SKRect(cx - 26, cy - 26, cx + 26, cy + 26), new SKSamplingOptions(SKCubicResampler.Mitchell), iconShadow);
        }
    });

    /// <summary>A 160 × 80 nine-slice button (corner size 32): a raised bar with a darker lip at the bottom.</summary>
    private static RgbaImage WideButton(SKColor face, SKColor lip) => RgbaImage.Render(160, 80, c =>
    {
        // The corners end at 4 + 24 = 28, within the 32-unit corner slices, so stretching affects
        // only the straight parts. Keep that margin if the radius grows.
        var body = Paints.RoundRect(4, 4, 152, 72, 24);
        using (var bottom = Paints.Fill(lip))
            c.DrawRoundRect(body, bottom);
        // The face is 6 units shorter than the body, and the strip of body left uncovered at the
        // bottom is the lip.
        var top = Paints.RoundRect(4, 4, 152, 66, 24);
        using (var fill = Paints.Vertical(4, 70, Palette.Mix(face, SKColors.White, 0.22f), face))
            c.DrawRoundRect(top, fill);
        // Inset by 1.5 from the face on every side, with the radius cut by the same 1.5, so the
        // rim runs parallel to the face's edge.
        using (var rim = Paints.Stroke(SKColors.White.Fade(0.35f), 2))
            c.DrawRoundRect(Paints.RoundRect(5.5f, 5.5f, 149, 63, 22.5f), rim);
        using (var edge = Paints.Stroke(Palette.Mix(lip, SKColors.Black, 0.3f), 1.5f))
            c.DrawRoundRect(body, edge);
    });

    /// <summary>A 128 × 128 nine-slice dialog panel (corner size 40), symmetric on every side.</summary>
    private static RgbaImage Panel(bool dark) => RgbaImage.Render(128, 128, c =>
    {
        // The outer corner ends at 1 + 30 = 31, and the light panel's inner line at 12 + 19 = 31,
        // both within the 40-unit corner slices.
        var outer = Paints.RoundRect(1, 1, 126, 126, 30);
        if (dark)
        {
            using (var fill = Paints.Fill(new SKColor(16, 24, 34, 225)))
                c.DrawRoundRect(outer, fill);
            using var edge = Paints.Stroke(SKColors.White.Fade(0.35f), 2.5f);
            c.DrawRoundRect(Paints.RoundRect(2.5f, 2.5f, 123, 123, 28.5f), edge);
            // The dark panel is one translucent fill and an edge; the opaque layers below would
            // cover it.
            return;
        }
        // The light panel's frame is made of filled shapes of shrinking size: the gold is inset by
        // 2.5 and the cream by 6, which leaves a brown band of 2.5 and a gold one of 3.5.
        using (var border = Paints.Fill(new SKColor(116, 88, 40)))
            c.DrawRoundRect(outer, border);
        using (var gold = Paints.Fill(Palette.Gold))
            c.DrawRoundRect(Paints.RoundRect(3.5f, 3.5f, 121, 121, 27), gold);
        using (var fill = Paints.Fill(new SKColor(252, 250, 244)))
            c.DrawRoundRect(Paints.RoundRect(7, 7, 114, 114, 24), fill);
        using var inner = Paints.Stroke(Palette.Gold.Fade(0.5f), 1.2f);
        c.DrawRoundRect(Paints.RoundRect(12, 12, 104, 104, 19), inner);
    });

    /// <summary>A 16 × 120 strip for the top bar, stretched sideways: dark at the top, fading downwards.</summary>
    private static RgbaImage HeaderBar() => RgbaImage.Render(16, 120, c =>
    {
        // The three alphas fall at y = 0, 60 and 120, so the lower edge still darkens by 30%. The
        // colour does not vary along x, which is what lets the strip stretch sideways.
        using var paint = Paints.Vertical(0, 120, SKColors.Black.Fade(0.62f), SKColors.Black.Fade(0.45f), SKColors.Black.Fade(0.3f));
        c.DrawRect(0, 0, 16, 120, paint);
    });

    /// <summary>
    /// Clear writes the colour into every pixel, alpha included, without blending, so a translucent
    /// colour is stored as given.
    /// </summary>
    private static RgbaImage Solid(int w, int h, SKColor colour) => RgbaImage.Render(w, h, c => c.Clear(colour));

    /// <summary>A pill (rounded at both ends) with a soft inner shadow along the top.</summary>
    private static RgbaImage Pill(int w, int h, SKColor top, SKColor bottom) => RgbaImage.Render(w, h, c =>
    {
        // Half the height of the inset shape, so the ends are true half circles: for h = 64 the
        // shape is 62 high and the radius 31.
        float r = h / 2f - 1;
        var rect = Paints.RoundRect(1, 1, w - 2, h - 2, r);
        // The gradient puts the bottom colour at the upper edge and the top colour at the lower
        // one. With the colours All passes, the pill is darker above, which goes with the inner
        // shadow.
        using (var fill = Paints.Vertical(1, h - 1, bottom, top))
            c.DrawRoundRect(rect, fill);
        c.Save();
        // The clip keeps the blurred stroke from spilling outside the pill. The stroke is shifted
        // down by 1.5: for h = 64 its upper part covers y = 1 to 4, inside, and its lower part 63
        // to 66, beyond the edge at 63, so the shadow is strong only above.
        c.ClipRoundRect(rect, SKClipOperation.Intersect, true);
        using (var inner = Paints.Stroke(SKColors.Black.Fade(0.35f), 3))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawRoundRect(Paints.RoundRect(1, 2.5f, w - 2, h - 2, r), inner);
        }
        // The clip ends here so that the outer half of the edge line below is drawn as well.
        c.Restore();
        using var edge = Paints.Stroke(SKColors.Black.Fade(0.25f), 1);
        c.DrawRoundRect(rect, edge);
    });

    /// <summary>A white disc with a drop shadow; with a colour, a coloured dot in its centre.</summary>
    private static RgbaImage Knob(int size, SKColor? centre) => RgbaImage.Render(size, size, c =>
    {
        // The margin of 5 is for the shadow, and the centre sits 1 unit high for the same reason.
        // For size 56 the disc has radius 23 and spans y = 4 to 50, its shadow 6 to 52 before the
        // blur.
        float cx = size / 2f, cy = size / 2f - 1, r = size / 2f - 5;
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.45f), 2.2f))
            c.DrawCircle(cx, cy + 2, r, shadow);
        using (var disc = Paints.Vertical(cy - r, cy + r, SKColors.White, new SKColor(226, 228, 232)))
            c.DrawCircle(cx, cy, r, disc);
        using (var edge = Paints.Stroke(SKColors.Black.Fade(0.18f), 1))
            c.DrawCircle(cx, cy, r, edge);
        if (centre.HasValue)
        {
            using var dot = Paints.Fill(centre.Value);
            c.DrawCircle(cx, cy, r * 0.38f, dot);
        }
    });

    private static RgbaImage CheckBox(bool on) => RgbaImage.Render(64, 64, c =>
    {
        var box = Paints.RoundRect(6, 6, 52, 52, 12);
        if (on)
        {
            using (var fill = Paints.Vertical(6, 58, Green, GreenDark))
                c.DrawRoundRect(box, fill);
            Tick(c, SKColors.White, 6);
        }
        else
        {
            using var fill = Paints.Fill(SKColors.White.Fade(0.9f));
            c.DrawRoundRect(box, fill);
        }
        // Drawn last in both states, so the edge covers the seam of the fill, and the box keeps
        // its size whether it is ticked or not.
        using var edge = Paints.Stroke(on ? GreenDark : new SKColor(120, 124, 132), 3);
        c.DrawRoundRect(box, edge);
    });

    private static RgbaImage CheckBadge() => RgbaImage.Render(64, 64, c =>
    {
        // Offset by only 1.5 units, and hidden by the opaque disc except for the soft fringe round
        // it.
        using (var shadow = Paints.Blurred(SKColors.Black.Fade(0.4f), 2))
            c.DrawCircle(32, 33.5f, 26, shadow);
        using (var fill = Paints.Vertical(6, 58, Green, GreenDark))
            c.DrawCircle(32, 32, 26, fill);
        using (var rim = Paints.Stroke(SKColors.White, 3))
            c.DrawCircle(32, 32, 26, rim);
        Tick(c, SKColors.White, 6);
    });

    private static void Tick(SKCanvas c, SKColor col, float width)
    {
        using var tick = Paints.Stroke(col, width);
        using var path = new SKPath();
        // Fixed points for a 64 × 64 image: the tick spans x = 19 to 45 and y = 23 to 42, close to
        // the centre (32, 32) that the box and the badge share.
        path.MoveTo(19, 33);
        path.LineTo(28, 42);
        path.LineTo(45, 23);
        c.DrawPath(path, tick);
    }

    /// <summary>A gold five-pointed star with a warm glow: the win effect's particle.</summary>
    private static RgbaImage Star() => RgbaImage.Render(96, 96, c =>
    {
        const float cx = 48, cy = 49;
        // The top point reaches 36 above the centre, to y = 13, but the lower points only about 29
        // below it, to y = 78.
        using var star = StarPath(cx, cy, 36, 15, 5);
        using (var glow = Paints.Blurred(Palette.GoldLight.Fade(0.8f), 5))
            c.DrawPath(star, glow);
        // The gradient's centre is 8 units above the star's, so the brightest spot lies in the
        // upper half.
        using (var fill = Paints.Radial(cx, cy - 8, 40, new SKColor(255, 246, 190), Palette.GoldLight, Palette.Gold))
            c.DrawPath(star, fill);
        c.StrokePath(star, Palette.GoldDark, 1.6f);
    });

    /// <summary>A four-pointed white flare with a soft halo.</summary>
    private static RgbaImage Sparkle() => RgbaImage.Render(128, 128, c =>
    {
        const float cx = 64, cy = 64;
        // The last colour is fully transparent at the radius where the circle ends, so the halo
        // has no visible rim.
        using (var halo = Paints.Radial(cx, cy, 44, SKColors.White.Fade(0.7f), new SKColor(255, 240, 180).Fade(0.25f), SKColors.Transparent))
            c.DrawCircle(cx, cy, 44, halo);
        using var flare = StarPath(cx, cy, 60, 7, 4);
        using (var fill = Paints.Radial(cx, cy, 60, SKColors.White, new SKColor(255, 236, 170), new SKColor(255, 220, 120).Fade(0.2f)))
            c.DrawPath(flare, fill);
        // The smaller flare is turned by 45 degrees, which puts its arms halfway between those of
        // the large one.
        using var small = StarPath(cx, cy, 30, 5, 4);
        c.Save();
        c.RotateDegrees(45, cx, cy);
        using (var fill2 = Paints.Fill(SKColors.White.Fade(0.8f)))
            c.DrawPath(small, fill2);
        c.Restore();
    });

    /// <summary>
    /// Sets both the number of images All yields and the curve in Twinkle, so changing it keeps the
    /// animation symmetric.
    /// </summary>
    public const int TwinkleFrames = 4;

    /// <summary>One frame of a twinkle: a flare that grows, turns a little and fades back, over a soft halo.</summary>
    private static RgbaImage Twinkle(int frame) => RgbaImage.Render(96, 96, c =>
    {
        const float cx = 48, cy = 48;
        // Half a sine wave sampled inside its ends: four frames give about 0.59, 0.95, 0.95 and
        // 0.59. The two added ones keep the first and last frames from being zero.
        float swell = MathF.Sin((frame + 1) * MathF.PI / (TwinkleFrames + 1));
        using (var halo = Paints.Radial(cx, cy, 20 + 14 * swell, SKColors.White.Fade(0.6f * swell), new SKColor(255, 240, 180).Fade(0.2f), SKColors.Transparent))
            c.DrawCircle(cx, cy, 20 + 14 * swell, halo);
        c.Save();
        c.RotateDegrees(frame * 12f, cx, cy);
        // The long arms reach about 36 units in the outer frames and 45 in the middle ones, which
        // stays inside the 48 from centre to edge. Frames of equal size still differ by their turn
        // of 12 degrees a step.
        using var flare = StarPath(cx, cy, 22 + 24 * swell, 4, 4);
        using (var fill = Paints.Radial(cx, cy, 46, SKColors.White, new SKColor(255, 236, 170), new SKColor(255, 220, 120).Fade(0.2f)))
            c.DrawPath(flare, fill);
        c.Restore();
    });

    /// <summary>
    /// Joins points × 2 vertices that alternate between the outer and the inner radius, and returns
    /// a closed path that the caller must dispose. With zero or fewer points the loop does not run
    /// and the path is empty.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, straight up since y points down, and advances by 180 / points
            // degrees. For the gold star, five points with centre (48, 49), the first vertex is
            // (48, 13) and the second, 36 degrees on at radius 15, about (56.8, 36.9).
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)Math.Cos(a) * r, y = cy + (float)Math.Sin(a) * r;
            if (i == 0)
                p.MoveTo(x, y);
            else
                p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
}
