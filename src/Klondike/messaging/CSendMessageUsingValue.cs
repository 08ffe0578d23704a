using System.Globalization;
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
    /// Receiver: the command as a signed decimal integer. Anything else is a format error raised to
    /// the sender, and the value stays as it was.
    /// </summary>
    public void SetValue(string command)
    {
        if (command == null ||
            !int.TryParse(command.ToLowerInvariant(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"CSendMessageUsingValue.SetValue on '{name}': \"{command}\" is not an integer.");
        m_CurrentValue = value;
    }

    /// <summary>Receiver: sets the value, then sends as <see cref="ProcessMessages"/> does.</summary>
    public void SetAndProcess(string command)
    {
        SetValue(command);
        ProcessMessages(command);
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
