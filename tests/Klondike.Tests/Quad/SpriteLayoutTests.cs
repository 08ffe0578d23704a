/*
 * Measures one solid-texture sprite per test in a fresh 800 by 600 scene, reading its transform,
 * renderer bounds and mesh. Most tests go through Built, which applies the settings before the
 * scene starts and then runs three frames, so there is a finished quad to measure. The world
 * origin is the middle of the screen and y runs upwards, so the visible area spans -400 to 400 by
 * -300 to 300. Tests that change a setting later either trigger the rebuild themselves or send a
 * message whose effect is in the mesh when the call returns.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Klondike.Tests.Core;

namespace Klondike.Tests.Quad;

/// <summary>Where and how big a sprite is drawn on an 800 by 600 layout: anchors, origins, margins, texture overrides.</summary>
public sealed class SpriteLayoutTests : IDisposable
{
    private readonly TestScene m_Scene = new(800, 600);

    public SpriteLayoutTests() => m_Scene.Standard();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Three frames are run because a sprite's renderer stays off until its first fixed step. A
    /// null configure is allowed, since SpriteKit.Plain skips it.
    /// </summary>
    private CSprite Built(Vector2 size, Action<CSprite> configure, Vector3 position = default)
    {
        var sprite = SpriteKit.Plain("Sprite", position, size, configure);
        m_Scene.Start();
        m_Scene.Host.Frames(3);
        return sprite;
    }

    private static Mesh MeshOf(CSprite s) => s.sceneObject.GetComponent<MeshHolder>().mesh;

    [Fact]
    public void A_top_left_origin_puts_the_image_corner_on_a_top_left_anchor()
    {
        var sprite = Built(new Vector2(100, 40), s =>
        {
            s.m_Anchor = enums._ORIGIN.TopLeft;
            s.m_Origin = enums._ORIGIN.TopLeft;
        });

        Assert.Equal(new Vector3(-400, 300, 0), sprite.transform.position);
        // The 100 by 40 image hangs right and down from the corner: -400 + 100 / 2 = -350 and 300
        // - 40 / 2 = 280.
        Assert.Equal(new Vector3(-350, 280, 0), sprite.GetComponent<MeshRenderer>().bounds.center);
    }

    [Fact]
    public void A_sprite_of_its_own_texture_is_drawn_at_its_objects_depth_not_twice_it()
    {
        var sprite = Built(new Vector2(100, 40), null, new Vector3(10f, 20f, -70f));

        // Adding the object's depth to the vertices as well as to the transform would give -140
        // here.
        Assert.Equal(-70f, sprite.GetComponent<MeshRenderer>().bounds.center.Z, 3);
    }

    /// <summary>
    /// An axis whose two margins are zero keeps the texture's size. The first case has height 600 -
    /// 0 - 20 = 580 and centre (20 - 0) / 2 = 10; the second has width 800 - 10 - 30 = 760 and
    /// centre (10 - 30) / 2 = -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 20f, 100f, 580f, 0f, 10f)]
    [InlineData(10f, 0f, 30f, 0f, 760f, 50f, -10f, 0f)]
    public void Margins_size_the_sprite_to_the_screen_and_centre_it_between_them(
        float left, float top, float right, float bottom, float width, float height, float x, float y)
    {
        var sprite = Built(new Vector2(100, 50), s => s.m_Misc.m_Margin = new Vector4(left, top, right, bottom));

        Assert.Equal(new Vector2(width, height), sprite.m_InternalQuadData.m_RenderedSize);
        Assert.Equal(new Vector3(width, height, 0), MeshOf(sprite).bounds.size);
        Assert.Equal(new Vector3(x, y, 0), sprite.transform.localPosition);
    }

    [Fact]
    public void Size_settings_add_scale_and_can_replace_the_image_size()
    {
        var added = Built(new Vector2(100, 50), s =>
        {
            s.m_Transforms.m_AddToSize = new Vector2(10, 10);
            s.m_Transforms.m_ScaleOverride = 2;
        });
        // The addition comes before the scale: (100 + 10) * 2 = 220 and (50 + 10) * 2 = 120.
        Assert.Equal(new Vector3(220, 120, 0), MeshOf(added).bounds.size);

        // Now the added size stands alone, still scaled: 10 * 2 = 20 on both axes.
        added.m_Transforms.m_SetAsActualSize = true;
        added.UpdateObjectFromInspector(false);
        Assert.Equal(new Vector3(20, 20, 0), MeshOf(added).bounds.size);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 2f, 2f, 0f, 0f, 2f, -2f)]
    public void A_texture_override_sets_the_corners_for_one_rebuild(float x, float y, float z, float w,
        float ulU, float ulV, float lrU, float lrV)
    {
        var sprite = Built(new Vector2(10, 10), s => s.m_UVSettings.m_Override = new Vector4(x, y, z, w));

        // On a plain quad vertex 0 is the upper-left corner and vertex 2 the lower-right. In both
        // cases v falls from the first to the second, which is why 0,0,2,2 ends at -2.
        var uv = MeshOf(sprite).uv;
        Assert.Equal(new Vector2(ulU, ulV), uv[0]);
        Assert.Equal(new Vector2(lrU, lrV), uv[2]);

        // The rebuild after takes the whole texture again.
        var quad = sprite.m_InternalQuadData;
        quad.Dirty = true;
        quad.RebuildQuad();
        Assert.Equal(new Vector2(0f, 1f), MeshOf(sprite).uv[0]);
        Assert.Equal(new Vector2(1f, 0f), MeshOf(sprite).uv[2]);
    }

    [Fact]
    public void The_rotation_setting_turns_the_image_clockwise()
    {
        var sprite = Built(new Vector2(100, 20), s => s.m_Transforms.m_Rotation = 90);
        var size = MeshOf(sprite).bounds.size;
        Assert.Equal(20f, size.X, 3);
        Assert.Equal(100f, size.Y, 3);
        // The upper-left corner of the image ends at the upper right.
        Assert.Equal(10f, MeshOf(sprite).positions[0].X, 3);
        // A clockwise quarter turn takes (x, y) to (y, -x), so the corner at (-50, 10) lands on
        // (10, 50).
        Assert.Equal(50f, MeshOf(sprite).positions[0].Y, 3);
    }

    [Fact]
    public void Colour_and_alpha_settings_reach_the_vertices_under_the_alpha_limit()
    {
        var sprite = Built(new Vector2(10, 10), s =>
        {
            s.m_ColourAndMaterial.m_Colour = new Color(1, 0, 0, 0.8f);
            s.m_ColourAndMaterial.m_MaxAlpha = 0.6f;
        });
        // The limit caps alpha and does not multiply it: 0.8 becomes 0.6, while the 0.25 set below
        // passes unchanged.
        Assert.Equal(new Color(1, 0, 0, 0.6f), MeshOf(sprite).colours[0]);

        sprite.SendMessage("Reset", "alphaoff");
        Assert.Equal(0f, MeshOf(sprite).colours[0].a);
        sprite.SendMessage("SetAlpha", "0.25");
        Assert.Equal(0.25f, MeshOf(sprite).colours[3].a);
    }

    [Fact]
    public void A_sprite_is_not_drawn_before_its_first_fixed_step()
    {
        var sprite = SpriteKit.Plain("Sprite", Vector3.Zero, new Vector2(10, 10));
        m_Scene.Host.Start();
        m_Scene.Host.Frame(0.001f);   // first updated, no fixed step yet
        Assert.False(sprite.GetComponent<MeshRenderer>().enabled);
        Assert.False(sprite.IsIntialised);

        m_Scene.Host.Frames(2);
        Assert.True(sprite.GetComponent<MeshRenderer>().enabled);
        Assert.True(sprite.IsIntialised);
    }

    [Theory]
    [InlineData("SetAlpha", "half")]
    [InlineData("SetAlpha", "")]
    [InlineData("DisableClick", "NaN")]
    [InlineData("DisableClick", "1,5")]
    public void A_number_command_that_is_not_a_number_is_reported_and_changes_nothing(string message, string command)
    {
        var sprite = Built(new Vector2(100, 40), _ => { });
        m_Scene.Host.RunSeconds(0.5f);
        float alpha = sprite.m_ColourAndMaterial.m_Colour.a;

        sprite.sceneObject.SendMessage(message, command);

        Assert.Equal(alpha, sprite.m_ColourAndMaterial.m_Colour.a);
        Assert.Equal(0f, sprite.m_ButtonData.m_DisableClickTimer);
        // Assert.Single also fails if building the sprite or running the scene logged a warning of
        // its own.
        var warning = Assert.Single(m_Scene.Host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("CSprite." + message, warning.Message);
        Assert.Contains("\"" + command + "\"", warning.Message);
    }
}
