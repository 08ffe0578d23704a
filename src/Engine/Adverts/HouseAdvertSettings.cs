namespace Engine;

/// <summary>
/// How the house-advert network behaves: the median time each format takes to load, how often it
/// fills, how often a show fails, and how long full-screen adverts run. Load times spread
/// log-normally around their medians; <see cref="Seed"/> repeats a run's dice.
/// </summary>
public sealed class HouseAdvertSettings
{
    /// <summary>Null for a seed of the clock's.</summary>
    public int? Seed;

    public float BannerLatency = 0.3f;
    public float InterstitialLatency = 0.6f;
    public float RewardedLatency = 0.9f;
    public float AppOpenLatency = 0.6f;
    /// <summary>How far load times spread: the standard deviation of their logarithm.</summary>
    public float LatencySpread = 0.35f;

    public float BannerFillRate = 0.95f;
    public float InterstitialFillRate = 0.90f;
    public float RewardedFillRate = 0.85f;
    public float AppOpenFillRate = 0.90f;
    /// <summary>Of the requests that do not fill, the share that fails with a network error rather than no fill.</summary>
    public float NetworkErrorShare = 0.2f;
    public float ShowFailureRate = 0.01f;

    /// <summary>Seconds before a full-screen advert offers its close button.</summary>
    public float CloseAfterSeconds = 5f;
    /// <summary>Seconds a rewarded advert runs before it grants its reward.</summary>
    public float RewardedRunSeconds = 15f;
    /// <summary>A loaded full-screen advert that was not shown within this many seconds can no longer show.</summary>
    public float ExpirySeconds = 3600f;

    /// <summary>Every request fails with the network error, whatever the system says of the network.</summary>
    public bool ForceOffline;

    /// <summary>Every request of every format fills nothing: a network with no advert to serve.</summary>
    public void FillNothing() => BannerFillRate = InterstitialFillRate = RewardedFillRate = AppOpenFillRate = 0f;

    public float Latency(AdvertFormat format) => format switch
    {
        AdvertFormat.Banner => BannerLatency,
        AdvertFormat.Interstitial => InterstitialLatency,
        AdvertFormat.Rewarded => RewardedLatency,
        _ => AppOpenLatency,
    };

    public float FillRate(AdvertFormat format) => format switch
    {
        AdvertFormat.Banner => BannerFillRate,
        AdvertFormat.Interstitial => InterstitialFillRate,
        AdvertFormat.Rewarded => RewardedFillRate,
        _ => AppOpenFillRate,
    };
}
