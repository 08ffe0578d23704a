using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Attributes a fetch could send about the player; the game sends none.</summary>
public readonly record struct UserAttributes;

/// <summary>Attributes a fetch could send about the application; the game sends none.</summary>
public readonly record struct AppAttributes;

/// <summary>Where the applied configuration of a fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>No document could be had at all; the applied configuration is unchanged.</summary>
    None,
    /// <summary>The configured address answered with a good document.</summary>
    Remote,
    /// <summary>The address failed; the last good document it sent is applied.</summary>
    Cached,
    /// <summary>The document that comes with the game: no address is configured, or nothing better was to be had.</summary>
    Bundled,
}

/// <summary>How one fetch ended: the origin of what is applied now, and what went wrong (null when nothing did).</summary>
public sealed record ConfigResponse(ConfigOrigin Origin, string Problem);

/// <summary>
/// The remote-configuration service: a local, anonymous sign-in (no account, nothing sent) and a
/// fetch of one JSON object. Every fetch ends with one <see cref="FetchCompleted"/>, raised on the
/// main loop in a later frame, after <see cref="AppliedConfig"/> has been set to what it brought.
/// </summary>
public interface IRemoteConfigService
{
    Task InitializeAsync();

    bool IsSignedIn { get; }

    Task SignInAnonymouslyAsync();

    event Action<ConfigResponse> FetchCompleted;

    /// <summary>Starts a fetch; the attributes are not sent anywhere.</summary>
    void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes);

    /// <summary>False when a fetch reads only documents on this machine (no address is configured), so it works offline too.</summary>
    bool NeedsNetwork { get; }

    /// <summary>The configuration the last fetch applied; null before the first one ends.</summary>
    JsonObject AppliedConfig { get; }
}
