namespace Engine;

/// <summary>
/// Everything one run of the engine keeps for its whole length, in place of static fields: the
/// clock, the input, the screen, the application's facts, the random source, the preferences, the
/// layers, the overlay pass and the values of every <see cref="RunLocal{T}"/>. Each runtime owns
/// one; the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, …) read
/// the one of the runtime current on the calling flow, so runs side by side share nothing. Outside
/// any runtime a flow gets a state of its own on first use: code run without a runtime sees the
/// defaults, and what it writes stays with it.
/// </summary>
[SharedByCopies]
internal sealed class RunState
{
    private static readonly AsyncLocal<RunState> s_Detached = new();
    private static int s_SlotCount;
    private static int s_SortingLayersVersion;

    /// <summary>The state of the runtime current on this flow, or the flow's own outside any runtime.</summary>
    internal static RunState Current => Runtime.CurrentState ?? s_Detached.Value ?? Detach();

    private static RunState Detach() => s_Detached.Value = new RunState();

    // Time, and the latest fixed step in which a transform moved.
    internal readonly Clock m_Clock = new();

    // Input: this frame's reading and the one before it, which answers the Down and Up queries.
    internal readonly InputFrame m_Input = new();
    internal readonly InputFrame m_InputBefore = new();
    internal string m_InputString = "";

    // Screen.
    internal int m_ScreenWidth = 540;
    internal int m_ScreenHeight = 960;
    internal bool m_FullScreen;

    // Application.
    internal int m_TargetFrameRate = -1;
    /// <summary>The game time by which a frame was asked for (<see cref="Application.WakeIn"/>); infinity when none is.</summary>
    internal double m_WakeAt = double.PositiveInfinity;
    internal RuntimePlatform m_Platform = RuntimePlatform.Android;
    internal string m_PersistentDataPath = "";
    internal string m_StreamingAssetsPath = "";
    internal string m_ResourcesPath = "";
    internal bool m_IsFocused;
    internal string m_Version = "1.0";
    internal string m_SystemLanguageCode = "en";
    internal IDeviceServices m_Device;
    internal bool m_QuitRequested;

    // The shared random source, the device id (SystemInfo) and the preferences.
    internal System.Random m_Random = new();
    internal string m_DataFolder;
    internal string m_DeviceId;
    internal PreferenceStore m_Preferences = new();

    // Layer names, and the sorting layers in draw order with the version renderers compare against.
    internal readonly string[] m_LayerNames = new string[32];
    internal readonly List<string> m_SortingLayers = new() { SortingLayer.DefaultName };
    internal int m_SortingLayersVersion = NextSortingLayersVersion();

    // The overlay list while the overlay pass runs (null outside it), and whether a label asked for
    // outside the pass has been reported.
    internal OverlayList m_OverlayTarget;
    internal bool m_OverlayMisuseReported;

    /// <summary>Where this run's own log lines go besides the process-wide sinks; null for none.</summary>
    internal ILogSink m_Log;

    private readonly object m_SlotsLock = new();
    private object[] m_Slots = new object[Math.Max(8, Volatile.Read(ref s_SlotCount))];

    internal RunState() => m_LayerNames[0] = "Default";

    /// <summary>A version no other layer order of any run has had, so a renderer never mistakes one run's
    /// order for another's.</summary>
    internal static int NextSortingLayersVersion() => Interlocked.Increment(ref s_SortingLayersVersion);

    internal static int NewSlot() => Interlocked.Increment(ref s_SlotCount) - 1;

    internal object GetSlot(int slot)
    {
        var slots = Volatile.Read(ref m_Slots);
        return slot < slots.Length ? slots[slot] : null;
    }

    /// <summary>The slot's value, made by <paramref name="create"/> when the slot is empty.</summary>
    internal object GetOrCreateSlot(int slot, Func<object> create)
    {
        var value = GetSlot(slot);
        if (value != null || create == null) return value;
        lock (m_SlotsLock)
        {
            value = GetSlot(slot);
            if (value != null) return value;
            value = create();
            SetSlotLocked(slot, value);
            return value;
        }
    }

    internal void SetSlot(int slot, object value)
    {
        lock (m_SlotsLock) SetSlotLocked(slot, value);
    }

    private void SetSlotLocked(int slot, object value)
    {
        var slots = m_Slots;
        if (slot < slots.Length)
        {
            slots[slot] = value;
            return;
        }
        // Filled before it is published, so a reader without the lock sees the old array or the whole new one.
        var grown = new object[Math.Max(slot + 1, slots.Length * 2)];
        Array.Copy(slots, grown, slots.Length);
        grown[slot] = value;
        Volatile.Write(ref m_Slots, grown);
    }
}
