using System.Globalization;
using System.Numerics;
using Engine;
using Klondike.Audio;

namespace kestrel.UI.Quad
{
    /// <summary>
    /// The tap behaviour of a sprite. The sprite decides whether a tap hit it; the button decides
    /// whether the tap counts (enable flag, suspensions, a repeat guard, rules), what it does by its
    /// type, which message lists it sends and which sound it plays.
    /// </summary>
    public class CQuadButton
    {
        public enum _ButtonType
        {
            None = 0,
            Single = 1,
            Checked = 2,
            Swipe = 3,
            Draggable = 4,
            RemoteClickOnly = 5,
            UIBlocker = 6,
            DoubleClick = 7,
        }

        public const string CheckedCommand = "checked";
        public const string UncheckedCommand = "unchecked";

        public _ButtonType m_ButtonType = _ButtonType.None;
        public Vector3 m_ClickOffset;
        public string m_CheckedTexture = "";
        public bool m_IsChecked;
        public string m_Audio = "";
        public float m_Volume = 0.3f;
        public float m_MaxClickTime = 0.25f;
        public bool m_RulesExpanded;
        public int m_RuleCount;
        public List<ComponentMessenger.MessageData> m_Rules = new();
        public bool m_OnClickMessagesExpanded;
        public bool m_OnReleaseMessagesExpanded;
        public List<ComponentMessenger.MessageData> m_OnClick = new();
        public List<ComponentMessenger.MessageData> m_OnRelease = new();
        public CSprite m_Quad;
        public float m_DisableClickTimer;
        public float m_InternalClickTime;
        public bool m_ClickEnabled = true;

        /// <summary>
        /// Handles a tap that hit the sprite; true when it counted. A switched-off or suspended button
        /// refuses the lift of a finger as well as its press, so a button left under a dialog that
        /// just closed does not act when the finger comes up.
        /// </summary>
        public bool Click(bool _doubleClicked)
        {
            var game = Game.Instance;
            var controller = CGame_Controller.Instance;
            var clicks = game?.m_ClickSettings;

            if (!m_ClickEnabled || m_DisableClickTimer > 0f || (clicks != null && clicks.m_DisableClickTimer > 0f)) return false;
            if (m_ButtonType != _ButtonType.Draggable && m_ButtonType != _ButtonType.DoubleClick && m_InternalClickTime > 0f) return false;

            var rules = m_Rules;
            for (int i = 0; i < rules.Count; i++)
            {
                var rule = rules[i];
                if (rule == null || rule.m_Script == null || !rule.m_Enabled) continue;
                if (!Util.CheckIfWeCanPassRules(rule)) return false;
            }

            bool released = controller != null && controller.TouchReleased;
            switch (m_ButtonType)
            {
                case _ButtonType.Checked:
                    bool wasChecked = m_IsChecked;
                    m_IsChecked = !m_IsChecked;
                    if (m_Quad != null)
                    {
                        Util.UpdateQuadWithNewResource(m_Quad.m_InternalQuadData, wasChecked ? m_Quad.m_Misc.m_Filename : m_CheckedTexture);
                        // The swap leaves the mesh for a later rebuild, and nothing else would rebuild it.
                        m_Quad.UpdateObjectFromInspector(false);
                    }
                    SendAll(m_OnClick, wasChecked ? UncheckedCommand : CheckedCommand);
                    break;

                case _ButtonType.Single:
                case _ButtonType.Draggable:
                case _ButtonType.RemoteClickOnly:
                    if (game != null && game.m_UIBlockerPressed) break;
                    if (released) Util.ProcessMessages(m_Quad, m_OnRelease);
                    else
                    {
                        if (clicks != null) clicks.m_OnClickedQuad = m_Quad;
                        Util.ProcessMessages(m_Quad, m_OnClick);
                    }
                    break;

                case _ButtonType.DoubleClick:
                    if (clicks != null) DoubleClick(clicks, controller);
                    break;
            }

            if (!string.IsNullOrEmpty(m_Audio)) CAudioLibrary.Instance?.Play(SoundNames.Play(m_Audio, m_Volume));

            m_InternalClickTime = m_MaxClickTime;
            if (controller != null) controller.TouchReleased = false;
            return true;
        }

        private void DoubleClick(Game.CClickSetings cs, CGame_Controller controller)
        {
            if (cs.m_InternalDoubleClickTimer <= 0f || cs.m_OnClickedQuad == null)
            {
                cs.m_OnClickedQuad = m_Quad;
            }
            else if (!cs.m_SameClickObject)
            {
                Util.ProcessMessages(m_Quad, m_OnClick);
                cs.m_OnClickedQuad = null;
            }
            else if (cs.m_OnReleasedQuad == m_Quad)
            {
                var slot = controller?.TouchData(0);
                if (slot != null && slot.m_PrevState == CGame_Controller._STATE.Released)
                {
                    Util.ProcessMessages(m_Quad, m_OnRelease);
                    cs.m_OnReleasedQuad = null;
                    cs.m_InternalDoubleClickTimer = 0f;
                    cs.m_OnClickedQuad = null;
                }
                else Util.ProcessMessages(m_Quad, m_OnClick);
            }
            else if (cs.m_OnReleasedQuad == null)
            {
                cs.m_OnReleasedQuad = m_Quad;
            }
        }

        private static void SendAll(List<ComponentMessenger.MessageData> list, string command)
        {
            for (int i = 0; i < list.Count; i++) list[i]?.SendWithArguments(command);
        }

        /// <summary>Sends the press list for the button types that have one.</summary>
        public void ForceClickMessages()
        {
            switch (m_ButtonType)
            {
                case _ButtonType.Single:
                case _ButtonType.Draggable:
                case _ButtonType.RemoteClickOnly:
                case _ButtonType.DoubleClick:
                    Util.ProcessMessages(m_Quad, m_OnClick);
                    break;
            }
        }

        /// <summary>Runs the repeat guard down; the sprite calls it each fixed step.</summary>
        public void FixedUpdate(float _elapsed)
        {
            if (m_InternalClickTime > 0f) m_InternalClickTime = Math.Clamp(m_InternalClickTime - _elapsed, 0f, m_MaxClickTime);
        }
    }
}
