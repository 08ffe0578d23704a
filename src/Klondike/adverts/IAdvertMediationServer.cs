namespace Advertising;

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
