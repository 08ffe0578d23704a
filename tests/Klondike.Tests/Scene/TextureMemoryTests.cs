using Engine;
using kestrel.UI.Font;
using vellum;

namespace Klondike.Tests.Scene;

/// <summary>What the game's textures keep in memory once the graphics side has its copy.</summary>
[Trait("Category", "Scene")]
public sealed class TextureMemoryTests
{
    [Fact]
    public void After_a_deal_is_drawn_no_texture_it_drew_keeps_its_pixels_beside_the_graphics_copy()
    {
        var drawn = new HashSet<Texture2D>();
        using var table = new SceneTable(beforeStart: host => host.UploadsTextures = true);
        table.Host.Frames(2);
        foreach (var batch in table.Host.DrawList.Batches)
            if (batch.texture is Texture2D t) drawn.Add(t);
        var sheets = CAtlasManager.Instance.m_MaterialData.Select(s => s.m_Texture).OfType<Texture2D>()
            .Concat(CFontManager.Instance.m_Fonts.Select(f => f.m_Material?.mainTexture).OfType<Texture2D>()).ToList();

        Assert.True(sheets.Count(drawn.Contains) >= 3, "the table draws the card, felt and font sheets");
        // Nothing in the game reads a sheet's pixels back: a texture that keeps them without a
        // reader holds its image twice. (A sheet not drawn yet waits for its first upload.)
        var kept = drawn.Where(t => t.pixelBytesInMemory > 0)
            .Select(t => $"{t.name} ({t.pixelBytesInMemory} bytes)").ToList();
        Assert.True(kept.Count == 0, "kept their pixels: " + string.Join(", ", kept));
    }
}
