using Engine;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Dialogs;

/// <summary>The no-moves dialog's panel fits what it shows: as much room under its lowest button as over its title, with the advert offer or without.</summary>
[Trait("Category", "Scene")]
public sealed class NoMovesDialogLayoutTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_no_moves_dialog_keeps_as_much_room_under_its_lowest_button_as_over_its_title(bool offerShown)
    {
        using var table = new SceneTable();
        table.Dialogs.ShowDialog(KlondikeScene.FailedDialogName);
        table.Host.RunSeconds(0.5f);
        // Without an advert layer the offer never shows; held up here as a ready advert holds it.
        table.Find("AdvertBreak").GetComponent<Advertising.CRewardOffer>().enabled = false;
        table.Find("FailedWatch").SetActive(offerShown);
        table.Host.Frames(3, 0.02f);

        Bounds Box(string name) => table.Find(name).GetComponent<MeshRenderer>().bounds;
        var panel = Box("FailedDialogPanel");
        float overTitle = panel.max.Y - Box("FailedDialogTitle").max.Y;
        float lowest = new[] { "FailedUndo", "FailedReplay", "FailedNewGame", "FailedWatch" }
            .Where(name => table.Find(name).activeInHierarchy).Min(name => Box(name).min.Y);
        float underButtons = lowest - panel.min.Y;

        Assert.InRange(underButtons, overTitle - 8f, overTitle + 8f);
    }
}
