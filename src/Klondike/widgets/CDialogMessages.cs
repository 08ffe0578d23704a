using Engine;

/// <summary>
/// One dialog of the scene: its name, the objects it is made of, the lists sent when it opens and
/// closes, how often it may open and how long it must stay open before a close is accepted.
/// </summary>
public class CDialogMessages
{
    public string m_Name = "";
    public bool m_Allowed = true;
    public bool m_AddToDialogList = true;
    public bool m_AllowClickThrough;
    public float m_MinTimeBeforeCloseAllowed = 1f;
    /// <summary>Opens left; 0 is used up, and a negative count never reaches 0, so -1 means no limit.</summary>
    public int m_MaxTimesOpened = -1;
    public List<SceneObject> m_DialogObjects = new();
    public List<ComponentMessenger.MessageData> m_ShowRules = new();
    public List<ComponentMessenger.MessageData> m_Show = new();
    public List<ComponentMessenger.MessageData> m_Hide = new();
    [RuntimeState] public float m_InternalTimer;

    /// <summary>The close guard: seconds left before the dialog may be closed.</summary>
    public float InternalTimer { get => m_InternalTimer; set => m_InternalTimer = value; }

    /// <summary>True when the dialog's name contains <paramref name="name"/>, ignoring case.</summary>
    internal bool IsNamed(string name) => (m_Name ?? "").Contains(name, StringComparison.OrdinalIgnoreCase);
}
