using Engine;

namespace kestrel
{
    /// <summary>
    /// The run both curve-driven animation bases share: a clock sized by one curve's last key time,
    /// run forwards or backwards on the fixed step (see <see cref="AnimClock"/>), that hands every
    /// new time to <see cref="OnClockStep"/>. A run that is not looping ends at the curve's length,
    /// or at 0 backwards, and sends its finished list; the base never sets <see cref="m_Finished"/>,
    /// the derived component does when it sees the end. Without its curve it does nothing and says
    /// so once.
    /// </summary>
    public abstract class CBaseCurveAnimComp : CBaseComp
    {
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_StartOffset;
        [RuntimeState] protected float m_MaxTime;
        [RuntimeState] protected float m_TimerThroughAnim;
        [RuntimeState] protected bool m_AnimStarted;
        [RuntimeState] protected bool m_Finished;
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_ReportedNoCurve;

        public bool isFinished => m_Finished;

        /// <summary>The curve that sizes the run; null when the scene gave none.</summary>
        protected abstract AnimationCurve ClockCurve { get; }

        /// <summary>What the warning calls the curve when it is missing.</summary>
        protected abstract string ClockCurveName { get; }

        /// <summary>Called after every step of the clock while the run is longer than 0.</summary>
        protected abstract void OnClockStep();

        protected void GetMaxTime()
        {
            var curve = ClockCurve;
            if (curve != null) AnimClock.GetMaxTime(curve, ref m_MaxTime);
        }

        protected override void OnEnable()
        {
            if (m_OnEnable) StartRun("");
        }

        /// <summary>Starts a run at once; "back" (any case) runs it from its end to 0.</summary>
        protected void StartRun(string command)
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
            if (m_MaxTime > 0f) OnClockStep();
        }

        private bool HasCurve()
        {
            if (ClockCurve != null) return true;
            AnimationWarnings.Once(this, ref m_ReportedNoCurve, ClockCurveName);
            m_AnimStarted = false;
            return false;
        }
    }
}
