/*
 * Draws the picture panel of a court card straight onto the canvas that CardArt.Face passes in.
 * Draw paints the panel ground, runs DrawHalf twice, the second time with the canvas turned half a
 * turn, then covers the seam and the edges with a divider and frame. DrawHalf layers one figure
 * from back to front, so the order of its calls decides what hides what. The part methods share
 * one coordinate space of 104 by 110 with the figure's axis at x = 52, and their literal
 * coordinates depend on each other. No state is kept between calls except the canvas transform and
 * clip, which Save and Restore pairs put back.
 */
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// Jack, queen and king: a framed, double-ended portrait panel. Each rank has its own headwear, prop and
/// robe colours (king: crown, beard, sword; queen: tiara, long hair, flower; jack: cap with feather, spear),
/// so the three read apart at a glance.
/// </summary>
public static class CourtArt
{
    /// <summary>
    /// The margins are doubled in the sizes (88 = 2 × 44, 48 = 2 × 24), which centres the panel on
    /// the card: 192 - 88 = 104 wide and 268 - 48 = 220 tall. The half turn in Draw relies on that
    /// centring to map the panel onto itself. The figures use literal coordinates for this size and
    /// do not follow a change here.
    /// </summary>
    private const float PanelX = 44, PanelY = 24, PanelW = CardArt.Width - 88, PanelH = CardArt.Height - 48;
    /// <summary>
    /// 220 / 2 = 110, so a half ends at y = 24 + 110 = 134, the card's middle.
    /// </summary>
    private const float HalfH = PanelH / 2;

    /// <summary>
    /// Band also colours the jack's collar and cap, Hair tints the brows, and Accent fills the
    /// lozenges on the robe.
    /// </summary>
    private sealed record Look(SKColor Robe, SKColor Band, SKColor Hair, SKColor Accent);

    /// <summary>
    /// Picks colours by rank and by red or black suit, so hearts and diamonds of one rank look
    /// alike. The last arm takes every rank other than 12 and 13; CardArt.Face sends ranks from 11
    /// up, which makes it the jack's.
    /// </summary>
    private static Look LookFor(Suit suit, int rank)
    {
        // Taken from the suit and not from the ink, so the four-colour deck changes the marks and
        // frame but leaves the clothes as they are.
        bool red = Suits.IsRed(suit);
        // Both jacks wear the same robe colour; they differ by swapping crimson and royal blue
        // between band and accent, and by their hair.
        return rank switch
        {
            13 => red
                ? new Look(Palette.Crimson, Palette.RoyalBlue, new SKColor(126, 78, 44), Palette.Gold)
                : new Look(new SKColor(30, 46, 108), Palette.Crimson, new SKColor(214, 212, 206), Palette.Gold),
            12 => red
                ? new Look(new SKColor(196, 52, 86), new SKColor(248, 232, 190), new SKColor(222, 170, 68), Palette.Gold)
                : new Look(Palette.RoyalBlue, Palette.Crimson, new SKColor(74, 46, 30), Palette.Gold),
            _ => red
                ? new Look(new SKColor(218, 160, 44), Palette.Crimson, new SKColor(150, 92, 44), Palette.RoyalBlue)
                : new Look(new SKColor(218, 160, 44), Palette.RoyalBlue, new SKColor(60, 40, 28), Palette.Crimson),
        };
    }

