/*
 * Drives three sprite components through fixed steps and compares what they leave behind with
 * worked numbers. Each test builds its sprites and component first, then starts the scene, then
 * steps it. Start alone moves no curve, while Run also takes one step, so a run that begins on
 * creation already stands at 0.25 s after Run. Finished lists go to m_Listener and are read back
 * from the scene as the End text. For input that cannot run, the tests look at the scene's log and
 * expect a single message naming the component.
 */
using System.Numerics;
using Engine;
using kestrel;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Tests.Messaging;
using Klondike.Tests.Quad;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>
/// The texture scroll, the sprite turn (by object and by mesh corners) and the reset list, at
/// 0.25 s a step on straight-line curves, so every value is worked out by hand.
/// </summary>
public sealed class SpriteEffectTests : IDisposable
{
    /// <summary>
    /// Put together from the receiver's name, the method called on it and the argument given to
    /// Finished; if any of the three changes, the tests that wait for this text hear nothing.
    /// </summary>
    private const string End = "listener.Hit(end)";
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;

    public SpriteEffectTests() => m_Listener = m_Scene.Receiver("listener");

    public void Dispose() => m_Scene.Dispose();

    private CSprite Sprite(string name = "shine") => SpriteKit.Plain(name, new Vector3(10f, 20f, 0f), new Vector2(40f, 20f));

    /// <summary>u runs 0 to 1 over a second, v 0 to 0.5 over half a second.</summary>
    private CSpriteUVManipulation Scroll(bool loop, Action<CSpriteUVManipulation> configure = null)
    {
        // The component sits on the sprite's own object and also points at it through m_Quad.
        // configure is invoked last, so a test's values replace the defaults set before it.
        var sprite = Sprite();
        return sprite.sceneObject.AddComponent<CSpriteUVManipulation>(s =>
        {
            s.m_Quad = sprite;
            s.m_UAnimate = Line(1f, 0f, 1f);
            s.m_VAnimate = Line(0.5f, 0f, 0.5f);
            s.m_Loop = loop;
            s.m_RunOnCreate = true;
            s.m_Speed = Quarter;
            s.m_OnFinishedMessages = Finished(m_Listener, "end");
            configure?.Invoke(s);
        });
    }

    /// <summary>
    /// Takes the smallest u and the largest v from the mesh itself, not from m_UV, so it shows
    /// whether the rectangle got as far as the vertices. An unscrolled unit rectangle gives (0, 1).
    /// </summary>
    private static Vector2 MeshCorner(CSpriteUVManipulation scroll)
    {
        var uvs = scroll.m_Quad.m_InternalQuadData.m_SharedMesh.uvs;
        return new Vector2(uvs.Min(uv => uv.X), uvs.Max(uv => uv.Y));
    }

    // ------------------------------------------------------------------ texture scroll

