using Engine;

/// <summary>Gives a particle system's renderer the named sorting layer when first updated.</summary>
public class CParticleSystemSortingLayer : Component
{
    public string m_SortingLayer = "";
    public ParticleSystem m_System;

    protected override void OnStart()
    {
        var renderer = m_System != null ? m_System.particleRenderer : null;
        if (renderer != null) renderer.sortingLayerName = m_SortingLayer;
    }
}
