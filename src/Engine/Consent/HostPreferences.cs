namespace Engine;

/// <summary>
/// The host platform's named shared-preference files of this run, opened once each from the data
/// folder: the default file the consent platform keeps its "IABTCF_" record in, and the advertising
/// network's mediation file.
/// </summary>
public static class HostPreferences
{
    public const string MediationFileName = "com.google.android.gms.ads.mediation";

    private static readonly RunLocal<Dictionary<string, SharedPreferences>> s_Open = new(() => new(StringComparer.Ordinal));

    public static SharedPreferences Get(string name)
    {
        var open = s_Open.Value;
        lock (open)
        {
            if (!open.TryGetValue(name, out var prefs))
                open[name] = prefs = new SharedPreferences(Application.persistentDataPath, name);
            return prefs;
        }
    }

    /// <summary>The default preferences, where the consent platform writes.</summary>
    public static SharedPreferences Default => Get(ConsentPlatform.Current.Settings.SharedPreferencesName);

    public static SharedPreferences Mediation => Get(MediationFileName);
}
