using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Advertising;

/// <summary>
/// The rewarded advert's one offer, on the no-moves dialog: its button shows while a rewarded advert
/// is loaded. Watched to its end, the advert takes the dead end back, as the dialog's own undo does
/// for free (the advert is the player's choice, never the only way); closed before its end, or
/// failing to show, it brings the dialog back.
/// </summary>
public sealed class CRewardOffer : Component
{
    /// <summary>A reward comes in the same step as the close; the dialog comes back only after it has not.</summary>
    public const float RewardWait = 0.1f;

    public SceneObject m_Button;
    public CDialogManager m_Dialogs;
    public string m_DialogName = "";
    public List<Entry> m_OnRewardMessages = new();

    [RuntimeState] private bool m_Watching;
    [RuntimeState] private bool m_Rewarded;
    [RuntimeState] private float m_CheckIn = -1f;

    private static bool VideoReady
    {
        get
        {
            var server = CAdMediationServer.Instance;
            return server != null && server.IsInitialised && server.m_AdvertisingComp != null && server.IsVideoLoaded();
        }
    }

    protected override void OnFixedStep()
    {
        if (m_Button != null && !m_Watching && m_Button.activeSelf != VideoReady) m_Button.SetActive(VideoReady);
        if (m_CheckIn < 0f) return;
        m_CheckIn -= Time.deltaTime;
        if (m_CheckIn >= 0f) return;
        if (!m_Rewarded) m_Dialogs?.ShowDialog(m_DialogName);
        m_Watching = m_Rewarded = false;
    }

    /// <summary>Receiver: shows the rewarded advert, if one is ready; the command is ignored.</summary>
    public void Watch(string _arguments)
    {
        if (!VideoReady) return;
        m_Watching = true;
        m_Rewarded = false;
        CAdMediationServer.Instance.ShowRewardedVideo();
    }

    /// <summary>Receiver: the advert ran to its end; grants the reward. The command is ignored.</summary>
    public void Rewarded(string _arguments)
    {
        if (!m_Watching) return;
        m_Rewarded = true;
        Util.ProcessMessages(this, m_OnRewardMessages);
    }

    /// <summary>Receiver: the advert closed or failed to show; without the reward the dialog comes back. The command is ignored.</summary>
    public void VideoOver(string _arguments)
    {
        if (!m_Watching) return;
        m_CheckIn = RewardWait;
        Application.WakeIn(RewardWait);
    }
}
