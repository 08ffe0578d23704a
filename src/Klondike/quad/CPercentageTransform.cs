using System.Numerics;
using Engine;

/// <summary>
/// Scales its object by the ratio of the screen's height to the design height when enabled, and
/// then switches itself off, so the scaling happens once (unless told to stay on).
/// </summary>
public class CPercentageTransform : Component
{
    public bool m_PoitionPercentage;
    public bool m_ScalePercentage;
    public bool m_DisableOnFirstUse = true;

    protected override void OnEnable()
    {
        var ui = Game.Instance?.m_UIData;
        if (m_ScalePercentage && ui != null && ui.m_DesignedScreenHeight > 0)
            transform.localScale *= ui.m_PixelHeight / ui.m_DesignedScreenHeight;
        if (m_DisableOnFirstUse) enabled = false;
    }
}
