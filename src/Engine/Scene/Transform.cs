using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// through the parent chain and cached until something in the chain changes.
/// A change made inside a fixed step is drawn gradually: until the next fixed step the draw list
/// shows the pose between the one the step started from and the one it left (see
/// <see cref="PrepareDrawnPoses"/>). A change made anywhere else, and re-parenting, is drawn at once.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject m_Owner;
    private Transform m_Parent;
    private readonly List<Transform> m_Children = new();
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    // Each cached value is dirty from a change that reaches it until it is next read: the local
    // matrix from a change of the local pose, the world matrix and rotation from a change of the
    // local pose or of any ancestor's, and from a new parent. A clean value has clean ancestors.
    private Matrix4x4 m_Local = Matrix4x4.Identity;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    private bool m_LocalDirty;
    private bool m_WorldDirty = true;
    private bool m_RotationDirty = true;

    // Drawn motion: the local pose at the end of the fixed step before m_MovedInStep, the fixed step
    // that changed the pose (interpolated only while it is the latest step), a step during which the
    // pose is drawn as it is, a per-frame memo of the drawn world matrix, and the frame whose drawn
    // poses have been worked out for this transform's whole subtree.
    private Vector3 m_FromPosition;
    private Quaternion m_FromRotation = Quaternion.Identity;
    private Vector3 m_FromScale = Vector3.One;
    private long m_MovedInStep = -1;
    private long m_SnapStep = -1;
    private int m_DrawnFrame = -1;
    private bool m_DrawnDiffers;
    private Matrix4x4 m_Drawn;
    private int m_SubtreeDrawnFrame = -1;
    private int m_RenderedFrame = -1;
    // The clock of the owner's run, whichever run is current when the pose changes.
    private readonly Clock m_Clock;

    internal Transform(SceneObject owner)
    {
        m_Owner = owner;
        m_Clock = owner.scene.Runtime.State.m_Clock;
    }

    public SceneObject sceneObject => m_Owner;
    public string name { get => m_Owner.name; set => m_Owner.name = value; }

    public Transform parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> children => m_Children;

    public int GetSiblingIndex() => m_Parent != null ? m_Parent.m_Children.IndexOf(this) : m_Owner.scene.RootIndex(m_Owner);

    /// <summary>The first direct child with the given name, or null.</summary>
    public Transform Find(string childName)
    {
        foreach (var c in m_Children) if (c.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent) if (t == other) return true;
        return false;
    }

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            // Layout code sets places every frame; an unchanged place leaves the subtree's poses be.
            if (value == m_LocalPosition) return;
            NoteMotion();
            m_LocalPosition = value;
            LocalChanged();
        }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            var normalised = Quaternion.Normalize(value);
            if (normalised == m_LocalRotation) return;
            NoteMotion();
            m_LocalRotation = normalised;
            LocalChanged();
        }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            if (value == m_LocalScale) return;
            NoteMotion();
            m_LocalScale = value;
            LocalChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Euler.ToEuler(m_LocalRotation);
        set => localRotation = Euler.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return m_LocalToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return m_LocalToWorld.Translation; }
        set => localPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (m_RotationDirty)
            {
                m_WorldRotation = m_Parent == null ? m_LocalRotation : Quaternion.Normalize(m_Parent.rotation * m_LocalRotation);
                m_RotationDirty = false;
            }
            return m_WorldRotation;
        }
        set => localRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Euler.ToEuler(rotation);
        set => rotation = Euler.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents may add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Turns the transform so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Euler.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Re-parents the transform. With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        // The pose kept for drawing is in the old parent's space.
        Snap();

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var scene = m_Owner.scene;
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else scene.RemoveRoot(m_Owner);
        m_Parent = newParent;
        if (m_Parent != null) m_Parent.m_Children.Add(this);
        else scene.AddRoot(m_Owner);

        if (worldPositionStays)
        {
            var parentScale = m_Parent?.lossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
            LocalChanged();
            rotation = worldRot;
            position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        m_Owner.OnParentChanged();
    }

    /// <summary>A pose change: inside a fixed step the first change keeps the pose it starts from,
    /// anywhere else the pose is drawn at once.</summary>
    private void NoteMotion()
    {
        var clock = m_Clock;
        if (!clock.m_InFixedStep)
        {
            m_MovedInStep = -1;
            return;
        }
        long step = clock.m_FixedStepCount;
        if (m_MovedInStep == step || m_SnapStep == step) return;
        m_FromPosition = m_LocalPosition;
        m_FromRotation = m_LocalRotation;
        m_FromScale = m_LocalScale;
        m_MovedInStep = step;
        if (clock.m_LastMotionStep != step)
        {
            clock.m_LastMotionStep = step;
            clock.m_MovedInLatestStep.Clear();
        }
        clock.m_MovedInLatestStep.Add(this);
    }

    /// <summary>
    /// Draws the pose as it is now until the next fixed step, without the in-between of the latest
    /// step's motion: for a change made outside the fixed steps that must line up with where the
    /// latest step put the object.
    /// </summary>
    public void ShowCurrentPose() => Snap();

    /// <summary>Draws the current pose until the next fixed step, whatever else this step does to it.</summary>
    internal void Snap()
    {
        m_MovedInStep = -1;
        m_SnapStep = m_Clock.m_FixedStepCount;
        m_DrawnFrame = -1;
    }

    /// <summary>
    /// Notes that a renderer of this transform is drawn this frame. One that was not drawn in the
    /// frame before (just switched on, or just created) shows its pose at once: it must not slide in
    /// from wherever it was while it was hidden.
    /// </summary>
    internal void NoteRendered()
    {
        int frame = m_Clock.m_FrameCount;
        if (m_RenderedFrame != frame && m_RenderedFrame != frame - 1) Snap();
        m_RenderedFrame = frame;
    }

    /// <summary>
    /// Works out this frame's drawn poses (<see cref="DrawnMatrix"/>): each transform of a chain
    /// that the latest fixed step moved stands at <paramref name="fraction"/> of the way from its
    /// pose before that step to its pose now. Only the transforms that step moved and their subtrees
    /// are visited, once each; every other transform is drawn with its world matrix.
    /// </summary>
    internal static void PrepareDrawnPoses(Clock clock, float fraction)
    {
        if (!clock.AnyMotionInLatestStep) return;
        var moved = clock.m_MovedInLatestStep;
        for (int i = 0; i < moved.Count; i++) moved[i].DrawSubtree(clock.m_FrameCount, fraction);
    }

    private void DrawSubtree(int frame, float fraction)
    {
        if (m_SubtreeDrawnFrame == frame) return;
        m_SubtreeDrawnFrame = frame;
        Drawn(fraction);
        var children = m_Children;
        for (int i = 0; i < children.Count; i++) children[i].DrawSubtree(frame, fraction);
    }

    /// <summary>The world matrix to draw with this frame, as <see cref="PrepareDrawnPoses"/> left it.</summary>
    internal Matrix4x4 DrawnMatrix =>
        m_DrawnFrame == m_Clock.m_FrameCount && m_DrawnDiffers ? m_Drawn : localToWorldMatrix;

    // Fills the frame's memo and says whether the drawn matrix differs from the world matrix.
    private bool Drawn(float fraction)
    {
        var clock = m_Clock;
        int frame = clock.m_FrameCount;
        if (m_DrawnFrame == frame) return m_DrawnDiffers;
        m_DrawnFrame = frame;
        long step = clock.m_FixedStepCount;
        bool parentDiffers = m_Parent != null && m_Parent.Drawn(fraction);
        bool moving = m_MovedInStep == step;
        if (m_SnapStep == step || (!moving && !parentDiffers))
        {
            m_DrawnDiffers = false;
            return false;
        }
        var local = moving ? InBetween(fraction) : LocalMatrix;
        if (m_Parent != null) local *= parentDiffers ? m_Parent.m_Drawn : m_Parent.localToWorldMatrix;
        m_Drawn = local;
        m_DrawnDiffers = true;
        return true;
    }

    /// <summary>The local pose at <paramref name="fraction"/> of the way through the latest step's motion.</summary>
    private Matrix4x4 InBetween(float fraction)
    {
        var position = Vector3.Lerp(m_FromPosition, m_LocalPosition, fraction);
        if (m_FromRotation == m_LocalRotation && m_FromScale == m_LocalScale)
        {
            // Only the place moved: the local matrix stands, with the place in between.
            var moved = LocalMatrix;
            moved.Translation = position;
            return moved;
        }
        return Pose(Vector3.Lerp(m_FromScale, m_LocalScale, fraction),
            Quaternion.Slerp(m_FromRotation, m_LocalRotation, fraction), position);
    }

    private Matrix4x4 LocalMatrix
    {
        get
        {
            if (m_LocalDirty)
            {
                m_Local = Pose(m_LocalScale, m_LocalRotation, m_LocalPosition);
                m_LocalDirty = false;
            }
            return m_Local;
        }
    }

    /// <summary>Scale, then rotation, then translation, as one matrix (rows are the images of the axes).</summary>
    private static Matrix4x4 Pose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.X *= scale.X;
        m.Y *= scale.Y;
        m.Z *= scale.Z;
        m.Translation = position;
        return m;
    }

    internal void DetachAllForDestroy()
    {
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        m_Parent = null;
    }

    private void LocalChanged()
    {
        m_LocalDirty = true;
        MarkDirty();
    }

    /// <summary>Marks the world values of this transform and its subtree out of date. A transform
    /// whose values are both out of date already has a subtree out of date too.</summary>
    private void MarkDirty()
    {
        if (m_WorldDirty && m_RotationDirty) return;
        m_WorldDirty = true;
        m_RotationDirty = true;
        var children = m_Children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!m_WorldDirty) return;
        m_LocalToWorld = m_Parent == null ? LocalMatrix : LocalMatrix * m_Parent.localToWorldMatrix;
        m_WorldDirty = false;
    }
}

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y. Angles read back lie in 0 to 360.
/// </summary>
public static class Euler
{
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Num.Deg2Rad, deg.X * Num.Deg2Rad, deg.Z * Num.Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        return new Vector3(Num.WrapDegrees(pitch * Num.Rad2Deg), Num.WrapDegrees(yaw * Num.Rad2Deg),
            Num.WrapDegrees(roll * Num.Rad2Deg));
    }

    /// <summary>A rotation whose forward (+z) axis is the given direction and whose up leans to worldUp.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 worldUp)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of a row-vector rotation matrix are the images of the x, y and z axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
