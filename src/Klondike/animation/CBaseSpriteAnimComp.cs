using Engine;
using kestrel.UI.Quad;

namespace kestrel
{
    /// <summary>
    /// Base of the curve-driven sprite animations: the shared run (see <see cref="CBaseCurveAnimComp"/>)
    /// over <see cref="m_AnimCurve"/>, handing every new time to <see cref="UpdateQuad"/>.
    /// </summary>
    public class CBaseSpriteAnimComp : CBaseCurveAnimComp
    {
        public bool m_ModifyVertexBuffer;
        /// <summary>The sprite the derived component changes.</summary>
        public CSprite m_Quad;
        public AnimationCurve m_AnimCurve = new();

        protected override AnimationCurve ClockCurve => m_AnimCurve;
        protected override string ClockCurveName => "curve";

        /// <summary>Called after every step of the clock while the run is longer than 0.</summary>
        public virtual void UpdateQuad() { }

        protected sealed override void OnClockStep() => UpdateQuad();

        /// <summary>Receiver: starts a run at once; "back" (any case) runs it from its end to 0.</summary>
        public void Play(string command) => StartRun(command);
    }
}
