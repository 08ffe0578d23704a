using System.Globalization;
using System.Numerics;
using Engine;
using kestrel;
using kestrel.UI.Quad;

namespace kestrel.UI
{
    /// <summary>
    /// Scales its own object, or its sprite's mesh, along a curve. A run waits out its start delay,
    /// runs its clock from 0 on the fixed step and, unless looping, ends at the curve's last key time
    /// with its finished list. A curve without keys ends at once and leaves the scale alone.
    /// </summary>
    public class CScaleAnim : Component
    {
        /// <summary>The sprite whose mesh is scaled with <see cref="m_ModifyVertexBuffer"/>.</summary>
        public CSprite m_Quad;
        public AnimationCurve m_ScaleAnimate = new();
        public bool m_Loop;
        public bool m_StartOnEnable;
        public bool m_StartOnCreate;
        public bool m_ModifyVertexBuffer;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_TimeTillStart;
        [RuntimeState] private float m_MaxScaleTime;
        [RuntimeState] private float m_TimerThroughScaleAnim;
        [RuntimeState] private Vector3 m_TransformScale = Vector3.One;
        [RuntimeState] private bool m_AnimStarted;
        [RuntimeState] private float m_InternalTimer;
        public List<ComponentMessenger.MessageData> m_FinishedScale = new();
        [RuntimeState] private bool m_ReportedMissing;

        protected override void OnEnable()
        {
            if (m_StartOnEnable) Arm();
        }

        /// <summary>Receiver: arms a run that starts once the start delay has run out; the command is ignored.</summary>
        public void Play(string command) => Arm();

        /// <summary>Receiver: the same as Play.</summary>
        public void Reset(string command) => Arm();

        /// <summary>Receiver: applies the command, a decimal number times <see cref="m_Scale"/>, as the scale at once.</summary>
        public void SetScale(string command)
        {
            if (Util.TryReadCommandNumber(this, nameof(SetScale), command, out float scale)) Apply(scale * m_Scale);
        }

        private void Arm()
        {
            m_StartOnCreate = true;
            m_InternalTimer = m_TimeTillStart;
        }

        protected override void OnFixedStep()
        {
            m_InternalTimer -= Time.deltaTime;
            if (m_StartOnCreate && m_InternalTimer <= 0f)
            {
                m_InternalTimer = 0f;
                m_StartOnCreate = false;
                if (m_ScaleAnimate == null)
                {
                    AnimationWarnings.Once(this, ref m_ReportedMissing, "curve");
                    return;
                }
                AnimClock.GetMaxTime(m_ScaleAnimate, ref m_MaxScaleTime);
                m_AnimStarted = true;
                m_TimerThroughScaleAnim = 0f;
            }
            else if (!m_AnimStarted)
            {
                return;
            }
            if (m_ScaleAnimate == null)
            {
                m_AnimStarted = false;
                return;
            }

            m_TimerThroughScaleAnim += Time.deltaTime * m_Speed;
            if (m_TimerThroughScaleAnim >= m_MaxScaleTime)
            {
                if (m_Loop)
                {
                    m_TimerThroughScaleAnim = 0f;
                }
                else
                {
                    // Stopped before the list goes out, so a receiver may start the next run at once.
                    m_AnimStarted = false;
                    m_TimerThroughScaleAnim = m_MaxScaleTime;
                    Util.ProcessMessages(m_FinishedScale);
                }
            }
            if (m_MaxScaleTime <= 0f) return;
            Apply(m_ScaleAnimate.Evaluate(m_TimerThroughScaleAnim) * m_Scale);
        }

        private void Apply(float s)
        {
            if (m_ModifyVertexBuffer)
            {
                var quad = m_Quad != null ? m_Quad.m_InternalQuadData : null;
                if (quad == null)
                {
                    AnimationWarnings.Once(this, ref m_ReportedMissing, "sprite to scale");
                    return;
                }
                quad.GlobalScale = s;
                quad.RebuildQuad();
                return;
            }
            m_TransformScale = new Vector3(s, s, m_TransformScale.Z);
            transform.localScale = m_TransformScale;
        }
    }
}
