using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// Card blanks and faces at twice the table's layout size: a card is 96 × 134 layout units, so 192 × 268 pixels.
/// A face is transparent artwork drawn over its suit background, so both share the card's full size.
/// </summary>
public static class CardArt
{
    public const int Width = 192;
    public const int Height = 268;
    public const float Radius = 14;

    // Corner index: must stay readable inside the 40 units (80 px) a covering card leaves visible.
    private const float IndexCenterX = 21;
    private const float IndexTop = 12;
    private const float IndexCapHeight = 34;
    private const float IndexMaxWidth = 37;
    private const float IndexSuitSize = 22;
    private const float IndexSuitGap = 6;

    // Pips sit between the two index columns.
    private const float PipSize = 33;
    private const float ColLeft = 63, ColMid = Width / 2f, ColRight = Width - 63;
    private const float RowTop = 49, RowBottom = Height - 49;

    public static readonly string[] RankText = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    public static SKRoundRect Outline(float inset = 0) =>
        Paints.RoundRect(inset, inset, Width - 2 * inset, Height - 2 * inset, Radius - inset);

    /// <summary>The card blank: warm white, a faint sheen and a fine grey edge.</summary>
    /// <summary>The soft shadow a held card casts, a margin larger than the card on every side.</summary>
    public const string ShadowName = "cards/card_shadow.png";

    public static RgbaImage Shadow()
    {
        const int m = 12;
        return RgbaImage.Render(Width + 2 * m, Height + 2 * m, c =>
        {
            using var paint = Paints.Blurred(SKColors.Black.Fade(0.45f), 5);
            c.DrawRoundRect(Paints.RoundRect(m, m, Width, Height, Radius), paint);
        });
    }

    public static RgbaImage Background(Suit suit) => RgbaImage.Render(Width, Height, c =>
    {
        _ = suit; // every suit shares the same blank; the names differ only for the card visual's lookup
        var outer = Outline(0.5f);
        using (var paint = Paints.Vertical(0, Height, Palette.CardWhite, new SKColor(248, 246, 240), Palette.CardCream))
            c.DrawRoundRect(outer, paint);
        using (var edge = Paints.Stroke(Palette.CardEdge, 1.6f))
            c.DrawRoundRect(Outline(1.1f), edge);
        using (var inner = Paints.Stroke(SKColors.White.Fade(0.9f), 1.2f))
            c.DrawRoundRect(Outline(2.6f), inner);
    });

    // The large corner index: the rank and the suit side by side, together over half the card's
    // width and inside the strip a covering card leaves visible; the face's art shrinks to the middle.
    private const float LargeRankCenterX = 36, LargeRankMaxWidth = 58, LargeCapHeight = 50, LargeTop = 12;
    private const float LargeSuitCenterX = 92, LargeSuitSize = 44;
    private const float ArtScaleWithLargeIndex = 0.64f;

    /// <summary>The width the large index covers, from the card's left edge: rank and suit together.</summary>
    public const float LargeIndexWidth = LargeSuitCenterX + LargeSuitSize / 2;

    /// <summary>
    /// A face in the two-colour deck, or with <paramref name="fourColour"/> in the four-colour one
    /// (clubs green, diamonds blue); with <paramref name="largeIndex"/> its corners carry the large index.
    /// </summary>
    public static RgbaImage Face(Suit suit, int rank, bool fourColour = false, bool largeIndex = false) => RgbaImage.Render(Width, Height, c =>
    {
        var ink = Palette.SuitColour(suit, fourColour);
        c.Save();
        if (largeIndex) c.Scale(ArtScaleWithLargeIndex, ArtScaleWithLargeIndex, Width / 2f, Height / 2f);
        if (rank >= 11)
            CourtArt.Draw(c, suit, rank, ink);
        else if (rank == 1)
            DrawAce(c, suit, ink);
        else
            DrawPips(c, suit, rank, ink);
        c.Restore();
        for (int corner = 0; corner < 2; corner++)
        {
            c.Save();
            if (corner == 1) c.RotateDegrees(180, Width / 2f, Height / 2f);
            if (largeIndex) DrawLargeIndex(c, suit, rank, ink);
            else DrawIndex(c, suit, rank, ink);
            c.Restore();
        }
    });

