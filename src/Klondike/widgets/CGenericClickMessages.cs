using Engine;

namespace kestrel.UI
{
    /// <summary>
    /// Sends its list while the screen is touched anywhere, at most once per interval: for screens
    /// that wait for a tap anywhere.
    /// </summary>
    public class CGenericClickMessages : Component
    {
        public bool m_AllowClick = true;
        public float m_ClickTimer = 0.5f;
        public List<ComponentMessenger.MessageData> m_Rules = new();
        public List<ComponentMessenger.MessageData> m_OnClickMessages = new();
        /// <summary>Kept with the scene; nothing sends it.</summary>
        public List<ComponentMessenger.MessageData> m_OnReleaseMessages = new();
        private float m_InternalClickTimer;

        /// <summary>Receiver: "0" stops answering touches, "1" answers them again.</summary>
        public void AllowClick(string _command)
        {
            var command = (_command ?? "").ToLowerInvariant();
            if (command == "0") m_AllowClick = false;
            else if (command == "1") m_AllowClick = true;
        }

        /// <summary>The first touch after the component comes on is answered at once.</summary>
        protected override void OnEnable() => m_InternalClickTimer = 0f;

        protected override void OnFixedStep()
        {
            if (m_InternalClickTimer > 0f) m_InternalClickTimer -= Time.deltaTime;
            var controller = CGame_Controller.Instance;
            if (controller == null || controller.Touch == null || !m_AllowClick || m_InternalClickTimer > 0f) return;
            // The interval starts before the rules run, so a failed rule also waits a whole interval.
            m_InternalClickTimer = m_ClickTimer;
            if (!Util.PassesRules(m_Rules)) return;
            Util.ProcessMessages(this, m_OnClickMessages);
        }
    }
}
