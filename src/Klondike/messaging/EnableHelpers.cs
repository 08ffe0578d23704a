using System.Numerics;
using Engine;

// Small receivers that switch lists of objects on and off, by command or by the device the game
// runs on, pin an object to a place, or send a fresh random value at intervals.

/// <summary>Switches its objects on for "enable" and off for "disable" (exact case); other commands do nothing.</summary>
public class CEnableDisableFromMessage : Component
{
    public List<SceneObject> m_Objects = new();

    /// <summary>Receiver: "enable" or "disable", compared exactly.</summary>
    public void ProcessMessages(string _command)
    {
        if (_command != "enable" && _command != "disable") return;
        Util.SetActive(m_Objects, _command == "enable");
    }
}

/// <summary>Two sets of objects, one for "on" and one for "off": each switches its enable list on and its disable list off, or the reverse when inverted.</summary>
public class CEnableDisableToggle : Component
{
    /// <summary>The objects a command switches on and those it switches off.</summary>
    public class CObjects
    {
        public List<SceneObject> m_Enable = new();
        public List<SceneObject> m_Disable = new();
    }

    public CObjects m_OnMessage = new();
    public CObjects m_OffMessage = new();

    /// <summary>Receiver: "on", "off", "on invert" or "off invert" in any case; the enable list goes first, so an object in both lists ends as the disable list says.</summary>
    public void ProcessMessages(string _command)
    {
        var (set, invert) = _command?.ToLowerInvariant() switch
        {
            "on" => (m_OnMessage, false),
            "off" => (m_OffMessage, false),
            "on invert" => (m_OnMessage, true),
            "off invert" => (m_OffMessage, true),
            _ => (null, false),
        };
        if (set == null) return;
        Util.SetActive(set.m_Enable, !invert);
        Util.SetActive(set.m_Disable, invert);
    }
}

/// <summary>When enabled, sets the objects of the entries for this device (and for a device without the social app) on or off as each entry says.</summary>
public class CEnableDisableViaAppStore : Component
{
    /// <summary>Objects to set for one device.</summary>
    public class CDeviceObject
    {
        public bool m_Enabled = true;
        public enums._DeviceType m_Device = enums._DeviceType.None;
        public List<SceneObject> m_Objects = new();
    }

    public List<CDeviceObject> m_EnableDisableViaAppStore = new();

    protected override void OnEnable()
    {
        foreach (var entry in m_EnableDisableViaAppStore)
        {
            if (entry.m_Device != enums._DeviceType.FacebookNotInstalled && entry.m_Device != Util.DeviceType) continue;
            Util.SetActive(entry.m_Objects, entry.m_Enabled);
        }
    }
}

/// <summary>Objects that belong to one device.</summary>
public class CDevice
{
    public enums._DeviceType m_Device = enums._DeviceType.None;
    public List<SceneObject> m_Objects = new();
}

/// <summary>Switches on the objects listed for this device when first updated and when enabled, and with keep-checking at every fixed step; it never switches anything off.</summary>
public class CEnableOnDevice : Component
{
    public bool m_KeepChecking;
    public List<CDevice> m_EnableOnDevice = new();

    protected override void OnStart() => EnableForThisDevice();

    protected override void OnEnable() => EnableForThisDevice();

    protected override void OnFixedStep()
    {
        if (m_KeepChecking) EnableForThisDevice();
    }

    private void EnableForThisDevice()
    {
        foreach (var entry in m_EnableOnDevice)
            if (entry.m_Device == Util.DeviceType) Util.SetActive(entry.m_Objects, true);
    }
}

/// <summary>Keeps its own object at a world position, and puts another object there on command.</summary>
public class CSetTransform : Component
{
    public SceneObject m_Object;
    public Vector3 m_Position;

    /// <summary>Receiver: the other object goes to the position (the command is not read).</summary>
    public void ProcessMessages(string _command)
    {
        if (m_Object != null) m_Object.transform.position = m_Position;
    }

    protected override void OnFixedStep() => transform.position = m_Position;
}

/// <summary>Sends its value list with a fresh random value between its two bounds at every interval, the first at its first fixed step.</summary>
public class CRandomizer : Component
{
    public Vector2 m_MinMaxValues_INTERNAL = new(-1f, 1f);
    public float m_TimeBetweenValues_INTERNAL = 0.5f;
    /// <summary>Kept with the scene for its authors; nothing reads it.</summary>
    public bool m_Expanded_INTERNAL = true;
    /// <summary>Kept with the scene for its authors; nothing reads it.</summary>
    public int m_MessageSize_INTERNAL;
    public float m_RandomValue;
    public List<ComponentMessenger.MessageData> m_OnValueMessages_INTERNAL = new();
    private float m_Timer;

    protected override void OnFixedStep()
    {
        m_Timer -= Time.deltaTime;
        if (m_Timer > 0f) return;
        float a = m_MinMaxValues_INTERNAL.X, b = m_MinMaxValues_INTERNAL.Y;
        m_RandomValue = Engine.Random.Range(Math.Min(a, b), Math.Max(a, b));
        Util.ProcessMessages(this, m_OnValueMessages_INTERNAL);
        m_Timer = m_TimeBetweenValues_INTERNAL;
    }
}
