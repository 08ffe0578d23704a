using Engine;
using kestrel.UI.Quad;

/// <summary>Holds a sprite and an alpha for whatever reads them; it does nothing by itself.</summary>
public class CFadeViaVariable : Component
{
    public CSprite m_Quad;
    public float m_Alpha = 1f;
}
