using System.Numerics;
using Engine;
using kestrel.UI.Font;

namespace Klondike.Scene;

/// <summary>
/// Fonts and texts for the scene builders. The glyph sheets are baked at twice the layout size, so
/// texts show them at half size; each font is one size of one face, named by its use.
/// </summary>
public static class Texts
{
    public const float ArtScale = 0.5f;
    public const string FontFolder = "fonts";

    /// <summary>The baked fonts: body text, small labels, bold values, titles and outlined text for the felt.</summary>
    public static readonly string[] Fonts = { "body56", "label40", "bold64", "title96", "felt48" };
    public const string Body = "body56";
    public const string Label = "label40";
    public const string Bold = "bold64";
    public const string Title = "title96";
    public const string OnFelt = "felt48";

    public static CFontManager BuildFontManager(Engine.Scene scene, CAssetBundleManager loader)
    {
        var fonts = new SceneObject(scene, "FontManager").AddComponent<CFontManager>(f =>
        {
            f.m_AssetBundleManager = loader;
            foreach (var name in Fonts)
            {
                var description = Resources.Load<TextAsset>(FontFolder + "/" + name);
                if (description == null)
                {
                    PlatformLog.Warning($"The font description {FontFolder}/{name} is missing; texts in it fall back to another font.");
                    continue;
                }
                f.m_Fonts.Add(new CFontManager.CFontData { m_Name = name, m_FontXmlFile = description });
            }
        });
        loader.m_FontManager = fonts;
        return fonts;
    }

    /// <summary>
    /// A text on a new object; <paramref name="text"/> is shown as it is, or looked up in the string
    /// table when it starts with "@".
    /// </summary>
    public static CBaseBitmapFont Add(Engine.Scene scene, Transform parent, string name, string font, string text,
        Action<CBaseBitmapFont> configure = null)
    {
        var obj = new SceneObject(scene, name);
        obj.transform.SetParent(parent, false);
        return obj.AddComponent<CBaseBitmapFont>(t =>
        {
            t.m_FontName = font;
            t.m_DefaultText = text;
            t.m_Scale = ArtScale;
            configure?.Invoke(t);
        });
    }

    /// <summary>One line of room this wide: a longer text is cut with "...".</summary>
    public static CBaseBitmapFont OneLine(this CBaseBitmapFont text, float width)
    {
        text.m_MaxWidth = width;
        text.m_MaxLines = 1;
        return text;
    }

    /// <summary>Wraps at the width into at most this many lines; the rest is cut with "...".</summary>
    public static CBaseBitmapFont Wrapped(this CBaseBitmapFont text, float width, int lines)
    {
        text.m_MaxWordWrapWidth = width;
        text.m_MaxLines = lines;
        return text;
    }

    /// <summary>Pins the text to a screen edge or corner; offsets follow the anchor's own sign rules.</summary>
    public static CBaseBitmapFont Anchored(this CBaseBitmapFont text, enums._ORIGIN anchor, Vector2 offset)
    {
        text.m_Anchor = anchor;
        text.m_OffsetPosition = new Vector3(offset, 0f);
        return text;
    }

    /// <summary>Puts the text at a local position under its parent.</summary>
    public static CBaseBitmapFont Placed(this CBaseBitmapFont text, Vector3 localPosition)
    {
        text.transform.localPosition = localPosition;
        return text;
    }
}
