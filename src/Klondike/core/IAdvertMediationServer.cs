using Engine;

/// <summary>
/// What the rest of the game needs of the advert mediation server: Game allows the app-open advert
/// when it switches the server on (the server sets its generic settings' open-at-start flag), and the
/// title lets the server's advertising provider start loading. The mediation server component
/// implements this.
/// </summary>
public interface IAdvertMediationServer
{
    void AllowOpenAtStart();

    /// <summary>The provider the server forwards to; none until one is set.</summary>
    IAdvertLoadPermissions AdvertisingProvider => null;
}

/// <summary>An advertising provider's load permissions: each format starts requesting adverts the given seconds after it is allowed.</summary>
public interface IAdvertLoadPermissions
{
    void AllowBannerLoad(float _time);
    void AllowFullscreenLoad(float _time);
    void AllowRewardedLoad(float _time);
}

/// <summary>
/// Where the mediation server is found once it has registered itself, as it does when first
/// updated (its object is switched on only after consent is settled); absent until then.
/// </summary>
public static class AdvertMediation
{
    static AdvertMediation() => Runtime.RegisterReset(() => Server = null);

    public static IAdvertMediationServer Server { get; set; }
}