    private static void DrawLargeIndex(SKCanvas c, Suit suit, int rank, SKColor ink)
    {
        FillRank(c, rank, LargeCapHeight, LargeRankCenterX, LargeTop + LargeCapHeight, LargeRankMaxWidth, ink);
        using var pip = Suits.At(suit, LargeSuitCenterX, LargeTop + LargeCapHeight / 2, LargeSuitSize);
        c.FillPath(pip, ink);
    }

    private static void DrawIndex(SKCanvas c, Suit suit, int rank, SKColor ink)
    {
        float baseline = IndexTop + IndexCapHeight;
        FillRank(c, rank, IndexCapHeight, IndexCenterX, baseline, IndexMaxWidth, ink);
        float suitCy = baseline + IndexSuitGap + IndexSuitSize / 2;
        using var pip = Suits.At(suit, IndexCenterX, suitCy, IndexSuitSize);
        c.FillPath(pip, ink);
    }

    /// <summary>The rank's letters centred on <paramref name="centerX"/>, standing on the baseline.</summary>
    private static void FillRank(SKCanvas c, int rank, float capHeight, float centerX, float baseline, float maxWidth, SKColor ink)
    {
        string text = RankText[rank - 1];
        using var rankPath = Fonts.Text(Fonts.Index, text, capHeight, centerX, baseline, maxWidth, text.Length > 1 ? 2.5f : float.NaN);
        // The face's J hooks below the baseline, into the suit mark: every rank stands on the baseline.
        float below = rankPath.TightBounds.Bottom - baseline;
        if (below > 0) rankPath.Transform(SKMatrix.CreateTranslation(0, -below));
        c.FillPath(rankPath, ink);
    }

    private static void DrawAce(SKCanvas c, Suit suit, SKColor ink)
    {
        float cx = Width / 2f, cy = Height / 2f;
        bool spade = suit == Suit.Spades;
        float size = spade ? 112 : 96;
        // A fine double ring frames the big pip; the ace of spades gets a bolder one.
        using (var ring = Paints.Stroke(ink.Fade(spade ? 0.55f : 0.22f), spade ? 2.2f : 1.4f))
            c.DrawCircle(cx, cy, size * 0.66f, ring);
        using (var ring = Paints.Stroke(ink.Fade(spade ? 0.35f : 0.14f), 1f))
            c.DrawCircle(cx, cy, size * 0.66f + 5, ring);
        if (spade)
        {
            for (int i = 0; i < 12; i++)
            {
                double a = i * Math.PI / 6;
                float r = size * 0.66f + 2.5f;
                using var dot = Paints.Fill(ink.Fade(0.6f));
                c.DrawCircle(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r), 2.2f, dot);
            }
        }
        using var pip = Suits.At(suit, cx, cy, size);
        DrawPipWithSheen(c, pip, ink, cy - size / 2, cy + size / 2);
    }

    private static readonly (float Col, float Row)[][] s_Layouts =
    {
        null, null,
        new[] { (0.5f, 0f), (0.5f, 1f) },
        new[] { (0.5f, 0f), (0.5f, 0.5f), (0.5f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0.5f, 0.75f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 1f / 3), (1f, 1f / 3), (0.5f, 0.5f), (0f, 2f / 3), (1f, 2f / 3), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 1f / 6), (0f, 1f / 3), (1f, 1f / 3), (0f, 2f / 3), (1f, 2f / 3), (0.5f, 5f / 6), (0f, 1f), (1f, 1f) },
    };

    private static void DrawPips(SKCanvas c, Suit suit, int rank, SKColor ink)
    {
        foreach (var (col, row) in s_Layouts[rank])
        {
            float x = col switch { 0f => ColLeft, 1f => ColRight, _ => ColMid };
            float y = RowTop + (RowBottom - RowTop) * row;
            // Pips below the middle are turned round, as on a printed card.
            bool down = row > 0.5f;
            using var pip = Suits.At(suit, x, y, PipSize, down);
            DrawPipWithSheen(c, pip, ink, y - PipSize / 2, y + PipSize / 2);
        }
    }

    /// <summary>Fills a symbol with a slight top-to-bottom shading, which reads as print rather than flat colour.</summary>
    public static void DrawPipWithSheen(SKCanvas c, SKPath pip, SKColor ink, float top, float bottom)
    {
        var light = Palette.Mix(ink, SKColors.White, 0.14f);
        var dark = Palette.Mix(ink, SKColors.Black, 0.12f);
        using var paint = Paints.Vertical(top, bottom, light, ink, dark);
        c.DrawPath(pip, paint);
    }
}
