using System.Numerics;
using Engine;
using kestrel;

namespace kestrel.UI
{
    /// <summary>
    /// Turns an object along a curve of an angle about the chosen axes, from the world rotation it
    /// had when first updated (a card's flip). A run waits out its start delay, runs its clock from
    /// the time offset on the fixed step and, unless looping, ends at the curve's last key time with
    /// its finished list.
    /// </summary>
    public class CRotateTransformAnimate : Component
    {
        public SceneObject m_Object;
        public AnimationCurve m_Animate = new();
        public bool m_Loop;
        public bool m_RunOnCreate;
        public bool m_RunOnEnable;
        public bool m_X;
        public bool m_Y;
        public bool m_Z = true;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_TimeOffset;
        public float m_TimeTillStart;
        public float m_OffsetAngle;
        [RuntimeState] private float m_MaxTime;
        [RuntimeState] private float m_TimerThroughAnim;
        [RuntimeState] private Vector3 m_InternalScale;
        [RuntimeState] private Vector3 m_OriginalScale;
        [RuntimeState] private bool m_AnimStarted;
        [RuntimeState] private float m_InternalTimer;
        [RuntimeState] private bool m_Finished = true;
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_ReportedMissing;

        public bool IsFinished => m_Finished;

        private SceneObject Target => m_Object is null ? sceneObject : m_Object;

        protected override void OnStart()
        {
            if (m_Object is null) m_Object = sceneObject;
            if (m_Object != null) m_OriginalScale = m_Object.transform.eulerAngles;
            m_InternalTimer = m_TimeTillStart;
            if (m_RunOnCreate) m_Finished = false;
        }

        protected override void OnEnable()
        {
            if (m_RunOnEnable) Play("");
        }

        /// <summary>Receiver: arms a run that starts once the start delay has run out; the command is ignored.</summary>
        public void Play(string command)
        {
            if (!HasWhatItNeeds()) return;
            AnimClock.GetMaxTime(m_Animate, ref m_MaxTime);
            m_TimerThroughAnim = 0f;
            m_AnimStarted = false;
            m_InternalTimer = m_TimeTillStart;
            m_RunOnCreate = true;
            m_Finished = false;
        }

        /// <summary>Receiver: a new run starts when the start delay has run out; the command is ignored.</summary>
        public void Reset(string command)
        {
            m_Finished = false;
            m_RunOnCreate = true;
        }

        protected override void OnFixedStep()
        {
            m_InternalTimer -= Time.deltaTime;
            if (m_RunOnCreate && m_InternalTimer <= 0f)
            {
                m_InternalTimer = 0f;
                if (!m_Finished)
                {
                    if (m_Animate != null) AnimClock.GetMaxTime(m_Animate, ref m_MaxTime);
                    m_RunOnCreate = false;
                    m_AnimStarted = true;
                    m_TimerThroughAnim = m_TimeOffset;
                }
            }
            if (!m_AnimStarted) return;
            if (!HasWhatItNeeds())
            {
                m_AnimStarted = false;
                return;
            }

            m_TimerThroughAnim += Time.deltaTime * m_Speed;
            if (m_TimerThroughAnim >= m_MaxTime) m_TimerThroughAnim = m_Loop ? 0f : m_MaxTime;
            if (m_TimerThroughAnim == m_MaxTime && !m_Loop)
            {
                // Stopped before the list goes out, so a receiver may start the next run at once.
                m_AnimStarted = false;
                m_Finished = true;
                Util.ProcessMessages(m_OnFinishedAnim);
            }

            float a = m_Animate.Evaluate(m_TimerThroughAnim) * m_Scale;
            m_InternalScale = new Vector3(m_X ? a : 0f, m_Y ? a : 0f, m_Z ? a : 0f);
            var o = m_OriginalScale;
            Target.transform.eulerAngles = new Vector3(o.X + m_InternalScale.X, o.Y + m_InternalScale.Y,
                o.Z + m_InternalScale.Z + m_OffsetAngle);
        }

        private bool HasWhatItNeeds()
        {
            if (m_Animate == null)
            {
                AnimationWarnings.Once(this, ref m_ReportedMissing, "curve");
                return false;
            }
            if (Target == null)
            {
                AnimationWarnings.Once(this, ref m_ReportedMissing, "object to turn (it was destroyed)");
                return false;
            }
            return true;
        }
    }
}
