using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace kestrel.UI
{
    /// <summary>
    /// Scrolls or stretches a sprite's texture rectangle along two curves, one for u and one for v,
    /// each wrapping at its own last key when looping. The rectangle is the start rectangle plus the
    /// curves' values on both of its corners; it goes into the quad's texture coordinates, or, with
    /// <see cref="m_UseTextureOffset"/>, into the texture offset of the sprite's own material. A run
    /// that does not loop sends its finished list once, in the first step in which both curves are at
    /// their ends, and stops. Curves with no keys past time 0, or a speed that is not a number, do
    /// nothing and are logged once.
    /// </summary>
    public class CSpriteUVManipulation : Component
    {
        public CSprite m_Quad;
        public AnimationCurve m_UAnimate = new();
        public AnimationCurve m_VAnimate = new();
        public bool m_Loop;
        /// <summary>Also the request to start again at the next fixed step.</summary>
        public bool m_RunOnCreate;
        public bool m_RunOnEnable;
        public bool m_PlayBackwards;
        public bool m_UseTextureOffset;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public Vector4 m_StartUV = new(0f, 0f, 1f, 1f);
        [RuntimeState] public float m_MaxHorizontalTime;
        [RuntimeState] public float m_MaxVerticalTime;
        [RuntimeState] public float m_TimerThroughHorizontalAnim;
        [RuntimeState] public float m_TimerThroughVerticalAnim;
        [RuntimeState] public bool m_AnimStarted;
        [RuntimeState] public Vector4 m_UV = new(0f, 0f, 1f, 1f);
        public List<ComponentMessenger.MessageData> m_OnFinishedMessages = new();
        [RuntimeState] private bool m_ReportedUnrunnable;

        protected override void OnStart()
        {
            if (m_RunOnCreate) m_UV = m_StartUV;
        }

        protected override void OnEnable()
        {
            if (!m_RunOnEnable) return;
            m_RunOnCreate = true;
            m_UV = m_StartUV;
        }

        /// <summary>Receiver: runs forwards; "reset" starts again from the start rectangle, "back" runs backwards from the curves' ends.</summary>
        public void Play(string _command)
        {
            m_PlayBackwards = false;
            CurveLengths();
            if (_command == "reset")
            {
                m_UV = m_StartUV;
                m_RunOnCreate = true;
            }
            else if (_command == "back")
            {
                m_PlayBackwards = true;
                m_TimerThroughHorizontalAnim = m_MaxHorizontalTime;
                m_TimerThroughVerticalAnim = m_MaxVerticalTime;
            }
            m_AnimStarted = true;
        }

        /// <summary>Receiver: stops where it is; the command is ignored.</summary>
        public void Pause(string _command) => m_AnimStarted = false;

        /// <summary>Receiver: back to the start rectangle, and a fresh run from the next fixed step; the command is ignored.</summary>
        public void Reset(string _command)
        {
            m_UV = m_StartUV;
            m_RunOnCreate = true;
        }

        /// <summary>Each curve's length is its last key time, never shortened.</summary>
        private void CurveLengths()
        {
            AnimClock.GetMaxTime(m_UAnimate, ref m_MaxHorizontalTime);
            AnimClock.GetMaxTime(m_VAnimate, ref m_MaxVerticalTime);
            m_UV = m_StartUV;
        }

        protected override void OnFixedStep()
        {
            if (m_RunOnCreate)
            {
                CurveLengths();
                m_RunOnCreate = false;
                m_AnimStarted = true;
                m_TimerThroughHorizontalAnim = m_PlayBackwards ? m_MaxHorizontalTime : 0f;
                m_TimerThroughVerticalAnim = m_PlayBackwards ? m_MaxVerticalTime : 0f;
                m_UV = m_StartUV;
            }
            else if (!m_AnimStarted) return;

            if (!AnimationWarnings.Runnable(this, ref m_ReportedUnrunnable, MathF.Max(m_MaxHorizontalTime, m_MaxVerticalTime), m_Speed))
            {
                m_AnimStarted = false;
                return;
            }

            float step = Time.deltaTime * m_Speed;
            bool horizontalDone = Advance(ref m_TimerThroughHorizontalAnim, m_MaxHorizontalTime, step);
            bool verticalDone = Advance(ref m_TimerThroughVerticalAnim, m_MaxVerticalTime, step);

            float u = Curve(m_UAnimate, m_TimerThroughHorizontalAnim) * m_Scale;
            float v = Curve(m_VAnimate, m_TimerThroughVerticalAnim) * m_Scale;
            m_UV = m_StartUV + new Vector4(u, v, u, v);
            Apply();

            if (horizontalDone && verticalDone)
            {
                m_AnimStarted = false;
                Util.ProcessMessages(m_OnFinishedMessages);
            }
            else if (!m_PlayBackwards)
            {
                AnnounceNextMove();
            }
        }

        /// <summary>
        /// Resting on a flat stretch of both curves, asks a loop that waits between frames to wake when
        /// the rectangle moves again (or the run ends), so a sweep after a rest starts on time.
        /// </summary>
        private void AnnounceNextMove()
        {
            float until = MathF.Min(UntilMove(m_UAnimate, m_TimerThroughHorizontalAnim, m_MaxHorizontalTime),
                UntilMove(m_VAnimate, m_TimerThroughVerticalAnim, m_MaxVerticalTime));
            if (until > 0f && float.IsFinite(until) && m_Speed > 0f) Application.WakeIn(until / m_Speed);
        }

        /// <summary>Curve time from <paramref name="timer"/> until the curve's value changes, looking once past the loop's wrap.</summary>
        private float UntilMove(AnimationCurve curve, float timer, float length)
        {
            if (curve.length == 0) return float.PositiveInfinity;
            float flat = curve.FlatUntil(timer);
            if (flat < length) return flat - timer;
            if (!m_Loop) return length - timer;
            float toWrap = length - timer;
            if (Curve(curve, 0f) != Curve(curve, timer)) return toWrap;
            return toWrap + MathF.Min(curve.FlatUntil(0f), length);
        }

        /// <summary>Moves one curve's timer; true when a run that does not loop stands at its end.</summary>
        private bool Advance(ref float timer, float length, float step)
        {
            if (m_PlayBackwards)
            {
                timer -= step;
                if (timer > 0f) return false;
                if (m_Loop)
                {
                    timer = length;
                    return false;
                }
                timer = 0f;
                return true;
            }
            timer += step;
            if (timer < length) return false;
            if (m_Loop)
            {
                timer = 0f;
                return false;
            }
            timer = length;
            return true;
        }

        // An empty curve (the axis that does not move) gives 0 rather than whatever the curve type makes of no keys.
        private static float Curve(AnimationCurve curve, float time) => curve.length == 0 ? 0f : curve.Evaluate(time);

        private void Apply()
        {
            var quad = m_Quad != null ? m_Quad.m_InternalQuadData : null;
            if (m_UseTextureOffset)
            {
                var renderer = quad?.m_Renderer;
                renderer?.material.SetTextureOffset(Material.MainTex, new Vector2(m_UV.X, m_UV.Y));
                return;
            }
            if (quad == null) return;
            quad.SetUV(0, m_UV.X, m_UV.Y, m_UV.Z, m_UV.W);
            quad.RebuildMesh(false, true);
        }
    }
}
