using Advertising;
using Engine;
using Gambling;

/// <summary>
/// The title screen. Showing it sends its start list and marks the table's sub-state as the title;
/// it is also where the advertising provider is first allowed to load adverts, once, as soon as the
/// mediation server exists.
/// </summary>
public class CTitle : CSingleton<CTitle>
{
    public const float BannerLoadDelay = 0.25f;
    public const float FullscreenLoadDelay = 3f;
    public const float RewardedLoadDelay = 5f;

    public CLegacyArrayFade m_FadeComp;
    public List<ComponentMessenger.MessageData> m_OnEnableMessages = new();
    public bool m_AdvertsInitialised;

    protected override void OnEnable()
    {
        Util.ProcessMessages(this, m_OnEnableMessages);
        if (CCardManager.Instance != null) CCardManager.Instance.m_SubState = CCardManager._State.Title;
    }

    protected override void OnFixedStep()
    {
        if (m_AdvertsInitialised) return;
        var server = AdvertMediation.Server;
        if (server == null) return;
        var provider = server.AdvertisingProvider;
        if (provider != null)
        {
            provider.AllowBannerLoad(BannerLoadDelay);
            provider.AllowFullscreenLoad(FullscreenLoadDelay);
            provider.AllowRewardedLoad(RewardedLoadDelay);
        }
        m_AdvertsInitialised = true;
    }

    /// <summary>Receiver: fades the title out; the command is ignored.</summary>
    public void FadeOff(string _arguments) => m_FadeComp?.Fade("off");
}
