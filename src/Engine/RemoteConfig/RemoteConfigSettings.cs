namespace Engine;

/// <summary>Deployment settings of the remote configuration.</summary>
[SharedByCopies]
public sealed class RemoteConfigSettings
{
    /// <summary>The largest document read; a longer answer is refused without reading on.</summary>
    public const int MaxDocumentBytes = 256 * 1024;

    /// <summary>The file in the data folder that keeps the last good document.</summary>
    public const string CacheFileName = "remoteconfig.json";

    /// <summary>The document's format version this game reads; a document that declares a later one is not applied.</summary>
    public const int SupportedVersion = 1;

    /// <summary>The key of a document's format version; a document without it is version 1.</summary>
    public const string VersionKey = "ConfigVersion";

    /// <summary>Where the document is fetched from: https, or http to the loopback address. Empty: the bundled document is the configuration.</summary>
    public string Address = "";

    /// <summary>The document that comes with the game, a full path.</summary>
    public string BundledFile = "";

    /// <summary>The data folder, where the last good document is cached; empty caches nothing.</summary>
    public string DataFolder = "";

    /// <summary>The fetch's own limit. Longer than the game's wait for it, so a late answer still arrives.</summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>How many redirects (https to https only) are followed.</summary>
    public int MaxRedirects = 3;
}
