using Engine;

/// <summary>What the title's privacy button needs of the consent manager, which implements it.</summary>
public interface IConsentRequirement
{
    /// <summary>Whether the user must be able to give or change their privacy choices.</summary>
    bool IsConsentRequired { get; }
}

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
