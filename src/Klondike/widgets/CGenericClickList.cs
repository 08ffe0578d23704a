using System.Globalization;
using Engine;

namespace kestrel.UI
{
    /// <summary>
    /// Relays "ProcessGenericClicks" to a list of scene objects that other components register at
    /// run time (clickable cards, scroll items). The whole relay can be switched off, also for a while.
    /// </summary>
    public class CGenericClickList : Component
    {
        public const string ProcessGenericClicksMessage = "ProcessGenericClicks";

        public bool m_Enable = true;
        /// <summary>
        /// Set when everything on the list acts on a tap only in a press's first frame or on a lift,
        /// as single and double-click buttons do: while touches are merely held (a card dragged
        /// across the table) the relay then passes nothing on.
        /// </summary>
        public bool m_PressAndLiftOnly;
        public List<SceneObject> m_ProcessGenericClicks = new();
        private float m_EnableTimer;

        /// <summary>Receiver: passes the tap on to every registered object whose own active flag is on.</summary>
        public void ProcessGenericClicks(bool _doubleClicked)
        {
            if (!m_Enable || (m_PressAndLiftOnly && CGame_Controller.Instance is { MerelyHeld: true })) return;
            object argument = _doubleClicked ? Messages.True : Messages.False;
            // A receiver may register or remove objects while the tap goes round, so the count is read each time.
            for (int i = 0; i < m_ProcessGenericClicks.Count; i++)
            {
                var target = m_ProcessGenericClicks[i];
                if (target != null && target.activeSelf) Messages.SendGuarded(target, ProcessGenericClicksMessage, argument, false);
            }
        }

        public void Add(SceneObject _object)
        {
            if (!m_ProcessGenericClicks.Contains(_object)) m_ProcessGenericClicks.Add(_object);
        }

        public void Remove(SceneObject _object) => m_ProcessGenericClicks.Remove(_object);

        public void Clear() => m_ProcessGenericClicks.Clear();

        /// <summary>
        /// Receiver: "1"/"true" switches the relay on, "0"/"false" off; a second field switches it off
        /// for that many seconds (0: until the next command). A delay that is not a number is logged
        /// and the command ignored.
        /// </summary>
        public void Enable(string _command)
        {
            var fields = (_command ?? "").ToLowerInvariant().Split(',');
            if (fields.Length > 1)
            {
                if (!float.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay))
                {
                    Util.Log(this, "[ CGenericClickList ] ignored the command \"" + _command + "\": the delay is not a number",
                        sceneObject, Logging._LogType.Warning);
                    return;
                }
                m_Enable = false;
                m_EnableTimer = delay;
                return;
            }
            if (fields[0] == "0" || fields[0] == "false") m_Enable = false;
            else if (fields[0] == "1" || fields[0] == "true") m_Enable = true;
        }

        protected override void OnFixedStep()
        {
            if (m_Enable || m_EnableTimer <= 0f) return;
            m_EnableTimer -= Time.deltaTime;
            if (m_EnableTimer > 0f) return;
            m_EnableTimer = 0f;
            m_Enable = true;
        }
    }
}
