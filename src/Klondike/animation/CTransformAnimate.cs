using System.Globalization;
using System.Numerics;
using Engine;
using kestrel;

namespace kestrel.UI
{
    /// <summary>
    /// Offsets an object from its base position by a horizontal and a vertical curve (a card's shake,
    /// a dialog's slide). A run waits out its start delay, runs both clocks on the fixed step,
    /// forwards from the time offset or backwards from the curves' ends, and ends when both clocks
    /// have reached their ends; the shorter curve holds its last value meanwhile. A forward loop
    /// sends the finished list at the end of every cycle, a backward loop never does.
    /// </summary>
    public class CTransformAnimate : Component
    {
        public SceneObject m_Object;
        public AnimationCurve m_VerticalAnimate = new();
        public AnimationCurve m_HorizontalAnimate = new();
        public bool m_Loop;
        public bool m_RunOnCreate;
        public bool m_RunOnEnable;
        public bool m_PlayBackwards;
        public bool m_EnableMessages = true;
        public bool m_UseLocalPosition = true;
        public bool m_AutoSetPosition;
        public bool m_PositionScaling;
        public bool m_ScaleScaling;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public float m_TimeOffset;
        public float m_TimeTillStart;
        [RuntimeState] private float m_MaxHorizontalTime;
        [RuntimeState] private float m_MaxVerticalTime;
        [RuntimeState] private float m_TimerThroughHorizontalAnim;
        [RuntimeState] private float m_TimerThroughVerticalAnim;
        [RuntimeState] private Vector3 m_Transform;
        [RuntimeState] private Vector3 m_OriginalTransform;
        [RuntimeState] private bool m_AnimStarted;
        [RuntimeState] private float m_InternalTimer;
        [RuntimeState] private bool m_Finished = true;
        public List<ComponentMessenger.MessageData> m_Rules = new();
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_Initialised;
        [RuntimeState] private bool m_ReportedMissing;

        public Vector3 OriginalPosition { get => m_OriginalTransform; set => m_OriginalTransform = value; }

        public bool IsFinished => m_Finished;

        // Unset means the own object; a destroyed one tests as null.
        private SceneObject Target => m_Object is null ? sceneObject : m_Object;

        protected override void OnStart()
        {
            m_InternalTimer = m_TimeTillStart;
            if (m_Object is null) m_Object = sceneObject;
            if (m_RunOnCreate) m_Finished = false;
        }

        protected override void OnEnable()
        {
            if (m_RunOnEnable) Play("");
        }

        /// <summary>
        /// Receiver: arms a run when the rules pass; it starts once the start delay has run out. The
        /// command holds words joined by "|": "back" runs backwards, "disablemessages" ends silently.
        /// </summary>
        public void Play(string command)
        {
            var game = Game.Instance;
            if (m_ScaleScaling && game != null)
            {
                m_Scale *= game.m_UIData.m_PixelHeight / game.m_UIData.m_DesignedScreenHeight;
                m_ScaleScaling = false;
            }
            if (!Util.PassesRules(m_Rules)) return;
            if (!HasWhatItNeeds()) return;
            if (m_AutoSetPosition && m_Initialised) m_OriginalTransform = AnimationPose.Get(Target, m_UseLocalPosition);

            GetMaxTimes();
            m_TimerThroughHorizontalAnim = 0f;
            m_TimerThroughVerticalAnim = 0f;
            m_InternalTimer = m_TimeTillStart;
            m_AnimStarted = false;
            m_PlayBackwards = false;
            m_EnableMessages = true;
            m_Transform = Vector3.Zero;
            foreach (var word in (command ?? "").ToLowerInvariant().Split('|'))
            {
                if (word == "disablemessages") m_EnableMessages = false;
                else if (word == "back")
                {
                    m_PlayBackwards = true;
                    m_TimerThroughHorizontalAnim = m_MaxHorizontalTime;
                    m_TimerThroughVerticalAnim = m_MaxVerticalTime;
                }
            }
            m_Finished = false;
            m_RunOnCreate = true;
        }

        /// <summary>Receiver: ends any run without its list and puts the object at its pose for time 0.</summary>
        public void Stop(string command)
        {
            m_PlayBackwards = false;
            m_EnableMessages = true;
            m_TimerThroughHorizontalAnim = 0f;
            m_TimerThroughVerticalAnim = 0f;
            m_AnimStarted = false;
            m_InternalTimer = m_TimeTillStart;
            m_RunOnCreate = false;
            m_Finished = true;
            if (HasWhatItNeeds()) Apply();
        }

        /// <summary>Receiver: a new run starts when the start delay has run out, with the direction and
        /// message flag of the last Play; the command is ignored.</summary>
        public void Reset(string command)
        {
            m_Finished = false;
            m_RunOnCreate = true;
        }

