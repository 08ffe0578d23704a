using System.Numerics;
using Engine;
using kestrel;

namespace kestrel.UI
{
    /// <summary>
    /// Scales an object along a curve, relative to the local scale it had when first updated (a
    /// dialog's pop-in). A run waits out the start delay (<see cref="m_TimeOffset"/>), runs its clock
    /// from 0 on the fixed step and, unless looping, ends at the curve's last key time with its
    /// finished list.
    /// </summary>
    public class CScaleTransformAnimate : Component
    {
        public SceneObject m_Object;
        public AnimationCurve m_Animate = new();
        public bool m_Loop;
        public bool m_RunOnCreate;
        public bool m_RunOnEnable;
        public bool m_RunIfAnimating = true;
        public bool m_IgnoreOriginalScale;
        public bool m_DisableAfterFirstUse;
        public bool m_ScaleAllAxis;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_TimeOffset;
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
            if (m_Object != null) m_OriginalScale = m_Object.transform.localScale;
            m_InternalTimer = m_TimeOffset;
            if (m_RunOnCreate) m_Finished = false;
        }

        protected override void OnEnable()
        {
            if (m_RunOnEnable) Play("");
        }

        /// <summary>
        /// Receiver: arms a run that starts once the start delay has run out; "animstarted" (any case)
        /// also runs the clock during the delay. Ignored while running unless <see cref="m_RunIfAnimating"/>.
        /// </summary>
        public void Play(string command)
        {
            if (!m_RunIfAnimating && m_AnimStarted) return;
            if (!HasWhatItNeeds()) return;
            AnimClock.GetMaxTime(m_Animate, ref m_MaxTime);
            m_TimerThroughAnim = 0f;
            m_InternalTimer = m_TimeOffset;
            m_AnimStarted = string.Equals(command, "animstarted", StringComparison.OrdinalIgnoreCase);
            m_Finished = false;
            m_RunOnCreate = true;
            float v = m_Animate.Evaluate(0f) * m_Scale;
            m_InternalScale = new Vector3(v, v, 1f);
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
                if (!m_Finished)
                {
                    if (m_Animate != null) AnimClock.GetMaxTime(m_Animate, ref m_MaxTime);
                    m_RunOnCreate = false;
                    m_AnimStarted = true;
                    m_TimerThroughAnim = 0f;
                }
                m_InternalTimer = 0f;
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
                if (m_DisableAfterFirstUse) enabled = false;
            }

            float v = m_Animate.Evaluate(m_TimerThroughAnim) * m_Scale;
            m_InternalScale = new Vector3(v, v, 1f);
            var o = m_OriginalScale;
            Target.transform.localScale = m_ScaleAllAxis ? new Vector3(v * o.X, v * o.Y, v * o.Z)
                : m_IgnoreOriginalScale ? new Vector3(v, v, 1f)
                : new Vector3(v * o.X, v * o.Y, 1f);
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
                AnimationWarnings.Once(this, ref m_ReportedMissing, "object to scale (it was destroyed)");
                return false;
            }
            return true;
        }
    }
}
