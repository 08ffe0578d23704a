using System.Numerics;
using Engine;
using kestrel.UI.Widgets;

/// <summary>
/// Moves a list of objects by a 2D offset, each at its own speed, inside a fixed world rectangle:
/// from the positions they were given as their start, or on from where they are.
/// </summary>
public class CPanPinchZoomController : Component
{
    /// <summary>The movement bounds in world units.</summary>
    public const float MinX = -9280f, MaxX = -640f, MinY = -9280f, MaxY = -400f;

    /// <summary>One object moved, at its speed, from its start position.</summary>
    public class CObjectsToMove
    {
        public SceneObject m_Object;
        public float m_Speed = 1f;
        public Vector3 m_StartPosition;
    }

    private static readonly RunLocal<CPanPinchZoomController> s_Instance = new();

    public CSwiper m_Swiper;
    public bool m_AllowMovement;
    public List<CObjectsToMove> m_ObjectsToMove = new();
    [RuntimeState] public int m_ObjectCount;
    [RuntimeState] public CObjectsToMove m_TempObject;

    public static CPanPinchZoomController m_Instance => s_Instance.Value;

    protected override void OnStart()
    {
        s_Instance.Value = this;
        m_ObjectCount = m_ObjectsToMove.Count;
    }

    /// <summary>While movement is allowed, every object's start becomes where it stands now.</summary>
    public void SetOriginalObjectPositions()
    {
        if (!m_AllowMovement) return;
        foreach (var item in m_ObjectsToMove)
            if (item.m_Object != null) item.m_StartPosition = item.m_Object.transform.position;
    }

    /// <summary>Every object to its start moved by the offset at its speed, inside the bounds; only while allowed unless forced.</summary>
    public void UpdateObjectPositions(Vector2 _offset, bool _force)
    {
        if (!_force && !m_AllowMovement) return;
        for (int i = 0; i < m_ObjectsToMove.Count; i++)
        {
            var item = m_TempObject = m_ObjectsToMove[i];
            if (item.m_Object == null) continue;
            var start = item.m_StartPosition;
            item.m_Object.transform.position = Bounded(start.X + _offset.X * item.m_Speed, start.Y + _offset.Y * item.m_Speed, start.Z);
        }
    }

    /// <summary>Every object on from where it stands by the offset at its speed, inside the bounds, allowed or not.</summary>
    public void UpdateFromInspectorObjectPosition(Vector2 _offset)
    {
        for (int i = 0; i < m_ObjectsToMove.Count; i++)
        {
            var item = m_TempObject = m_ObjectsToMove[i];
            if (item.m_Object == null) continue;
            var p = item.m_Object.transform.position;
            item.m_Object.transform.position = Bounded(p.X + _offset.X * item.m_Speed, p.Y + _offset.Y * item.m_Speed, p.Z);
        }
    }

    /// <summary>Receiver: "1" allows movement, "0" stops it; anything else is ignored.</summary>
    public void AllowMovement(string _command)
    {
        var command = (_command ?? "").Trim().ToLowerInvariant();
        if (command == "1") m_AllowMovement = true;
        else if (command == "0") m_AllowMovement = false;
    }

    private static Vector3 Bounded(float x, float y, float z) => new(Math.Clamp(x, MinX, MaxX), Math.Clamp(y, MinY, MaxY), z);
}
