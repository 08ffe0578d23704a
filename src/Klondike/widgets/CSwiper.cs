using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace kestrel.UI.Widgets
{
    /// <summary>
    /// Turns finger drags into the movement of one object: the object follows the finger, glides on
    /// with decaying inertia after the release, springs back inside its limits and, with a page width
    /// set, snaps a horizontal strip to the nearest page along a curve. All movement is held in an
    /// offset; the moved object sits at the offset plus a constant top offset. A drag starts only on
    /// "ProcessGenericClicks" while a finger is pressing inside the swipe area, so the swiper must be
    /// registered with Game or a click list; it then follows the controller's first touch each frame.
    /// </summary>
    public class CSwiper : Component
    {
        public enum _DragState
        {
            None = 0,
            UpdateCheck = 1,
            Started = 2,
            Dragging = 3,
            Released = 4,
            CalcInertia = 5,
            AnimatingToPosition = 6,
            SpringBack = 7,
            PreInit = 8,
            SnapTo = 9,
        }

        /// <summary>The current drag: how long it lasts, its compass bearing, its length and its distance.</summary>
        public class CDragInfo
        {
            public float m_Time;
            /// <summary>Degrees: 360 upwards, 90 to the right, 180 downwards, 270 to the left.</summary>
            public float m_Angle;
            public float m_Length;
            public Vector2 m_Distance;
        }

        /// <summary>Page snapping: the page width (0 switches it off), the speed along the curve and where a snap runs.</summary>
        public class CSnap
        {
            public float m_Value;
            public float m_Speed = 1f;
            public AnimationCurve m_SnapCurve = new();
            private float m_InternalTime;
            private Vector3 m_Distance;
            private Vector3 m_OriginalPosition;

            public float InternalTime { get => m_InternalTime; set => m_InternalTime = value; }
            public Vector3 Distance { get => m_Distance; set => m_Distance = value; }
            public Vector3 OriginalPosition { get => m_OriginalPosition; set => m_OriginalPosition = value; }
        }

        private const float DirectionEpsilon = 0.00001f;
        private const float IgnoreAfterEnableSeconds = 0.1f;
        private const float IgnoreAfterActivationSeconds = 0.05f;

        public _DragState m_DragState = _DragState.None;
        public SceneObject m_ObjectToMove;
        public CSprite m_SwipeArea;
        public CGenericClickList m_GenericClickList;
        private Vector3 m_CurrentPosition;
        private Vector3 m_Direction;
        public Vector3 m_MinPosition;
        public Vector3 m_MaxPosition;
        public bool m_SwipingEnabled = true;
        public bool m_ResetOnEnable;
        public bool m_AllowSpringBack = true;
        public bool m_LockX;
        public bool m_LockY;
        public bool m_Invert;
        public bool m_OffsetScreenHeight;
        public float m_InertiaDamping = 0.9f;
        public float m_SpringBackSpeed = 12f;
        public float m_Speed = 1f;
        public float m_DirectionMultiplier = 50f;
        public float m_MinDistanceReleaseMessages;
        public Vector4 m_TrimScrollExtents;
        public CSnap m_Snap = new();
        public CDragInfo m_DragInfo = new();
        public List<ComponentMessenger.MessageData> m_OnReleasedMessages = new();
        private Vector3 m_PreviousPosition;
        private Vector3 m_OffsetStartPosition;
        // A constant lift of the moved object; kept at zero, as nothing in the game raises it.
        private readonly Vector3 m_TopOffset = Vector3.Zero;
        private Vector3 m_OffsetPosition;
        private Vector3 m_StartPosition;
        private Bounds m_CalculatedSwipeArea;
        private float m_TotalMovedDistance;
        private float m_DisableSwiperTimer;
        private static readonly RunLocal<CSwiper> s_Instance = new();

        public static CSwiper Instance => s_Instance.Value;
        public Vector3 OffsetPosition => m_OffsetPosition;
        public Vector3 StartPosition { get => m_StartPosition; set => m_StartPosition = value; }

        /// <summary>Whether a finger is moving the object now.</summary>
        public bool isDragging() => m_DragState == _DragState.Dragging;

        // ------------------------------------------------------------ call-backs

        protected override void OnEnable()
        {
            if (m_ResetOnEnable)
            {
                m_StartPosition = Vector3.Zero;
                m_PreviousPosition = Vector3.Zero;
                m_OffsetStartPosition = Vector3.Zero;
                m_OffsetPosition = Vector3.Zero;
                PlaceObject();
                m_DragInfo.m_Time = 0f;
                m_DragInfo.m_Angle = 0f;
                m_DragInfo.m_Length = 0f;
                m_DragInfo.m_Distance = Vector2.Zero;
            }
            ClearMotion();
            m_DisableSwiperTimer = IgnoreAfterActivationSeconds;
        }

        protected override void OnDisable() => ClearMotion();

        protected override void OnStart()
        {
            s_Instance.Value = this;
            m_OffsetStartPosition = Vector3.Zero;
            m_OffsetPosition = Vector3.Zero;
            m_DragState = _DragState.PreInit;
        }

        protected override void OnFrame()
        {
            if (m_DisableSwiperTimer <= 0f && m_SwipingEnabled)
            {
                switch (m_DragState)
                {
                    case _DragState.Started:
                        BeginDrag();
                        break;
                    case _DragState.Dragging:
                        FollowFinger();
                        break;
                    case _DragState.Released:
                        Release();
                        break;
                }
            }
            LockAxes();
        }

        protected override void OnFixedStep()
        {
            if (m_SwipingEnabled)
            {
                float dt = Time.deltaTime;
                if (m_DisableSwiperTimer > 0f) m_DisableSwiperTimer = Math.Max(0f, m_DisableSwiperTimer - dt);
                if (m_AllowSpringBack && (m_DragState == _DragState.None || m_DragState == _DragState.CalcInertia))
                {
                    if (!m_LockY) m_OffsetPosition.Y = SpringBack(m_OffsetPosition.Y, m_MinPosition.Y, m_MaxPosition.Y, dt);
                    if (!m_LockX) m_OffsetPosition.X = SpringBack(m_OffsetPosition.X, m_MinPosition.X, m_MaxPosition.X, dt);
                    PlaceObject();
                }
            }

            switch (m_DragState)
            {
                case _DragState.UpdateCheck:
                case _DragState.PreInit:
                    m_DragState = _DragState.None;
                    break;
                case _DragState.CalcInertia:
                    Glide();
                    break;
                case _DragState.SnapTo:
                    StepSnap();
                    break;
            }
        }

        // ------------------------------------------------------------ the drag

        /// <summary>Receiver: a pressing finger starts a drag, also catching a glide that is still running.</summary>
        public void ProcessGenericClicks(bool _doubleClicked)
        {
            if (m_GenericClickList != null && !m_GenericClickList.m_Enable) return;
            var touch = CGame_Controller.Instance?.Touch;
            if (touch == null || touch.m_PrevState != CGame_Controller._STATE.Pressing) return;
            if (m_DragState == _DragState.None || m_DragState == _DragState.CalcInertia) m_DragState = _DragState.Started;
        }

        private void BeginDrag()
        {
            var finger = FingerPoint();
            m_StartPosition = finger;
            m_CurrentPosition = finger;
            m_OffsetStartPosition = m_OffsetPosition;
            m_DragState = _DragState.Dragging;
            m_Direction = Vector3.Zero;
            m_DragInfo.m_Distance = Vector2.Zero;
            m_DragInfo.m_Time = 0f;
            var renderer = m_SwipeArea != null ? m_SwipeArea.GetComponent<MeshRenderer>() : null;
            if (renderer == null) return;
            var area = renderer.bounds;
            area.center = new Vector3(area.center.X, area.center.Y, 0f);
            m_CalculatedSwipeArea = area;
            if (!area.Contains(m_StartPosition)) m_DragState = _DragState.None;
        }

        private void FollowFinger()
        {
            var controller = CGame_Controller.Instance;
            if (controller != null && controller.Touch != null)
            {
                m_DragInfo.m_Time += Time.deltaTime;
                m_PreviousPosition = m_CurrentPosition;
                m_CurrentPosition = FingerPoint();
                UpdatePositions();
            }
            else
            {
                m_DragState = _DragState.Released;
            }
            ClampPositionAndMove();
        }

        private void Release()
        {
            m_DragInfo.m_Length = m_TotalMovedDistance;
            if (m_DragInfo.m_Length >= m_MinDistanceReleaseMessages) Util.ProcessMessages(this, m_OnReleasedMessages);
            float page = m_Snap.m_Value;
            if (page != 0f && m_OffsetPosition.X > 0f && m_OffsetPosition.X < m_MaxPosition.X)
            {
                m_Snap.InternalTime = 0f;
                float target = page * Num.Trunc(m_OffsetPosition.X / page);
                if (m_OffsetPosition.X % page > page / 2f) target += page;
                m_Snap.Distance = new Vector3(target - m_OffsetPosition.X, -m_OffsetPosition.Y, -m_OffsetPosition.Z);
                m_DragState = _DragState.SnapTo;
            }
            else
            {
                m_Snap.Distance = Vector3.Zero;
                m_DragState = _DragState.CalcInertia;
            }
            m_Snap.OriginalPosition = m_OffsetPosition;
        }

        private void Glide()
        {
            m_PreviousPosition = m_CurrentPosition;
            m_OffsetPosition += m_Direction * m_DirectionMultiplier * m_Speed;
            m_Direction *= m_InertiaDamping;
            UpdatePositions();
            m_TotalMovedDistance = m_Direction.Length();
            ClampPositionAndMove();
            if (Math.Abs(m_TotalMovedDistance) <= 0.01f) ResetAtDragEnd();
        }

        private void StepSnap()
        {
            m_Snap.InternalTime += Time.deltaTime * m_Snap.m_Speed;
            if (m_Snap.InternalTime >= 1f)
            {
                ResetAtDragEnd();
                return;
            }
            float c = m_Snap.m_SnapCurve.Evaluate(m_Snap.InternalTime);
            m_PreviousPosition = m_CurrentPosition;
            m_OffsetPosition = m_Snap.OriginalPosition + m_Snap.Distance * c;
            UpdatePositions();
            ClampPositionAndMove();
        }

        /// <summary>One axis eased back towards its limits; a value very near a limit is put on it first.</summary>
        private float SpringBack(float value, float min, float max, float dt)
        {
            float a = 0f;
            if (value < min)
            {
                a = (min - value) * m_SpringBackSpeed * dt;
                if (a < 0.01f) value = min;
            }
            if (value > max)
            {
                a = (max - value) * m_SpringBackSpeed * dt;
                if (a > -0.01f) value = max;
            }
            return value + a;
        }

        private void UpdatePositions()
        {
            var moved = m_CurrentPosition - m_StartPosition;
            m_DragInfo.m_Distance = new Vector2(m_LockX ? 0f : moved.X, m_LockY ? 0f : moved.Y);
            m_TotalMovedDistance = moved.Length();

            if (m_DragState != _DragState.CalcInertia && m_DragState != _DragState.SnapTo)
            {
                m_OffsetPosition = m_OffsetStartPosition + (m_Invert ? -moved : moved) * m_Speed;
                var step = m_Invert ? m_PreviousPosition - m_CurrentPosition : m_CurrentPosition - m_PreviousPosition;
                // A locked axis is left out before the step is made a unit: the points' locked
                // coordinates are zeroed each frame, so otherwise a finger away from the axis would
                // weaken every flick.
                if (m_LockX) step.X = 0f;
                if (m_LockY) step.Y = 0f;
                float length = step.Length();
                m_Direction = length > DirectionEpsilon ? step / length : Vector3.Zero;
            }
            if (m_LockX)
            {
                m_OffsetPosition.X = 0f;
                m_Direction.X = 0f;
            }
            if (m_LockY)
            {
                m_OffsetPosition.Y = 0f;
                m_Direction.Y = 0f;
            }
            m_DragInfo.m_Angle = Bearing(m_StartPosition, m_CurrentPosition);
        }

        /// <summary>The compass bearing of a drag from start to current, in degrees; 180 while it has not moved.</summary>
        internal static float Bearing(Vector3 start, Vector3 current)
        {
            var back = start - current;
            float length = back.Length();
            var e = length > DirectionEpsilon ? new Vector2(back.X, back.Y) / length : Vector2.Zero;
            float angle = e.Length() < 1e-15f
                ? 180f
                : MathF.Acos(Math.Clamp(e.Y / e.Length(), -1f, 1f)) * (180f / MathF.PI) + 180f;
            return start.X < current.X ? 360f - angle : angle;
        }

        private void ClampPositionAndMove()
        {
            if (!m_AllowSpringBack)
            {
                m_OffsetPosition.X = Math.Clamp(m_OffsetPosition.X, m_MinPosition.X, Math.Max(m_MinPosition.X, m_MaxPosition.X));
                m_OffsetPosition.Y = Math.Clamp(m_OffsetPosition.Y, m_MinPosition.Y, Math.Max(m_MinPosition.Y, m_MaxPosition.Y));
            }
            PlaceObject();
        }

        private void PlaceObject() => PlaceObjectAt(m_OffsetPosition);

        private void PlaceObjectAt(Vector3 offset)
        {
            if (m_ObjectToMove == null) return;
            var position = offset + m_TopOffset;
            if (m_OffsetScreenHeight)
            {
                var ui = Game.Instance?.m_UIData;
                if (ui != null) position.Y -= ui.m_CalcPixelHeight / 2f;
            }
            m_ObjectToMove.transform.localPosition = position;
        }

        private void ResetAtDragEnd()
        {
            m_StartPosition = Vector3.Zero;
            m_CurrentPosition = Vector3.Zero;
            m_Direction = Vector3.Zero;
            m_DragInfo.m_Distance = Vector2.Zero;
            m_TotalMovedDistance = 0f;
            m_DragState = _DragState.None;
        }

        private void ClearMotion()
        {
            m_PreviousPosition = Vector3.Zero;
            m_CurrentPosition = Vector3.Zero;
            m_Direction = Vector3.Zero;
            m_OffsetStartPosition = Vector3.Zero;
        }

        private void LockAxes()
        {
            if (m_LockX)
            {
                m_StartPosition.X = 0f;
                m_CurrentPosition.X = 0f;
                m_Direction.X = 0f;
            }
            if (m_LockY)
            {
                m_StartPosition.Y = 0f;
                m_CurrentPosition.Y = 0f;
                m_Direction.Y = 0f;
            }
        }

        private static Vector3 FingerPoint()
        {
            var points = CGame_Controller.Instance?.ConvertedPos;
            return points != null && points.Length > 0 ? points[0] : Vector3.Zero;
        }

        // ------------------------------------------------------------ commands and calls

        /// <summary>
        /// Receiver: "0" stops swiping; "1" allows it and ignores input for a tenth of a second; "2"
        /// does the same and places the object again. Anything else changes nothing.
        /// </summary>
        public void EnableSwiping(string _command)
        {
            switch (_command)
            {
                case "0":
                    m_SwipingEnabled = false;
                    break;
                case "1":
                    AllowAfterPause();
                    break;
                case "2":
                    AllowAfterPause();
                    UpdatePositions();
                    ClampPositionAndMove();
                    break;
            }
        }

        private void AllowAfterPause()
        {
            m_SwipingEnabled = true;
            m_DisableSwiperTimer = IgnoreAfterEnableSeconds;
        }

        /// <summary>Receiver: the offset becomes the three comma-separated numbers.</summary>
        public void SetOffsetPosition(string _command)
        {
            if (TryParse3(nameof(SetOffsetPosition), _command, out var p)) SetOffsetPosition(p);
        }

        /// <summary>The offset becomes <paramref name="_position"/>, and the object is placed there within the limits.</summary>
        public void SetOffsetPosition(Vector3 _position)
        {
            m_OffsetStartPosition = _position;
            m_OffsetPosition = _position;
            m_PreviousPosition = _position;
            m_CurrentPosition = Vector3.Zero;
            PlaceObjectAt(_position);
            ClampPositionAndMove();
        }

        /// <summary>Receiver: as the vector form, from three comma-separated numbers.</summary>
        public void AddToPosition(string _command)
        {
            if (TryParse3(nameof(AddToPosition), _command, out var p)) AddToPosition(p);
        }

        /// <summary>The offset is set to the value (it replaces the offset), then swiping resumes after a tenth of a second.</summary>
        public void AddToPosition(Vector3 _position)
        {
            SetOffsetPosition(_position);
            AllowAfterPause();
        }

        /// <summary>Receiver: recomputes the drag from its points and places the object.</summary>
        public void ForceUpdate(string _command = null)
        {
            UpdatePositions();
            ClampPositionAndMove();
        }

        /// <summary>Receiver: the upper limits become the three comma-separated numbers.</summary>
        public void SetMaxLimits(string _command)
        {
            if (TryParse3(nameof(SetMaxLimits), _command, out var p)) m_MaxPosition = p;
        }

        /// <summary>The upper limits from code, widened by the trim's x and y.</summary>
        public void SetMaxLimits(Vector3 _limits) =>
            m_MaxPosition = new Vector3(_limits.X + m_TrimScrollExtents.X, _limits.Y + m_TrimScrollExtents.Y, _limits.Z);

        /// <summary>The lower limits from code, widened by the trim's z and w.</summary>
        public void SetMinLimits(Vector3 _limits) =>
            m_MinPosition = new Vector3(_limits.X - m_TrimScrollExtents.Z, _limits.Y - m_TrimScrollExtents.W, _limits.Z);

        public void Reset()
        {
            m_CurrentPosition = Vector3.Zero;
            m_DragState = _DragState.None;
        }

        private bool TryParse3(string method, string text, out Vector3 value)
        {
            value = default;
            var fields = text?.Split(',');
            if (fields == null || fields.Length != 3 || !Util.TryReadCommandNumber(this, method, fields[0], out float x) ||
                !Util.TryReadCommandNumber(this, method, fields[1], out float y) || !Util.TryReadCommandNumber(this, method, fields[2], out float z))
            {
                if (fields == null || fields.Length != 3) Util.RejectCommand(this, method, text, "is not three comma-separated numbers");
                return false;
            }
            value = new Vector3(x, y, z);
            return true;
        }
    }
}
