using Engine;

namespace kestrel
{
    /// <summary>
    /// Shared start, enable and loop flags of the timed senders and the animation bases; the
    /// derived components give them their meaning.
    /// </summary>
    public class CBaseComp : Component
    {
        public bool m_OnStart;
        public bool m_OnEnable;
        public bool m_EnableMessages = true;
        public bool m_PlayBackwards;
        public bool m_DisableAfterFirstUse;
        public enums._LoopType m_Loop = enums._LoopType.None;
    }
}