        /// <summary>Receiver: the command, a decimal number, becomes the multiplier on both curves.</summary>
        public void SetScale(string command)
        {
            if (Util.TryReadCommandNumber(this, nameof(SetScale), command, out float scale)) m_Scale = scale;
        }

        public void UpdateOriginalPosition()
        {
            if (HasWhatItNeeds()) m_OriginalTransform = AnimationPose.Get(Target, m_UseLocalPosition);
        }

        protected override void OnFixedStep()
        {
            m_InternalTimer -= Time.deltaTime;
            if (m_RunOnCreate && m_InternalTimer <= 0f)
            {
                if (!HasWhatItNeeds())
                {
                    m_RunOnCreate = false;
                    return;
                }
                if (!m_Initialised)
                {
                    m_OriginalTransform = AnimationPose.Get(Target, m_UseLocalPosition);
                    m_Initialised = true;
                }
                m_InternalTimer = 0f;
                if (!m_Finished)
                {
                    GetMaxTimes();
                    m_RunOnCreate = false;
                    m_AnimStarted = true;
                    m_TimerThroughHorizontalAnim = m_PlayBackwards ? m_MaxHorizontalTime : m_TimeOffset;
                    m_TimerThroughVerticalAnim = m_PlayBackwards ? m_MaxVerticalTime : m_TimeOffset;
                }
            }
            if (!m_AnimStarted) return;
            if (!HasWhatItNeeds())
            {
                m_AnimStarted = false;
                return;
            }

            float d = Time.deltaTime * m_Speed;
            if (m_PlayBackwards) StepBackwards(d);
            else StepForwards(d);
            Apply();
        }

        private void StepBackwards(float d)
        {
            m_TimerThroughHorizontalAnim = Back(m_TimerThroughHorizontalAnim - d, m_MaxHorizontalTime);
            m_TimerThroughVerticalAnim = Back(m_TimerThroughVerticalAnim - d, m_MaxVerticalTime);
            if (m_Loop || m_TimerThroughHorizontalAnim != 0f || m_TimerThroughVerticalAnim != 0f) return;
            End();
        }

        private float Back(float clock, float length) => clock > 0f ? clock : m_Loop ? length : 0f;

        private void StepForwards(float d)
        {
            m_TimerThroughHorizontalAnim = Math.Min(m_TimerThroughHorizontalAnim + d, m_MaxHorizontalTime);
            m_TimerThroughVerticalAnim = Math.Min(m_TimerThroughVerticalAnim + d, m_MaxVerticalTime);
            if (m_TimerThroughHorizontalAnim < m_MaxHorizontalTime || m_TimerThroughVerticalAnim < m_MaxVerticalTime) return;
            if (m_Loop)
            {
                if (m_EnableMessages) Util.ProcessMessages(m_OnFinishedAnim);
                m_TimerThroughHorizontalAnim = 0f;
                m_TimerThroughVerticalAnim = 0f;
                return;
            }
            End();
        }

        private void End()
        {
            // Stopped before the list goes out, so a receiver may start the next run at once.
            m_AnimStarted = false;
            m_Finished = true;
            if (m_EnableMessages) Util.ProcessMessages(m_OnFinishedAnim);
        }

        private void Apply()
        {
            float x = m_HorizontalAnimate.Evaluate(m_TimerThroughHorizontalAnim) * m_Scale;
            float y = m_VerticalAnimate.Evaluate(m_TimerThroughVerticalAnim) * m_Scale;
            var game = Game.Instance;
            if (m_PositionScaling && game != null)
            {
                var ui = game.m_UIData;
                x *= ui.m_PixelWidth / (float)ui.m_DesignedScreenWidth;
                y *= ui.m_PixelHeight / (float)ui.m_DesignedScreenHeight;
            }
            m_Transform = new Vector3(x, y, 0f);
            AnimationPose.Set(Target, m_UseLocalPosition, m_OriginalTransform + m_Transform);
        }

        private void GetMaxTimes()
        {
            AnimClock.GetMaxTime(m_HorizontalAnimate, ref m_MaxHorizontalTime);
            AnimClock.GetMaxTime(m_VerticalAnimate, ref m_MaxVerticalTime);
        }

        private bool HasWhatItNeeds()
        {
            if (m_HorizontalAnimate == null || m_VerticalAnimate == null)
            {
                AnimationWarnings.Once(this, ref m_ReportedMissing, "horizontal or vertical curve");
                return false;
            }
            if (Target == null)
            {
                AnimationWarnings.Once(this, ref m_ReportedMissing, "object to move (it was destroyed)");
                return false;
            }
            return true;
        }
    }
}
