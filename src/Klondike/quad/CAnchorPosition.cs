using System.Numerics;
using Engine;

namespace kestrel.UI
{
    /// <summary>
    /// Pins its scene object to a screen edge or corner of the layout, with an offset whose signs
    /// follow each anchor's own rule (scene layouts are authored against them), once or at every
    /// fixed step; an anchor it does not know keeps the last position it placed. Being enabled asks
    /// for a new placement at the next fixed step.
    /// </summary>
    public class CAnchorPosition : Component
    {
        public bool m_SingleUpdate = true;
        public bool m_ResetOnEnable;
        public Vector3 m_OffsetPosition;
        public enums._ORIGIN m_Anchor = enums._ORIGIN.WorldSpace;
        [RuntimeState] public bool m_Updated;
        /// <summary>The last position placed.</summary>
        [RuntimeState] public Vector3 m_AnchorPosition;

        protected override void OnEnable() => m_Updated = false;

        /// <summary>Places the object at once, and again at the next fixed step unless it places only once.</summary>
        public void UpdatePosition()
        {
            m_Updated = false;
            Place();
        }

        protected override void OnFixedStep()
        {
            if (!m_Updated) Place();
        }

        private void Place()
        {
            var game = Game.Instance;
            if (game == null) return;
            // Measured now, as a sprite does before it builds: the first fixed step comes before Game's first frame.
            game.CheckOrientation();
            var ui = game.m_UIData;
            // Half the layout's width in world units: the pixel width is the window's, which the layout scales.
            float half = ui.m_CalcPixelWidth * 0.5f, o = ui.m_OrthographicSize;
            var (ox, oy, oz) = (m_OffsetPosition.X, m_OffsetPosition.Y, m_OffsetPosition.Z);
            var p = transform.position;
            var a = m_AnchorPosition;
            m_AnchorPosition = m_Anchor switch
            {
                enums._ORIGIN.TopLeft => new Vector3(-half + ox, o - oy, a.Z),
                enums._ORIGIN.TopRight => new Vector3(half - ox, o - oy, a.Z),
                enums._ORIGIN.BottomLeft => new Vector3(-half + ox, -(o + oy), a.Z),
                enums._ORIGIN.BottomRight => new Vector3(half + ox, -(o + oy), a.Z),
                enums._ORIGIN.BottomCenter => new Vector3(2f * ox, -o + oy, a.Z + oz),
                enums._ORIGIN.TopCenter => new Vector3(-ox, o - oy, a.Z),
                enums._ORIGIN.RightCenter => new Vector3(half - ox, -oy, a.Z),
                enums._ORIGIN.LeftCenter => new Vector3(-half + ox, -oy, a.Z),
                enums._ORIGIN.ScreenPosition => new Vector3(p.X + ox, p.Y + oy, p.Z + oz),
                enums._ORIGIN.WorldSpace => p,
                _ => a,
            };
            transform.position = m_AnchorPosition;
            if (m_SingleUpdate) m_Updated = true;
        }
    }
}

namespace kestrel.UI.Modifiers
{
    /// <summary>Settings a scene keeps for refreshing an object; nothing reads them.</summary>
    public class CForceObjectRefresh : Component
    {
        public enum _Type
        {
            UpdateFromInspector = 0,
            Generate = 1,
        }

        public _Type m_Type = _Type.UpdateFromInspector;
        public float m_InitialiseTimer = 0.25f;
    }
}
