using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace kestrel.UI
{
    /// <summary>
    /// Puts a list of sprites back as the scene set them: world position, rotation, scale and alpha,
    /// each only where its switch is on, and rebuilds each sprite.
    /// </summary>
    public class CSetSpriteQuadInfo : Component
    {
        public List<CSprite> m_QuadList = new();
        public bool m_SetTransformPos = true;
        public Vector3 m_Position;
        public bool m_ResetRotation = true;
        public float m_Rotation;
        public bool m_ResetScale = true;
        public float m_Scale = 1f;
        public bool m_ResetAlpha = true;
        public float m_Alpha = 1f;

        /// <summary>Receiver: applies the settings to every sprite of the list, in order; the command is ignored.</summary>
        public void Reset(string _command)
        {
            foreach (var sprite in m_QuadList)
            {
                if (sprite == null) continue;
                if (m_SetTransformPos) sprite.transform.position = m_Position;
                if (m_ResetRotation) sprite.m_Transforms.m_Rotation = m_Rotation;
                if (m_ResetScale) sprite.m_Transforms.m_ScaleOverride = m_Scale;
                if (m_ResetAlpha) sprite.SetAlpha(m_Alpha);
                sprite.UpdateObjectFromInspector(true);
            }
        }
    }
}
