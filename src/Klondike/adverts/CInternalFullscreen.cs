using Engine;
using kestrel.UI;

namespace Advertising;

/// <summary>
/// On an internal full-screen screen: while the screen is up the game's tap relays stay off (switched
/// off again each step, whatever else switched them on); when it closes they come back a quarter
/// of a second later, so the closing tap does not reach the game.
/// </summary>
public sealed class CInternalFullscreen : Component
{
    public const string RelayOff = "0";
    public const string RelayBackSoon = "1,0.25,1";

    public List<CGenericClickList> m_GeneralClickLists = new();
    public List<ComponentMessenger.MessageData> m_OnEnableMessages = new();
    public List<ComponentMessenger.MessageData> m_OnDisableMessages = new();
    [RuntimeState] private bool m_EnableFixedUpdate = true;

    private void SendToRelays(string command)
    {
        foreach (var relay in m_GeneralClickLists) relay?.Enable(command);
    }

    protected override void OnEnable()
    {
        m_EnableFixedUpdate = true;
        SendToRelays(RelayOff);
        Util.ProcessMessages(this, m_OnEnableMessages);
    }

    protected override void OnFixedStep()
    {
        if (m_EnableFixedUpdate) SendToRelays(RelayOff);
    }

    protected override void OnDisable()
    {
        m_EnableFixedUpdate = false;
        SendToRelays(RelayBackSoon);
        Util.ProcessMessages(this, m_OnDisableMessages);
    }
}
