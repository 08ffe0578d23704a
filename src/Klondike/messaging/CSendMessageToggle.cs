using Engine;

/// <summary>Sends its on or its off list for an on/off command; other commands flip a remembered state.</summary>
public class CSendMessageToggle : Component
{
    public bool m_InitialBool;
    public bool m_EnableAutoToggle = true;
    public List<ComponentMessenger.MessageData> m_OnMessages = new();
    public List<ComponentMessenger.MessageData> m_OffMessages = new();

    /// <summary>Receiver: "on"/"true" and "off"/"false" in any letter case; anything else toggles.</summary>
    public void SetToggle(string command)
    {
        switch (command?.ToLowerInvariant())
        {
            case "on":
            case "true":
                Util.ProcessMessages(m_OnMessages);
                break;
            case "off":
            case "false":
                Util.ProcessMessages(m_OffMessages);
                break;
            default:
                if (m_EnableAutoToggle) m_InitialBool = !m_InitialBool;
                Util.ProcessMessages(m_InitialBool ? m_OnMessages : m_OffMessages);
                break;
        }
    }
}
