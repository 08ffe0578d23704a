using Engine;

/// <summary>
/// Sets the fog for its own camera alone: just before the camera renders the global fog switch is
/// remembered and set to <see cref="m_EnableFog"/>, and just after it renders it is put back, so the
/// other cameras keep the global setting.
/// </summary>
public class CFogPerCamera : Component
{
    public bool m_EnableFog = true;
    [RuntimeState] public bool m_PreviousState;

    protected override void OnPreRender()
    {
        m_PreviousState = RenderSettings.fog;
        RenderSettings.fog = m_EnableFog;
    }

    protected override void OnPostRender() => RenderSettings.fog = m_PreviousState;
}
