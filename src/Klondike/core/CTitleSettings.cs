using Engine;

/// <summary>The title's privacy button: shown exactly while the consent manager says consent is required.</summary>
public class CTitleSettings : Component
{
    /// <summary>The consent manager; it implements <see cref="IConsentRequirement"/>.</summary>
    public Component m_ConsentComp;
    public SceneObject m_AdvertisingButton;

    protected override void OnFixedStep()
    {
        if (m_AdvertisingButton == null) return;
        bool required = m_ConsentComp != null && m_ConsentComp is IConsentRequirement { IsConsentRequired: true };
        m_AdvertisingButton.SetActive(required);
    }
}
