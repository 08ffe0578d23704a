using System.Numerics;
using Engine;

namespace kestrel.UI.Quad
{
    /// <summary>A sprite's image and slicing settings.</summary>
    public class CSpriteMisc
    {
        public bool m_ShowTransformComp = true;
        /// <summary>The sprite shows a whole texture or its own material instead of an atlas image.</summary>
        public bool m_IsQuadUnique;
        public bool m_Sliced;
        public int m_SliceAmount = 9;
        /// <summary>Screen margins: left, top, right, bottom.</summary>
        public Vector4 m_Margin;
        public float m_CornerSize = 16f;
        public string m_Filename = "";
        public string m_SortingLayer = "Default";
        public SceneObject m_Parent;
        public Texture m_Texture;
    }

    /// <summary>A sprite's placement and size settings.</summary>
    public class CSpriteTransforms
    {
        public bool m_PositionAsPercentage;
        public bool m_ScaleAsPercentage;
        public Vector3 m_OffsetPosition;
        public float m_Rotation;
        public float m_ScaleOverride = 1f;
        public float m_ZOrder;
        public Vector2 m_AddToSize;
        public bool m_SetAsActualSize;
    }

    /// <summary>An explicit texture rectangle (used when not zero) and insets.</summary>
    public class CSpriteUVSettings
    {
        public Vector4 m_Override;
        public Vector4 m_Padding;
    }

    public class CSpriteColourAndMaterial
    {
        public Color m_Colour = new(1f, 1f, 1f, 1f);
        public Material m_MaterialOverride;
        public float m_MaxAlpha = 1f;
    }

    /// <summary>The image a sprite shows for one language, matched by the language's name.</summary>
    public class CLocalizeSpriteInfo
    {
        public bool m_Expanded = true;
        public string m_Language = "Unknown";
        public string m_Resource = "";
    }
}
