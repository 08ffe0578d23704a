using Engine;

namespace Advertising;

/// <summary>
/// The game's own placeholders for adverts the network cannot deliver: a banner and a full-screen
/// screen each for a missing connection and for adverts refused by consent. Every check period it
/// puts up the placeholder banner that fits, or keeps the network's banner shown; a network banner
/// it hid while offline it shows again once the connection is back.
/// </summary>
public sealed class CInternalAdvertChecks : Component
{
    public GDPRConsent m_ConsentComp;
    public CAdMediationServer m_AdvertisingComp;
    public CBaseAdvert m_AdmobComp;
    public SceneObject m_NoWifiBanner;
    public SceneObject m_NoConsentBanner;
    public SceneObject m_NoWifiFullscreen;
    public SceneObject m_NoConsentFullscreen;
    public float m_CheckInternetTimer = 5f;
    [RuntimeState] private float m_InternalTimer;
    [RuntimeState] private bool m_HidBannerWhileOffline;

    private static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    private GDPRConsent._AdvertState State => m_ConsentComp != null ? m_ConsentComp.m_State : GDPRConsent._AdvertState.AdvertsAllowed;

    /// <summary>True when the network cannot serve: offline, or adverts disabled by consent.</summary>
    public bool ShowInternalAdvert()
    {
        if (State != GDPRConsent._AdvertState.AdvertsDisabled && Online) return false;
        Util.Log(this, "[ ShowInternalAdvert ]", sceneObject, Logging._LogType.Advertising);
        return true;
    }

    /// <summary>Shows the full-screen placeholder for each reason that holds (both can).</summary>
    public void ShowFullscreen()
    {
        if (State == GDPRConsent._AdvertState.AdvertsDisabled) m_NoConsentFullscreen?.SetActive(true);
        if (!Online) m_NoWifiFullscreen?.SetActive(true);
    }

    protected override void OnEnable()
    {
        m_NoWifiBanner?.SetActive(false);
        m_NoConsentBanner?.SetActive(false);
        m_InternalTimer = m_CheckInternetTimer - 0.05f;
    }

    protected override void OnFixedStep()
    {
        m_InternalTimer += Time.deltaTime;
        if (m_InternalTimer < m_CheckInternetTimer)
        {
            // A loop that waits between frames wakes for the next check.
            Application.WakeIn(m_CheckInternetTimer - m_InternalTimer);
            return;
        }
        m_NoWifiBanner?.SetActive(false);
        m_NoConsentBanner?.SetActive(false);
        m_InternalTimer = 0f;
        if (m_AdmobComp != null && !m_AdmobComp.BannersEnabled) return;

        if (Online)
        {
            var state = State;
            if (state is GDPRConsent._AdvertState.AdvertsAllowed or GDPRConsent._AdvertState.None && m_AdmobComp != null)
            {
                // A banner that exists counts as visible even while hidden, so the one hidden
                // here while offline is shown again by name rather than by that question.
                if (m_HidBannerWhileOffline || !m_AdmobComp.IsBannerVisible()) m_AdmobComp.ShowBanner();
                m_HidBannerWhileOffline = false;
            }
            if (state == GDPRConsent._AdvertState.AdvertsDisabled && m_NoConsentBanner != null && !m_NoConsentBanner.activeInHierarchy)
                m_NoConsentBanner.SetActive(true);
            return;
        }
        if (m_NoWifiBanner != null && !m_NoWifiBanner.activeInHierarchy)
        {
            m_NoWifiBanner.SetActive(true);
            m_AdmobComp?.HideBanner();
            m_HidBannerWhileOffline = true;
        }
    }
}
