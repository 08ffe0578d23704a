/*
 * Checks the draw list that the host builds in a frame: which renderers get into it, in what
 * order, and how they merge into batches. Tests place quads with Sprite or Named, call Render or
 * step the host themselves, then read batches, vertices and passes from Host.DrawList. A batch is
 * identified by its material's name, so giving each quad its own material makes the order
 * readable. The last tests look at bounds and mesh data directly and need no frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Draw order, batching and culling of the draw list the host renders.</summary>
public sealed class RenderingTests : EngineTest
{
    /// <summary>
    /// Kept so that a test can adjust the camera first and Render then uses the same one instead of
    /// adding a second.
    /// </summary>
    private Camera m_Camera;

    private Camera MainCamera()
    {
        if (m_Camera != null) return m_Camera;
        m_Camera = new SceneObject("UICamera").AddComponent<Camera>();
        // Half the visible height, so y runs from -480 to 480.
        m_Camera.orthographicSize = 480f;
        // The near plane lies behind the camera, so quads with negative z, which many tests use,
        // are still in view.
        m_Camera.nearClipPlane = -500f;
        m_Camera.farClipPlane = 500f;
        return m_Camera;
    }

    /// <summary>
    /// A square of 2 by 2 units centred on the origin, with 4 vertices and 6 indices. The counts
    /// and edge positions expected further down rest on this size.
    /// </summary>
    private static Mesh Quad(float vertexZ = 0f)
    {
        var mesh = new Mesh();
        // Positions go first: they set the vertex count that colours and triangles are checked
        // against, and a change of that count drops both.
        mesh.SetPositions(new[]
        {
            new Vector3(-1, -1, vertexZ), new Vector3(-1, 1, vertexZ), new Vector3(1, 1, vertexZ), new Vector3(1, -1, vertexZ),
        });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetColours(new[] { Color.white, Color.white, Color.white, Color.white });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    /// <summary>
    /// The texture is required, because a material without one draws nothing.
    /// </summary>
    private static Material NewMaterial(string name) =>
        new(Shader.Find(Shader.AlphaBlended)) { name = name, mainTexture = Texture2D.CreateSolid(1, 1, Color.white, name) };

    /// <summary>
    /// Depth can come from z, which moves the object, or from vertexZ, which moves the vertices
    /// inside the mesh. A null sortingLayer leaves the renderer on its default layer.
    /// </summary>
    private MeshRenderer Sprite(string name, Material material, float z = 0f, string sortingLayer = null,
        int order = 0, float vertexZ = 0f, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(0, 0, z);
        o.AddComponent<MeshHolder>().mesh = Quad(vertexZ);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        if (sortingLayer != null) r.sortingLayerName = sortingLayer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Each renderer with its own material, so the batches spell the draw order.</summary>
    private MeshRenderer Named(string name, float z = 0f, string sortingLayer = null, int order = 0, float vertexZ = 0f) =>
        Sprite(name, NewMaterial(name), z, sortingLayer, order, vertexZ);

    /// <summary>
    /// Lists batches, not renderers: neighbours that share a material and blend mode appear as one
    /// name.
    /// </summary>
    private string[] DrawOrder()
    {
        var names = new List<string>();
        foreach (var b in Host.DrawList.Batches) names.Add(b.material.name);
        return names.ToArray();
    }

    private void Render()
    {
        MainCamera();
        // The host is started just once, so a test may render again after a change.
        if (!Scene.IsLoaded) Host.Start();
        Host.Frame();
    }

    [Fact]
    public void Within_one_layer_and_order_the_farther_renderer_draws_first_so_a_smaller_z_is_in_front()
    {
        // Created in neither the expected order nor its reverse, so creation order cannot pass for
        // depth order.
        Named("Middle", z: 3f);
        Named("Back", z: 5f);
        Named("Front", z: -1f);

        Render();

        Assert.Equal(new[] { "Back", "Middle", "Front" }, DrawOrder());
    }

    [Fact]
    public void Depth_comes_from_the_centre_of_the_world_bounds_including_vertex_depth()
    {
        // Object at z = 0 with its vertices lifted to z = -5 sits in front of an object at z = -2.
        Named("Lifted", z: 0f, vertexZ: -5f);
        // The centres are 0 - 5 = -5 for Lifted and -2 for Plain, so Plain is farther and draws
        // first. Going by object position alone, 0 against -2, would turn the order round.
        Named("Plain", z: -2f);

        Render();

        Assert.Equal(new[] { "Plain", "Lifted" }, DrawOrder());
    }

    [Fact]
    public void Order_in_layer_outranks_depth_and_the_sorting_layer_outranks_both()
    {
        // Keys are compared by layer, then order, then depth. BackLayer draws first despite order
        // 1000 and the nearest z. Within Default the orders 0, 1 and 100 decide, although
        // DefaultOrder1Far at z = 90 is the farthest. FrontLayerLowOrder comes last despite order
        // -100.
        SortingLayer.Define("Back", "Default", "Front");
        Named("FrontLayerLowOrder", z: 50f, sortingLayer: "Front", order: -100);
        Named("DefaultHighOrder", z: 40f, order: 100);
        Named("DefaultUnset", z: -40f);
        Named("BackLayer", z: -100f, sortingLayer: "Back", order: 1000);
        Named("DefaultOrder1Far", z: 90f, order: 1);

        Render();

        Assert.Equal(new[] { "BackLayer", "DefaultUnset", "DefaultOrder1Far", "DefaultHighOrder", "FrontLayerLowOrder" },
            DrawOrder());
    }

    [Fact]
    public void Renderers_built_before_the_sorting_layers_were_defined_follow_the_new_order()
    {
        // The layer names are assigned before Define knows them, so a rank fixed at assignment
        // would be stale. Top is also created first, so creation order would give the opposite
        // result.
        Named("Top", sortingLayer: "Top");
        Named("Bottom", sortingLayer: "Bottom");
        SortingLayer.Define("Bottom", "Default", "Top");

        Render();

        Assert.Equal(new[] { "Bottom", "Top" }, DrawOrder());
    }

    [Fact]
    public void Equal_keys_keep_creation_order()
    {
        // Layer, order and depth are all equal here, so the sort must keep ties stable; otherwise
        // overlapping sprites could swap places.
        Named("First");
        Named("Second");
        Named("Third");

        Render();

        Assert.Equal(new[] { "First", "Second", "Third" }, DrawOrder());
    }

    [Fact]
    public void Consecutive_renderers_of_one_material_form_one_batch_over_all_their_vertices()
    {
        var sheet = NewMaterial("Sheet");
        for (int i = 0; i < 4; i++)
        {
            var r = Sprite("Card" + i, sheet, z: -i);
            r.transform.position = new Vector3(i * 10, 0, -i);
        }

        Render();

        var batch = Assert.Single(Host.DrawList.Batches.ToArray());
        Assert.Equal(1, Host.DrawList.DrawCalls);
        Assert.Same(sheet, batch.material);
        // Four quads of 4 vertices and 6 indices give 16 and 24.
        Assert.Equal(16, batch.vertexCount);
        Assert.Equal(24, batch.indexCount);
        var indices = Host.DrawList.Indices.Slice(batch.firstIndex, batch.indexCount).ToArray();
        // Indices count from the batch's firstVertex, so they run from 0 to 15, and the next check
        // makes sure that each vertex is used.
        Assert.All(indices, i => Assert.InRange(i, 0, 15));
        Assert.Equal(Enumerable.Range(0, 16), indices.Distinct().OrderBy(i => i));
        // Vertices are in world space: the last quad drawn is the nearest, at x = 30.
        var last = Host.DrawList.Vertices[batch.firstVertex + 15].position;
        // Vertex 15 is the fourth corner of the last quad, at x = 1 in the mesh, so 30 + 1 = 31.
        Assert.Equal(31f, last.X, 4);
    }

    [Fact]
    public void Interleaved_materials_break_the_batches()
    {
        var a = NewMaterial("A");
        var b = NewMaterial("B");
        Sprite("a1", a, z: 3);
        Sprite("b1", b, z: 2);
        Sprite("a2", a, z: 1);
        Sprite("a3", a, z: 0);

        Render();

        // By depth the materials run A, B, A, A. Only neighbours merge, since joining a1 with the
        // later A quads would move it across b1; a2 and a3 share the third batch with 2 × 4 = 8
        // vertices.
        Assert.Equal(new[] { "A", "B", "A" }, DrawOrder());
        Assert.Equal(3, Host.DrawList.DrawCalls);
        Assert.Equal(8, Host.DrawList.Batches[2].vertexCount);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_in_its_culling_mask_and_cameras_draw_in_depth_order()
    {
        var overlay = new SceneObject("OverlayCamera").AddComponent<Camera>();
        // The overlay is created before the main camera, so its second place in the passes comes
        // from depth and not from creation order.
        overlay.depth = 2;
        overlay.cullingMask = 1 << 25;
        overlay.nearClipPlane = -500;
        // The two masks are complements, so a layer is seen by exactly one of the cameras.
        MainCamera().cullingMask = ~(1 << 25);
        Sprite("World", NewMaterial("World"), layer: 0);
        Sprite("Scroll", NewMaterial("Scroll"), layer: 25);
        // Layer 7 is within the main camera's mask, so being inactive is the one thing that keeps
        // this quad out; Off is likewise visible but for its disabled renderer.
        Sprite("Hidden", NewMaterial("Hidden"), layer: 7).sceneObject.SetActive(false);
        Sprite("Off", NewMaterial("Off"), layer: 0).enabled = false;

        Render();

        var passes = Host.DrawList.Passes.ToArray();
        Assert.Equal(2, passes.Length);
        Assert.Same(m_Camera, passes[0].camera);
        Assert.Same(overlay, passes[1].camera);
        Assert.Equal(new[] { "World" }, BatchNames(passes[0]));
        Assert.Equal(new[] { "Scroll" }, BatchNames(passes[1]));
    }

    private string[] BatchNames(CameraPass pass)
    {
        // A pass holds no batches itself, only a range within the draw list's shared batches.
        var batches = Host.DrawList.Batches.Slice(pass.firstBatch, pass.batchCount).ToArray();
        return batches.Select(b => b.material.name).ToArray();
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_others_of_the_shared_material_alone()
    {
        var sheet = NewMaterial("Sheet");
        sheet.mainTexture = Texture2D.CreateSolid(2, 2, Color.white, "atlas");
        var tinted = Sprite("Tinted", sheet, z: 1);
        var plain = Sprite("Plain", sheet, z: 0);

        // Reading material gives the renderer a copy of its own, which sharedMaterial returns from
        // then on. Changing sharedMaterial instead would recolour every renderer on the sheet.
        var own = tinted.material;
        own.color = Color.red;
        own.mainTextureOffset = new Vector2(0.5f, 0);

        Assert.NotSame(sheet, own);
        Assert.Same(own, tinted.material);
        Assert.Same(own, tinted.sharedMaterial);
        Assert.Same(sheet, plain.sharedMaterial);
        Assert.Equal(Color.white, sheet.color);
        Assert.Equal(Vector2.Zero, sheet.mainTextureOffset);
        Assert.Same(sheet.mainTexture, own.mainTexture);

        Render();

        Assert.Equal(2, Host.DrawList.DrawCalls);
        var verts = Host.DrawList.Vertices;
        var batches = Host.DrawList.Batches;
        // Tint and texture offset are written into the vertices. Tinted is farther and so is batch
        // 0: white times red gives red, and the first corner's u is 0 + 0.5. Batch 1 keeps white
        // and 0.
        Assert.Equal(Color.red.ToRgba32(), verts[batches[0].firstVertex].colour);
        Assert.Equal(0.5f, verts[batches[0].firstVertex].uv.X, 5);
        Assert.Equal(Color.white.ToRgba32(), verts[batches[1].firstVertex].colour);
        Assert.Equal(0f, verts[batches[1].firstVertex].uv.X, 5);
    }

    [Fact]
    public void A_material_without_a_texture_draws_nothing_while_a_placeholder_texture_still_draws()
    {
        Named("Before", z: 2);
        Sprite("Untextured", new Material(Shader.Find(Shader.AlphaBlended)) { name = "Untextured" }, z: 1);
        var failed = new Material(Shader.Find(Shader.AlphaBlended)) { name = "Failed", mainTexture = Texture2D.CreatePlaceholder("missing.png") };
        Sprite("Failed", failed, z: 0);
        var textureGone = NewMaterial("Gone");
        Sprite("Gone", textureGone, z: -1);
        // Destroyed after the quad was set up, so the draw list must notice a dead texture at
        // render time and not only one that was never assigned.
        EngineObject.Destroy(textureGone.mainTexture);

        Render();

        Assert.Equal(new[] { "Before", "Failed" }, DrawOrder());
        // Two quads of 4 vertices remain; skipped renderers leave no vertices behind either.
        Assert.Equal(8, Host.DrawList.VertexCount);
    }

    // The camera sees x in [-270, 270] and y in [-480, 480] on the 540 × 960 screen; the quad is 2 units square.
    public static TheoryData<string, float, float, bool> Placements() => new()
    {
        { "in the middle", 0f, 0f, true },
        { "across the left edge", -270.5f, 0f, true },
        { "just past the left edge", -271.5f, 0f, false },
        { "just past the right edge", 271.5f, 0f, false },
        { "across the top edge", 0f, 480.5f, true },
        { "just past the bottom edge", 0f, -481.5f, false },
        { "far away", 5000f, 5000f, false },
    };

    /// <summary>
    /// The quad reaches 1 unit to each side of its centre. At x = -270.5 it spans -271.5 to -269.5
    /// and reaches half a unit into the view; at -271.5 it ends at -270.5 and stays outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_renderer_wholly_beside_the_view_is_left_out_and_one_that_reaches_into_it_is_drawn(string where, float x, float y, bool drawn)
    {
        MainCamera();
        var r = Named(where);
        r.transform.position = new Vector3(x, y, 0f);
        Host.Start();
        Host.Frame();
        // FirstVertexOf gives a negative number for a renderer that is not in the draw list.
        Assert.Equal(drawn, Host.DrawList.FirstVertexOf(r) >= 0);
    }

    public static TheoryData<string, bool> Colourings() => new()
    {
        { "a transparent tint", false },
        { "transparent vertices", false },
        { "one vertex barely seen", true },
        { "added black", false },
        { "added black but one red vertex", true },
        { "added with a transparent tint", false },
        { "opaque white", true },
    };

    [Theory]
    [MemberData(nameof(Colourings))]
    public void A_renderer_whose_colours_change_no_pixel_is_left_out(string colouring, bool drawn)
    {
        MainCamera();
        // The prefix of the case name picks the shader, so a new additive case must start with
        // "added".
        bool added = colouring.StartsWith("added");
        var material = new Material(Shader.Find(added ? Shader.Additive : Shader.AlphaBlended)) { name = colouring, mainTexture = Texture2D.CreateSolid(1, 1, Color.white) };
        var r = Sprite(colouring, material);
        var mesh = r.GetComponent<MeshHolder>().mesh;
        var clear = new Color(1f, 1f, 1f, 0f);
        // "opaque white" has no case and keeps the white that Quad sets, as the control that must
        // be drawn.
        switch (colouring)
        {
            case "a transparent tint": material.color = clear; break;
            case "transparent vertices": mesh.SetColours(new[] { clear, clear, clear, clear }); break;
            // One vertex with a little alpha is enough to change pixels between the corners, so
            // all vertices have to be looked at before the quad is dropped.
            case "one vertex barely seen": mesh.SetColours(new[] { clear, clear, new Color(1f, 1f, 1f, 0.01f), clear }); break;
            // Adding black changes nothing, whereas the same black with alpha blending would
            // darken what lies behind, so the test for invisibility depends on the shader.
            case "added black": mesh.SetColours(new[] { Color.black, Color.black, Color.black, Color.black }); break;
            case "added black but one red vertex": mesh.SetColours(new[] { Color.black, Color.red, Color.black, Color.black }); break;
            case "added with a transparent tint": material.color = clear; break;
        }
        Host.Start();
        Host.Frame();
        Assert.Equal(drawn, Host.DrawList.FirstVertexOf(r) >= 0);
    }

    [Fact]
    public void A_renderer_over_opaque_texels_is_drawn_without_blending_only_while_its_colours_are_opaque_and_in_a_batch_of_its_own()
    {
        MainCamera();
        var material = NewMaterial("felt");
        var felt = Sprite("felt", material, z: 10f);
        // Both quads share one material and would form one batch; this flag alone splits them,
        // because the felt can then be drawn without blending.
        felt.opaqueTexels = true;
        var other = Sprite("other", material);
        Host.Start();
        Host.Frame();
        Assert.Equal(new[] { BlendMode.Opaque, BlendMode.AlphaBlend }, Host.DrawList.Batches.ToArray().Select(b => b.blend));

        // Fading, it blends, and shares the batch of its material again.
        var mesh = felt.GetComponent<MeshHolder>().mesh;
        var half = new Color(1f, 1f, 1f, 0.5f);
        mesh.SetColours(new[] { half, half, half, half });
        Host.Frame();
        Assert.Equal(new[] { BlendMode.AlphaBlend }, Host.DrawList.Batches.ToArray().Select(b => b.blend));

        mesh.SetColours(new[] { Color.white, Color.white, Color.white, Color.white });
        // The vertices are opaque again, but the tint is half transparent, so the felt must go on
        // blending. Vertex colour and tint both have to be opaque.
        material.color = half;
        Host.Frame();
        Assert.Equal(new[] { BlendMode.AlphaBlend }, Host.DrawList.Batches.ToArray().Select(b => b.blend));
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_at_once()
    {
        var r = Named("Moving");
        r.transform.localScale = new Vector3(3, 1, 1);
        r.transform.position = new Vector3(10, 20, -4);

        // Read without a frame in between, so the bounds cannot wait for rendering. The half width
        // is 1 × 3 = 3, and the flat quad has no depth. The right edge lies at 10 + 3 = 13.
        var b = r.bounds;
        Assert.Equal(new Vector3(10, 20, -4), b.center);
        Assert.Equal(new Vector3(3, 1, 0), b.extents);
        Assert.True(b.Contains(new Vector3(13, 21, -4)));   // inclusive on the edge
        Assert.False(b.Contains(new Vector3(13.01f, 21, -4)));
    }

    [Fact]
    public void A_colour_write_of_the_wrong_length_fails_and_leaves_the_colours()
    {
        var mesh = Quad();
        var red = new[] { Color.red, Color.red, Color.red, Color.red };
        mesh.SetColours(red);

        // Three and five colours against four vertices try both a short and a long array. The red
        // set before differs from the mesh's initial white, so a reset would show as well as a
        // partial write.
        Assert.Throws<ArgumentException>(() => mesh.SetColours(new[] { Color.blue, Color.blue, Color.blue }));
        Assert.Throws<ArgumentException>(() => mesh.SetColours(new Color[5]));

        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(4, mesh.colourCount);
        Assert.Equal(red, mesh.colours.ToArray());
    }

    [Fact]
    public void New_positions_of_another_length_drop_the_old_colours_and_triangles()
    {
        var mesh = Quad();

        // Going from 4 vertices to 3 leaves the old colours and triangles without a match, and a
        // kept index 3 would point past the end.
        mesh.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });

        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(0, mesh.colourCount);
        Assert.Equal(0, mesh.indexCount);
        // With three vertices the valid indices are 0 to 2, so 3 is refused.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
    }
}
