using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    private static SceneObject Make(string name, Vector3 position, float zDegrees = 0f, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.eulerAngles = new Vector3(0, 0, zDegrees);
        o.transform.localScale = scale ?? Vector3.One;
        return o;
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_and_unparenting_keeps_it_too()
    {
        var parent = Make("Parent", new Vector3(3, 4, 1), zDegrees: 90f, scale: new Vector3(2, 2, 1));
        var child = Make("Child", new Vector3(10, 5, -2), zDegrees: 30f, scale: new Vector3(4, 4, 1));
        var worldRot = child.transform.rotation;

        child.transform.SetParent(parent.transform);

        Same(child, new Vector3(10, 5, -2), worldRot, new Vector3(4, 4, 1));
        Near(new Vector3(2, 2, 1), child.transform.localScale);
        Assert.Equal(300f, child.transform.localEulerAngles.Z, 2);

        child.transform.parent = null;
        Same(child, new Vector3(10, 5, -2), worldRot, new Vector3(4, 4, 1));
        Assert.Contains(child, Scene.rootObjects);
    }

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
        Near(new Vector3(5, -570, -9.5f), last.position);

        // Move the root, then a link in the middle that is already out of date; the tail sees both.
        root.transform.position = new Vector3(0, 100, 0);
        chain[10].localPosition = new Vector3(0, -60, -0.5f);
        Near(new Vector3(0, 100 - 600, -9.5f), last.position);

        chain[1].localEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(570, 70, -9.5f), last.position);
        Near(new Vector3(0, 100, 0), chain[0].position);
    }

    [Fact]
    public void Setting_a_world_position_under_a_turned_and_scaled_parent_lands_exactly_there()
    {
        var parent = Make("Parent", new Vector3(-7, 3, 2), zDegrees: 45f, scale: new Vector3(2, 0.5f, 1));
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform, false);

        child.transform.position = new Vector3(1, 1, 1);

        Near(new Vector3(1, 1, 1), child.transform.position);
        Near(child.transform.position, parent.transform.TransformPoint(child.transform.localPosition));
        Near(child.transform.localPosition, parent.transform.InverseTransformPoint(new Vector3(1, 1, 1)));
    }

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
        Assert.True(MathF.Abs(z - read) < 0.01f || MathF.Abs(z - read) > 359.99f, $"read {z}");
        Assert.InRange(z, 0f, 360f);
        Assert.NotEqual(360f, z);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = Euler.FromEuler(90f, 90f, 90f);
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
        Assert.Null(a.transform.parent);
    }
}