    /// <summary>
    /// Works in card pixels and expects a rank of 11 to 13: the rank also indexes CardArt.RankText,
    /// where 14 would be out of range. Any scale already on the canvas, such as the one for the
    /// large index, applies to the whole panel.
    /// </summary>
    public static void Draw(SKCanvas c, Suit suit, int rank, SKColor ink)
    {
        // Used twice, for the ground and later for the frame, so the two share the same edge.
        var panel = Paints.RoundRect(PanelX, PanelY, PanelW, PanelH, 5);
        // The first and last colours are equal, so the shading mirrors about the middle and both
        // ends of the card get the same ground.
        using (var bg = Paints.Vertical(PanelY, PanelY + PanelH, new SKColor(252, 246, 230), new SKColor(240, 228, 198), new SKColor(252, 246, 230)))
            c.DrawRoundRect(panel, bg);

        // Both passes draw the same upper half; the turn alone puts the second one at the bottom.
        // For example, the half's corner at card point (44, 24) lands on (192 - 44, 268 - 24) =
        // (148, 244).
        for (int half = 0; half < 2; half++)
        {
            c.Save();
            if (half == 1)
                c.RotateDegrees(180, CardArt.Width / 2f, CardArt.Height / 2f);
            // The clip is in card coordinates, so it has to come before the translate, and after
            // the rotation so that it turns with the half. It keeps the enlarged figure from
            // spilling over the middle into the other half.
            c.ClipRect(new SKRect(PanelX, PanelY, PanelX + PanelW, PanelY + HalfH));
            c.Translate(PanelX, PanelY);
            DrawHalf(c, suit, rank, LookFor(suit, rank), ink);
            c.Restore();
        }

        // Divider between the two ends, then the frame on top of everything.
        float mid = CardArt.Height / 2f;
        // The divider is drawn after both halves because each robe runs right up to the seam at y
        // = 134. The gold line covers 132.8 to 135.2, and the thin ink lines at 131.4 and 136.6
        // leave a narrow gap on either side of it.
        using (var gold = Paints.Stroke(Palette.Gold, 2.4f))
            c.DrawLine(PanelX + 2, mid, PanelX + PanelW - 2, mid, gold);
        using (var thin = Paints.Stroke(ink.Fade(0.7f), 0.9f))
        {
            c.DrawLine(PanelX + 2, mid - 2.6f, PanelX + PanelW - 2, mid - 2.6f, thin);
            c.DrawLine(PanelX + 2, mid + 2.6f, PanelX + PanelW - 2, mid + 2.6f, thin);
        }
        // The stroke is centred on the panel's edge, so one pixel falls outside and one inside,
        // over the cropped edge of the figure.
        using (var frame = Paints.Stroke(ink, 2f))
            c.DrawRoundRect(panel, frame);
        using (var inner = Paints.Stroke(Palette.Gold.Fade(0.9f), 1f))
            c.DrawRoundRect(Paints.RoundRect(PanelX + 3.5f, PanelY + 3.5f, PanelW - 7, PanelH - 7, 3), inner);
    }

    // Everything below is in the half's own coordinates: 104 wide, 110 tall, the card's centre line at the bottom.
    private static void DrawHalf(SKCanvas c, Suit suit, int rank, Look look, SKColor ink)
    {

        // Faint diagonal hatching behind the figure.
        using (var hatch = Paints.Stroke(look.Robe.Fade(0.07f), 1f))
        {
            // The lines run at 45 degrees. Starting at -110 lets the first one end in the lower
            // left corner (0, 110), so the triangle below the main diagonal is hatched too.
            for (float d = -110; d < 110; d += 7)
                c.DrawLine(d, 0, d + 110, 110, hatch);
        }

        // The figure is drawn a little larger than its box and cropped by the panel, like a portrait.
        c.Save();
        // Canvas calls apply to points in reverse, so a point is scaled first and then lowered by
        // 6. A y becomes 112 + 1.1 × (y - 112) + 6: the crown's peak at 7 lands on 2.5, and the
        // robe's hem at 112 lands on 118, past the clip at 110, so no gap shows above the divider.
        c.Translate(0, 6);
        // Scaling about x = 52 keeps the figure centred. What stays inside the panel is roughly x
        // from 4.7 to 99.3 and y up to 104.7 in the figure's own numbers.
        c.Scale(1.1f, 1.1f, 52, 112);
        // Long hair and the blade come before the robe, which then covers their lower ends.
        if (rank == 12)
            DrawLongHair(c, look);
        if (rank == 13)
            DrawSword(c, behind: true);
        // The robe goes before the head, so that the neck and the king's beard lie over the
        // collar.
        DrawRobe(c, rank, look);
        DrawHead(c, rank, look);
        // Props and headwear come last: hands must cover the robe, and headwear must cover the top
        // of the face and hair. The jack's spear precedes his cap because the feather crosses the
        // spearhead and should lie on top.
        switch (rank)
        {
            case 13:
                DrawSword(c, behind: false);
                DrawCrown(c);
                break;
            case 12:
                DrawFlower(c);
                DrawTiara(c);
                break;
            default:
                DrawSpear(c);
                DrawCap(c, look);
                break;
        }
        // Back to the half's unscaled coordinates, so the corner marks keep their exact size and
        // sit over the figure. The letter stands on y = 19 with a cap height of 11, and the suit
        // of size 12 is centred below it at y = 30.
        c.Restore();

        // The suit and the letter in the corners of the panel.
        using (var letter = Fonts.Text(Fonts.Title, CardArt.RankText[rank - 1], 11, 13, 19))
            c.FillPath(letter, ink);
        using (var pip = Suits.At(suit, 13, 30, 12))
            c.FillPath(pip, ink);
    }

