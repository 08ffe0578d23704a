using System.Numerics;
using Engine;
using kestrel;

namespace kestrel.UI
{
    /// <summary>
    /// Flies an object from a start object towards a target object: a curve gives the fraction of
    /// the distance covered over time, optionally bent per axis by two multiplier curves. Each card
    /// move and deal is one flight. A flight is placed at once, waits out its start delay, runs its
    /// clock on the fixed step and, unless looping, ends with its finished list. Without the
    /// offsets the object arrives at the target; with them at target + target offset − source offset.
    /// </summary>
    public class CMoveToTargetAnimation : Component
    {
        private const float MinDistance = 0.00001f;

        public SceneObject m_ObjectToMove;
        public SceneObject m_StartPosition;
        public SceneObject m_TargetPosition;
        public AnimationCurve m_DistanceToTarget = new();
        public AnimationCurve m_XMultiplier = new();
        public AnimationCurve m_YMultiplier = new();
        public bool m_UseMultiplier;
        public bool m_Loop;
        public bool m_RunOnCreate;
        public bool m_RunOnEnable;
        public bool m_AllowMessages = true;
        public bool m_LocalPosition;
        public float m_Speed = 1f;
        public float m_TimeBeforeStart;
        public Vector3 m_SourceOffset;
        public Vector3 m_TargetOffset;
        public List<ComponentMessenger.MessageData> m_OnFinishedAnim = new();
        [RuntimeState] private bool m_AnimStarted;
        [RuntimeState] private bool m_PlayBackwards;
        [RuntimeState] private float m_MaxTime;
        [RuntimeState] private float m_TimerThroughAnim;
        [RuntimeState] private float m_ActualDistance;
        [RuntimeState] private float m_InternalTimeCountdown;
        [RuntimeState] private Vector3 m_OriginalPostition;
        [RuntimeState] private Vector3 m_Direction;
        [RuntimeState] private bool m_Finished = true;
        [RuntimeState] private bool m_ReportedMissing;

        public bool IsFinished => m_Finished;

        protected override void OnStart()
        {
            ReadOrigin();
            if (m_RunOnCreate) Play("");
        }

        protected override void OnEnable()
        {
            m_AnimStarted = false;
            m_TimerThroughAnim = 0f;
            if (m_RunOnEnable) Play("");
        }

        /// <summary>
        /// Receiver: starts a flight from the start object and places the object at once; "back" (any
        /// case) flies from the end back to the start. Without a start or a target nothing flies.
        /// </summary>
        public void Play(string command)
        {
            if (m_StartPosition == null || m_TargetPosition == null)
            {
                m_AnimStarted = false;
                return;
            }
            if (!HasCurves()) return;
            AnimClock.GetMaxTime(m_DistanceToTarget, ref m_MaxTime);
            m_TimerThroughAnim = 0f;
            m_InternalTimeCountdown = m_TimeBeforeStart;
            m_AnimStarted = true;
            m_PlayBackwards = false;
            m_Finished = false;
            if (string.Equals(command, "back", StringComparison.OrdinalIgnoreCase))
            {
                m_PlayBackwards = true;
                m_TimerThroughAnim = m_MaxTime;
            }
            MoveObject();
        }

        /// <summary>Receiver: puts the clock at 0, or at the end for exactly "back", and places the
        /// object; whether the flight runs is not changed.</summary>
        public void Reset(string command)
        {
            if (!HasCurves()) return;
            m_TimerThroughAnim = command == "back" ? m_MaxTime : 0f;
            MoveObject();
        }

        /// <summary>Starts a forward flight from explicit points; whichever objects are set still count
        /// when the object is placed.</summary>
        public void SetActualPositions(Vector3 origin, Vector3 start, Vector3 end)
        {
            if (!HasCurves()) return;
            m_OriginalPostition = origin;
            var way = end - start;
            m_ActualDistance = way.Length();
            m_Direction = m_ActualDistance > MinDistance ? way / m_ActualDistance : Vector3.Zero;
            AnimClock.GetMaxTime(m_DistanceToTarget, ref m_MaxTime);
            m_TimerThroughAnim = 0f;
            m_PlayBackwards = false;
            m_AnimStarted = true;
            m_InternalTimeCountdown = m_TimeBeforeStart;
            m_Finished = false;
            MoveObject();
        }

        protected override void OnFixedStep()
        {
            if (!m_AnimStarted) return;
            m_InternalTimeCountdown -= Time.deltaTime;
            if (m_InternalTimeCountdown > 0f) return;
            m_InternalTimeCountdown = 0f;
            if (!HasCurves())
            {
                m_AnimStarted = false;
                return;
            }

            float d = Time.deltaTime * m_Speed;
            if (m_PlayBackwards)
            {
                m_TimerThroughAnim -= d;
                if (m_TimerThroughAnim <= 0f)
                {
                    if (m_Loop) m_TimerThroughAnim = m_MaxTime;
                    else End(0f);
                }
            }
            else
            {
                m_TimerThroughAnim += d;
                if (m_TimerThroughAnim >= m_MaxTime)
                {
                    if (m_Loop) m_TimerThroughAnim = 0f;
                    else End(m_MaxTime);
                }
            }
            MoveObject();
        }

        private void End(float clock)
        {
            // Stopped before the list goes out, so a receiver may start the next flight at once.
            m_TimerThroughAnim = clock;
            m_AnimStarted = false;
            m_Finished = true;
            if (m_AllowMessages) Util.ProcessMessages(m_OnFinishedAnim);
        }

        private void ReadOrigin()
        {
            if (m_ObjectToMove != null) m_OriginalPostition = AnimationPose.Get(m_ObjectToMove, m_LocalPosition);
            if (m_StartPosition != null) m_OriginalPostition = AnimationPose.Get(m_StartPosition, m_LocalPosition);
        }

        private void MoveObject()
        {
            ReadOrigin();
            var origin = m_OriginalPostition;
            if (m_TargetPosition != null)
            {
                var from = origin + m_SourceOffset;
                var to = AnimationPose.Get(m_TargetPosition, m_LocalPosition) + m_TargetOffset;
                var way = to - from;
                m_ActualDistance = way.Length();
                m_Direction = m_ActualDistance > MinDistance ? way / m_ActualDistance : Vector3.Zero;
            }

            float s = m_DistanceToTarget.Evaluate(m_TimerThroughAnim) * m_ActualDistance;
            var offset = m_Direction * s;
            if (m_UseMultiplier)
            {
                offset.X *= m_XMultiplier.Evaluate(m_TimerThroughAnim);
                offset.Y *= m_YMultiplier.Evaluate(m_TimerThroughAnim);
            }
            if (m_ObjectToMove == null)
            {
                AnimationWarnings.Once(this, ref m_ReportedMissing, "object to move");
                return;
            }
            AnimationPose.Set(m_ObjectToMove, m_LocalPosition, origin + offset);
        }

        private bool HasCurves()
        {
            if (m_DistanceToTarget != null && (!m_UseMultiplier || (m_XMultiplier != null && m_YMultiplier != null)))
                return true;
            AnimationWarnings.Once(this, ref m_ReportedMissing, "distance curve, or multiplier curves");
            return false;
        }
    }
}
