using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// Sprites for the scene builders. The art is drawn at twice the layout size, so a sprite shows
/// its image at half its pixel size unless it is given a size of its own.
/// </summary>
public static class Sprites
{
    public const float ArtScale = 0.5f;

    /// <summary>A sprite of an atlas image on a new object under <paramref name="parent"/>.</summary>
    public static CSprite Add(Engine.Scene scene, Transform parent, string name, string image, Vector3 localPosition,
        Action<CSprite> configure = null)
    {
        var obj = new SceneObject(scene, name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = localPosition;
        return obj.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_Filename = image;
            s.m_Transforms.m_ScaleOverride = ArtScale;
            configure?.Invoke(s);
        });
    }

    /// <summary>Pins the sprite to a screen edge or corner; offsets follow the anchor's own sign rules.</summary>
    public static CSprite Anchored(this CSprite sprite, enums._ORIGIN anchor, enums._ORIGIN origin, Vector2 offset)
    {
        sprite.m_Anchor = anchor;
        sprite.m_Origin = origin;
        sprite.m_Transforms.m_OffsetPosition = new Vector3(offset, 0f);
        return sprite;
    }

    /// <summary>Draws the image at exactly this size in layout units (nine-sliced with a corner size).</summary>
    public static CSprite Sized(this CSprite sprite, Vector2 size, float sliceCorner = 0f)
    {
        sprite.m_Transforms.m_SetAsActualSize = true;
        sprite.m_Transforms.m_AddToSize = size;
        sprite.m_Transforms.m_ScaleOverride = 1f;
        if (sliceCorner > 0f)
        {
            sprite.m_Misc.m_Sliced = true;
            sprite.m_Misc.m_CornerSize = sliceCorner;
        }
        return sprite;
    }

    /// <summary>Makes the sprite a button of the given type that plays a library sound on each counted tap.</summary>
    public static CSprite Button(this CSprite sprite, CQuadButton._ButtonType type, string sound, float volume,
        params Entry[] onClick)
    {
        var button = sprite.m_ButtonData;
        button.m_ButtonType = type;
        button.m_Audio = sound ?? "";
        button.m_Volume = volume;
        button.m_OnClick = Wire.List(onClick);
        return sprite;
    }
}
