using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Origin = enums._ORIGIN;
using Klondike.Atlas;

namespace Klondike.Scene;

/// <summary>The header pinned to the top edge between the corner buttons: a clock icon with the game time and a moves icon with the count.</summary>
public static partial class KlondikeScene
{
    public const float HeaderOffset = CornerInset;
    public const float HeaderSpacing = 150f;
    /// <summary>The score sits in the header's line between the time and the moves icon.</summary>
    public const float ScoreX = -20f;
    public const float ScoreScale = 0.55f;
    /// <summary>
    /// The header's texts lie behind the cards, just in front of the felt: no card rests over them,
    /// a card held over the header covers them, and with nothing of theirs between the resting
    /// cards and a held one the cards draw in one batch while one is dragged.
    /// </summary>
    public const float HeaderTextDepth = 75f;

    private static (CUI Header, List<CSprite> Icons, List<CBaseBitmapFont> Labels) BuildHeader(Engine.Scene scene)
    {
        var root = new SceneObject(scene, "Header").transform;
        new SceneObject(scene, "GameClock").AddComponent<CMetadata>();
        CSprite Icon(string name, string image, float x) =>
            Sprites.Add(scene, root, name, image, new Vector3(0, 0, -30f))
                .Anchored(Origin.TopCenter, Origin.Center, new Vector2(x, -HeaderOffset));
        CBaseBitmapFont Value(string name, string text, float x) =>
            Texts.Add(scene, root, name, Texts.OnFelt, text, t => t.m_ZOrder = HeaderTextDepth)
                .Anchored(Origin.TopCenter, new Vector2(x, -HeaderOffset));

        var clockIcon = Icon("ClockIcon", ImageNames.ClockIcon, -HeaderSpacing - 50f);
        var time = Value("GameTime", CUI.ClearedTime, -HeaderSpacing + 10f);
        var movesIcon = Icon("MovesIcon", ImageNames.MovesIcon, HeaderSpacing - 60f);
        var moves = Value("Moves", CUI.ClearedMoves, HeaderSpacing);
        var header = root.sceneObject.AddComponent<CUI>(u =>
        {
            u.m_GameTime = time;
            u.m_Moves = moves;
        });
        // Between the time and the moves, small, and empty while no scoring is chosen.
        var score = Texts.Add(scene, root, "Score", Texts.OnFelt, "", t =>
        {
            t.m_ZOrder = HeaderTextDepth;
            t.m_Scale = Texts.ArtScale * ScoreScale;
        }).Anchored(Origin.TopCenter, new Vector2(ScoreX, -HeaderOffset));
        return (header, new List<CSprite> { clockIcon, movesIcon }, new List<CBaseBitmapFont> { time, moves, score });
    }
}