    [Fact]
    public void A_looping_scroll_wraps_each_curve_at_its_own_last_key_and_writes_the_rectangle_into_the_mesh()
    {
        var scroll = Scroll(loop: true);
        m_Scene.Start();
        var seen = new List<Vector4>();
        for (int i = 0; i < 4; i++)
        {
            m_Scene.Steps(1);
            seen.Add(scroll.m_UV);
        }

        // u: 0.25, 0.5, 0.75, then the 1 s curve wraps; v: 0.25, then the 0.5 s curve wraps, 0.25, wraps.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f }, seen.Select(uv => uv.X));
        Assert.Equal(new[] { 0.25f, 0f, 0.25f, 0f }, seen.Select(uv => uv.Y));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), seen[^1]);
        // After four steps the rectangle is back at (0, 0, 1, 1), which a mesh that was never
        // written would show too; one step more makes the two differ.
        m_Scene.Steps(1);
        Assert.Equal(new Vector2(0.25f, 1.25f), MeshCorner(scroll));   // left 0.25, bottom-edge v 1 + 0.25
        // A loop passes its curves' ends without sending the finished list.
        Assert.Empty(m_Scene.Heard);
    }

    [Fact]
    public void A_scroll_without_loop_says_it_is_done_once_when_both_curves_stand_at_their_ends_and_stops()
    {
        var scroll = Scroll(loop: false);
        m_Scene.Start();

        // The longer curve decides: v stands at 0.5 from step 2 on, u reaches 1 at step 4. The
        // four steps after that show that the list is not sent again.
        Assert.Equal(new[] { 4 }, m_Scene.StepsHearing(End, 8));
        Assert.False(scroll.m_AnimStarted);
        Assert.Equal(new Vector4(1f, 0.5f, 2f, 1.5f), scroll.m_UV);
    }

    [Fact]
    public void Play_back_runs_from_the_curves_ends_and_the_texture_offset_mode_moves_the_sprites_own_material_only()
    {
        var scroll = Scroll(loop: false, s =>
        {
            s.m_RunOnCreate = false;
            s.m_UseTextureOffset = true;
            s.m_StartUV = new Vector4(0.5f, 0f, 1.5f, 1f);
        });
        m_Scene.Run();
        // Fetched before Play, so that the checks below compare with the material the renderer
        // held before any offset was written.
        var shared = scroll.m_Quad.m_InternalQuadData.m_Renderer.sharedMaterial;

        scroll.Play("back");
        m_Scene.Steps(1);

        // u at 0.75 s, v at 0.25 s, each on top of the start rectangle.
        Assert.Equal(new Vector4(1.25f, 0.25f, 2.25f, 1.25f), scroll.m_UV);
        var renderer = scroll.m_Quad.m_InternalQuadData.m_Renderer;
        Assert.Equal(new Vector2(1.25f, 0.25f), renderer.material.mainTextureOffset);
        Assert.NotSame(shared, renderer.material);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        // With the step above that makes four, the full second of u; a backward run without loop
        // does send its list.
        Assert.Equal(new[] { 3 }, m_Scene.StepsHearing(End, 6));
    }

    [Theory]
    [InlineData(false, 1f)]          // curves with no keys
    [InlineData(true, float.NaN)]    // a speed that is not a number
    public void A_scroll_with_nothing_to_run_leaves_the_rectangle_and_says_so_once(bool keys, float speed)
    {
        var scroll = Scroll(loop: true, s =>
        {
            if (!keys) s.m_UAnimate = s.m_VAnimate = new AnimationCurve();
            s.m_Speed = speed;
        });
        m_Scene.Run();
        m_Scene.Steps(5);
        // Creation has already tried to run it once; asking again must not add a second message to
        // the log.
        scroll.Play("");
        m_Scene.Steps(5);

        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), scroll.m_UV);
        Assert.False(scroll.m_AnimStarted);
        Assert.Single(m_Scene.Host.Log.Messages, m => m.Contains(nameof(CSpriteUVManipulation)));
    }

    // ------------------------------------------------------------------ sprite turn

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_follows_its_curve_plus_the_offset_by_the_object_or_by_the_mesh_corners(bool corners)
    {
        var sprite = Sprite("mark");
        var turn = sprite.sceneObject.AddComponent<CRotateSpriteAnim>(r =>
        {
            r.m_Quad = sprite;
            r.m_AnimCurve = Line(1f, 0f, 90f);
            r.m_ModifyVertexBuffer = corners;
            r.m_AngleOffset = 10f;
            r.m_Speed = Quarter;
            r.m_OnEnable = true;
        });
        m_Scene.Run();
        m_Scene.Steps(1);

        // m_Angle holds the bare curve value; the 10° offset comes on top only where the angle is
        // applied, hence 55 below.
        Assert.Equal(45f, turn.m_Angle, 3);   // 0.5 s of the 1 s curve: the first step and this one
        float objectAngle = Num.WrapDegrees(sprite.transform.eulerAngles.Z);
        // The 40 × 20 quad's upper right corner, from the centre, lay at atan2(10, 20) before any turn.
        var upperRight = SpriteKit.Corners(sprite)[1];
        // Subtracting the sprite's centre (10, 20) leaves the corner's direction, and taking away
        // its unturned direction, about 26.6°, leaves the turn. A clockwise turn of 55° wraps to
        // 305. Corners takes in the object's own rotation, as the other mode shows 55 here as
        // well.
        float cornerTurn = Num.WrapDegrees((MathF.Atan2(upperRight.Y - 20f, upperRight.X - 10f) - MathF.Atan2(10f, 20f)) * 180f / MathF.PI);
        if (corners)
        {
            Assert.Equal(0f, objectAngle, 3);
            Assert.Equal(55f, sprite.m_InternalQuadData.m_RotationAngle, 3);
            Assert.Equal(360f - 55f, cornerTurn, 2);   // the quad builder turns its corners clockwise
        }
        else
        {
            Assert.Equal(55f, objectAngle, 3);
            Assert.Equal(55f, cornerTurn, 2);
        }
    }

    [Theory]
    [InlineData(false, 1f)]          // a curve with no keys
    [InlineData(true, float.NaN)]    // a speed that is not a number
    public void A_turn_with_nothing_to_run_leaves_the_sprite_and_says_so_once(bool keys, float speed)
    {
        var sprite = Sprite("mark");
        var turn = sprite.sceneObject.AddComponent<CRotateSpriteAnim>(r =>
        {
            r.m_Quad = sprite;
            r.m_AnimCurve = keys ? Line(1f, 0f, 90f) : new AnimationCurve();
            r.m_Speed = speed;
            r.m_OnEnable = true;
        });
        m_Scene.Run();
        m_Scene.Steps(3);
        turn.Play("");
        m_Scene.Steps(3);

        Assert.Equal(0f, Num.WrapDegrees(sprite.transform.eulerAngles.Z), 3);
        Assert.Single(m_Scene.Host.Log.Messages, m => m.Contains(nameof(CRotateSpriteAnim)));
    }

    // ------------------------------------------------------------------ reset list

    [Fact]
    public void The_reset_list_puts_back_only_what_its_switches_name_on_every_sprite_in_order()
    {
        var a = Sprite("a");
        var b = Sprite("b");
        var reset = new SceneObject("reset").AddComponent<CSetSpriteQuadInfo>(r =>
        {
            // The null stands between the two sprites on purpose of the check: it must be passed
            // over without keeping b from its reset.
            r.m_QuadList = new List<CSprite> { a, null, b };
            r.m_Position = new Vector3(5f, 6f, 0f);
            r.m_ResetScale = false;
            r.m_Alpha = 0.5f;
        });
        m_Scene.Run();
        foreach (var s in new[] { a, b })
        {
            // Moved away from the reset values after the scene runs, so a rotation of 0 can only
            // come from Reset, and a scale of 2 shows that m_ResetScale = false was obeyed.
            s.m_Transforms.m_Rotation = 30f;
            s.m_Transforms.m_ScaleOverride = 2f;
        }

        reset.Reset("");

        foreach (var s in new[] { a, b })
        {
            Assert.Equal(new Vector3(5f, 6f, 0f), s.transform.position);
            Assert.Equal(0f, s.m_Transforms.m_Rotation);
            Assert.Equal(2f, s.m_Transforms.m_ScaleOverride);
            Assert.Equal(0.5f, s.m_ColourAndMaterial.m_Colour.a);
            // The alpha has to arrive in the quad's internal data as well as in the sprite's
            // colour setting.
            Assert.Equal(0.5f, s.m_InternalQuadData.m_Colour.a);
        }
    }
}
