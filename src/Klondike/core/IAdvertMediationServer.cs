/// <summary>
/// What Game needs of the advert mediation server when it switches the server on: allowing the
/// app-open advert (the server sets its generic settings' open-at-start flag). The mediation server
/// component implements this.
/// </summary>
public interface IAdvertMediationServer
{
    void AllowOpenAtStart();
}
