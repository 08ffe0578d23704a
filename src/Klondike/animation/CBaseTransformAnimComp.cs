using Engine;

namespace kestrel
{
    /// <summary>
    /// Base of curve-driven transform animations: the shared run (see <see cref="CBaseCurveAnimComp"/>)
    /// sized by the X curve, handing every new time to <see cref="UpdateTransform"/>. Used by itself
    /// it is a timer that sends its list after the X curve's length.
    /// </summary>
    public class CBaseTransformAnimComp : CBaseCurveAnimComp
    {
        /// <summary>One axis's curve.</summary>
        public class CAnimCurveData
        {
            public bool m_Loop;
            public AnimationCurve m_AnimCurve = new();
        }

        public SceneObject m_Object;
        public CAnimCurveData m_AnimCurveX = new();
        public CAnimCurveData m_AnimCurveY = new();
        public CAnimCurveData m_AnimCurveZ = new();

        protected override AnimationCurve ClockCurve => m_AnimCurveX?.m_AnimCurve;
        protected override string ClockCurveName => "X curve";

        /// <summary>Called after every step of the clock while the run is longer than 0.</summary>
        public virtual void UpdateTransform() { }

        protected sealed override void OnClockStep() => UpdateTransform();

        /// <summary>Receiver: starts a run at once; "back" (any case) runs it from its end to 0.</summary>
        protected void Play(string command) => StartRun(command);
    }
}
