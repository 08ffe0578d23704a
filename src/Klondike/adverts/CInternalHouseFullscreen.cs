using Engine;

namespace Advertising;

/// <summary>
/// The content of an internal full-screen placeholder (no connection, or adverts refused): when its
/// screen is switched on it puts one of the game's own adverts up on the overlay, as a full-screen
/// advert that closes after the same delay; its screen switches off when the overlay has gone. With
/// the overlay busy, or no advert to show, the screen switches off at once.
/// </summary>
public sealed class CInternalHouseFullscreen : Component
{
    public CAdvertOverlay m_Overlay;

    [RuntimeState] private LocalShowing m_Showing;
    [RuntimeState] private int m_Turn;

    protected override void OnStart()
    {
        if (m_Overlay != null) m_Overlay.Dismissed += OnDismissed;
    }

    protected override void OnEnable()
    {
        var advert = NextAdvert();
        if (m_Overlay == null || m_Overlay.Showing || advert == null)
        {
            sceneObject.SetActive(false);
            return;
        }
        m_Showing = new LocalShowing(m_Overlay, advert, HouseAdvertClient.Current.Settings.CloseAfterSeconds);
        m_Overlay.Present(m_Showing);
    }

    private void OnDismissed(IAdvertShowing showing)
    {
        if (showing != m_Showing) return;
        m_Showing = null;
        sceneObject.SetActive(false);
    }

    private HouseAdvert NextAdvert()
    {
        var catalogue = HouseAdvertClient.Current.Catalogue;
        for (int tried = 0; tried < catalogue.Count; tried++)
        {
            var advert = catalogue[m_Turn++ % catalogue.Count];
            if (advert.FullscreenImage.Length > 0) return advert;
        }
        return null;
    }

    /// <summary>A house advert shown by the game itself, with no network behind it.</summary>
    private sealed class LocalShowing : IAdvertShowing
    {
        private readonly CAdvertOverlay m_Overlay;
        private readonly double m_ShownAt = Time.realtimeSinceStartupAsDouble;
        private readonly float m_CloseAfter;

        public LocalShowing(CAdvertOverlay overlay, HouseAdvert advert, float closeAfter)
        {
            m_Overlay = overlay;
            Advert = advert;
            m_CloseAfter = closeAfter;
        }

        public HouseAdvert Advert { get; }
        public AdvertFormat Format => AdvertFormat.Interstitial;
        public float SecondsUntilClose => (float)Math.Max(0, m_ShownAt + m_CloseAfter - Time.realtimeSinceStartupAsDouble);
        public float SecondsUntilReward => 0f;
        public bool CanClose => !Closed && SecondsUntilClose <= 0f;
        public bool Closed { get; private set; }

        public void Click() => HouseAdvertClient.Current.Follow(Advert);

        public bool Close()
        {
            if (!CanClose) return false;
            Closed = true;
            m_Overlay.Dismiss(this);
            return true;
        }

        public void CloseWhenAllowed() { }
    }
}
