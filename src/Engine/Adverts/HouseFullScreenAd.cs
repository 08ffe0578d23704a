namespace Engine;

/// <summary>
/// A loaded house full-screen advert (interstitial, rewarded or app-open). Shown once, it is handed
/// to the network's presenter; its close button works after the close delay, and a rewarded advert
/// grants its reward only when it has run its full time, before its closed event.
/// </summary>
internal sealed class HouseFullScreenAd : IInterstitialAd, IRewardedAd, IAppOpenAd, IAdvertShowing
{
    private static readonly AdValue s_NoRevenue = new(0, "USD", AdValue.PrecisionType.Precise);

    private readonly HouseAdvertClient m_Client;
    private readonly HouseOutcome m_ShowOutcome;
    private readonly double m_LoadedAt;
    private double m_ShownAt;
    private bool m_Shown;
    private bool m_Destroyed;
    private bool m_RewardGranted;
    private bool m_CloseWhenAllowed;
    private Action<Reward> m_OnReward;

    public HouseFullScreenAd(HouseAdvertClient client, AdvertFormat format, HouseAdvert advert, HouseOutcome showOutcome)
    {
        m_Client = client;
        Format = format;
        Advert = advert;
        m_ShowOutcome = showOutcome;
        m_LoadedAt = HouseAdvertClient.Now;
    }

    public event Action OnAdFullScreenContentOpened;
    public event Action OnAdFullScreenContentClosed;
    public event Action<AdError> OnAdFullScreenContentFailed;
    public event Action OnAdImpressionRecorded;
    public event Action<AdValue> OnAdPaid;
    public event Action OnAdClicked;

    public HouseAdvert Advert { get; }
    public AdvertFormat Format { get; }
    public bool Closed { get; private set; }

    private float RunSeconds => Format == AdvertFormat.Rewarded ? m_Client.Settings.RewardedRunSeconds : 0f;

    public float SecondsUntilClose => m_Shown ? (float)Math.Max(0, m_ShownAt + m_Client.Settings.CloseAfterSeconds - HouseAdvertClient.Now) : m_Client.Settings.CloseAfterSeconds;

    public float SecondsUntilReward => Format != AdvertFormat.Rewarded || m_RewardGranted ? 0f
        : m_Shown ? (float)Math.Max(0, m_ShownAt + RunSeconds - HouseAdvertClient.Now) : RunSeconds;

    public bool CanClose => m_Shown && !Closed && !m_Destroyed && SecondsUntilClose <= 0;

    public bool CanShowAd() => !m_Shown && !m_Destroyed && HouseAdvertClient.Now - m_LoadedAt < m_Client.Settings.ExpirySeconds;

    public void Show() => Present(null);

    public void Show(Action<Reward> onUserEarnedReward) => Present(onUserEarnedReward);

    public void Destroy()
    {
        if (m_Destroyed) return;
        m_Destroyed = true;
        if (m_Shown && !Closed) m_Client.Presenter?.Dismiss(this);
    }

    public void Click()
    {
        if (!m_Shown || Closed || m_Destroyed) return;
        RaiseUnlessDestroyed(() => OnAdClicked?.Invoke());
        m_Client.Follow(Advert);
    }

    public bool Close()
    {
        if (!CanClose) return false;
        // A rewarded advert closed in the frame its run ends has run to its end.
        if (Format == AdvertFormat.Rewarded && SecondsUntilReward <= 0) GrantReward();
        Closed = true;
        m_Client.Presenter?.Dismiss(this);
        // The close reaches the game in a later frame, as a network's closed event does.
        m_Client.Schedule(0, () => RaiseUnlessDestroyed(() => OnAdFullScreenContentClosed?.Invoke()));
        return true;
    }

    /// <summary>The advert closes itself as soon as it may (and, rewarded, once it has run): what a player who waits does.</summary>
    public void CloseWhenAllowed()
    {
        m_CloseWhenAllowed = true;
        if (m_Shown) ScheduleAutoClose();
    }

    private void Present(Action<Reward> onReward)
    {
        if (m_ShowOutcome == HouseOutcome.ShowThrows)
            throw new InvalidOperationException($"The house advert network failed inside the {Format} show call.");
        var error = ShowError();
        if (error != null)
        {
            m_Client.Schedule(0, () => RaiseUnlessDestroyed(() => OnAdFullScreenContentFailed?.Invoke(error)));
            return;
        }
        m_Shown = true;
        m_ShownAt = HouseAdvertClient.Now;
        m_OnReward = onReward;
        m_Client.Presenter.Present(this);
        m_Client.Schedule(0, () => RaiseUnlessDestroyed(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(s_NoRevenue);
        }));
        if (Format == AdvertFormat.Rewarded) m_Client.Schedule(RunSeconds, GrantReward);
        if (m_CloseWhenAllowed) ScheduleAutoClose();
    }

    private AdError ShowError()
    {
        if (m_Shown) return new AdError(AdErrorCodes.AdReused, "The advert has been shown already.");
        if (m_Destroyed || HouseAdvertClient.Now - m_LoadedAt >= m_Client.Settings.ExpirySeconds)
            return new AdError(AdErrorCodes.AdNotReady, "The advert is not ready: it was destroyed or has expired.");
        if (m_Client.Presenter == null) return new AdError(AdErrorCodes.ShowInternalError, "Internal error: nothing can draw the advert.");
        if (!Application.isFocused) return new AdError(AdErrorCodes.AppNotInForeground, "The app is not in the foreground.");
        if (m_ShowOutcome == HouseOutcome.ShowFailure) return new AdError(AdErrorCodes.ShowInternalError, "Internal error: the advert could not be shown.");
        return null;
    }

    private void GrantReward()
    {
        if (Closed || m_Destroyed || m_RewardGranted) return;
        m_RewardGranted = true;
        var onReward = m_OnReward;
        if (onReward != null) RaiseUnlessDestroyed(() => onReward(new Reward("reward", 1)));
    }

    private void ScheduleAutoClose()
    {
        double wait = Math.Max(SecondsUntilClose, SecondsUntilReward);
        // Just past the reward, so that a rewarded advert that runs to its end earns before it closes.
        m_Client.Schedule(wait + 1e-6, () => Close());
    }

    private void RaiseUnlessDestroyed(Action action) => m_Client.Raise(() =>
    {
        if (!m_Destroyed) action();
    });
}
