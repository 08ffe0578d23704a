using Engine;

namespace kestrel.UI
{
    /// <summary>
    /// Turns a sprite along its base's curve of an angle in degrees: by turning the sprite's scene
    /// object, or, with the base's <see cref="CBaseSpriteAnimComp.m_ModifyVertexBuffer"/>, by turning
    /// the quad's corners inside its mesh while the object stays as it is. A curve with no keys past
    /// time 0, or a speed that is not a number, turns nothing and is logged once.
    /// </summary>
    public class CRotateSpriteAnim : CBaseSpriteAnimComp
    {
        public float m_AngleOffset;
        /// <summary>The last angle the curve gave, before the offset.</summary>
        [RuntimeState] public float m_Angle;
        [RuntimeState] private bool m_ReportedUnrunnable;

        protected override void OnFixedStep()
        {
            bool wantsToRun = m_AnimStarted || m_OnStart;
            if (wantsToRun && m_AnimCurve != null &&
                !AnimationWarnings.Runnable(this, ref m_ReportedUnrunnable, Util.GetMaxTime(m_AnimCurve), m_Speed))
            {
                m_AnimStarted = false;
                m_OnStart = false;
                return;
            }
            base.OnFixedStep();
        }

        public override void UpdateQuad()
        {
            if (m_MaxTime <= 0f || m_Finished || m_Quad == null) return;
            float angle = m_AnimCurve.Evaluate(m_TimerThroughAnim) * m_Scale;
            m_Angle = angle;
            var quad = m_Quad.m_InternalQuadData;
            if (m_ModifyVertexBuffer)
            {
                if (quad != null)
                {
                    quad.m_Dirty = true;
                    quad.m_RotationAngle = angle + m_AngleOffset;
                    quad.CalcQuadArrays(false, quad.m_SliceCornerSize);
                    quad.Rebuild();
                }
            }
            else m_Quad.SetRotation(angle + m_AngleOffset);
            if (m_TimerThroughAnim == m_MaxTime) m_Finished = true;
        }
    }
}
