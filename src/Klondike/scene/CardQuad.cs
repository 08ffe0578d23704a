using System.Numerics;
using Engine;

namespace Klondike.Scene;

/// <summary>
/// A card made of atlas quads: a face image drawn over its suit's blank card, or a back on its own.
/// Stands in for the card visual on the first table.
/// </summary>
internal static class CardQuad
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

    public static SceneObject Add(Transform parent, string name, Vector3 position, float angle, string image, Vector2 size)
    {
        var card = new SceneObject(name);
        card.transform.SetParent(parent, false);
        card.transform.localPosition = position;
        card.transform.localEulerAngles = new Vector3(0, 0, angle);
        var background = BackgroundFor(image);
        card.AddComponent<AtlasQuad>(q =>
        {
            q.m_ImageName = background ?? image;
            q.m_Size = size;
        });
        if (background != null)
        {
            var face = new SceneObject(name + "_Face");
            face.transform.SetParent(card.transform, false);
            face.transform.localPosition = new Vector3(0, 0, -0.2f);   // just in front of the blank
            face.AddComponent<AtlasQuad>(q =>
            {
                q.m_ImageName = image;
                q.m_Size = size;
            });
        }
        return card;
    }
}
