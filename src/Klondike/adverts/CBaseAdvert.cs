using Engine;

namespace Advertising;

/// <summary>
/// The advert provider the mediation server forwards to. The base shows nothing: every operation
/// does nothing and every question answers false.
/// </summary>
public class CBaseAdvert : Component
{
    public virtual bool FullscreenAllowed() => false;
    public virtual bool IsFullscreenLoaded() => false;
    public virtual void Destroy() { }
    public virtual void Initialise() { }
    public virtual void InitialiseOnDisable() { }
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual bool IsBannerVisible() => false;
    public virtual void ShowFullscreen() { }
    public virtual void ShowRewaredVideo() { }
    public virtual bool IsVideoLoaded() => false;
    public virtual void ForcedFixedUpdate() { }
    public virtual void ForceLoadFullscreenAdvert() { }
    public virtual void SetBannerTimer(float _time) { }

    /// <summary>Whether the provider's banners are on; the internal adverts leave the banner alone while they are off.</summary>
    public virtual bool BannersEnabled => true;
}

/// <summary>A provider of another network, not used: it shows no adverts; its settings are kept for the scene.</summary>
public sealed class CApplovin : CBaseAdvert
{
    public string m_SDKKey = "";
    public string m_RewardedVideoUserName = "";
    public bool m_Banners;
    public bool m_Fullscreen;
    public bool m_Rewarded;
}

/// <summary>A provider of another network, not used: it shows no adverts.</summary>
public sealed class CAppodeal : CBaseAdvert { }

/// <summary>A provider of another network, not used: it shows no adverts.</summary>
public sealed class CUnity : CBaseAdvert { }

/// <summary>A provider of another network, not used: it shows no adverts; its settings are kept for the scene.</summary>
public sealed class CYodo1 : CBaseAdvert
{
    public bool m_EnableLogging;
    public bool m_UserContentAllowed;
    public bool m_Banners = true;
    public bool m_Fullscreen = true;
    public bool m_Rewarded;
}
