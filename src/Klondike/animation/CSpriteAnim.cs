using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using vellum;

namespace kestrel.UI
{
    /// <summary>
    /// Plays a flip-book of atlas images on a sprite, one frame every <see cref="m_FrameTime"/>
    /// seconds of frame time. Frames trimmed differently from the sprite's own image are shifted by
    /// the difference, so the drawn picture stays in place. Past the last frame it loops, or sends
    /// its finish list once and stays on the last frame. A frame missing from the atlases shows
    /// the sprite's placeholder, and is logged once.
    /// </summary>
    public class CSpriteAnim : Component
    {
        /// <summary>One frame: its atlas image, and the shift that lines its trim up with the first image's.</summary>
        public class CFrameData
        {
            public string m_Resource = "";
            public Vector2 m_Offset;
            public CImageData m_ImageData;
        }

        public CSprite m_SpriteQuad;
        public bool m_Loop = true;
        public bool m_StartOnEnable = true;
        public bool m_ResetOnEnable;
        public float m_FrameTime;
        public List<CFrameData> m_FrameData = new();
        public List<ComponentMessenger.MessageData> m_OnFinishMessages = new();
        [RuntimeState] public bool m_Initialised;
        [RuntimeState] public bool m_Started;
        [RuntimeState] public float m_InternalTimer;
        [RuntimeState] public int m_FrameID;
        [RuntimeState] public int m_ActualFrameCount;
        [RuntimeState] public Vector3 m_OriginalPosition;
        [RuntimeState] private bool m_ReportedMissing;

        protected override void OnEnable()
        {
            m_InternalTimer = m_FrameTime;
            if (m_SpriteQuad != null) m_OriginalPosition = m_SpriteQuad.m_Transforms.m_OffsetPosition;
            if (m_StartOnEnable) m_Started = true;
            if (m_ResetOnEnable) m_FrameID = 0;
        }

        /// <summary>Receiver: starts again from the first frame; the argument is ignored.</summary>
        public void Play(string _argument)
        {
            m_FrameID = 0;
            m_InternalTimer = m_FrameTime;
            m_Started = true;
        }

        /// <summary>Receiver: "N" shows frame N (0 when empty), "N,play" also starts the flip-book.</summary>
        public void Reset(string _argument)
        {
            var fields = (_argument ?? "").ToLowerInvariant().Split(',');
            int frame = 0;
            if (fields[0].Length > 0 && !int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out frame))
            {
                PlatformLog.Warning($"CSpriteAnim on '{name}': \"{_argument}\" names no frame; frame 0 is shown.", sceneObject);
                frame = 0;
            }
            m_FrameID = frame;
            if (fields.Length > 1 && fields[1].Trim() == "play") m_Started = true;
            ShowFrame();
        }

        /// <summary>Receiver: "enable" pauses the flip-book, "disable" lets it run on; anything else does nothing.</summary>
        public void Pause(string _argument)
        {
            if (_argument == "enable") m_Started = false;
            else if (_argument == "disable") m_Started = true;
        }

        protected override void OnFixedStep()
        {
            if (!m_Initialised) Initialise();
        }

        protected override void OnFrame()
        {
            if (!m_Initialised || !m_Started || m_ActualFrameCount == 0) return;
            m_InternalTimer -= Time.deltaTime;
            if (m_InternalTimer > 0f) return;
            m_InternalTimer = m_FrameTime;
            if (m_FrameID + 1 < m_ActualFrameCount) m_FrameID++;
            else if (m_Loop) m_FrameID = 0;
            else
            {
                m_Started = false;
                Util.ProcessMessages(m_OnFinishMessages);
                return;
            }
            ShowFrame();
        }

        /// <summary>Lines every frame's trim up with the trim of the image the sprite shows now.</summary>
        private void Initialise()
        {
            m_Initialised = true;
            m_ActualFrameCount = m_FrameData.Count;
            var atlases = CAtlasManager.Instance;
            var reference = m_SpriteQuad != null ? atlases?.Get(m_SpriteQuad.m_Misc.m_Filename, true) : null;
            var trim = reference?.m_MetaData.m_TrimPosition ?? Vector4.Zero;
            foreach (var frame in m_FrameData)
            {
                frame.m_ImageData = atlases?.Get(frame.m_Resource, true);
                if (frame.m_ImageData == null)
                {
                    ReportMissing(frame.m_Resource);
                    continue;
                }
                var own = frame.m_ImageData.m_MetaData.m_TrimPosition;
                frame.m_Offset = new Vector2(trim.X - own.X, trim.W - own.W);
            }
        }

        private void ShowFrame()
        {
            if (m_SpriteQuad == null || m_FrameID < 0 || m_FrameID >= m_FrameData.Count) return;
            var frame = m_FrameData[m_FrameID];
            var offset = m_SpriteQuad.m_Transforms.m_OffsetPosition;
            m_SpriteQuad.m_Transforms.m_OffsetPosition = new Vector3(-frame.m_Offset.X, -frame.m_Offset.Y, offset.Z);
            // A frame on the quad's own kind of image is swapped in place, so a playing flip-book allocates nothing.
            if (!m_SpriteQuad.TrySwapImage(frame.m_ImageData)) m_SpriteQuad.UpdateResource(frame.m_Resource);
        }

        private void ReportMissing(string _image)
        {
            if (m_ReportedMissing) return;
            m_ReportedMissing = true;
            PlatformLog.Warning($"CSpriteAnim on '{name}': frame image \"{_image}\" is in no atlas; the placeholder shows.", sceneObject);
        }
    }
}
