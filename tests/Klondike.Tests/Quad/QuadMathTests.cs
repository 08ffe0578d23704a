/*
 * Checks the arithmetic of UIQuadObject by setting its fields, building it and comparing the mesh
 * on its scene object with values worked out by hand. NewQuad makes the object ready to build, and
 * MeshOf reads back the result. Corners are stored in one order and may be written to the mesh in
 * another, so expected values depend on whether a test reads the stored lists or the mesh. Tests
 * that build a second time mark the quad dirty first. The anchor tests need no mesh and call
 * CalcAnchorPosition on a bare object.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using vellum;

namespace Klondike.Tests.Quad;

/// <summary>The quad mesh builder's arithmetic: corners and their order, slices, anchors, rotation, colours and hits.</summary>
public sealed class QuadMathTests : IDisposable
{
    /// <summary>
    /// The fourth value, 1, ends up at the upper corners of the mesh and the second, 0.5, at the
    /// lower ones.
    /// </summary>
    private static readonly Vector4 s_Rect = new(0.25f, 0.5f, 0.75f, 1f);   // (L, T, R, B)

    /// <summary>
    /// This size puts the design centre at (400, 300), which the screen offset and the anchor
    /// figures below are worked out from.
    /// </summary>
    private readonly TestScene m_Scene = new(800, 600);

    public QuadMathTests()
    {
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        m_Scene.Start();
    }

    public void Dispose() => m_Scene.Dispose();

    private static CImageData Image(Vector4 uv, Vector2 trim) => new()
    {
        m_Filename = "img.png",
        m_MetaData = new CImageMetaData { m_UV = uv, m_TrimSize = trim },
        m_SheetData = new CAtlasSheetData { m_Material = new Material(Shader.Find(Shader.AlphaBlended)) },
    };

    /// <summary>A quad object on a new scene object, screen calculation off, as a sprite uses it.</summary>
    private static UIQuadObject NewQuad(Vector2 size, int quads = 1, CImageData image = null)
    {
        // Left on, the screen calculation would shift every corner by (-400, +300), and the
        // expected corners could not be plain half sizes.
        var quad = new UIQuadObject { m_AllowScreenPositionCalculation = false, m_RenderedSize = size, m_OriginalSize = size, m_AtlasData = image };
        // The mesh is read through m_GameObject, so the components must be added before MeshOf can
        // be used.
        quad.AddComponents(new SceneObject("Quad"), "test", new Material(Shader.Find(Shader.AlphaBlended)), false);
        quad.AddQuads(quads);
        return quad;
    }

    private static Mesh MeshOf(UIQuadObject quad) => quad.m_GameObject.GetComponent<MeshHolder>().mesh;

    private static void Near2(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");

    [Fact]
    public void A_plain_quad_writes_upper_left_upper_right_lower_right_lower_left_with_its_atlas_rectangle()
    {
        // Half of 100 by 50 gives corners at 50 and 25 either side of the centre.
        var quad = NewQuad(new Vector2(100, 50), image: Image(s_Rect, new Vector2(100, 50)));
        quad.RebuildQuad();

        var mesh = MeshOf(quad);
        Assert.Equal(new[] { new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0), new Vector3(-50, -25, 0) },
            mesh.positions.ToArray());
        Assert.Equal(new[] { new Vector2(0.25f, 1f), new Vector2(0.75f, 1f), new Vector2(0.75f, 0.5f), new Vector2(0.25f, 0.5f) },
            mesh.uv.ToArray());
        // The two triangles share the diagonal from vertex 1 to vertex 3.
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3 }, mesh.triangles.ToArray());
        Assert.False(quad.m_Dirty);
    }

    [Fact]
    public void Offsets_move_the_mesh_and_the_screen_offset_measures_from_the_top_left_of_the_design()
    {
        var quad = NewQuad(new Vector2(100, 50));
        // The offsets add up: 7 + 1 = 8 in x, 3 + 2 = 5 in y, and 4 - 2 = 2 in z.
        quad.m_QuadOffset = new Vector3(7, 3, 0);
        quad.m_Offset = new Vector3(1, 2, 4);
        quad.m_ZOverride = -2;
        quad.RebuildQuad();
        Assert.Equal(new Vector3(-50 + 8, 25 + 5, 2), MeshOf(quad).positions[0]);

        // With the screen calculation on, the design centre (400, 300) is taken off x and put on y.
        quad.m_AllowScreenPositionCalculation = true;
        quad.m_QuadOffset = Vector3.Zero;
        quad.m_Offset = Vector3.Zero;
        quad.m_ZOverride = 0;
        quad.Dirty = true;
        quad.RebuildQuad();
        Assert.Equal(new Vector3(-50 - 400, 25 + 300, 0), MeshOf(quad).positions[0]);
    }

    /// <summary>
    /// A quarter turn clockwise takes (x, y) to (y, -x), so (50, 25) becomes (25, -50). The depth
    /// of 5 survives at angle zero only.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(90f, 0f)]
    public void A_turned_quad_rotates_clockwise_and_its_corners_lose_their_depth(float angle, float depth)
    {
        var quad = NewQuad(new Vector2(100, 50));
        quad.m_Position = new Vector3(0, 0, 5);
        quad.m_RotationAngle = angle;
        quad.RebuildQuad();

        // Output slot 1 is the stored upper-right corner (hw, hh) = (50, 25).
        var corner = MeshOf(quad).positions[1];
        var expected = angle == 0f ? new Vector3(50, 25, depth) : new Vector3(25, -50, depth);
        // The comparison allows a small error, as sines and cosines do not come out exact.
        Near.Equal(expected, corner);
    }

    [Fact]
    public void Nine_slices_tile_the_image_with_corner_sized_edges_and_matching_texture_rectangles()
    {
        // With corners of 10, the middle section of the 100 by 60 quad is 80 by 40.
        var quad = NewQuad(new Vector2(100, 60), quads: 9, image: Image(new Vector4(0f, 0f, 0.5f, 0.6f), new Vector2(100, 60)));
        quad.m_SliceCornerSize = 10;
        quad.RebuildQuad();

        // The list holds four corners for each section, so section n starts at 4n: index 12 is
        // section 3 and index 32 is section 8, the middle.
        var p = quad.m_SlicedPositions;
        Assert.Equal(new[] { new Vector3(-50, 30, 0), new Vector3(-40, 30, 0), new Vector3(-40, 20, 0), new Vector3(-50, 20, 0) }, p.GetRange(0, 4));
        Assert.Equal(new Vector3(40, -20, 0), p[12]);   // lower-right corner starts at (hw - c, c - hh)
        Assert.Equal(new[] { new Vector3(-40, 20, 0), new Vector3(40, 20, 0), new Vector3(40, -20, 0), new Vector3(-40, -20, 0) }, p.GetRange(32, 4));

        // du = 0.5 / 100 and dv = 0.6 / 60, so a 10-unit corner is 0.05 by 0.1 of the texture.
        var uv = quad.m_UVSlices;
        Assert.Equal(9, uv.Count);
        // A slice is held as (right, lower, left, upper), unlike the image's own rectangle. The
        // upper-left corner runs from 0 to 0.05 across and from 0.5 to 0.6 up.
        Assert.True(Vector4.Distance(new Vector4(0.05f, 0.5f, 0f, 0.6f), uv[0]) < 1e-5f, uv[0].ToString());
        Assert.True(Vector4.Distance(new Vector4(0.45f, 0.1f, 0.05f, 0.5f), uv[8]) < 1e-5f, uv[8].ToString());

        var mesh = MeshOf(quad);
        Assert.Equal(36, mesh.vertexCount);
        // Quad 0 in output order: upper right, upper left, lower left, lower right of its section.
        Assert.Equal(new[] { new Vector3(-40, 30, 0), new Vector3(-50, 30, 0), new Vector3(-50, 20, 0), new Vector3(-40, 20, 0) },
            mesh.positions.Slice(0, 4).ToArray());
        Near2(new Vector2(0.05f, 0.6f), mesh.uv[0]);
        Near2(new Vector2(0f, 0.5f), mesh.uv[2]);
        // Six indices a quad put the ninth quad at 48, and its vertices start at 8 * 4 = 32.
        Assert.Equal(new[] { 32, 33, 35, 33, 34, 35 }, mesh.triangles.Slice(48, 6).ToArray());
    }

    [Fact]
    public void A_corner_size_of_zero_computes_the_slices_but_builds_a_plain_quad()
    {
        var quad = NewQuad(new Vector2(40, 20));
        quad.m_SliceCornerSize = 0;
        quad.RebuildQuad();

        // The slice lists are filled with 9 * 4 corners and 9 rectangles, but the mesh gets just
        // the four corners of the whole quad.
        Assert.Equal(36, quad.m_SlicedPositions.Count);
        Assert.Equal(9, quad.m_UVSlices.Count);
        Assert.Equal(new Vector3(-20, 10, 0), MeshOf(quad).positions[0]);
        Assert.Equal(4, MeshOf(quad).vertexCount);
    }

    [Fact]
    public void Texture_insets_pull_each_corner_inwards_and_add_up_when_the_rectangle_is_kept()
    {
        var quad = NewQuad(new Vector2(10, 10));
        // The insets are left, lower, right and upper. On the full 0 to 1 rectangle the upper-left
        // corner moves to (0.1, 1 - 0.4) and the lower-right one to (1 - 0.3, 0.2).
        quad.m_UVPadding = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        quad.CalcQuadArrays(true, 0);
        // This list is read again after the second call, so CalcQuadArrays must write into it and
        // not replace it.
        var uv = quad.m_Quads[0].m_SingleUVs;
        Near2(new Vector2(0.1f, 0.6f), uv[0]);
        Near2(new Vector2(0.7f, 0.6f), uv[1]);
        Near2(new Vector2(0.7f, 0.2f), uv[2]);
        Near2(new Vector2(0.1f, 0.2f), uv[3]);

        // With false the rectangle is not reset first, so the insets apply to the corners already
        // moved: 0.1 + 0.1 = 0.2 and 0.6 - 0.4 = 0.2.
        quad.CalcQuadArrays(false, 0);
        Near2(new Vector2(0.2f, 0.2f), uv[0]);
    }

    /// <summary>
    /// TopLeft gives -400 - 10 and 300 + 5, BottomRight gives 400 - 10 and -300 + 5, and
    /// BottomCenter gives -300 - 5 in y, so a sign cannot be carried over from one anchor to
    /// another. ScreenPosition adds the second and third arguments, WorldSpace takes the third
    /// alone and Inherited the second alone.
    /// </summary>
    [Theory]
    [InlineData(enums._ORIGIN.TopLeft, -410, 305)]
    [InlineData(enums._ORIGIN.TopRight, 410, 305)]
    [InlineData(enums._ORIGIN.BottomLeft, -410, -295)]
    [InlineData(enums._ORIGIN.BottomRight, 390, -295)]
    [InlineData(enums._ORIGIN.BottomCenter, 10, -305)]
    [InlineData(enums._ORIGIN.TopCenter, 10, 305)]
    [InlineData(enums._ORIGIN.RightCenter, 390, -5)]
    [InlineData(enums._ORIGIN.LeftCenter, -390, -5)]
    [InlineData(enums._ORIGIN.ScreenPosition, 11, 7)]
    [InlineData(enums._ORIGIN.WorldSpace, 1, 2)]
    [InlineData(enums._ORIGIN.Inherited, 10, 5)]
    [InlineData(enums._ORIGIN.Center, 0, 0)]
    public void Each_anchor_places_against_the_800_by_600_layout_with_its_own_signs(enums._ORIGIN anchor, float x, float y)
    {
        var quad = new UIQuadObject { m_Anchor = anchor };
        var p = quad.CalcAnchorPosition(Vector3.Zero, new Vector3(10, 5, 0), new Vector3(1, 2, 3));
        Assert.Equal(new Vector2(x, y), new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// TopLeft gives -410.7 and 296.1, BottomRight 389.3 and -303.9, ScreenPosition 11.2 and -1.7.
    /// Dropping the fraction turns -303.9 into -303, where rounding down would give -304.
    /// </summary>
    [Theory]
    [InlineData(enums._ORIGIN.TopLeft, -410, 296)]
    [InlineData(enums._ORIGIN.BottomRight, 389, -303)]
    [InlineData(enums._ORIGIN.ScreenPosition, 11, -1)]
    public void Anchored_positions_are_truncated_toward_zero_in_x_and_y_but_not_in_z(enums._ORIGIN anchor, float x, float y)
    {
        var quad = new UIQuadObject { m_Anchor = anchor };
        var p = quad.CalcAnchorPosition(Vector3.Zero, new Vector3(10.7f, -3.9f, 0.25f), new Vector3(0.5f, 2.2f, 0.5f));
        Assert.Equal(new Vector2(x, y), new Vector2(p.X, p.Y));
        // ScreenPosition adds both depths, 0.25 + 0.5, and keeps the fraction. The other two
        // anchors return a depth of zero.
        Assert.Equal(anchor == enums._ORIGIN.ScreenPosition ? 0.75f : 0f, p.Z);
    }

    [Fact]
    public void Disabled_quads_give_no_vertices_and_override_colours_count_enabled_quads_only()
    {
        var quad = NewQuad(new Vector2(10, 10), quads: 4);
        // With quads 1 and 2 off, quad 3 is the second one written. It takes vertices 4 to 7 and
        // override colour 1, which is green.
        quad.m_Quads[1].m_Enabled = false;
        quad.m_Quads[2].m_Enabled = false;
        quad.m_Colour = new Color(1, 1, 1, 0.5f);
        quad.EnableColourOverride(true, 2);
        quad.UpdateQuadColour(0, Color.red);
        quad.UpdateQuadColour(1, Color.green);
        quad.RebuildQuad();

        var colours = MeshOf(quad).colours;
        Assert.Equal(8, colours.Length);
        // The override gives the colour, while the alpha of 0.5 still comes from m_Colour.
        Assert.Equal(new Color(1, 0, 0, 0.5f), colours[0]);
        Assert.Equal(new Color(0, 1, 0, 0.5f), colours[7]);
        // The indices run on without a gap for the disabled quads.
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3, 4, 5, 7, 5, 6, 7 }, MeshOf(quad).triangles.ToArray());
    }

    [Fact]
    public void An_empty_list_leaves_the_mesh_and_a_list_of_disabled_quads_empties_it()
    {
        var quad = NewQuad(new Vector2(10, 10));
        quad.RebuildQuad();
        quad.m_Quads[0].m_Enabled = false;
        quad.Dirty = true;
        quad.Rebuild();
        Assert.Equal(0, MeshOf(quad).vertexCount);

        // The mesh is filled again first, because an emptied mesh could not show whether the next
        // rebuild left it alone.
        quad.m_Quads[0].m_Enabled = true;
        quad.Dirty = true;
        quad.Rebuild();
        quad.ClearQuads();
        quad.Dirty = true;
        quad.Rebuild();
        // With no quads in the list the old four vertices stay, yet the dirty flag is still
        // cleared.
        Assert.Equal(4, MeshOf(quad).vertexCount);
        Assert.False(quad.m_Dirty);
    }

    [Fact]
    public void The_alpha_limit_caps_a_rebuild_and_colour_only_writes_leave_the_alpha_to_the_caller()
    {
        var quad = NewQuad(new Vector2(10, 10));
        quad.m_Colour = new Color(1, 1, 1, 0.9f);
        quad.m_MaxValues.m_Alpha = 0.5f;
        quad.RebuildQuad();
        // The alpha of 0.9 is cut to the limit of 0.5.
        Assert.Equal(0.5f, MeshOf(quad).colours[0].a);

        quad.SetColour(new Color(0, 0, 1, 0.2f));
        // The new colour is taken over but its alpha of 0.2 is not: the mesh keeps 0.5.
        Assert.Equal(new Color(0, 0, 1, 0.5f), MeshOf(quad).colours[3]);

        // An alpha of 2 in the field would show if it were multiplied in, giving 0.6. The mesh
        // gets the 0.3 passed in.
        quad.m_Colour.a = 2f;
        quad.EnableColourOverride(true, 1);
        quad.ModifyColourAndAlpha(0.3f);
        Assert.Equal(new Color(0, 0, 1, 0.3f), MeshOf(quad).colours[0]);
    }

    [Fact]
    public void A_colour_array_that_does_not_fit_the_mesh_is_logged_and_the_mesh_keeps_its_colours()
    {
        var quad = NewQuad(new Vector2(10, 10));
        quad.RebuildQuad();
        // Three colours cannot cover the four vertices of the mesh, so SetColour has to leave it
        // white.
        quad.m_Colours = new Color[3];
        quad.SetColour(Color.red);
        Assert.Equal(Color.white, MeshOf(quad).colours[0]);
        Assert.True(m_Scene.Host.Log.Contains("[ Colour Array Error ] [ \\Quad ]"));
    }

    [Fact]
    public void The_hit_test_ignores_depth_and_padding_widens_the_box()
    {
        var quad = NewQuad(new Vector2(100, 50));
        // Centred on x = 10, the box spans -40 to 60 in x and -25 to 25 in y. A padding of 2 in x
        // moves the left edge to -42, which lets -41 in, while y = 26 stays outside.
        quad.m_GameObject.transform.position = new Vector3(10, 0, 40);
        quad.RebuildQuad();

        Assert.True(quad.IsClickWithinArea(new Vector3(-39, 24, -500)));
        Assert.False(quad.IsClickWithinArea(new Vector3(-41, 0, 40)));
        Assert.True(quad.IsClickWithinArea(new Vector3(-41, 0, 40), new Vector2(2, 0)));
        Assert.False(quad.IsClickWithinArea(new Vector3(0, 26, 40), new Vector2(2, 0)));
    }

    [Fact]
    public void A_letter_quad_starts_at_zero_and_is_centred_on_y()
    {
        var quad = NewQuad(Vector2.Zero);
        // The sizes are halves: the letter is 10 wide from x = 0 and reaches from -8 to 8 in y.
        // The depth of 9 given below does not reach the mesh.
        quad.SetQuadSize(0, 5, 8);
        quad.SetQuadPosition(0, new Vector3(20, 0, 9));
        quad.SetUV(0, 0.1f, 0.2f, 0.3f, 0.4f);
        quad.RebuildMeshViaFont();

        // Output takes stored corners 1, 0, 3, 2: (0, -8), (10, -8), (10, 8), (0, 8), then the letter's place.
        Assert.Equal(new[] { new Vector3(20, -8, 0), new Vector3(30, -8, 0), new Vector3(30, 8, 0), new Vector3(20, 8, 0) },
            MeshOf(quad).positions.ToArray());
        // The first vertex, at the lower y, takes the first and fourth values passed to SetUV.
        Assert.Equal(new Vector2(0.1f, 0.4f), MeshOf(quad).uv[0]);
    }

    [Fact]
    public void SetUV_on_a_missing_quad_logs_the_object_and_still_marks_the_quad_dirty()
    {
        var quad = NewQuad(new Vector2(10, 10));
        // Building the object may have left the flag set, so it is cleared here to show that SetUV
        // sets it. Only quad 0 exists, so index 3 is missing.
        quad.m_Dirty = false;
        quad.SetUV(3, 0, 0, 1, 1);
        Assert.True(quad.m_Dirty);
        Assert.True(m_Scene.Host.Log.Contains("Error: Quad"));
    }
}
