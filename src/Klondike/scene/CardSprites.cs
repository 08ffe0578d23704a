using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Scene;

/// <summary>
/// A card made of sprites: a face image drawn over its suit's blank card, or a back on its own.
/// Stands in for the card visual until the card game exists.
/// </summary>
internal static class CardSprites
{
    /// <summary>The blank card behind a face image, by the suit in its name ("cards/hearts_3.png").</summary>
    public static string BackgroundFor(string faceImage)
    {
        foreach (var (suit, background) in s_Backgrounds)
            if (faceImage.Contains("/" + suit + "_", StringComparison.Ordinal)) return background;
        return null;
    }

    private static readonly (string Suit, string Background)[] s_Backgrounds =
    {
        ("hearts", "cards/hearts_background.png"),
        ("diamonds", "cards/diamond_background.png"),
        ("clubs", "cards/club_background.png"),
        ("spades", "cards/spade_background.png"),
    };

    /// <summary>
    /// The card's sprite (the blank, or the back), turned anticlockwise by <paramref name="angle"/>
    /// degrees; a face sprite sits just in front of a blank.
    /// </summary>
    public static CSprite Add(Engine.Scene scene, Transform parent, string name, Vector3 position, float angle, string image, float scale)
    {
        var background = BackgroundFor(image);
        // The sprite turns its mesh clockwise by its rotation setting; the object itself stays upright.
        var card = Sprites.Add(scene, parent, name, background ?? image, position, s => Turn(s, angle, scale));
        if (background != null)
            Sprites.Add(scene, card.transform, name + "_Face", image, new Vector3(0, 0, -0.2f), s => Turn(s, angle, scale));
        return card;
    }

    private static void Turn(CSprite sprite, float angle, float scale)
    {
        sprite.m_Transforms.m_Rotation = -angle;
        sprite.m_Transforms.m_ScaleOverride = scale;
    }
}
