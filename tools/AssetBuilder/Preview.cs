/*
 * Draws four PNG pictures from the built assets: a game table, an interface screen and two
 * close-up card sheets. Compose loads the atlases once, each drawing method returns a new bitmap,
 * and Save writes and disposes it. Images are looked up by name, and a name missing from the
 * atlases throws, so a picture is only finished if all its images were found. Draw takes a centre
 * point, while Stretch and NineSlice take a target rectangle. Later draws cover earlier ones, so
 * the order of calls is the layering.
 */
using AssetBuilder.Art;
using AssetBuilder.Packing;
using SkiaSharp;

namespace AssetBuilder;

/// <summary>
/// Composes mock screens from the written assets, reading them as the game does (description file, texture path,
/// pre-load list, UV rectangle), so a look at the preview also checks the atlas files end to end.
/// Screens are 720 × 1280 layout units; images are drawn at half their pixel size.
/// </summary>
public static class Preview
{
    /// <summary>
    /// Layout units per image pixel: an image 192 pixels wide is drawn 96 units wide.
    /// </summary>
    private const float Scale = 0.5f;

    private sealed class Atlases : IDisposable
    {
        /// <summary>
        /// Many names share one sheet, so these entries only borrow it; m_Sheets lists each sheet
        /// once for disposal.
        /// </summary>
        private readonly Dictionary<string, (SKImage Sheet, SKRect Source)> m_Images = new(StringComparer.Ordinal);
        private readonly List<SKImage> m_Sheets = new();

        public Atlases(string assetsRoot)
        {
            string streaming = Path.Combine(assetsRoot, "StreamingAssets");
            var preload = File.ReadAllLines(Path.Combine(streaming, "preload.txt"));
            var byPath = new Dictionary<string, SKImage>();
            // Sorted because the file system promises no order, and the first atlas to define a
            // name keeps it.
            foreach (var xml in Directory.GetFiles(Path.Combine(assetsRoot, Builder.DescriptionFolder), "*.xml").OrderBy(f => f, StringComparer.Ordinal))
            {
                foreach (var e in AtlasDescription.Read(File.ReadAllText(xml)))
                {
                    // "assets/resources/textures/cards_00.png" becomes "textures/cards_00", the
                    // part that is looked for in the pre-load list.
                    string key = e.TexturePath.Replace(".png", "").Replace("assets/resources/", "");
                    if (!byPath.TryGetValue(key, out var sheet))
                    {
                        // Takes the first pre-load line containing the key as a path below
                        // StreamingAssets; First throws if the sheet is not listed.
                        string resource = preload.First(p => p.Contains(key, StringComparison.Ordinal));
                        sheet = SKImage.FromEncodedData(Path.Combine(streaming, resource));
                        // A sheet stored smaller than drawn is brought back to the description's pixels.
                        float stored = (e.U1 - e.U0) * sheet.Width / e.TrimW;
                        // The sheet's first image gives the ratio: a UV width of 0.25 on a
                        // 512-pixel file is 128 pixels, and against a trimmed width of 256 that is
                        // 0.5, so the sheet is enlarged twofold. The tolerance absorbs float
                        // rounding.
                        if (MathF.Abs(stored - 1) > 0.01f)
                            sheet = Resized(sheet, 1 / stored);
                        m_Sheets.Add(sheet);
                        byPath[key] = sheet;
                    }
                    // Uses the size after any resizing, so the rectangle is in the description's
                    // pixels, which NineSlice needs for its corners. V runs down from the top as
                    // Skia's y does, so nothing is flipped.
                    var src = new SKRect(e.U0 * sheet.Width, e.V0 * sheet.Height, e.U1 * sheet.Width, e.V1 * sheet.Height);
                    m_Images.TryAdd(e.Name, (sheet, src));
                }
            }
        }

        /// <summary>
        /// Takes over the image passed in and disposes it, so the caller must go on with the
        /// returned one only.
        /// </summary>
        private static SKImage Resized(SKImage image, float factor)
        {
            var info = new SKImageInfo((int)MathF.Round(image.Width * factor), (int)MathF.Round(image.Height * factor));
            using var surface = SKSurface.Create(info);
            surface.Canvas.DrawImage(image, new SKRect(0, 0, info.Width, info.Height), s_Sampling);
            image.Dispose();
            return surface.Snapshot();
        }

        public SKSize Size(string name) => new(m_Images[name].Source.Width * Scale, m_Images[name].Source.Height * Scale);

