using Engine;

namespace kestrel.UI.Font.Modifiers
{
    /// <summary>
    /// A marquee: every <see cref="m_ScrollSpeed"/> seconds the text component shows the next
    /// window of <see cref="m_MaxCharacters"/> characters of a longer text, wrapping round to its start.
    /// </summary>
    public class CScrollText : Component
    {
        public CBaseBitmapFont m_Font;
        public string m_TextToScroll = "";
        public int m_MaxCharacters = 10;
        public float m_ScrollSpeed = 0.25f;
        public bool m_Initialised;
        public int m_StringOffset;
        public float m_InternalTimer;
        public string m_TempString = "";

        // The windows repeat once per round, so each is made once and shown again on later rounds.
        [RuntimeState] private string[] m_Windows;
        [RuntimeState] private string m_WindowsOf;
        [RuntimeState] private int m_WindowsLength;

        protected override void OnFixedStep()
        {
            if (!m_Initialised)
            {
                m_Initialised = true;
                m_InternalTimer = m_ScrollSpeed;
                return;
            }
            m_InternalTimer -= Time.deltaTime;
            if (m_InternalTimer > 0f) return;
            UpdateText();
            m_InternalTimer = m_ScrollSpeed;
        }

        /// <summary>Shows the next window of the text.</summary>
        public void UpdateText()
        {
            var source = m_TextToScroll ?? "";
            if (source.Length == 0)
            {
                m_TempString = "";
                m_StringOffset = 0;
            }
            else
            {
                if (m_StringOffset < 0 || m_StringOffset >= source.Length) m_StringOffset = 0;
                m_TempString = Window(source, m_StringOffset);
                m_StringOffset = (m_StringOffset + 1) % source.Length;
            }
            m_Font?.Text(m_TempString, true, true);
        }

        private string Window(string source, int offset)
        {
            int length = Math.Max(0, m_MaxCharacters);
            if (m_Windows == null || !ReferenceEquals(m_WindowsOf, source) || m_WindowsLength != length)
            {
                m_Windows = new string[source.Length];
                m_WindowsOf = source;
                m_WindowsLength = length;
            }
            return m_Windows[offset] ??= MakeWindow(source, offset, length);
        }

        private static string MakeWindow(string source, int offset, int length) =>
            string.Create(length, (source, offset), static (chars, state) =>
            {
                for (int i = 0; i < chars.Length; i++) chars[i] = state.source[(state.offset + i) % state.source.Length];
            });
    }
}
