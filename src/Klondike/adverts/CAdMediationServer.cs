using System.Globalization;
using Engine;
using Klondike.Core;

namespace Advertising;

/// <summary>
/// The one front through which the game asks for adverts; it forwards each request to its
/// provider, or, offline or with adverts disabled by consent, routes full-screen requests to the
/// internal adverts. Its object is switched on once consent is settled; it initialises the
/// provider on its first fixed step (on its second, after <see cref="CBaseAdvert.InitialiseOnDisable"/>,
/// when it starts offline or with adverts disabled), then drives the provider each step and runs
/// the full-screen cool-down.
/// </summary>
public sealed class CAdMediationServer : CSingleton<CAdMediationServer>, IAdvertMediationServer
{
    public enum _Location { Top = 0, TopLeft = 1, TopRight = 2, Bottom = 3, BottomLeft = 4, BottomRight = 5 }

    public enum _AdvertType { OpenAtStart = 0, Banner = 1, Fullscreen = 2, Rewarded = 3 }

    /// <summary>The advert settings every format shares.</summary>
    public sealed class CGenericSettings
    {
        public float m_FullscreenTimerSeconds = 30f;
        public int m_StartCounterOffset;
        public bool m_OpenAtStartAllowed = true;
        public float m_InternalTimer;
        public bool m_AllowFullScreenAfterTimer = true;
    }

    public SceneObject m_NotchParent;
    public _Location m_BannerLocation = _Location.Top;
    public CGenericSettings m_GenericSettings = new();
    public CInternalAdvertChecks m_InternalAdvertisingComp;
    public CBaseAdvert m_AdvertisingComp;
    public GDPRConsent m_GDPRConsentComp;
    [RuntimeState] private bool m_IsInitialised;
    [RuntimeState] private bool m_PreInitCheck;
    [RuntimeState] private float m_ResetOpenAtStartAdvert = 10f;

    public bool AdvertsInitialised { get; set; }

    public bool IsInitialised => m_IsInitialised;

    public IAdvertLoadPermissions AdvertisingProvider => m_AdvertisingComp as IAdvertLoadPermissions;

    public void AllowOpenAtStart() => m_GenericSettings.m_OpenAtStartAllowed = true;

    private static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    private GDPRConsent._AdvertState ConsentState =>
        m_InternalAdvertisingComp?.m_ConsentComp?.m_State ?? m_GDPRConsentComp?.m_State ?? GDPRConsent._AdvertState.AdvertsAllowed;

    private void Log(string text, Logging._LogType channel) => Util.Log(this, text, sceneObject, channel);

    protected override void OnStart()
    {
        base.OnStart();
        if (Instance == this) AdvertMediation.Server = this;
    }

    protected override void OnEnable()
    {
        if (m_NotchParent == null) return;
        m_NotchParent.SetActive(false);
        if (m_GDPRConsentComp != null && !m_GDPRConsentComp.m_HideAdvertBannersWhenPlaying) m_NotchParent.SetActive(true);
    }

    protected override void OnDisable()
    {
        try
        {
            m_AdvertisingComp?.Destroy();
        }
        catch (Exception)
        {
            // The provider going away with its banner is all that matters here.
        }
    }

    protected override void OnFixedStep()
    {
        try
        {
            Step();
        }
        catch (Exception e)
        {
            Log("[ (ERROR) CAdMediationServer:FixedUpdate: " + e.Message + " ]", Logging._LogType.General);
        }
    }

    private void Step()
    {
        if (!m_IsInitialised)
        {
            if (!m_PreInitCheck && !(Online && ConsentState != GDPRConsent._AdvertState.AdvertsDisabled))
            {
                m_AdvertisingComp?.InitialiseOnDisable();
                m_PreInitCheck = true;
                return;
            }
            m_IsInitialised = true;
            Log("[ Initialise Advertising Components ]", Logging._LogType.Advertising);
            m_AdvertisingComp?.Initialise();
            m_GenericSettings.m_InternalTimer = 0f;
            m_GenericSettings.m_AllowFullScreenAfterTimer = true;
            m_PreInitCheck = true;
            return;
        }

        float dt = Time.deltaTime;
        if (m_ResetOpenAtStartAdvert > 0f)
        {
            m_ResetOpenAtStartAdvert -= dt;
            if (m_ResetOpenAtStartAdvert <= 0f) m_GenericSettings.m_OpenAtStartAllowed = true;
        }
        if (!m_GenericSettings.m_AllowFullScreenAfterTimer)
        {
            m_GenericSettings.m_InternalTimer -= dt;
            if (m_GenericSettings.m_InternalTimer <= 0f)
            {
                m_GenericSettings.m_AllowFullScreenAfterTimer = true;
                m_GenericSettings.m_InternalTimer = m_GenericSettings.m_FullscreenTimerSeconds;
            }
        }
        m_AdvertisingComp?.ForcedFixedUpdate();
    }

    public void ShowBanner() => m_AdvertisingComp?.ShowBanner();

    public void HideBanner() => m_AdvertisingComp?.HideBanner();

    public void HideAll() => HideBanner();

    public bool IsBannerVisible() => m_AdvertisingComp.IsBannerVisible();

    public bool IsVideoLoaded() => m_AdvertisingComp.IsVideoLoaded();

    public void ForceLoadFullscreenAdvert() => m_AdvertisingComp?.ForceLoadFullscreenAdvert();

    public void SetBannerTimer(float _time) => m_AdvertisingComp.SetBannerTimer(_time);

    public void ShowRewardedVideo()
    {
        Log("[ ShowRewardedVideo ]", Logging._LogType.Advertising);
        CGame_Controller.Instance?.ClearAndDisable(1f);
        m_AdvertisingComp.ShowRewaredVideo();
    }

    /// <summary>A full-screen request that counts in "fullscreenCounter".</summary>
    public void CheckAndShowFullscreen()
    {
        try
        {
            if (m_InternalAdvertisingComp != null && m_InternalAdvertisingComp.ShowInternalAdvert())
            {
                m_InternalAdvertisingComp.ShowFullscreen();
                return;
            }
            CGame_Controller.Instance?.ClearAndDisable(1f);
            m_GenericSettings.m_StartCounterOffset++;
            Preferences.SetString(PreferenceKeys.FullscreenCounter, m_GenericSettings.m_StartCounterOffset.ToString(CultureInfo.InvariantCulture));
            Preferences.Save();
            ForceShowFullscreen();
        }
        catch (Exception)
        {
            // A failed full-screen request shows nothing; the game goes on.
        }
    }

    /// <summary>A full-screen request that does not count; the cool-down starts when the provider allows full-screen adverts.</summary>
    public void ForceShowFullscreen()
    {
        try
        {
            if ((m_InternalAdvertisingComp != null && m_InternalAdvertisingComp.ShowInternalAdvert()) || !Online)
            {
                m_InternalAdvertisingComp?.ShowFullscreen();
                return;
            }
            CGame_Controller.Instance?.ClearAndDisable(1f);
            if (m_AdvertisingComp == null || !m_AdvertisingComp.FullscreenAllowed()) return;
            m_GenericSettings.m_AllowFullScreenAfterTimer = false;
            m_GenericSettings.m_InternalTimer = m_GenericSettings.m_FullscreenTimerSeconds;
            m_AdvertisingComp.ShowFullscreen();
        }
        catch (Exception)
        {
            // A failed full-screen request shows nothing; the game goes on.
        }
    }
}
