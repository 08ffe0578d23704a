using System.Globalization;
using Engine;
using Klondike.Core;

/// <summary>
/// The scene's front to the preference store. On its first fixed step it writes the configured
/// defaults of keys that do not exist yet and the player id, then announces that the data is
/// loaded; it answers named messages that create, set, increment and clear keys.
/// </summary>
public class CPlayerPrefs : Component
{
    public enum _Type
    {
        _String = 0,
        _Int = 1,
    }

    /// <summary>One configured key with its default; after loading, a copy of the stored text.</summary>
    public class CUserData
    {
        public _Type m_Type = _Type._String;
        public string m_ValueLabel = "";
        public string m_Value = "";
    }

    public List<CUserData> m_Data = new();
    public List<ComponentMessenger.MessageData> m_OnDataLoadedMessages = new();
    public bool m_IsDataLoaded;
    private static readonly RunLocal<CPlayerPrefs> s_Instance = new();
    public string m_GUID = "";
    [RuntimeState] private bool m_DefaultsWritten;

    public override int ExecutionOrder => ExecutionOrders.Managers;

    public static CPlayerPrefs Instance => s_Instance.Value;
    public bool IsDataLoaded => m_IsDataLoaded;
    public string GUID => m_GUID;

    protected override void OnStart() => s_Instance.Value = this;

    protected override void OnFixedStep()
    {
        if (m_DefaultsWritten) return;
        m_DefaultsWritten = true;

        m_GUID = "0x0";
        var id = SystemInfo.deviceUniqueIdentifier ?? "";
        m_Data.Add(new CUserData
        {
            m_Type = _Type._String,
            m_ValueLabel = PreferenceKeys.PlayerId,
            m_Value = "Player_" + id.Substring(0, Math.Min(6, id.Length)),
        });

        for (int i = 0; i < m_Data.Count; i++)
        {
            var entry = m_Data[i];
            if (entry == null || entry.m_ValueLabel == null) continue;
            string key = entry.m_ValueLabel;
            if (Preferences.HasKey(key))
            {
                entry.m_Value = Preferences.GetInt(key).ToString(CultureInfo.InvariantCulture);
            }
            else if (entry.m_Type == _Type._Int)
            {
                if (int.TryParse(entry.m_Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                    Preferences.SetInt(key, value);
                else
                    Util.LogObjectLink(this, $"[ CPlayerPrefs ] The integer default of \"{key}\" is not an integer: \"{entry.m_Value}\"; the key is not created.", sceneObject);
            }
            else
            {
                Preferences.SetString(key, entry.m_Value ?? "");
            }
        }

        Preferences.Save();
        Reload();

        // Loaded before the list goes out, so its receivers see the data as loaded, and a failing
        // receiver cannot hold every reader back for good.
        m_IsDataLoaded = true;
        Util.ProcessMessages(this, m_OnDataLoadedMessages);
    }

    // ------------------------------------------------------------------ operations

    public bool KeyExists(string key) => Preferences.HasKey(key);

    public string GetKeyValue(string key) => Preferences.GetString(key);

    public int GetKeyValueInt(string key) => Preferences.GetInt(key);

    public void SetKeyValue(string key, string value) => Preferences.SetString(key, value);

    public void SetKeyValueInt(string key, int value) => Preferences.SetInt(key, value);

    public void Delete(string key)
    {
        if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
    }

    /// <summary>Mirrors an existing key, or creates it with the default, saves and reloads the mirror.</summary>
    public void AddData(string key, string defaultValue)
    {
        if (Preferences.HasKey(key))
        {
            m_Data.Add(new CUserData { m_ValueLabel = key, m_Value = Preferences.GetString(key) });
            return;
        }
        m_Data.Add(new CUserData { m_ValueLabel = key, m_Value = defaultValue });
        Preferences.SetString(key, defaultValue);
        Preferences.Save();
        Reload();
    }

    public void GetData(string key) => m_Data.Add(new CUserData { m_ValueLabel = key, m_Value = Preferences.GetString(key) });

    public void SaveOverride()
    {
        Preferences.Save();
        Reload();
    }

    public void Destroy() => SaveOverride();

    /// <summary>Saves, reloads the mirror, then removes every key of the store.</summary>
    public void Delete()
    {
        SaveOverride();
        Preferences.DeleteAll();
    }

    /// <summary>Every entry's value becomes the stored text of its key.</summary>
    public void Reload()
    {
        for (int i = 0; i < m_Data.Count; i++)
        {
            var entry = m_Data[i];
            if (entry != null) entry.m_Value = Preferences.GetString(entry.m_ValueLabel);
        }
    }

    /// <summary>Every entry whose key exists gets its stored integer value as decimal text.</summary>
    public void UpdateData()
    {
        for (int i = 0; i < m_Data.Count; i++)
        {
            var entry = m_Data[i];
            if (entry != null && Preferences.HasKey(entry.m_ValueLabel))
                entry.m_Value = Preferences.GetInt(entry.m_ValueLabel).ToString(CultureInfo.InvariantCulture);
        }
    }

    // ------------------------------------------------------------------ named messages

    /// <summary>Receiver: "key,value" stores the value when the key does not exist yet, and saves.</summary>
    public void CreateKey(string command)
    {
        if (!KeyAndValue(nameof(CreateKey), command, out var key, out var value) || Preferences.HasKey(key)) return;
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>Receiver: "key,value" stores the value when the key exists, and saves.</summary>
    public void SetKeyValueViaInspector(string command)
    {
        if (!KeyAndValue(nameof(SetKeyValueViaInspector), command, out var key, out var value) || !Preferences.HasKey(key)) return;
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>
    /// Receiver (also called directly): adds one to the integer text of an existing key and saves.
    /// Text that is not an integer, or a value that cannot grow, is an error raised to the caller,
    /// and the stored value stays as it was.
    /// </summary>
    public void IncrementKey(string command)
    {
        string key = FirstField(command);
        if (key == null || !Preferences.HasKey(key)) return;
        string text = Preferences.GetString(key);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"CPlayerPrefs.IncrementKey on '{name}': the value \"{text}\" of \"{key}\" is not an integer.");
        if (value == int.MaxValue)
            throw new OverflowException($"CPlayerPrefs.IncrementKey on '{name}': the value of \"{key}\" is already the largest integer.");
        Preferences.SetString(key, (value + 1).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    /// <summary>Receiver: an existing key becomes "0", and the store is saved.</summary>
    public void ClearKey(string command)
    {
        string key = FirstField(command);
        if (key == null || !Preferences.HasKey(key)) return;
        Preferences.SetString(key, "0");
        Preferences.Save();
    }

    private static string FirstField(string command)
    {
        if (command == null) return null;
        int comma = command.IndexOf(',', StringComparison.Ordinal);
        string key = comma < 0 ? command : command.Substring(0, comma);
        return key.Length == 0 ? null : key;
    }

    // Exactly a key and a value: a command with a field missing or extra (a value cannot hold a comma)
    // is not one this receiver knows, so it is logged and nothing changes.
    private bool KeyAndValue(string method, string command, out string key, out string value)
    {
        key = value = null;
        var fields = command?.Split(',');
        if (fields == null || fields.Length != 2 || fields[0].Length == 0)
        {
            Util.RejectCommand(this, method, command, "is not \"key,value\"");
            return false;
        }
        key = fields[0];
        value = fields[1];
        return true;
    }
}
