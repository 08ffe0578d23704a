/*
 * Checks the transform hierarchy: local and world poses, re-parenting, Euler angles, and the
 * caching of world values. TransformTests sets poses by hand and compares them with worked
 * numbers, within the tolerances of Near and SameRotation. TransformCacheTests builds a fixed set
 * of linked transforms, fills their caches, applies one named change from a table and compares
 * each transform with a result composed afresh from local poses. It does so in two reading orders,
 * because reading one transform may refresh others.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together; the same check serves
    /// positions, scales and angles.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot product is the cosine of half the angle between the two rotations, so this limit
        // allows a difference of about half a degree.
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The object has no parent here, so the world position and angles written are its local ones
    /// too. A null scale means 1 on each axis.
    /// </summary>
    private static SceneObject Make(string name, Vector3 position, float zDegrees = 0f, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.eulerAngles = new Vector3(0, 0, zDegrees);
        o.transform.localScale = scale ?? Vector3.One;
        return o;
    }

    /// <summary>
    /// Keeping the world pose means the local one must change: under a parent turned by 90 degrees
    /// and scaled by 2, a world scale of 4 becomes a local 2.
    /// </summary>
    [Fact]
    public void Re_parenting_keeps_the_world_pose_and_unparenting_keeps_it_too()
    {
        var parent = Make("Parent", new Vector3(3, 4, 1), zDegrees: 90f, scale: new Vector3(2, 2, 1));
        var child = Make("Child", new Vector3(10, 5, -2), zDegrees: 30f, scale: new Vector3(4, 4, 1));
        var worldRot = child.transform.rotation;

        child.transform.SetParent(parent.transform);

        Same(child, new Vector3(10, 5, -2), worldRot, new Vector3(4, 4, 1));
        Near(new Vector3(2, 2, 1), child.transform.localScale);
        // 30 degrees in the world less the parent's 90 is -60, which reads back as 300; the last
        // argument is the number of decimal places compared.
        Assert.Equal(300f, child.transform.localEulerAngles.Z, 2);

        child.transform.parent = null;
        Same(child, new Vector3(10, 5, -2), worldRot, new Vector3(4, 4, 1));
        Assert.Contains(child, Scene.rootObjects);
    }

    /// <summary>
    /// Checks the world pose only; the local values are free to differ between calls.
    /// </summary>
    private static void Same(SceneObject o, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Near(position, o.transform.position);
        SameRotation(rotation, o.transform.rotation);
        Near(scale, o.transform.lossyScale);
    }

    [Fact]
    public void Parenting_without_keeping_the_world_pose_keeps_the_local_one()
    {
        var parent = Make("Parent", new Vector3(100, 0, 0));
        var child = Make("Child", new Vector3(1, 2, 3));

        child.transform.SetParent(parent.transform, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), child.transform.localPosition);
        // With worldPositionStays false the child keeps its local (1, 2, 3), so the parent's 100
        // on x is added to its world position.
        Near(new Vector3(101, 2, 3), child.transform.position);
        Assert.Same(child.transform, parent.transform.GetChild(0));
        Assert.DoesNotContain(child, Scene.rootObjects);
    }

    [Fact]
    public void World_positions_follow_a_deep_chain_and_every_change_along_it()
    {
        var root = Make("Root", new Vector3(5, 0, 0));
        var chain = new List<Transform> { root.transform };
        for (int i = 1; i < 20; i++)
        {
            var card = new SceneObject("Card" + i);
            card.transform.SetParent(chain[^1], false);
            card.transform.localPosition = new Vector3(0, -30, -0.5f);
            chain.Add(card.transform);
        }
        var last = chain[^1];
        // Nineteen links hang below the root, each 30 down and 0.5 back: 19 * 30 = 570 and 19 *
        // 0.5 = 9.5.
        Near(new Vector3(5, -570, -9.5f), last.position);

        // Move the root, then a link in the middle that is already out of date; the tail sees both.
        root.transform.position = new Vector3(0, 100, 0);
        // One link now drops 60 instead of 30, so the chain is 600 long below the root's new
        // height of 100.
        chain[10].localPosition = new Vector3(0, -60, -0.5f);
        Near(new Vector3(0, 100 - 600, -9.5f), last.position);

        // Link 1 stays at y = 70, and the 570 units hanging below it swing from straight down to
        // along +x, which gives (570, 70).
        chain[1].localEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(570, 70, -9.5f), last.position);
        Near(new Vector3(0, 100, 0), chain[0].position);
    }

    [Fact]
    public void Setting_a_world_position_under_a_turned_and_scaled_parent_lands_exactly_there()
    {
        // A turn together with a scale that differs by axis makes the order of undoing them
        // matter: a setter that took off the scale before the turn would miss the point.
        var parent = Make("Parent", new Vector3(-7, 3, 2), zDegrees: 45f, scale: new Vector3(2, 0.5f, 1));
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform, false);

        child.transform.position = new Vector3(1, 1, 1);

        Near(new Vector3(1, 1, 1), child.transform.position);
        Near(child.transform.position, parent.transform.TransformPoint(child.transform.localPosition));
        Near(child.transform.localPosition, parent.transform.InverseTransformPoint(new Vector3(1, 1, 1)));
    }

    /// <summary>
    /// The x angles lie within 90 degrees of level (300 is the same as -60). Past that, another set
    /// of three angles describes the same rotation, and the numbers read back could differ from
    /// those written.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(0f, 0f, 350f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 10f)]
    [InlineData(300f, 45f, 270f)]
    [InlineData(0f, 180f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var o = new SceneObject("Turned");

        o.transform.eulerAngles = new Vector3(x, y, z);
        var back = o.transform.eulerAngles;

        Near(new Vector3(x, y, z), back, 0.01f);
        SameRotation(Euler.FromEuler(x, y, z), o.transform.rotation);
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(390f, 30f)]
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    public void A_z_angle_outside_the_circle_reads_back_brought_into_it(float written, float read)
    {
        var o = new SceneObject("Spun");

        o.transform.localEulerAngles = new Vector3(0, 0, written);

        float z = o.transform.localEulerAngles.Z;
        // An angle near 0 may come back as 359.995 through rounding, so a difference of almost a
        // full circle also counts as a match.
        Assert.True(MathF.Abs(z - read) < 0.01f || MathF.Abs(z - read) > 359.99f, $"read {z}");
        Assert.InRange(z, 0f, 360f);
        // InRange includes its upper end, so exactly 360, which must read as 0, is ruled out here.
        Assert.NotEqual(360f, z);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = Euler.FromEuler(90f, 90f, 90f);
        // A product of System.Numerics quaternions applies its right-hand factor first, so this
        // turns about z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        SameRotation(expected, q);
        // Looking straight down the pitch is 90 and the turn still round-trips as a rotation.
        SameRotation(q, Euler.FromEuler(Euler.ToEuler(q)));
    }

    [Fact]
    public void LookAt_turns_the_forward_axis_to_the_target_keeping_up_upwards()
    {
        var o = Make("Eye", new Vector3(0, 0, -10));

        o.transform.LookAt(new Vector3(10, 0, 0));

        // From (0, 0, -10) to (10, 0, 0) is the step (10, 0, 10), brought to length 1.
        Near(Vector3.Normalize(new Vector3(10, 0, 10)), o.transform.forward);
        Near(Vector3.UnitY, o.transform.up);
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.transform.SetParent(a.transform);

        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // The refused call must leave the hierarchy as it was, with A still at the root.
        Assert.Null(a.transform.parent);
    }
}

/// <summary>
/// World matrices and rotations are cached and marked out of date by whatever reaches them: every
/// way a pose can change, read back through a chain whose caches were all fresh, gives what the
/// chain's local poses give when composed afresh.
/// </summary>
public sealed class TransformCacheTests : EngineTest
{
    /// <summary>
    /// Grand, Parent, Child and Leaf form one chain; Other, Scaler and AtOrigin are roots of their
    /// own until a change links something to them.
    /// </summary>
    private readonly Transform m_Grand, m_Parent, m_Child, m_Leaf, m_Other, m_Scaler, m_AtOrigin;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each change starts from this same set of
    /// poses.
    /// </summary>
    public TransformCacheTests()
    {
        m_Grand = Link("Grand", null, new Vector3(10, 0, 0), 30f, new Vector3(2, 2, 1));
        m_Parent = Link("Parent", m_Grand, new Vector3(0, 5, 0), 45f, new Vector3(1, 0.5f, 1));
        m_Child = Link("Child", m_Parent, new Vector3(3, 0, 1), 10f, Vector3.One);
        m_Leaf = Link("Leaf", m_Child, new Vector3(1, 1, 0), 0f, new Vector3(3, 1, 1));
        m_Other = Link("Other", null, new Vector3(-50, 20, 0), 90f, new Vector3(0.5f, 0.5f, 1));
        m_Scaler = Link("Scaler", null, Vector3.Zero, 0f, new Vector3(2, 2, 1));
        m_AtOrigin = Link("AtOrigin", null, Vector3.Zero, 30f, Vector3.One);
    }

    /// <summary>
    /// The pose given is local, unlike in Make, which writes the world position and angles.
    /// </summary>
    private static Transform Link(string name, Transform parent, Vector3 position, float zDegrees, Vector3 scale)
    {
        var t = new SceneObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = position;
        t.localEulerAngles = new Vector3(0, 0, zDegrees);
        t.localScale = scale;
        return t;
    }

    /// <summary>
    /// The order matters: descendants stand before their ancestors. That still holds after the
    /// changes that re-parent, since Other comes after Child and Parent, and Scaler after AtOrigin.
    /// </summary>
    private Transform[] All => new[] { m_Leaf, m_Child, m_Parent, m_Grand, m_Other, m_AtOrigin, m_Scaler };

    /// <summary>
    /// Maps a case name to its change. Each entry receives the test instance, so the table can be
    /// static and supply the names before an instance exists. Names must differ, because a repeated
    /// one would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Action<TransformCacheTests>> s_Changes = new()
    {
        ["the leaf's local position"] = t => t.m_Leaf.localPosition = new Vector3(-2, 4, 0),
        ["the child's local rotation"] = t => t.m_Child.localEulerAngles = new Vector3(0, 0, 200),
        ["the child's local scale"] = t => t.m_Child.localScale = new Vector3(1, 3, 1),
        ["the parent's local position"] = t => t.m_Parent.localPosition = new Vector3(7, -1, 2),
        ["the parent's local rotation"] = t => t.m_Parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f),
        ["the parent's local scale"] = t => t.m_Parent.localScale = new Vector3(4, 4, 1),
        ["the grandparent's world position"] = t => t.m_Grand.position = new Vector3(-3, 8, 0),
        ["the grandparent's world rotation"] = t => t.m_Grand.rotation = Euler.FromEuler(0, 0, 120),
        ["the child's world position"] = t => t.m_Child.position = new Vector3(30, 30, 0),
        ["the child's world pose at once"] = t => t.m_Child.SetPositionAndRotation(new Vector3(1, 2, 3), Euler.FromEuler(0, 0, 60)),
        ["the parent turned to look at a point"] = t => t.m_Parent.LookAt(new Vector3(0, 100, 50)),
        ["the child re-parented keeping its world pose"] = t => t.m_Child.SetParent(t.m_Other, true),
        ["the child re-parented keeping its local pose"] = t => t.m_Child.SetParent(t.m_Other, false),
        ["the child taken to the root"] = t => t.m_Child.parent = null,
        // Its local place and turn stay as they were: only its local scale halves.
        ["an object at the origin re-parented keeping its world pose under a scaled parent"] = t => t.m_AtOrigin.SetParent(t.m_Scaler, true),
        ["the parent re-parented with its subtree"] = t => t.m_Parent.SetParent(t.m_Other, false),
        ["the parent moved while switched off, then switched on"] = t =>
        {
            // The move happens while the object is inactive, so marking the caches below it must
            // not depend on the object being active.
            t.m_Parent.sceneObject.SetActive(false);
            t.m_Parent.localPosition = new Vector3(-9, -9, 0);
            t.m_Parent.sceneObject.SetActive(true);
        },
        ["the leaf moved while its grandparent is switched off"] = t =>
        {
            // The grandparent stays switched off, so the leaf is also read while inactive.
            t.m_Grand.sceneObject.SetActive(false);
            t.m_Leaf.localPosition = new Vector3(0, -6, 0);
        },
        ["the grandparent moved, the parent read, the grandparent moved again"] = t =>
        {
            t.m_Grand.localPosition = new Vector3(1, 1, 0);
            // This read freshens the parent but not the child or leaf, which are still out of date
            // from the first move. The second move has to mark the parent again even though those
            // below it are already marked.
            _ = t.m_Parent.localToWorldMatrix;
            t.m_Grand.localPosition = new Vector3(2, -7, 0);
        },
        ["the grandparent turned, the child's rotation alone read, the grandparent turned again"] = t =>
        {
            t.m_Grand.localEulerAngles = new Vector3(0, 0, 70);
            // Reading only the rotation can leave the matrix out of date, so the two can be in
            // different states when the second turn arrives, and both must come out right.
            _ = t.m_Child.rotation;
            t.m_Grand.localEulerAngles = new Vector3(0, 0, 250);
        },
        ["the child changed, read, and the parent changed"] = t =>
        {
            t.m_Child.localPosition = new Vector3(0, 9, 0);
            // Reading the leaf brings it up to date with the child's move, so the parent's change
            // must then mark it once more.
            _ = t.m_Leaf.position;
            t.m_Parent.localScale = new Vector3(0.25f, 2, 1);
        },
        ["the same values set again"] = t =>
        {
            t.m_Parent.localPosition = t.m_Parent.localPosition;
            t.m_Parent.localRotation = t.m_Parent.localRotation;
            t.m_Parent.localScale = t.m_Parent.localScale;
        },
    };

    /// <summary>
    /// Only the names are handed to xUnit, and each test looks its action up again, so a failing
    /// case is reported by its description.
    /// </summary>
    public static TheoryData<string> Changes => new(s_Changes.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void No_cached_world_value_outlives_a_change_that_reaches_it(string change)
    {
        foreach (var t in All) ReadEverything(t);   // every cache fresh

        s_Changes[change](this);

        // Deepest first, so no read of a parent has refreshed the caches below it.
        foreach (var t in All) AssertFresh(t);
    }

    /// <summary>
    /// Reads ancestors first, the reverse of the test before: a parent that has just been refreshed
    /// must not make a child below it pass for fresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_read_from_the_top_down_is_fresh_all_the_way_down(string change)
    {
        foreach (var t in All) ReadEverything(t);

        s_Changes[change](this);

        for (int i = All.Length - 1; i >= 0; i--) AssertFresh(All[i]);
    }

    /// <summary>
    /// The results are thrown away; the reads are there to fill the caches, so that a change which
    /// fails to mark one leaves an old value behind to be caught.
    /// </summary>
    private static void ReadEverything(Transform t)
    {
        _ = t.localToWorldMatrix;
        _ = t.rotation;
        _ = t.position;
    }

    /// <summary>
    /// Works out the world pose from local values alone, walking from the transform up to its root,
    /// and only then reads the world values to compare.
    /// </summary>
    private static void AssertFresh(Transform t)
    {
        var expected = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        for (var link = t; link != null; link = link.parent)
        {
            // Matrices in System.Numerics act on row vectors, so scale comes first, then turn,
            // then move, and each ancestor is multiplied on the right.
            expected *= Matrix4x4.CreateScale(link.localScale) * Matrix4x4.CreateFromQuaternion(link.localRotation) *
                        Matrix4x4.CreateTranslation(link.localPosition);
            // Quaternions combine the other way round, with the ancestor on the left. Rotation is
            // composed apart from the matrix, because a scale that differs by axis above a turned
            // child skews the matrix, and no plain rotation can be read from it.
            rotation = link.localRotation * rotation;
        }
        var actual = t.localToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f,
                    $"'{t.name}' has a stale world matrix: [{r},{c}] is {actual[r, c]}, not {expected[r, c]}.");
        // The absolute value accepts q and -q alike, as they are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), t.rotation)) > 0.99999f,
            $"'{t.name}' has a stale world rotation {t.rotation}, not {Quaternion.Normalize(rotation)}.");
        // The position is read through its own property, so it is compared separately even though
        // the matrix already holds the translation.
        Assert.True(Vector3.Distance(expected.Translation, t.position) < 1e-3f, $"'{t.name}' has a stale position.");
    }
}
