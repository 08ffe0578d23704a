namespace Engine;

/// <summary>
/// A banner view: it loads with a request, shows itself when it has loaded unless it was hidden,
/// and raises no further events once destroyed.
/// </summary>
public interface IBannerView
{
    event Action OnBannerAdLoaded;
    event Action<AdError> OnBannerAdLoadFailed;
    event Action OnAdClicked;

    AdSize Size { get; }
    AdPosition Position { get; }

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>
/// A loaded full-screen advert. It can be shown once; its events come in the network's order:
/// opened, impression, paid, (clicked), closed; or failed to show.
/// </summary>
public interface IFullScreenAd
{
    event Action OnAdFullScreenContentOpened;
    event Action OnAdFullScreenContentClosed;
    event Action<AdError> OnAdFullScreenContentFailed;
    event Action OnAdImpressionRecorded;
    event Action<AdValue> OnAdPaid;
    event Action OnAdClicked;

    /// <summary>False once shown, destroyed or expired.</summary>
    bool CanShowAd();
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onUserEarnedReward"/> is called only when it ran to its end, before closed.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

/// <summary>
/// The advertising network's client library, as the game's advert provider drives it. Load
/// call-backs and advert events come in a later frame than the call, on the main loop once
/// <see cref="RaiseAdEventsOnMainThread"/> is set, and from a worker thread before.
/// </summary>
public interface IAdvertClient
{
    /// <summary>The call-back gets each mediation adapter's state, in the network's order.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete);

    void SetRequestConfiguration(RequestConfiguration configuration);

    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Runs the action on the main loop during a following frame.</summary>
    void RunOnMainThread(Action action);

    /// <summary>Raised when the application goes to the background (minimised) or comes back.</summary>
    event Action<AppState> AppStateChanged;

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>The call-back gets the advert, or null and the load error.</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd, AdError> onLoaded);

    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd, AdError> onLoaded);

    void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd, AdError> onLoaded);
}

/// <summary>
/// A full-screen advert being shown, as the game's overlay draws it. The overlay calls
/// <see cref="Click"/> for a click on the advert and <see cref="Close"/> for its close button, which
/// works only once <see cref="CanClose"/>.
/// </summary>
public interface IAdvertShowing
{
    HouseAdvert Advert { get; }
    AdvertFormat Format { get; }
    /// <summary>Seconds until the close button may be offered; 0 once it may.</summary>
    float SecondsUntilClose { get; }
    /// <summary>Seconds a rewarded advert still runs before its reward; 0 for the other formats and once it ran.</summary>
    float SecondsUntilReward { get; }
    bool CanClose { get; }
    bool Closed { get; }
    void Click();
    /// <summary>Closes the advert; false (and nothing happens) while it cannot close yet.</summary>
    bool Close();
    /// <summary>Closes it as soon as it may, a rewarded advert once it has run: a player who waits, for hosts without a player.</summary>
    void CloseWhenAllowed();
}

/// <summary>
/// What draws shown full-screen adverts over the game: told when one has loaded (so that it can get
/// its picture ready), when one starts and when it has ended.
/// </summary>
public interface IAdvertPresenter
{
    void Prepare(HouseAdvert advert);
    void Present(IAdvertShowing showing);
    void Dismiss(IAdvertShowing showing);
}
