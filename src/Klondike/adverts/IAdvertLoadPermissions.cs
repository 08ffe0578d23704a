namespace Advertising;

/// <summary>An advertising provider's load permissions: each format starts requesting adverts the given seconds after it is allowed.</summary>
public interface IAdvertLoadPermissions
{
    void AllowBannerLoad(float _time);
    void AllowFullscreenLoad(float _time);
    void AllowRewardedLoad(float _time);
}
