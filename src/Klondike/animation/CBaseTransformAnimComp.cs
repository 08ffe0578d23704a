using Engine;

namespace kestrel
{
    /// <summary>
    /// Base of curve-driven transform animations: a clock sized by the X curve, run forwards or
    /// backwards on the fixed step, that hands every new time to <see cref="UpdateTransform"/> and
    /// sends its finished list at the end of a run that is not looping. Used by itself it is a timer
    /// that sends its list after the X curve's length.
    /// </summary>
    public class CBaseTransformAnimComp : CBaseComp
    {
        /// <summary>One axis's curve.</summary>
        public class CAnimCurveData
        {
            public bool m_Loop;
            public AnimationCurve m_AnimCurve = new();
        }

        public SceneObject m_Object;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_StartOffset;
        public CAnimCurveData m_AnimCurveX = new();
        public CAnimCurveData m_AnimCurveY = new();
        public CAnimCurveData m_AnimCurveZ = new();
        [RuntimeState] protected float m_MaxTime;
        [RuntimeState] protected float m_TimerThroughAnim;
        [RuntimeState] protected bool m_AnimStarted;
        [RuntimeState] protected bool m_Finished;
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_ReportedNoCurve;

        public bool isFinished => m_Finished;

        /// <summary>Called after every step of the clock while the run is longer than 0.</summary>
        public virtual void UpdateTransform() { }

        protected void GetMaxTime()
        {
            var curve = m_AnimCurveX?.m_AnimCurve;
            if (curve != null) AnimClock.GetMaxTime(curve, ref m_MaxTime);
        }

        protected override void OnEnable()
        {
            if (m_OnEnable) Play("");
        }

        /// <summary>Receiver: starts a run at once; "back" (any case) runs it from its end to 0.</summary>
        protected void Play(string command)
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
            if (m_MaxTime > 0f) UpdateTransform();
        }

        private bool HasCurve()
        {
            if (m_AnimCurveX?.m_AnimCurve != null) return true;
            AnimationWarnings.Once(this, ref m_ReportedNoCurve, "X curve");
            m_AnimStarted = false;
            return false;
        }
    }
}
