using Engine;

/// <summary>
/// Removes or hides a particle effect once it has played out: no sooner than a quarter second after
/// it was first updated, and only once its particle system neither emits nor has a particle left.
/// The object acted on is <see cref="m_Object"/>, or its own when none is set; with neither switch
/// on the finished effect stays.
/// </summary>
public class CAutoDestroyParticleSystem : Component
{
    public const float Grace = 0.25f;

    public bool m_DestroyOnEnd;
    public bool m_HideOnEnd;
    public SceneObject m_Object;
    [RuntimeState] public ParticleSystem ps;
    [RuntimeState] public float m_Timer = Grace;

    protected override void OnStart()
    {
        ps = GetComponent<ParticleSystem>();
        m_Timer = Grace;
    }

    protected override void OnFixedStep()
    {
        m_Timer = MathF.Max(0f, m_Timer - Time.deltaTime);
        if (ps == null || m_Timer > 0f || ps.IsStillAlive()) return;
        var target = m_Object != null ? m_Object : sceneObject;
        if (m_DestroyOnEnd) Destroy(target);
        if (m_HideOnEnd) target.SetActive(false);
    }
}
