namespace Engine;

/// <summary>
/// Deployment settings of the in-game consent platform: what its TC strings say about the platform
/// itself. CMP ids are issued by the framework's registry; until the game has one it writes
/// <see cref="UnregisteredCmpId"/>, which marks its strings as local and unregistered (readers that
/// check the registry refuse them, which is right for a string no registered platform wrote).
/// </summary>
[SharedByCopies]
public sealed class ConsentPlatformSettings
{
    public const int UnregisteredCmpId = 0;

    public int CmpId = UnregisteredCmpId;
    public int CmpVersion = 1;
    /// <summary>No vendor list is fetched and no vendor is disclosed; the string names this one.</summary>
    public int VendorListVersion = 1;
    /// <summary>The country whose law the publisher follows; "AA" when none is set.</summary>
    public string PublisherCC = "AA";
    /// <summary>The default shared-preferences file, as the host names it (package name + "_preferences").</summary>
    public string SharedPreferencesName = "klondike_preferences";
}
