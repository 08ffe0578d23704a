using kestrel.UI.Quad;

/// <summary>The screen layout every quad element is placed against: design size, pixel size, layout size.</summary>
public class CUIData
{
    public enum _ScaleType
    {
        ScaleToFitWidth = 0,
        ScaleToFitHeight = 1,
    }

    public _ScaleType m_ScaleToFitWidth = _ScaleType.ScaleToFitWidth;
    public int m_DesignedScreenWidth;
    public int m_DesignedScreenHeight;
    public float m_CalculatedApect;
    public float m_PixelWidth;
    public float m_PixelHeight;
    public float m_CalcPixelWidth;
    public float m_CalcPixelHeight;
    public float m_OrthographicSize;
    public float m_OrthoSizeScale = 1f;
    public float m_3DDesiredFOV = 45f;
    public bool m_Set60FPS = true;
    public bool m_ShowFPS = true;
    /// <summary>Sprites that can claim a tap before it reaches the scene.</summary>
    public List<CSprite> m_UIBlockers = new();
}
