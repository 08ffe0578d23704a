/*
 * Checks how CLocaleGraphic replaces the file name of a CSprite according to the language that the
 * localisation manager reports. AddLogo makes the pair on separate scene objects, with entries for
 * French and German only. Each test builds its TextFixture first, adds the pair, starts the scene
 * and then reads m_Initialised and the sprite's file name.
 */
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Tests.Text;

/// <summary>A sprite's image swapped for the player's language once the sprite is first built.</summary>
public sealed class LocaleGraphicTests
{
    /// <summary>
    /// The strings play no part in choosing an image. A table is passed because TextFixture adds
    /// the localisation manager only when it receives one.
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <localization><strings><string key="play" text="Play"/></strings></localization>
        """;

    private const string OwnImage = "logo_en.png";

    /// <summary>
    /// A caller may pass its own object for the sprite, for instance an inactive one. The graphic
    /// gets a separate object, so it stays active either way.
    /// </summary>
    private static (CSprite Sprite, CLocaleGraphic Graphic) AddLogo(SceneObject spriteObject = null)
    {
        var sprite = (spriteObject ?? new SceneObject("logo")).AddComponent<CSprite>(s => s.m_Misc.m_Filename = OwnImage);
        var graphic = new SceneObject("logo-locale").AddComponent<CLocaleGraphic>(g =>
        {
            g.m_Quad = sprite;
            g.m_LocaleData.Add(new CLocaleGraphic.CLocaleGraphicData { m_Language = SystemLanguage.French, m_Resource = "logo_fr.png" });
            g.m_LocaleData.Add(new CLocaleGraphic.CLocaleGraphicData { m_Language = SystemLanguage.German, m_Resource = "logo_de.png" });
        });
        return (sprite, graphic);
    }

    /// <summary>
    /// A region suffix is ignored, so "de-CH" finds the German entry. Forcing English on a German
    /// device keeps the sprite's own image: there is no fallback to the device language.
    /// </summary>
    [Theory]
    [InlineData("fr", SystemLanguage.Unknown, "logo_fr.png")]
    [InlineData("de-CH", SystemLanguage.Unknown, "logo_de.png")]
    [InlineData("en", SystemLanguage.Unknown, OwnImage)]            // no entry: the sprite keeps its image
    [InlineData("it", SystemLanguage.Unknown, OwnImage)]
    [InlineData("fr", SystemLanguage.German, "logo_de.png")]        // the forced language wins
    [InlineData("de", SystemLanguage.English, OwnImage)]
    public void The_sprite_shows_the_image_listed_for_the_players_language(string device, SystemLanguage forced, string expected)
    {
        using var f = new TextFixture(device, Table, forced);
        var (sprite, graphic) = AddLogo();
        f.Start();

        Assert.True(graphic.m_Initialised);
        Assert.Equal(expected, sprite.m_Misc.m_Filename);
    }

    [Fact]
    public void The_swap_waits_for_the_sprites_first_build_and_happens_only_once()
    {
        using var f = new TextFixture("fr", Table);
        var hidden = new SceneObject("logo");
        // Must come before AddLogo, so that the sprite is not built during Start and the graphic
        // has something to wait for.
        hidden.SetActive(false);
        var (sprite, graphic) = AddLogo(hidden);
        f.Start();

        Assert.False(graphic.m_Initialised);
        Assert.Equal(OwnImage, sprite.m_Misc.m_Filename);

        hidden.SetActive(true);
        f.Steps(3);
        Assert.True(graphic.m_Initialised);
        Assert.Equal("logo_fr.png", sprite.m_Misc.m_Filename);

        // Puts the first image back by hand. A swap repeated at each step would bring
        // "logo_fr.png" back within the next three.
        sprite.UpdateResource(OwnImage);
        f.Steps(3);
        Assert.Equal(OwnImage, sprite.m_Misc.m_Filename);
    }

    [Fact]
    public void Without_a_string_table_the_sprite_keeps_its_own_image()
    {
        using var f = new TextFixture("fr");
        var (sprite, graphic) = AddLogo();
        f.Start();

        // The graphic counts as finished even with no localisation manager, so it does not go on
        // waiting for one.
        Assert.True(graphic.m_Initialised);
        Assert.Equal(OwnImage, sprite.m_Misc.m_Filename);
    }
}
