namespace Klondike.Testing;

/// <summary>A privacy choice already stored in a data folder, for games started on it from outside.</summary>
public static class StoredConsent
{
    /// <summary>
    /// Stores a refusal in the folder as the consent dialog does, so a game started on it plays as
    /// for a player past the first start: no privacy question over the title. Returns the folder.
    /// </summary>
    public static string Refused(string dataFolder)
    {
        var settings = new Engine.ConsentPlatformSettings();
        var prefs = new Engine.SharedPreferences(dataFolder, settings.SharedPreferencesName);
        var day = DateTime.UtcNow.Date;
        var tc = new Engine.TcString
        {
            Created = day, LastUpdated = day, CmpId = settings.CmpId, CmpVersion = settings.CmpVersion, ConsentScreen = 1,
            VendorListVersion = settings.VendorListVersion, PolicyVersion = Engine.ConsentPlatform.PolicyVersion, IsServiceSpecific = true,
            PublisherCC = settings.PublisherCC, DisclosedVendors = new SortedSet<int>(), Publisher = new Engine.TcString.PublisherTc(),
        };
        Engine.TcfKeys.Write(prefs, tc, gdprApplies: true);
        prefs.Commit();
        return dataFolder;
    }
}
