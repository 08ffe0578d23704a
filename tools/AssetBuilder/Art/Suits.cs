using SkiaSharp;

namespace AssetBuilder.Art;

public enum Suit
{
    Hearts,
    Diamonds,
    Clubs,
    Spades,
}

/// <summary>The four suit symbols as vector paths, so no font is needed for them.</summary>
public static class Suits
{
    public static readonly Suit[] All = { Suit.Hearts, Suit.Diamonds, Suit.Clubs, Suit.Spades };

    public static bool IsRed(Suit s) => s is Suit.Hearts or Suit.Diamonds;

    /// <summary>File-name word of the suit for faces ("hearts_1.png").</summary>
    public static string FaceName(Suit s) => s.ToString().ToLowerInvariant();

    /// <summary>Clubs and diamonds have faces of their own in the four-colour deck.</summary>
    public static bool HasFourColourFace(Suit s) => s is Suit.Clubs or Suit.Diamonds;

    /// <summary>
    /// The four-colour deck's faces lie in the folder "tinted/", "tinted/clubs_7.png": the packer
    /// places images of one size by name, and this name comes after every two-colour face.
    /// </summary>
    public const string FourColourFolder = "tinted";

    /// <summary>The faces with the large corner index lie in the folder "large/", the four-colour ones in "large/tinted/".</summary>
    public const string LargeIndexFolder = "large";

    /// <summary>The folder below "cards/" holding a face set's whole deck: "", "tinted/", "large/" or "large/tinted/".</summary>
    public static string FaceSetFolder(bool fourColour, bool largeIndex) =>
        (largeIndex ? LargeIndexFolder + "/" : "") + (fourColour ? FourColourFolder + "/" : "");

    /// <summary>File-name word of the suit background: singular except hearts.</summary>
    public static string BackgroundName(Suit s) => s switch
    {
        Suit.Hearts => "hearts",
        Suit.Diamonds => "diamond",
        Suit.Clubs => "club",
        _ => "spade",
    };

    /// <summary>Symbol centred at the origin, about one unit tall, y pointing down.</summary>
    public static SKPath Unit(Suit s)
    {
        var p = new SKPath { FillType = SKPathFillType.Winding };
        switch (s)
        {
            case Suit.Hearts:
                p.MoveTo(0, 0.47f);
                p.CubicTo(-0.07f, 0.35f, -0.5f, 0.1f, -0.5f, -0.17f);
                p.CubicTo(-0.5f, -0.38f, -0.36f, -0.49f, -0.24f, -0.49f);
                p.CubicTo(-0.11f, -0.49f, -0.03f, -0.4f, 0, -0.29f);
                p.CubicTo(0.03f, -0.4f, 0.11f, -0.49f, 0.24f, -0.49f);
                p.CubicTo(0.36f, -0.49f, 0.5f, -0.38f, 0.5f, -0.17f);
                p.CubicTo(0.5f, 0.1f, 0.07f, 0.35f, 0, 0.47f);
                p.Close();
                break;
            case Suit.Diamonds:
                p.MoveTo(0, -0.5f);
                p.CubicTo(0.1f, -0.34f, 0.25f, -0.16f, 0.4f, 0);
                p.CubicTo(0.25f, 0.16f, 0.1f, 0.34f, 0, 0.5f);
                p.CubicTo(-0.1f, 0.34f, -0.25f, 0.16f, -0.4f, 0);
                p.CubicTo(-0.25f, -0.16f, -0.1f, -0.34f, 0, -0.5f);
                p.Close();
                break;
            case Suit.Clubs:
            {
                using var lobes = new SKPath();
                lobes.AddCircle(0, -0.245f, 0.215f);
                lobes.AddCircle(-0.255f, 0.09f, 0.215f);
                lobes.AddCircle(0.255f, 0.09f, 0.215f);
                lobes.AddCircle(0, 0.02f, 0.13f);
                using var stem = new SKPath();
                stem.MoveTo(-0.045f, 0.05f);
                stem.CubicTo(-0.04f, 0.26f, -0.1f, 0.42f, -0.2f, 0.5f);
                stem.LineTo(0.2f, 0.5f);
                stem.CubicTo(0.1f, 0.42f, 0.04f, 0.26f, 0.045f, 0.05f);
                stem.Close();
                // Overlapping contours of opposite direction would cancel under the winding rule: merge them.
                using var merged = lobes.Op(stem, SKPathOp.Union);
                p.AddPath(merged);
                break;
            }
            default:
                p.MoveTo(0, -0.5f);
                p.CubicTo(-0.08f, -0.36f, -0.5f, -0.13f, -0.5f, 0.13f);
                p.CubicTo(-0.5f, 0.31f, -0.37f, 0.4f, -0.25f, 0.4f);
                p.CubicTo(-0.14f, 0.4f, -0.07f, 0.35f, -0.04f, 0.28f);
                p.CubicTo(-0.05f, 0.39f, -0.11f, 0.46f, -0.2f, 0.5f);
                p.LineTo(0.2f, 0.5f);
                p.CubicTo(0.11f, 0.46f, 0.05f, 0.39f, 0.04f, 0.28f);
                p.CubicTo(0.07f, 0.35f, 0.14f, 0.4f, 0.25f, 0.4f);
                p.CubicTo(0.37f, 0.4f, 0.5f, 0.31f, 0.5f, 0.13f);
                p.CubicTo(0.5f, -0.13f, 0.08f, -0.36f, 0, -0.5f);
                p.Close();
                break;
        }
        return p;
    }

    /// <summary>Symbol of height <paramref name="size"/> centred at (cx, cy); turned upside down when asked.</summary>
    public static SKPath At(Suit s, float cx, float cy, float size, bool upsideDown = false)
    {
        var p = Unit(s);
        var m = SKMatrix.CreateScale(size, upsideDown ? -size : size);
        m = m.PostConcat(SKMatrix.CreateTranslation(cx, cy));
        p.Transform(m);
        return p;
    }
}
