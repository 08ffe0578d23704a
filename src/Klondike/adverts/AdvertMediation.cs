using Engine;

namespace Advertising;

/// <summary>
/// Where the mediation server is found once it has registered itself, as it does when first
/// updated (its object is switched on only after consent is settled); absent until then.
/// </summary>
public static class AdvertMediation
{
    private static readonly RunLocal<IAdvertMediationServer> s_Server = new();

    public static IAdvertMediationServer Server { get => s_Server.Value; set => s_Server.Value = value; }
}
