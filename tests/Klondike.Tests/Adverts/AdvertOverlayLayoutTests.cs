using Engine;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Adverts;

/// <summary>The full-screen advert's panel as laid out: its "Ad" tag inside the border, clear of the picture, in every language.</summary>
[Trait("Category", "Scene")]
public sealed class AdvertOverlayLayoutTests
{
    /// <summary>The least room, in design units, between the tag and the border's inner edge or the picture.</summary>
    private const float Room = 8f;

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("es")]
    public void The_advert_tag_sits_inside_the_panel_border_and_above_the_picture(string language)
    {
        using var table = new SceneTable(language: language, waitForDeal: false);
        Assert.True(table.Host.RunUntil(() => table.Host.Log.Contains("Title shown"), SceneTable.Patience));
        table.Find("AdvertOverlay").SetActive(true);
        table.Host.Frames(3, 0.02f);

        var panel = table.Find("AdvertPanel").GetComponent<MeshRenderer>().bounds;
        var tag = table.Find("AdvertTag").GetComponent<MeshRenderer>().bounds;
        float pictureTop = table.Find("AdvertPicture").transform.position.Y + KlondikeScene.AdvertPictureSize.Y * 0.5f;

        Assert.True(tag.size.X > 0f, "the tag has no text");
        Assert.True(tag.max.Y <= panel.max.Y - KlondikeScene.DialogSliceCorner - Room, $"the tag's top {tag.max.Y:0} crowds the border at {panel.max.Y:0}");
        Assert.True(tag.min.X >= panel.min.X + KlondikeScene.DialogSliceCorner + Room, $"the tag's left {tag.min.X:0} crowds the border at {panel.min.X:0}");
        Assert.True(tag.min.Y >= pictureTop + Room, $"the tag's foot {tag.min.Y:0} crowds the picture's top {pictureTop:0}");
    }
}