    /// <summary>
    /// Paints from the cloth outwards: robe, pattern, centre band, trim, outline, collar. The
    /// collar must be last because it hides where the band and the shoulder trim meet the neck.
    /// </summary>
    private static void DrawRobe(SKCanvas c, int rank, Look look)
    {
        using var robe = new SKPath();
        robe.MoveTo(2, 112);
        robe.LineTo(2, 92);
        robe.CubicTo(2, 78, 16, 69, 33, 67);
        robe.LineTo(71, 67);
        robe.CubicTo(88, 69, 102, 78, 102, 92);
        robe.LineTo(102, 112);
        robe.Close();
        using (var paint = Paints.Vertical(66, 110, Palette.Mix(look.Robe, SKColors.White, 0.12f), look.Robe, Palette.Mix(look.Robe, SKColors.Black, 0.18f)))
            c.DrawPath(robe, paint);

        // A small lozenge pattern on the robe, clipped to it.
        c.Save();
        // Without this clip the grid would show outside the sloping shoulders; the first lozenge
        // at (6, 76), for one, lies beyond the left one.
        c.ClipPath(robe, SKClipOperation.Intersect, true);
        using (var motif = Paints.Fill(look.Accent.Fade(0.45f)))
        {
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 8; col++)
                {
                    // Odd rows shift by 6.5, half the column step of 13, which staggers the
                    // lozenges. Rows run from y = 76 to 112 and the last column of an odd row
                    // reaches x = 103.5, so the grid overshoots the robe and the clip trims it.
                    float x = 6 + col * 13 + (row % 2) * 6.5f, y = 76 + row * 9;
                    using var d = new SKPath();
                    d.MoveTo(x, y - 2.5f);
                    d.LineTo(x + 2, y);
                    d.LineTo(x, y + 2.5f);
                    d.LineTo(x - 2, y);
                    d.Close();
                    c.DrawPath(d, motif);
                }
            }
        }
        // Lifts the robe clip, so the strokes that follow on the robe's edge keep their full
        // width.
        c.Restore();

        // Centre band with gold edges.
        using (var band = Paints.Fill(look.Band))
            c.DrawRect(44, 67, 16, 45, band);
        using (var edge = Paints.Stroke(Palette.Gold, 1.6f))
        {
            c.DrawLine(44, 67, 44, 112, edge);
            c.DrawLine(60, 67, 60, 112, edge);
        }
        using (var trim = Paints.Stroke(Palette.Gold, 2f))
        {
            // Repeats the robe's upper edge as an open path, so the gold follows the shoulders but
            // not the sides or hem. Its points must change together with those of the robe.
            using var shoulders = new SKPath();
            shoulders.MoveTo(2, 92);
            shoulders.CubicTo(2, 78, 16, 69, 33, 67);
            shoulders.LineTo(71, 67);
            shoulders.CubicTo(88, 69, 102, 78, 102, 92);
            c.DrawPath(shoulders, trim);
        }
        using (var outline = Paints.Stroke(Palette.Black.Fade(0.55f), 1f))
            c.DrawPath(robe, outline);

        // Collar.
        switch (rank)
        {
            case 13:
                using (var ermine = Paints.Fill(new SKColor(250, 248, 242)))
                    c.DrawOval(52, 68, 22, 6.5f, ermine);
                using (var spot = Paints.Fill(Palette.Black))
                {
                    // Spots sit at x = 36, 44, 52, 60 and 68, the even steps at y = 69 and the odd
                    // ones at 67. Comparing the remainder with 0 also works for negative steps,
                    // where -1 % 2 is -1. The beard later covers the middle spot.
                    for (int i = -2; i <= 2; i++)
                        c.DrawOval(52 + i * 8, 68 + (i % 2 == 0 ? 1 : -1), 1.2f, 2f, spot);
                }
                break;
            case 12:
                using (var ruff = Paints.Fill(SKColors.White))
                using (var ruffLine = Paints.Stroke(new SKColor(170, 170, 180), 0.8f))
                {
                    // Nine circles from x = 33 to 71, centred on 52. Their width of 7.2 exceeds
                    // the step of 4.75, and since each is outlined before the next is filled, they
                    // overlap like folds.
                    for (int i = 0; i < 9; i++)
                    {
                        float x = 33 + i * 4.75f;
                        c.DrawCircle(x, 68, 3.6f, ruff);
                        c.DrawCircle(x, 68, 3.6f, ruffLine);
                    }
                }
                break;
            default:
                using (var collar = new SKPath())
                {
                    collar.MoveTo(36, 66);
                    collar.LineTo(52, 78);
                    collar.LineTo(68, 66);
                    collar.Close();
                    c.FillPath(collar, look.Band);
                    c.StrokePath(collar, Palette.Gold, 1.4f);
                }
                break;
        }
    }

    /// <summary>
    /// Relies on the robe being there already and on the headwear following. The face oval spans x
    /// from 39 to 65 and y from 31.5 to 60.5, and the hair, beard and headwear are fitted to those
    /// limits.
    /// </summary>
    private static void DrawHead(SKCanvas c, int rank, Look look)
    {
        // Neck.
        using (var neck = Paints.Fill(Palette.SkinShade))
            c.DrawRect(46.5f, 56, 11, 11, neck);
        // The king's side hair precedes the face, which covers its inner edges and leaves a fringe
        // on either side.
        if (rank == 13)
        {
            using var sideHair = Paints.Fill(look.Hair);
            c.DrawOval(37.5f, 48, 4.5f, 9, sideHair);
            c.DrawOval(66.5f, 48, 4.5f, 9, sideHair);
        }
        // The gradient is centred up and to the left of the face's own centre (52, 46), which puts
        // the highlight off the axis and rounds the face.
        using (var face = Paints.Radial(49, 42, 18, Palette.Skin, Palette.Mix(Palette.Skin, Palette.SkinShade, 0.6f)))
            c.DrawOval(52, 46, 13, 14.5f, face);
        using (var shade = Paints.Stroke(Palette.SkinShade, 0.9f))
            c.DrawOval(52, 46, 13, 14.5f, shade);

        // Features.
        var eye = new SKColor(52, 40, 40);
        using (var eyes = Paints.Fill(eye))
        {
            c.DrawOval(47, 45, 1.7f, 1.3f, eyes);
            c.DrawOval(57, 45, 1.7f, 1.3f, eyes);
        }
        using (var brow = Paints.Stroke(Palette.Mix(look.Hair, eye, 0.4f), 1.1f))
        {
            c.DrawLine(44.5f, 41.5f, 49.5f, 41f, brow);
            c.DrawLine(54.5f, 41f, 59.5f, 41.5f, brow);
        }
        using (var nose = Paints.Stroke(Palette.SkinShade, 1.1f))
            c.DrawLine(52, 46, 51, 50.5f, nose);
        using (var cheek = Paints.Fill(new SKColor(232, 120, 120).Fade(0.25f)))
        {
            c.DrawCircle(44.5f, 50, 2.8f, cheek);
            c.DrawCircle(59.5f, 50, 2.8f, cheek);
        }

        // The beard's upper edge dips to about y = 53.8 in the middle, where a mouth would be, so
        // the king gets a moustache and the other ranks get lips.
        if (rank == 13)
        {
            using var beard = new SKPath();
            beard.MoveTo(39.5f, 47);
            beard.CubicTo(39, 63, 46, 71, 52, 74);
            beard.CubicTo(58, 71, 65, 63, 64.5f, 47);
            beard.CubicTo(61, 56, 43, 56, 39.5f, 47);
            beard.Close();
            c.FillPath(beard, look.Hair);
            c.StrokePath(beard, Palette.Mix(look.Hair, SKColors.Black, 0.3f), 0.8f);
            using var moustache = new SKPath();
            moustache.MoveTo(45, 53.5f);
            moustache.QuadTo(52, 49.5f, 59, 53.5f);
            c.StrokePath(moustache, Palette.Mix(look.Hair, SKColors.Black, 0.25f), 2.2f);
        }
        else
        {
            using var mouth = new SKPath();
            mouth.MoveTo(48.5f, 53.5f);
            mouth.QuadTo(52, 56, 55.5f, 53.5f);
            c.StrokePath(mouth, new SKColor(186, 62, 70), 1.5f);
        }

        // The hair is a band between two arcs, about y = 35 to 42 on the axis. The cap, which
        // reaches down to 37, later covers its top edge and the strip of forehead above it.
        if (rank == 11)
        {
            using var hair = new SKPath();
            hair.MoveTo(38.5f, 48);
            hair.CubicTo(36, 31, 68, 31, 65.5f, 48);
            hair.CubicTo(62, 40, 42, 40, 38.5f, 48);
            hair.Close();
            c.FillPath(hair, look.Hair);
            using var curls = Paints.Fill(look.Hair);
            c.DrawOval(39, 52, 3.2f, 6, curls);
            c.DrawOval(65, 52, 3.2f, 6, curls);
        }
        if (rank == 12)
        {
            using var fringe = new SKPath();
            fringe.MoveTo(38.5f, 46);
            fringe.CubicTo(37, 30, 67, 30, 65.5f, 46);
            fringe.CubicTo(60, 37, 44, 37, 38.5f, 46);
            fringe.Close();
            c.FillPath(fringe, look.Hair);
            using var ear = Paints.Fill(Palette.Gold);
            c.DrawCircle(39.5f, 54, 1.8f, ear);
            c.DrawCircle(64.5f, 54, 1.8f, ear);
        }
    }

    /// <summary>
    /// One outline for the mass of hair behind the head. The face and neck hide its middle,
    /// including the notch at y = 60, and the robe covers the ends that fall below the shoulder
    /// line.
    /// </summary>
    private static void DrawLongHair(SKCanvas c, Look look)
    {
        using var hair = new SKPath();
        hair.MoveTo(35, 44);
        hair.CubicTo(33, 22, 71, 22, 69, 44);
        hair.CubicTo(70, 54, 73, 62, 78, 72);
        hair.CubicTo(68, 71, 61, 66, 58, 60);
        hair.LineTo(46, 60);
        hair.CubicTo(43, 66, 36, 71, 26, 72);
        hair.CubicTo(31, 62, 34, 54, 35, 44);
        hair.Close();
        using (var paint = Paints.Vertical(24, 72, Palette.Mix(look.Hair, SKColors.White, 0.15f), look.Hair))
            c.DrawPath(hair, paint);
        c.StrokePath(hair, Palette.Mix(look.Hair, SKColors.Black, 0.35f), 0.8f);
    }

    private static void DrawCrown(SKCanvas c)
    {
        using var crown = new SKPath();
        crown.MoveTo(36.5f, 32);
        crown.LineTo(35, 13);
        crown.LineTo(43.5f, 22);
        crown.LineTo(52, 7);
        crown.LineTo(60.5f, 22);
        crown.LineTo(69, 13);
        crown.LineTo(67.5f, 32);
        crown.Close();
        using (var paint = Paints.Vertical(7, 32, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            c.DrawPath(crown, paint);
        c.StrokePath(crown, Palette.GoldDark, 1f);
        // The band spans y from 28 to 33 and covers the crown's lower edge at 32; the three stones
        // are centred on it at 30.5.
        using (var band = Paints.Fill(Palette.Gold))
            c.DrawRect(36, 28, 32, 5, band);
        // The balls are centred on the three peaks of the outline above, so they have to move with
        // those points.
        using (var tips = Paints.Fill(Palette.GoldLight))
        {
            c.DrawCircle(35, 13, 2.4f, tips);
            c.DrawCircle(52, 7, 2.6f, tips);
            c.DrawCircle(69, 13, 2.4f, tips);
        }
        using (var red = Paints.Fill(Palette.Crimson))
            c.DrawCircle(52, 30.5f, 2.1f, red);
        using (var blue = Paints.Fill(Palette.RoyalBlue))
        {
            c.DrawCircle(43, 30.5f, 1.7f, blue);
            c.DrawCircle(61, 30.5f, 1.7f, blue);
        }
    }

    private static void DrawTiara(SKCanvas c)
    {
        using var tiara = new SKPath();
        tiara.MoveTo(39, 32);
        tiara.CubicTo(41, 25, 44, 21, 46, 20);
        tiara.CubicTo(48, 21, 50, 17, 52, 14);
        tiara.CubicTo(54, 17, 56, 21, 58, 20);
        tiara.CubicTo(60, 21, 63, 25, 65, 32);
        tiara.Close();
        using (var paint = Paints.Vertical(14, 32, Palette.GoldLight, Palette.Gold))
            c.DrawPath(tiara, paint);
        c.StrokePath(tiara, Palette.GoldDark, 0.9f);
        using (var pearls = Paints.Fill(SKColors.White))
        {
            c.DrawCircle(46, 19.5f, 1.8f, pearls);
            c.DrawCircle(52, 13.5f, 2f, pearls);
            c.DrawCircle(58, 19.5f, 1.8f, pearls);
        }
        using (var jewel = Paints.Fill(Palette.Crimson))
            c.DrawCircle(52, 26.5f, 2.4f, jewel);
    }

    private static void DrawCap(SKCanvas c, Look look)
    {
        // The feather is drawn before the cap so that the cap hides its root near (60, 30).
        using var feather = new SKPath();
        feather.MoveTo(60, 30);
        feather.CubicTo(70, 20, 78, 12, 90, 6);
        feather.CubicTo(84, 16, 76, 26, 63, 33);
        feather.Close();
        c.FillPath(feather, SKColors.White);
        c.StrokePath(feather, Palette.Gold, 1f);
        using (var cap = Paints.Vertical(20, 36, Palette.Mix(look.Band, SKColors.White, 0.2f), look.Band))
            c.DrawOval(52, 29, 19, 8, cap);
        using (var band = Paints.Stroke(Palette.Gold, 2.2f))
        {
            using var arc = new SKPath();
            arc.MoveTo(36, 33);
            arc.QuadTo(52, 38.5f, 68, 33);
            c.DrawPath(arc, band);
        }
        using (var jewel = Paints.Fill(Palette.GoldLight))
            c.DrawCircle(60, 33.5f, 2f, jewel);
    }

    /// <summary>
    /// Called twice for a king, before the robe for the blade and after the head for the hilt and
    /// hand; one call alone gives half a sword.
    /// </summary>
    private static void DrawSword(SKCanvas c, bool behind)
    {
        // Drawn on the left and mirrored, so it stands on the side of the other props.
        c.Save();
        // Mirroring about x = 52 turns x into 104 - x, so the blade drawn at 16 appears at 88, in
        // line with the jack's spear.
        c.Scale(-1, 1, 52, 0);
        DrawSwordLeft(c, behind);
        c.Restore();
    }

    private static void DrawSwordLeft(SKCanvas c, bool behind)
    {
        // The blade ends at y = 76, and the guard of the later pass covers 74 to 78, which hides
        // the joint.
        if (behind)
        {
            using var blade = new SKPath();
            blade.MoveTo(14.5f, 76);
            blade.LineTo(14.5f, 10);
            blade.LineTo(16, 3);
            blade.LineTo(17.5f, 10);
            blade.LineTo(17.5f, 76);
            blade.Close();
            using (var steel = Paints.Vertical(3, 76, new SKColor(236, 238, 244), new SKColor(170, 176, 190)))
                c.DrawPath(blade, steel);
            c.StrokePath(blade, new SKColor(90, 96, 110), 0.8f);
            return;
        }
        using (var guard = Paints.Fill(Palette.Gold))
            c.DrawRoundRect(Paints.RoundRect(7.5f, 74, 17, 4, 1.5f), guard);
        using (var grip = Paints.Fill(new SKColor(110, 64, 30)))
            c.DrawRect(14.5f, 78, 3, 14, grip);
        // Drawn after the grip, so the hand appears closed around it; the pommel shows below.
        using (var hand = Paints.Fill(Palette.Skin))
            c.DrawOval(16, 84, 5, 4.2f, hand);
        using (var pommel = Paints.Fill(Palette.Gold))
            c.DrawCircle(16, 94, 2.6f, pommel);
    }

    /// <summary>
    /// Built from the stem up: petals cover the stem's tip at y = 34, and the hand closes over the
    /// stem at y = 84.
    /// </summary>
    private static void DrawFlower(SKCanvas c)
    {
        var green = new SKColor(58, 122, 62);
        using (var stem = new SKPath())
        {
            stem.MoveTo(86, 100);
            stem.CubicTo(88, 80, 82, 56, 85, 34);
            c.StrokePath(stem, green, 2f);
        }
        using (var leaf = new SKPath())
        {
            leaf.MoveTo(85, 62);
            leaf.QuadTo(94, 56, 96, 48);
            leaf.QuadTo(88, 50, 85, 62);
            leaf.Close();
            c.FillPath(leaf, green);
        }
        using (var petals = Paints.Fill(Palette.Crimson))
        {
            // Six petals at 60 degree steps, 4.6 from the centre (85, 30). With a radius of 3.6
            // neighbours overlap, but they stop 1 short of the centre; the heart fills that hole.
            for (int i = 0; i < 6; i++)
            {
                double a = i * Math.PI / 3;
                c.DrawCircle(85 + (float)Math.Cos(a) * 4.6f, 30 + (float)Math.Sin(a) * 4.6f, 3.6f, petals);
            }
        }
        using (var heart = Paints.Fill(Palette.GoldLight))
            c.DrawCircle(85, 30, 2.8f, heart);
        using (var hand = Paints.Fill(Palette.Skin))
            c.DrawOval(86, 84, 5, 4.2f, hand);
    }

    private static void DrawSpear(SKCanvas c)
    {
        // The pole starts at y = 22, under the head that ends at 24, and the gold ring from 24 to
        // 27 finishes the joint. Its lower end at 110 falls beyond the clip after scaling, so the
        // pole seems to run on out of the panel.
        using (var pole = Paints.Stroke(new SKColor(120, 74, 36), 3f))
            c.DrawLine(88, 22, 88, 110, pole);
        using var head = new SKPath();
        head.MoveTo(88, 2);
        head.CubicTo(94, 10, 94, 17, 88, 24);
        head.CubicTo(82, 17, 82, 10, 88, 2);
        head.Close();
        using (var steel = Paints.Vertical(2, 24, new SKColor(236, 238, 244), new SKColor(160, 166, 180)))
            c.DrawPath(head, steel);
        c.StrokePath(head, new SKColor(90, 96, 110), 0.8f);
        using (var ring = Paints.Fill(Palette.Gold))
            c.DrawRect(84.5f, 24, 7, 3, ring);
        using (var hand = Paints.Fill(Palette.Skin))
            c.DrawOval(88, 82, 5, 4.2f, hand);
    }
}
