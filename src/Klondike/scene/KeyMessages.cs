using Engine;

namespace Klondike.Scene;

/// <summary>Processes its message list in the frame a key goes down: a desktop shortcut wired in the scene.</summary>
public sealed class KeyMessages : Component
{
    public KeyCode m_Key = KeyCode.None;
    public List<ComponentMessenger.MessageData> m_Messages = new();

    protected override void OnFrame()
    {
        if (m_Key != KeyCode.None && Input.GetKeyDown(m_Key)) Util.ProcessMessages(this, m_Messages);
    }
}
