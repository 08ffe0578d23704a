/*
 * Runs sprites against atlases written to a temporary asset folder, with the automatic loader
 * disabled. A test describes its atlas, starts the scene and calls Reload when it wants the images
 * to arrive, so a sprite can be made before or after the load. Frames must run before a new sprite
 * is inspected, but a reload, a change of image or a forced click shows in the mesh at once. Atlas
 * rectangles count v downwards and mesh coordinates count it upwards, so expected v values are one
 * minus the atlas value.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Klondike.Tests.Atlas;
using static Klondike.Tests.Atlas.AtlasFixture;

namespace Klondike.Tests.Quad;

/// <summary>Sprites over real atlases: names, builds before and after a (re)load, slicing, missing images and sheets.</summary>
public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// Atlas descriptions name the sheet by this path, and the constructor writes the matching 64
    /// by 64 image, so the two must change together.
    /// </summary>
    private const string Sheet = "assets/resources/textures/ui_00.png";

    private readonly AtlasFixture m_F = new();

    public SpriteTests()
    {
        Directory.CreateDirectory(Path.Combine(m_F.Root, "Resources", "textures"));
        File.WriteAllBytes(Path.Combine(m_F.Root, "Resources", "textures", "ui_00.png"), Png(64, 64, 200, 200, 200));
        // The loader is kept still so each test decides when the atlases load.
        m_F.Build(CAssetBundleManager._State.Disabled);
    }

    public void Dispose() => m_F.Dispose();

    private HeadlessHost Host => m_F.Scene.Host;

    private static string Ui(params string[] images) => Description((Sheet, images));

    /// <summary>
    /// The image name is set before configure runs, so a test's own settings can still replace it.
    /// </summary>
    private static CSprite AddSprite(string name, string image, Action<CSprite> configure = null) =>
        new SceneObject(name).AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_Filename = image;
            configure?.Invoke(s);
        });

    /// <summary>
    /// Gives null while the sprite has no mesh holder, which lets a test assert that nothing has
    /// been built yet.
    /// </summary>
    private static Mesh MeshOf(CSprite s) => s.sceneObject.GetComponent<MeshHolder>()?.mesh;

    private void Reload() => m_F.Atlases.LoadTexturesFromAssetBundleManager("");

    /// <summary>
    /// The second name already ends in .png once lower-cased, so no second extension may be added.
    /// The folder part is kept, and the atlas holds both images so that dropping it would find the
    /// wrong one.
    /// </summary>
    [Theory]
    [InlineData("Buttons/OK", "buttons/ok.png")]
    [InlineData("ok.PNG", "ok.png")]
    public void Image_names_are_lower_cased_and_get_one_png_extension(string given, string stored)
    {
        m_F.AddAtlas("ui", Ui(Image("buttons/ok.png", size: "20,10"), Image("ok.png", size: "20,10")));
        m_F.Scene.Start();
        Reload();
        var sprite = AddSprite("Button", given);
        Host.Frames(3);

        Assert.Equal(stored, sprite.m_Misc.m_Filename);
        Assert.Equal(stored, sprite.m_InternalQuadData.m_AtlasData.m_Filename);
        Assert.Equal(new Vector3(20, 10, 0), MeshOf(sprite).bounds.size);
        Assert.True(sprite.IsIntialised);
    }

    [Fact]
    public void A_sprite_waits_quietly_for_the_atlases_and_follows_each_reload()
    {
        m_F.AddAtlas("ui", Ui(Image("icon.png", uv: "0,0,0.5,0.5", size: "16,16")));
        var sprite = AddSprite("Icon", "icon");
        m_F.Scene.Start();
        Host.Frames(3);
        // Before the load a missing image is not yet an error: there is no mesh, no placeholder
        // and no log line.
        Assert.Null(MeshOf(sprite));
        Assert.False(sprite.ShowsPlaceholder);
        Assert.False(Host.Log.Contains(CSprite.BuildErrorText));
        Assert.True(sprite.m_Renderer.enabled);   // on after the first fixed step, with nothing to draw yet

        Reload();
        var renderer = sprite.GetComponent<MeshRenderer>();
        Assert.Same(m_F.Atlases.Get("icon.png").m_SheetData.m_Material, renderer.sharedMaterial);
        Assert.False(((Texture2D)renderer.sharedMaterial.mainTexture).isPlaceholder);
        Assert.Equal(new Vector2(0f, 1f), MeshOf(sprite).uv[0]);   // atlas v runs downwards: top 0 becomes 1

        // The atlas is rewritten with the image elsewhere on the sheet; the refresh looks it up again.
        m_F.Atlases.m_AtlasData[0].m_AtlasData = new TextAsset("ui", Ui(Image("icon.png", uv: "0.5,0.5,1,1", size: "16,16")));
        Reload();
        Assert.Same(m_F.Atlases.Get("icon.png"), sprite.m_InternalQuadData.m_AtlasData);
        // The new rectangle starts at 0.5,0.5 and its v becomes 1 - 0.5 = 0.5. Coordinates kept
        // from the first load would still read (0, 1).
        Assert.Equal(new Vector2(0.5f, 0.5f), MeshOf(sprite).uv[0]);
    }

    [Fact]
    public void An_image_in_no_atlas_shows_the_placeholder_and_is_logged_once()
    {
        m_F.AddAtlas("ui", Ui(Image("real.png")));
        m_F.Scene.Start();
        Reload();
        var sprite = AddSprite("Lost", "nothere");
        Host.Frames(3);
        // Two more reloads, a request for the same name and ten frames each give the sprite a
        // chance to log the failure again; the count below must stay at one.
        Reload();
        Reload();
        sprite.UpdateResource("nothere");
        Host.Frames(10);

        var texture = (Texture2D)sprite.GetComponent<MeshRenderer>().sharedMaterial.mainTexture;
        Assert.True(texture.isPlaceholder);
        Assert.True(sprite.ShowsPlaceholder);
        Assert.Equal(4, MeshOf(sprite).vertexCount);
        Assert.Equal(1, Host.Log.Count(CSprite.BuildErrorText + "Lost ) nothere.png"));

        // A sprite on the placeholder is not stuck there: a name that exists clears the flag and
        // brings back the sheet's material without another frame.
        sprite.UpdateResource("real");
        Assert.False(sprite.ShowsPlaceholder);
        Assert.Same(m_F.Atlases.Get("real.png").m_SheetData.m_Material, sprite.GetComponent<MeshRenderer>().sharedMaterial);
    }

    /// <summary>
    /// The atlas lists g.png, but its sheet gone_00.png is never written to disk. The lookup
    /// therefore succeeds and ShowsPlaceholder stays false; only the sheet's texture is the
    /// placeholder, unlike an image found in no atlas.
    /// </summary>
    [Fact]
    public void An_image_on_a_sheet_that_failed_to_load_is_built_on_the_placeholder_sheet_and_logged_as_missing_texture()
    {
        m_F.AddAtlas("gone", Description(("assets/resources/textures/gone_00.png", new[] { Image("g.png") })));
        m_F.Scene.Start();
        Reload();
        var sprite = AddSprite("G", "g");
        Host.Frames(3);

        Assert.True(Host.Log.Contains("[ Missing Texture ] g.png"));
        Assert.False(sprite.ShowsPlaceholder);
        Assert.True(((Texture2D)sprite.GetComponent<MeshRenderer>().sharedMaterial.mainTexture).isPlaceholder);
    }

    [Fact]
    public void A_sliced_sprite_sized_outright_has_nine_quads_with_unstretched_corners()
    {
        m_F.AddAtlas("ui", Ui(Image("panel.png", uv: "0,0,0.5,0.5", size: "32,32")));
        m_F.Scene.Start();
        Reload();
        var sprite = AddSprite("Panel", "panel", s =>
        {
            s.m_Misc.m_Sliced = true;
            s.m_Misc.m_CornerSize = 8;
            s.m_Transforms.m_SetAsActualSize = true;
            s.m_Transforms.m_AddToSize = new Vector2(300, 120);
        });
        Host.Frames(3);

        var mesh = MeshOf(sprite);
        // Nine quads of four vertices each, with no vertices shared between neighbours.
        Assert.Equal(36, mesh.vertexCount);
        Assert.Equal(new Vector3(300, 120, 0), mesh.bounds.size);
        // The upper-left corner quad stays 8 by 8 and takes an 8-pixel corner of the image.
        Assert.Equal(new Vector3(-142, 60, 0), mesh.positions[0]);
        Assert.Equal(new Vector3(-150, 52, 0), mesh.positions[2]);
        // Vertex 0 is the upper-right corner of this first quad, which spans -150 to -142 across
        // and 52 to 60 up. Its u is 8 pixels of the 64-pixel sheet, 8 / 64 = 0.125.
        Assert.Equal(new Vector2(0.125f, 1f), mesh.uv[0]);
    }

    [Fact]
    public void A_checked_button_swaps_to_its_checked_image_and_back_and_says_which()
    {
        m_F.AddAtlas("ui", Ui(Image("box.png", uv: "0,0,0.25,0.25"), Image("box_on.png", uv: "0.5,0.5,0.75,0.75")));
        m_F.Scene.Start();
        Reload();
        var journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        var sprite = AddSprite("Box", "box", s =>
        {
            s.m_ButtonData.m_ButtonType = CQuadButton._ButtonType.Checked;
            s.m_ButtonData.m_CheckedTexture = "box_on.png";
            s.m_ButtonData.m_OnClick.Add(SpriteKit.Entry(journal, "Hear", "ignored"));
        });
        Host.RunSeconds(0.3f);

        sprite.ForceClick("");
        Assert.Equal(new Vector2(0.5f, 0.5f), MeshOf(sprite).uv[0]);
        Host.RunSeconds(0.3f);
        sprite.ForceClick("");
        Assert.Equal(new Vector2(0f, 1f), MeshOf(sprite).uv[0]);
        // The button replaces the entry's own argument, "ignored", with the state it has just
        // entered.
        Assert.Equal(new[] { "checked", "unchecked" }, journal.Heard);
        // The shared record of the normal image keeps its own rectangle.
        Assert.Equal(new Vector4(0f, 0.75f, 0.25f, 1f), m_F.Atlases.Get("box.png").m_MetaData.m_UV);
    }
}
