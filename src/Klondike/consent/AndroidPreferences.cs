using Engine;

/// <summary>
/// One key of the advertising network's mediation preference file: whether it is there, and
/// deleting it. Off the mobile platform there is no such file: nothing is present and nothing is
/// deleted.
/// </summary>
public class AndroidPreferences
{
    public static bool HasKey(string key) =>
        Application.platform == RuntimePlatform.Android && HostPreferences.Mediation.Contains(key);

    public static void DeleteKey(string key)
    {
        if (Application.platform != RuntimePlatform.Android) return;
        HostPreferences.Mediation.Remove(key);
        HostPreferences.Mediation.Commit();
    }
}
