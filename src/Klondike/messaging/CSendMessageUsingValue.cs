using Engine;

/// <summary>Keeps an integer and sends the message list configured for its current value.</summary>
public class CSendMessageUsingValue : Component
{
    /// <summary>The list sent when the current value equals <c>m_Value</c>.</summary>
    public class CValueMessage
    {
        public int m_Value;
        public List<ComponentMessenger.MessageData> m_Messages = new();
    }

    public int m_CurrentValue;
    public List<ComponentMessenger.MessageData> m_Rules = new();
    public List<CValueMessage> m_Messages = new();

    /// <summary>
    /// Receiver: the command as a signed decimal integer. Anything else is logged with this
    /// receiver's name and ignored: the value stays as it was.
    /// </summary>
    public void SetValue(string command) => TrySetValue(nameof(SetValue), command);

    /// <summary>Receiver: sets the value, then sends as <see cref="ProcessMessages"/> does; a command that is not an integer sends nothing.</summary>
    public void SetAndProcess(string command)
    {
        if (TrySetValue(nameof(SetAndProcess), command)) ProcessMessages(command);
    }

    private bool TrySetValue(string method, string command)
    {
        if (!Util.TryReadCommandInteger(this, method, command, out int value)) return false;
        m_CurrentValue = value;
        return true;
    }

    /// <summary>Receiver: when the rules pass, sends the first list whose value matches; the command is ignored.</summary>
    public void ProcessMessages(string command)
    {
        if (!Util.PassesRules(m_Rules)) return;
        for (int i = 0; i < m_Messages.Count; i++)
        {
            var item = m_Messages[i];
            if (item == null || item.m_Value != m_CurrentValue) continue;
            Util.ProcessMessages(item.m_Messages);
            return;
        }
    }
}
