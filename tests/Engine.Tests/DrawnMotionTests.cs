/*
 * Runs small scenes in a headless host and compares the vertices in Host.DrawList with the
 * transforms' own poses. The constructor sets up the camera; a test then builds its objects, calls
 * Host.Start, advances time with Host.Frame and reads the result through Drawn. Frame times add up
 * towards the 0.02 s fixed step, so the lengths a test picks decide whether a step runs and how
 * far between two steps the picture is taken. Mover supplies steady motion, and InNextStep makes a
 * single change from inside a step. Drawn finds an object by its material's name, so quads in one
 * scene need different names.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// What the fixed steps move is drawn between its last two fixed-step poses, so motion is even at
/// display rates that are no multiple of the 50 Hz step; everything else is drawn where it is.
/// </summary>
public sealed class DrawnMotionTests : EngineTest
{
    private const float Speed = 100f;   // units per second

    /// <summary>Moves its object by a velocity in every fixed step, or in every frame.</summary>
    private sealed class Mover : Component
    {
        public Vector3 velocity;
        public bool inFrames;
        public Vector3 scalePerSecond;

        /// <summary>
        /// Time.deltaTime is the fixed step's length in here, so a velocity of 100 adds 2 units per
        /// step. Scaling happens only on this path and is ignored when inFrames is set.
        /// </summary>
        protected internal override void OnFixedStep()
        {
            if (inFrames) return;
            transform.localPosition += velocity * Time.deltaTime;
            if (scalePerSecond != Vector3.Zero) transform.localScale += scalePerSecond * Time.deltaTime;
        }

        protected internal override void OnFrame()
        {
            if (inFrames) transform.localPosition += velocity * Time.deltaTime;
        }
    }

    /// <summary>Runs an action in the next fixed step only.</summary>
    private sealed class InNextStep : Component
    {
        public Action action;

        protected internal override void OnFixedStep()
        {
            var a = action;
            // Cleared before the call, so the action runs once even if it throws, and it may set a
            // new action for the following step. With none set, the step does nothing.
            action = null;
            a?.Invoke();
        }
    }

    public DrawnMotionTests()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 480f;
        // The negative near plane keeps quads at z 0 in view although the camera is given no
        // position of its own.
        camera.nearClipPlane = -500f;
        camera.farClipPlane = 500f;
    }

    private static SceneObject Quad(string name, Transform parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        var mesh = new Mesh();
        // A square two units wide, centred on the object's origin. The mean of its corners is
        // therefore the object's position, and its drawn width divided by 2 is its x scale.
        mesh.SetPositions(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        o.AddComponent<MeshHolder>().mesh = mesh;
        // The material takes the object's name because Drawn looks batches up by it.
        var material = new Material(Shader.Find(Shader.AlphaBlended)) { name = name };
        material.mainTexture = Texture2D.CreateSolid(4, 4, Color.white, name);
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }

    /// <summary>Centre of the vertices drawn with the material named after the object.</summary>
    private Vector3 Drawn(SceneObject o)
    {
        var list = Host.DrawList;
        foreach (var b in list.Batches)
        {
            // Returns from the first batch that matches and averages all its vertices, so the
            // material must belong to one object alone.
            if (b.material.name != o.name) continue;
            var sum = Vector3.Zero;
            for (int i = 0; i < b.vertexCount; i++) sum += list.Vertices[b.firstVertex + i].position;
            return sum / b.vertexCount;
        }
        // An object missing from the list fails the test here instead of passing for one drawn at
        // the origin.
        throw new InvalidOperationException($"'{o.name}' was not drawn.");
    }

    /// <summary>Horizontal distance the drawn object covers from one frame to the next.</summary>
    private List<float> DrawnSteps(SceneObject o, int frames, float frameTime)
    {
        var steps = new List<float>();
        // One extra frame gives the starting position, so the list holds exactly as many
        // differences as frames asked for.
        Host.Frame(frameTime);
        float last = Drawn(o).X;
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(frameTime);
            float x = Drawn(o).X;
            steps.Add(x - last);
            last = x;
        }
        return steps;
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(75)]
    public void Motion_made_in_fixed_steps_is_drawn_in_even_steps_at_a_display_rate_that_is_no_multiple_of_fifty(int hz)
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m => m.velocity = new Vector3(Speed, 0, 0));
        Host.Start();
        // At 144 Hz five frames last about 35 ms, which is past the first fixed step at 20 ms.
        // Measured earlier, the card would still be at rest and the differences would be zero.
        Host.Frames(5, 1f / hz);   // under way

        // At 144 Hz this is about 0.694 units. Drawn at its real pose, the card would instead
        // stand still in most frames and jump 2 units in those where a step runs.
        float frameStep = Speed / hz;
        foreach (float step in DrawnSteps(card, 40, 1f / hz))
            Assert.True(MathF.Abs(step - frameStep) < 1e-3f, $"A frame moved the card {step}, not {frameStep}.");
    }

    [Fact]
    public void The_drawn_pose_trails_the_real_one_by_at_most_one_fixed_step_and_the_real_pose_is_untouched()
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m => m.velocity = new Vector3(Speed, 0, 0));
        Host.Start();
        for (int i = 0; i < 30; i++)
        {
            Host.Frame(1f / 144f);
            float real = card.transform.position.X;
            float lag = real - Drawn(card).X;
            // One step covers 100 × 0.02 = 2 units, so the lag must lie between 0 and 2, give or
            // take rounding.
            Assert.InRange(lag, -1e-3f, Speed * Time.fixedDeltaTime + 1e-3f);
            // The renderer's bounds follow the real pose, not the drawn one.
            Assert.Equal(real, card.GetComponent<MeshRenderer>().bounds.center.X, 3);
        }
    }

    [Fact]
    public void Motion_made_in_frame_call_backs_is_drawn_where_it_is()
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m =>
        {
            m.velocity = new Vector3(Speed, 0, 0);
            m.inFrames = true;
        });
        Host.Start();
        for (int i = 0; i < 10; i++)
        {
            Host.Frame(1f / 144f);
            // No lag is allowed here: a pose written in OnFrame must reach the same frame's draw
            // list.
            Assert.Equal(card.transform.position.X, Drawn(card).X, 3);
        }
    }

    [Fact]
    public void A_pose_set_outside_a_fixed_step_is_drawn_at_once_even_while_the_object_moves_in_fixed_steps()
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m => m.velocity = new Vector3(Speed, 0, 0));
        Host.Start();
        // Seven frames last about 48.6 ms, which leaves the clock 8.6 ms into a step. The card is
        // thus being drawn between two poses when its position is overwritten.
        Host.Frames(7, 1f / 144f);

        card.transform.position = new Vector3(-200, 50, 0);
        Host.Frame(0f);   // no fixed step runs

        Near(new Vector3(-200, 50, 0), Drawn(card));
    }

    [Fact]
    public void A_child_is_drawn_with_its_moving_parents_drawn_pose()
    {
        var parent = new SceneObject("column");
        parent.AddComponent<Mover>(m => m.velocity = new Vector3(Speed, 0, 0));
        // Only the parent moves; the card's local pose stays fixed. Even steps of the card can
        // therefore come only from the parent's drawn pose.
        var card = Quad("card", parent.transform);
        card.transform.localPosition = new Vector3(0, 20, 0);
        Host.Start();
        Host.Frames(4, 1f / 144f);

        foreach (float step in DrawnSteps(card, 20, 1f / 144f))
            Assert.True(MathF.Abs(step - Speed / 144f) < 1e-3f, $"A frame moved the card {step}.");
        Assert.Equal(parent.transform.position.Y + 20f, Drawn(card).Y, 3);
    }

    [Fact]
    public void Scale_changed_in_fixed_steps_is_drawn_between_the_steps_too()
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m => m.scalePerSecond = new Vector3(10f, 0, 0));
        Host.Start();
        Host.Frame(0f);      // drawn once, before anything moves
        Host.Frame(0.02f);   // one step: the scale goes from 1 to 1.2, drawn from 1
        Host.Frame(0.01f);   // half-way to the next step

        var v = Host.DrawList.Vertices;
        // Vertices 0 and 2 are opposite corners of the square, so their x distance over 2 is the
        // drawn scale: half-way from 1 to 1.2.
        Assert.Equal(1.1f, (v[2].position.X - v[0].position.X) / 2f, 3);
    }

    [Fact]
    public void An_object_switched_on_and_moved_in_the_same_step_does_not_slide_in_from_where_it_was_hidden()
    {
        var card = Quad("card");
        card.SetActive(false);
        var trigger = new SceneObject("trigger").AddComponent<InNextStep>();
        Host.Start();
        Host.Frame(0.02f);

        trigger.action = () =>
        {
            // Moved while still hidden, then shown, both within one step. Blending from the hidden
            // pose would draw the card at the origin first and at (100, 50) after the half step
            // below.
            card.transform.position = new Vector3(200, 100, 0);
            card.SetActive(true);
        };
        Host.Frame(0.02f);
        Near(new Vector3(200, 100, 0), Drawn(card));
        Host.Frame(0.01f);   // no step: still where it is
        Near(new Vector3(200, 100, 0), Drawn(card));
    }

    [Fact]
    public void Re_parenting_in_a_fixed_step_draws_the_object_where_it_is()
    {
        var card = Quad("card");
        var anchor = new SceneObject("anchor");
        anchor.transform.position = new Vector3(100, 0, 0);
        var trigger = new SceneObject("trigger").AddComponent<InNextStep>();
        Host.Start();
        Host.Frame(0.02f);

        trigger.action = () =>
        {
            // The card's local pose before the step was relative to no parent, so it can't be
            // blended with the new one. Doing so would give (100, 10) a quarter of the way into
            // the step, not (100, 40).
            card.transform.SetParent(anchor.transform, false);
            card.transform.localPosition = new Vector3(0, 40, 0);
        };
        Host.Frame(0.02f);
        Host.Frame(0.005f);
        Near(new Vector3(100, 40, 0), Drawn(card));
    }

    [Fact]
    public void Show_current_pose_draws_what_the_latest_step_moved_where_it_is_until_the_next_step()
    {
        var card = Quad("card");
        card.AddComponent<Mover>(m => m.velocity = new Vector3(Speed, 0, 0));
        Host.Start();
        Host.Frames(7, 1f / 144f);

        // Without this call the card would be drawn behind its real position, as the clock stands
        // 8.6 ms into a step. The next frame takes it to 13.6 ms, still short of a new step.
        card.transform.ShowCurrentPose();
        Host.Frame(0.005f);   // no fixed step runs
        Near(card.transform.position, Drawn(card));

        Host.Frame(0.02f);    // the next step is drawn between its poses again
        // The clock is now about 13.6 ms past the third step, or 0.68 of the way, which leaves a
        // lag of roughly 0.32 × 2 = 0.64 units.
        Assert.True(card.transform.position.X - Drawn(card).X > 0.1f, "the pose after the next step was not drawn trailing");
    }

    /// <summary>
    /// Changes to a three-link chain, keyed by the text that names the test case. Each runs inside
    /// a single fixed step.
    /// </summary>
    private static readonly Dictionary<string, Action<Transform, Transform, Transform>> s_StepChanges = new()
    {
        ["the root moves"] = (root, middle, leaf) => root.localPosition += new Vector3(40, -10, 0),
        ["the middle link moves"] = (root, middle, leaf) => middle.localPosition += new Vector3(0, 30, 0),
        ["the leaf moves"] = (root, middle, leaf) => leaf.localPosition += new Vector3(-20, 0, 0),
        ["the root and the leaf move"] = (root, middle, leaf) =>
        {
            root.localPosition += new Vector3(40, 0, 0);
            leaf.localPosition += new Vector3(0, 12, 0);
        },
        ["the root turns"] = (root, middle, leaf) => root.localEulerAngles = new Vector3(0, 0, 60),
        ["the middle link scales"] = (root, middle, leaf) => middle.localScale = new Vector3(3, 2, 1),
        ["the middle link moves twice in the step"] = (root, middle, leaf) =>
        {
            middle.localPosition += new Vector3(10, 0, 0);
            middle.localPosition += new Vector3(10, 10, 0);
        },
    };

    /// <summary>
    /// Passes only the names as test data; the test looks the action up by name.
    /// </summary>
    public static TheoryData<string> StepChanges => new(s_StepChanges.Keys);

    [Theory]
    [MemberData(nameof(StepChanges))]
    public void Between_steps_a_chain_is_drawn_with_each_moved_link_part_of_the_way_and_after_a_still_step_where_it_is(string change)
    {
        var root = new SceneObject("root").transform;
        root.localPosition = new Vector3(-100, 0, 0);
        var middle = new SceneObject("middle").transform;
        middle.SetParent(root, false);
        middle.localPosition = new Vector3(50, 20, 0);
        middle.localEulerAngles = new Vector3(0, 0, 30);
        var leaf = Quad("leaf", middle).transform;
        leaf.localPosition = new Vector3(10, 5, 0);
        // Ordered from leaf to root, as Composed multiplies them.
        var links = new[] { leaf, middle, root };
        var trigger = new SceneObject("trigger").AddComponent<InNextStep>();
        Host.Start();
        Host.Frame(0.02f);

        // Taken after the first step and before the action runs, so these are the poses the blend
        // must start from.
        var before = links.Select(t => (t.localPosition, t.localRotation, t.localScale)).ToArray();
        trigger.action = () => s_StepChanges[change](root, middle, leaf);
        Host.Frame(0.02f);    // the step that moves the chain, drawn where it started
        Near(Composed(links, before, 0f), Drawn(leaf.sceneObject));
        Host.Frame(0.01f);    // half-way to the next step
        Near(Composed(links, before, 0.5f), Drawn(leaf.sceneObject));
        // A step that changes nothing ends the blend: the leaf must be drawn at its real position,
        // not moved part of the way again.
        Host.Frame(0.01f);    // a step that moves nothing
        Near(leaf.position, Drawn(leaf.sceneObject));
    }

    /// <summary>Where the leaf stands with each link at <paramref name="fraction"/> of the way from its pose before to its pose now.</summary>
    private static Vector3 Composed(Transform[] links, (Vector3 position, Quaternion rotation, Vector3 scale)[] before, float fraction)
    {
        var m = Matrix4x4.Identity;
        for (int i = 0; i < links.Length; i++)
        {
            var t = links[i];
            var (p, r, s) = before[i];
            // Each link's local pose is blended before the links are combined, so half of a 60
            // degree turn of the root swings the leaf along an arc by 30 degrees instead of
            // cutting straight across. System.Numerics treats vectors as rows, so scale, rotation
            // and translation apply from left to right, followed by the parent's.
            m *= Matrix4x4.CreateScale(Vector3.Lerp(s, t.localScale, fraction)) *
                 Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r, t.localRotation, fraction)) *
                 Matrix4x4.CreateTranslation(Vector3.Lerp(p, t.localPosition, fraction));
        }
        // This is where the leaf's origin ends up, which is also the centre of its quad and so
        // comparable with Drawn.
        return m.Translation;
    }

    [Fact]
    public void The_draw_list_tells_where_it_put_each_renderer_s_vertices_and_none_for_a_renderer_it_does_not_draw()
    {
        var left = Quad("left");
        left.transform.position = new Vector3(-100, 0, 0);
        var right = Quad("right");
        right.transform.position = new Vector3(100, 30, 0);
        Host.Start();
        Host.Frame();

        foreach (var o in new[] { left, right })
        {
            // The index points into the list's shared Vertices, and the quad's four vertices
            // follow on from it.
            int first = Host.DrawList.FirstVertexOf(o.GetComponent<MeshRenderer>());
            Assert.True(first >= 0, $"'{o.name}' has no vertices in the list");
            var sum = Vector3.Zero;
            for (int i = 0; i < 4; i++) sum += Host.DrawList.Vertices[first + i].position;
            Near(o.transform.position, sum / 4f);
        }

        // After the next frame an inactive object must report -1, not its index from the frame
        // before; a null renderer gets the same answer.
        right.SetActive(false);
        Host.Frame();
        Assert.Equal(-1, Host.DrawList.FirstVertexOf(right.GetComponent<MeshRenderer>()));
        Assert.Equal(-1, Host.DrawList.FirstVertexOf(null));
    }

    /// <summary>
    /// Allows a distance of 0.001 units, because blended poses carry float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
}