        /// <summary>
        /// Centres the trimmed image on (cx, cy) and turns it around that point. Alpha runs from 0
        /// to 1; the cast cuts off the fraction, so 0.5 becomes 127.
        /// </summary>
        public void Draw(SKCanvas c, string name, float cx, float cy, float degrees = 0, float alpha = 1, float scale = 1)
        {
            var (sheet, src) = m_Images[name];
            float w = src.Width * Scale * scale, h = src.Height * Scale * scale;
            // Save and Restore keep the rotation from reaching later draws.
            c.Save();
            c.RotateDegrees(degrees, cx, cy);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            c.DrawImage(sheet, src, new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), s_Sampling, paint);
            c.Restore();
        }

        /// <summary>
        /// Fills dest exactly, without using Scale or keeping the image's proportions.
        /// </summary>
        public void Stretch(SKCanvas c, string name, SKRect dest, float alpha = 1)
        {
            var (sheet, src) = m_Images[name];
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            c.DrawImage(sheet, src, dest, s_Sampling, paint);
        }

        /// <summary>Nine slices with corners of <paramref name="corner"/> image pixels.</summary>
        public void NineSlice(SKCanvas c, string name, SKRect dest, float corner)
        {
            var (sheet, src) = m_Images[name];
            // Corners keep the half-size scale while the middle stretches: a corner of 40 pixels
            // is drawn as 20 units. The target needs at least 2 * d each way, or its middle slices
            // would turn inside out.
            float d = corner * Scale;
            float[] sx = { src.Left, src.Left + corner, src.Right - corner, src.Right };
            float[] sy = { src.Top, src.Top + corner, src.Bottom - corner, src.Bottom };
            float[] dx = { dest.Left, dest.Left + d, dest.Right - d, dest.Right };
            float[] dy = { dest.Top, dest.Top + d, dest.Bottom - d, dest.Bottom };
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    c.DrawImage(sheet, new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]), new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]), s_Sampling);
        }

        /// <summary>
        /// Ends the life of the sheets that m_Images also points to, so drawing must be finished by
        /// then.
        /// </summary>
        public void Dispose()
        {
            foreach (var s in m_Sheets)
                s.Dispose();
        }
    }

    private static readonly SKSamplingOptions s_Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// The table goes to file itself and the others beside it: "preview.png" also yields
    /// "preview_ui.png", "preview_courts.png" and "preview_pips.png".
    /// </summary>
    public static void Compose(string assetsRoot, string file)
    {
        using var atlases = new Atlases(assetsRoot);
        Save(Table(atlases), file);
        string ui = Sibling(file, "_ui");
        Save(Interface(atlases), ui);
        Save(Sheet(atlases, CourtsAndAces()), Sibling(file, "_courts"));
        Save(Sheet(atlases, Pips()), Sibling(file, "_pips"));
    }

    private static string Sibling(string file, string suffix) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)), Path.GetFileNameWithoutExtension(file) + suffix + Path.GetExtension(file));

    private static List<(int Suit, int Rank)> CourtsAndAces() =>
        Enumerable.Range(0, 4).SelectMany(s => new[] { (s, 1), (s, 11), (s, 12), (s, 13) }).ToList();

    /// <summary>
    /// Suits 0 and 3 with ranks 2 to 10 (the 9 is a count), which makes 18 cards.
    /// </summary>
    private static List<(int Suit, int Rank)> Pips() =>
        new[] { 0, 3 }.SelectMany(s => Enumerable.Range(2, 9).Select(r => (s, r))).ToList();

    /// <summary>Cards at full pixel size on a felt, four to a row, for a close look.</summary>
    private static SKBitmap Sheet(Atlases a, List<(int Suit, int Rank)> cards)
    {
        // Sixteen cards go four to a row and give an 808x1112 bitmap; eighteen go six to a row and
        // give 1208x836.
        int perRow = cards.Count % 4 == 0 && cards.Count <= 16 ? 4 : 6;
        int rows = (cards.Count + perRow - 1) / perRow;
        var bitmap = new SKBitmap(perRow * 200 + 8, rows * 276 + 8);
        using var c = new SKCanvas(bitmap);
        a.Stretch(c, "felt/felt_green.png", new SKRect(0, 0, bitmap.Width, bitmap.Height));
        // Cancels Scale so one image pixel covers one bitmap pixel. The felt is drawn before this
        // because its rectangle is in bitmap pixels.
        c.Scale(1 / Scale);
        for (int i = 0; i < cards.Count; i++)
        {
            // Works out the centre in bitmap pixels, then converts to layout units: the first card
            // is centred at pixel (104, 142), which is (52, 71). The cells assume cards of 192x268
            // pixels with gaps of 8.
            float x = (8 + (i % perRow) * 200 + 96) * Scale, y = (8 + (i / perRow) * 276 + 134) * Scale;
            DrawCard(a, c, cards[i].Suit, cards[i].Rank, x, y, true);
        }
        return bitmap;
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it once written.
    /// </summary>
    private static void Save(SKBitmap bitmap, string file)
    {
        using (bitmap)
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        {
            // A bare file name has an empty directory part, which CreateDirectory rejects, so the
            // path is made absolute first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file)));
            File.WriteAllBytes(file, data.ToArray());
        }
    }

    /// <summary>
    /// Indexed by suit number; the backgrounds in DrawCard must stay in the same order.
    /// </summary>
    private static readonly string[] s_SuitNames = { "hearts", "diamonds", "clubs", "spades" };

    private static string Card(int suit, int rank) => $"cards/{s_SuitNames[suit]}_{rank}.png";

    /// <summary>
    /// Stacks background, face and, when face down, the back on one centre point. The face is drawn
    /// even when it gets covered, so a face-down card still needs a valid suit and rank.
    /// </summary>
    private static void DrawCard(Atlases a, SKCanvas c, int suit, int rank, float x, float y, bool faceUp, string back = "cards/back_1.png")
    {
        string[] backgrounds = { "cards/hearts_background.png", "cards/diamond_background.png", "cards/club_background.png", "cards/spade_background.png" };
        a.Draw(c, backgrounds[suit], x, y);
        a.Draw(c, Card(suit, rank), x, y);
        if (!faceUp)
            a.Draw(c, back, x, y);
    }

    private static SKBitmap Table(Atlases a)
    {
        var bitmap = new SKBitmap(720, 1280);
        using var c = new SKCanvas(bitmap);
        a.Stretch(c, "felt/felt_green.png", new SKRect(0, 0, 720, 1280));
        a.Stretch(c, "ui/header_bar.png", new SKRect(0, 0, 720, 60));
        a.Draw(c, "ui/icon_clock.png", 30, 30);
        a.Draw(c, "ui/icon_moves.png", 200, 30);
        a.Draw(c, "ui/icon_trophy.png", 560, 30);

        // Centre of column i, from 54 to 666. With cards 96 units wide this leaves gaps of 6
        // between them and at both screen edges.
        float Col(int i) => 54 + 102 * i;
        const float top = 150, columns = 330, step = 40;

        // Stock, waste (three fanned), an empty slot and the foundations.
        DrawCard(a, c, 0, 1, Col(0), top, false);
        // Drawn from left to right, so each waste card covers part of the one before and the last
        // lies on top.
        DrawCard(a, c, 3, 5, Col(1) - 30, top, true);
        DrawCard(a, c, 1, 11, Col(1), top, true);
        DrawCard(a, c, 2, 12, Col(1) + 30, top, true);
        a.Draw(c, "ui/pile_foundation_hearts.png", Col(3), top);
        DrawCard(a, c, 1, 1, Col(4), top, true);
        DrawCard(a, c, 1, 2, Col(4), top, true);
        a.Draw(c, "ui/pile_foundation_clubs.png", Col(5), top);
        a.Draw(c, "ui/pile_foundation.png", Col(6), top);

        // One row per column, listed from the top down; the loop below reads seven rows.
        var faceUp = new (int Suit, int Rank)[][]
        {
            new[] { (3, 13), (0, 12), (2, 11), (1, 10), (3, 9), (0, 8) },
            new[] { (0, 7) },
            new[] { (2, 4), (0, 3) },
            new[] { (0, 9), (3, 8), (1, 7), (2, 6) },
            new[] { (1, 12) },
            new[] { (2, 1) },
            new[] { (3, 13), (1, 12), (2, 11), (0, 10) },
        };
        for (int col = 0; col < 7; col++)
        {
            // The column number is also its count of face-down cards, from none in column 0 to six
            // in column 6.
            int down = col == 0 ? 0 : col;
            // Runs on from the face-down cards into the face-up ones: in column 6 the backs lie at
            // 330 to 530 and the first face-up card at 570.
            float y = columns;
            for (int k = 0; k < down; k++, y += step)
                DrawCard(a, c, 3, 2, Col(col), y, false, col % 2 == 0 ? "cards/back_1.png" : "cards/back_2.png");
            foreach (var (suit, rank) in faceUp[col])
            {
                DrawCard(a, c, suit, rank, Col(col), y, true);
                y += step;
            }
        }

        // A card being moved, with its shadow.
        a.Draw(c, CardArt.ShadowName, Col(5) + 14, 860 + 12);
        DrawCard(a, c, 0, 6, Col(5) + 8, 860, true);
        // Drawn before the card so that it lies beneath it.
        a.Draw(c, "ui/card_highlight.png", Col(1), 1010);
        DrawCard(a, c, 3, 1, Col(1), 1010, true);
        a.Draw(c, "ui/pile_column.png", Col(3), 1010);
        a.Draw(c, "ui/pile_stock.png", Col(4) + 20, 1010);

        string[] buttons = { "newgame", "undo", "redo", "hint", "settings", "stats", "help" };
        for (int i = 0; i < buttons.Length; i++)
            a.Draw(c, $"ui/button_{buttons[i]}.png", 110 + i * 100, 1210);
        return bitmap;
    }

    private static SKBitmap Interface(Atlases a)
    {
        var bitmap = new SKBitmap(720, 1280);
        using var c = new SKCanvas(bitmap);
        a.Stretch(c, "felt/felt_blue.png", new SKRect(0, 0, 720, 1280));
        // This scale multiplies the usual half size, so the logo appears at 0.4 of its pixel size.
        a.Draw(c, "ui/logo.png", 360, 120, scale: 0.8f);

        // Felts and backs to choose from.
        string[] felts = { "felt_green", "felt_blue", "felt_red", "felt_purple", "felt_wood" };
        // Each swatch is 120x213, close to the proportions of the 720x1280 screen, so the felt is
        // shrunk with hardly any distortion.
        for (int i = 0; i < felts.Length; i++)
            a.Stretch(c, $"felt/{felts[i]}.png", new SKRect(30 + i * 135, 230, 150 + i * 135, 443));
        for (int i = 1; i <= 6; i++)
            a.Draw(c, $"cards/back_{i}.png", 70 + (i - 1) * 116, 540);
        a.Draw(c, "ui/card_highlight.png", 70, 540);
        a.Draw(c, "ui/check.png", 100, 490);

        // Darkens only what is already drawn from y 630 down; the panels and controls come
        // afterwards and stay at full brightness.
        a.Stretch(c, "ui/dimmer.png", new SKRect(0, 630, 720, 1280));
        a.NineSlice(c, "ui/panel.png", new SKRect(60, 660, 660, 960), 40);
        a.NineSlice(c, "ui/panel_dark.png", new SKRect(60, 970, 660, 1250), 40);
        a.Draw(c, "ui/toggle_track_on.png", 160, 730);
        // The knob sits 15 units right of the track's centre for on, and 15 left of it for off.
        a.Draw(c, "ui/toggle_knob.png", 160 + 15, 730);
        a.Draw(c, "ui/toggle_track_off.png", 280, 730);
        a.Draw(c, "ui/toggle_knob.png", 280 - 15, 730);
        a.Draw(c, "ui/check_on.png", 390, 730);
        a.Draw(c, "ui/check_off.png", 450, 730);
        // A corner of 12 pixels is 6 units, so top and bottom corners exactly fill the 12-unit
        // height and the middle row has no height.
        a.NineSlice(c, "ui/slider_track.png", new SKRect(120, 790, 600, 802), 12);
        // Ends at x 400, where the disc is centred, so the three must be moved together.
        a.NineSlice(c, "ui/slider_fill.png", new SKRect(120, 790, 400, 802), 12);
        a.Draw(c, "ui/slider_disc.png", 400, 796);
        string[] wide = { "green", "blue", "red", "gray" };
        // Lays the four buttons out two by two: i = 3 gives column 1, row 1, a rectangle from
        // (370, 904) to (620, 944).
        for (int i = 0; i < wide.Length; i++)
            a.NineSlice(c, $"ui/button_{wide[i]}.png", new SKRect(100 + (i % 2) * 270, 840 + (i / 2) * 64, 350 + (i % 2) * 270, 880 + (i / 2) * 64), 32);

        string[] icons = { "newgame", "menu", "settings", "stats", "help", "close", "sound_on", "sound_off", "undo", "redo", "hint", "clock", "moves", "trophy", "play", "draw1", "draw3", "back" };
        // Nine icons to a row: the tenth, i = 9, starts the second row at (110, 1050).
        for (int i = 0; i < icons.Length; i++)
            a.Draw(c, $"ui/icon_{icons[i]}.png", 110 + (i % 9) * 62, 1000 + (i / 9) * 50, alpha: 1);
        string[] round = { "menu", "close", "sound_on", "sound_off", "play", "back", "settings" };
        for (int i = 0; i < round.Length; i++)
            a.Draw(c, $"ui/button_{round[i]}.png", 110 + i * 80, 1110);
        a.Draw(c, "ui/star.png", 200, 1190);
        a.Draw(c, "ui/sparkle.png", 300, 1190);
        a.Draw(c, "ui/pile_stock_empty.png", 480, 1190, scale: 0.6f);
        a.Draw(c, "ui/pile_foundation_spades.png", 560, 1190, scale: 0.6f);
        return bitmap;
    }
}
