using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Advertising;

/// <summary>
/// The break between two games, where the one full-screen advert of a cool-down may show: the
/// buttons that end a finished game (play again, a new game, the same deal again) come here rather
/// than dealing at once. When the mediation server's cool-down has run out it asks for a counted
/// full-screen advert; if one goes up, the deal waits until the network has reported it closed (or
/// the placeholder has gone); otherwise, and during a hand, the deal follows at once.
/// </summary>
public sealed class CAdvertBreak : Component
{
    /// <summary>A closed advert whose closed event has not come within this long deals anyway.</summary>
    public const float ClosedEventWait = 1f;

    public CAdvertOverlay m_Overlay;
    public List<Entry> m_NewGameMessages = new();
    public List<Entry> m_ReplayMessages = new();

    [RuntimeState] private List<Entry> m_Waiting;
    [RuntimeState] private IFullScreenAd m_WaitingFor;
    [RuntimeState] private float m_ClosedWait = -1f;

    /// <summary>True while a deal waits for an advert.</summary>
    public bool Waiting => m_Waiting != null;

    protected override void OnStart()
    {
        if (m_Overlay != null) m_Overlay.Dismissed += OnDismissed;
    }

    /// <summary>Receiver: a new game, after a full-screen advert when one may show; the command is ignored.</summary>
    public void NewGame(string _arguments) => Break(m_NewGameMessages);

    /// <summary>Receiver: the same deal again, after a full-screen advert when one may show; the command is ignored.</summary>
    public void Replay(string _arguments) => Break(m_ReplayMessages);

    private void Break(List<Entry> deal)
    {
        if (m_Waiting != null) return;
        var server = CAdMediationServer.Instance;
        if (server == null || !server.IsInitialised || !server.m_GenericSettings.m_AllowFullScreenAfterTimer || m_Overlay == null)
        {
            Deal(deal);
            return;
        }
        var provider = server.m_AdvertisingComp as CAdmob;
        var advert = provider?.m_Fullscreen;
        server.CheckAndShowFullscreen();
        if (!m_Overlay.Showing)
        {
            Deal(deal);
            return;
        }
        m_Waiting = deal;
        Util.Log(this, "[ Advert Break: the deal waits for the advert ]", sceneObject, Logging._LogType.General);
        if (advert != null && ReferenceEquals(m_Overlay.Current, advert))
        {
            m_WaitingFor = advert;
            advert.OnAdFullScreenContentClosed += OnAdvertClosed;
        }
    }

    /// <summary>The overlay has gone: a placeholder's or a destroyed advert's deal follows now, a closed one's with its closed event.</summary>
    private void OnDismissed(IAdvertShowing showing)
    {
        if (m_Waiting == null) return;
        if (m_WaitingFor == null || !showing.Closed) DealWaiting();
        else
        {
            m_ClosedWait = ClosedEventWait;
            Application.WakeIn(ClosedEventWait);
        }
    }

    private void OnAdvertClosed()
    {
        Util.Log(this, "[ Advert Break: the advert closed ]", sceneObject, Logging._LogType.General);
        DealWaiting();
    }

    protected override void OnFrame()
    {
        if (m_ClosedWait < 0f) return;
        m_ClosedWait -= Time.unscaledDeltaTime;
        if (m_ClosedWait < 0f) DealWaiting();
    }

    private void DealWaiting()
    {
        var deal = m_Waiting;
        if (m_WaitingFor != null) m_WaitingFor.OnAdFullScreenContentClosed -= OnAdvertClosed;
        m_WaitingFor = null;
        m_Waiting = null;
        m_ClosedWait = -1f;
        if (deal != null) Deal(deal);
    }

    private void Deal(List<Entry> deal)
    {
        Util.Log(this, "[ Advert Break: deal ]", sceneObject, Logging._LogType.General);
        Util.ProcessMessages(this, deal);
    }
}
