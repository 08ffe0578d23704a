namespace Engine;

/// <summary>
/// The host platform's named shared-preference files of this run, opened once each from the data
/// folder: the default file the consent platform keeps its "IABTCF_" record in, and the advertising
/// network's mediation file.
/// </summary>
public static class HostPreferences
{
    public const string MediationFileName = "com.google.android.gms.ads.mediation";

    private static readonly Dictionary<string, SharedPreferences> s_Open = new(StringComparer.Ordinal);

    static HostPreferences() => Runtime.RegisterReset(() =>
    {
        lock (s_Open) s_Open.Clear();
    });

    public static SharedPreferences Get(string name)
    {
        lock (s_Open)
        {
            if (!s_Open.TryGetValue(name, out var prefs))
                s_Open[name] = prefs = new SharedPreferences(Application.persistentDataPath, name);
            return prefs;
        }
    }

    /// <summary>The default preferences, where the consent platform writes.</summary>
    public static SharedPreferences Default => Get(ConsentPlatform.Current.Settings.SharedPreferencesName);

    public static SharedPreferences Mediation => Get(MediationFileName);
}
