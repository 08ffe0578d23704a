using Engine;
using kestrel.UI.Quad;

namespace kestrel
{
    /// <summary>
    /// Base of the curve-driven sprite animations: runs one curve's clock forwards or backwards on the
    /// fixed step and hands every new time to <see cref="UpdateQuad"/>. A run that is not looping
    /// ends at the curve's last key time, or at 0 backwards, and sends its finished list; the base
    /// never sets <see cref="m_Finished"/>, the derived component does when it sees the end.
    /// </summary>
    public class CBaseSpriteAnimComp : CBaseComp
    {
        public bool m_ModifyVertexBuffer;
        /// <summary>The sprite the derived component changes.</summary>
        public CSprite m_Quad;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_StartOffset;
        public AnimationCurve m_AnimCurve = new();
        [RuntimeState] protected float m_MaxTime;
        [RuntimeState] protected float m_TimerThroughAnim;
        [RuntimeState] protected bool m_AnimStarted;
        [RuntimeState] protected bool m_Finished;
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_ReportedNoCurve;

        public bool isFinished => m_Finished;

        /// <summary>Called after every step of the clock while the run is longer than 0.</summary>
        public virtual void UpdateQuad() { }

        protected void GetMaxTime()
        {
            if (m_AnimCurve != null) AnimClock.GetMaxTime(m_AnimCurve, ref m_MaxTime);
        }

        protected override void OnEnable()
        {
            if (m_OnEnable) Play("");
        }

        /// <summary>Receiver: starts a run at once; "back" (any case) runs it from its end to 0.</summary>
        public void Play(string command)
        {
            if (!HasCurve()) return;
            GetMaxTime();
            m_TimerThroughAnim = 0f;
            m_PlayBackwards = false;
            if (string.Equals(command, "back", StringComparison.OrdinalIgnoreCase))
            {
                m_PlayBackwards = true;
                m_TimerThroughAnim = m_MaxTime;
            }
            m_AnimStarted = true;
            m_Finished = false;
        }

        /// <summary>Receiver: the run starts again at the next fixed step from the start offset, in the
        /// direction last played; the command is ignored.</summary>
        public void Reset(string command) => m_OnStart = true;

        /// <summary>Receiver: "true" or "false" (any case) switches the finished list on or off.</summary>
        public void EnableMessages(string command)
        {
            if (string.Equals(command, "true", StringComparison.OrdinalIgnoreCase)) m_EnableMessages = true;
            else if (string.Equals(command, "false", StringComparison.OrdinalIgnoreCase)) m_EnableMessages = false;
        }

        protected override void OnFixedStep()
        {
            if (m_OnStart)
            {
                m_OnStart = false;
                if (!HasCurve()) return;
                GetMaxTime();
                m_AnimStarted = true;
                m_TimerThroughAnim = m_StartOffset;
            }
            else if (!m_AnimStarted)
            {
                return;
            }

            AnimClock.Step(this, ref m_TimerThroughAnim, ref m_AnimStarted, m_MaxTime, Time.deltaTime * m_Speed,
                m_OnFinishedAnim);
            if (m_MaxTime > 0f) UpdateQuad();
        }

        private bool HasCurve()
        {
            if (m_AnimCurve != null) return true;
            AnimationWarnings.Once(this, ref m_ReportedNoCurve, "curve");
            m_AnimStarted = false;
            return false;
        }
    }
}
