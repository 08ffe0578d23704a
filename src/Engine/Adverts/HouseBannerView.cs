namespace Engine;

/// <summary>
/// A house banner: created hidden until it has loaded, then shown unless <see cref="Hide"/> was
/// called; a destroyed banner is gone from the network's list and raises nothing more.
/// </summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdvertClient m_Client;
    private bool m_Hidden;
    private int m_LoadNumber;

    internal HouseBannerView(HouseAdvertClient client, string unitId, AdSize size, AdPosition position)
    {
        m_Client = client;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public event Action OnBannerAdLoaded;
    public event Action<AdError> OnBannerAdLoadFailed;
    public event Action OnAdClicked;

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>The advert it shows; null until a load has filled.</summary>
    public HouseAdvert Advert { get; private set; }

    public bool Destroyed { get; private set; }

    public bool Visible => Advert != null && !m_Hidden && !Destroyed;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        var (outcome, _) = m_Client.Request(AdvertFormat.Banner, UnitId, request);
        var error = m_Client.LoadError(AdvertFormat.Banner, UnitId, outcome, out var advert);
        // Only the latest load of a banner answers, as a reload replaces the one under way.
        int number = ++m_LoadNumber;
        m_Client.Schedule(m_Client.LoadTime(AdvertFormat.Banner), () =>
        {
            if (Destroyed || number != m_LoadNumber) return;
            if (error == null) Advert = advert;
            m_Client.Raise(() =>
            {
                if (Destroyed) return;
                if (error == null) OnBannerAdLoaded?.Invoke();
                else OnBannerAdLoadFailed?.Invoke(error);
            });
        });
    }

    public void Show() => m_Hidden = false;

    public void Hide() => m_Hidden = true;

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        m_Client.Remove(this);
    }

    /// <summary>A click on the shown banner: the clicked event, then its action or link.</summary>
    public void Click()
    {
        if (!Visible) return;
        var advert = Advert;
        m_Client.Raise(() =>
        {
            if (!Destroyed) OnAdClicked?.Invoke();
        });
        m_Client.Follow(advert);
    }
}
