using Advertising;
using Engine;

/// <summary>
/// Stand-in for the other mobile platform's tracking-authorisation step. While its object is active
/// it asks <see cref="Game"/> to switch the advert mediation server on 0.5 seconds after its first
/// fixed step, consent or not; so the game's scene keeps that object inactive and adverts start
/// only from the consent manager.
/// </summary>
public class CSKAdNetworks : CSingleton<CSKAdNetworks>
{
    public Component m_AdvertMediationServerComp;
    public GDPRConsent m_GDPRConsetComp;
    public bool m_ATTAllowed = true;
    public float m_CheckTimer = 0.5f;

    public bool ATTAllowed { get => m_ATTAllowed; set => m_ATTAllowed = value; }

    protected override void OnEnable() =>
        Util.Log(this, "[ CSKAdNetworks : OnEnable ]", sceneObject, Logging._LogType.General);

    protected override void OnFixedStep()
    {
        if (m_CheckTimer <= 0f) return;
        m_CheckTimer -= Time.deltaTime;
        if (m_CheckTimer > 0f) return;
        m_CheckTimer = 0f;
        Util.Log(this, "[ ATT Checking, do we need to show the form ]", sceneObject, Logging._LogType.General);
        if (Game.Instance != null) Game.Instance.m_ShowAdvertOnMainThread = true;
    }
}
