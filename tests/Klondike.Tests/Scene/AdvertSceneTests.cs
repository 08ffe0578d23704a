/*
 * Plays the whole scene with a simulated advert network and checks when adverts may appear and
 * what the game does around them. TableWithAdverts is the usual start: it makes each request
 * succeed, then sees the app-open advert through, so later checks meet only adverts they caused
 * themselves. Waiting is done by running the host until a condition holds or SceneTable.Patience
 * runs out, and the overlay, the provider and the log are then read. The consent test builds its
 * own host, because it needs the privacy question still unanswered.
 */
using System.Numerics;
using Advertising;
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Scene;

namespace Klondike.Tests.Scene;

/// <summary>The advert layer in the whole scene: consent first, the banner along the bottom edge, full-screen adverts only between games.</summary>
[Trait("Category", "Scene")]
public sealed class AdvertSceneTests
{
    private static CAdvertBanner Banner(HeadlessHost host) => host.Scene.Find("AdvertBanner").GetComponent<CAdvertBanner>();
    private static CAdvertOverlay Overlay(HeadlessHost host) => host.Scene.Find("AdvertPresenter").GetComponent<CAdvertOverlay>();

    /// <summary>A table whose house network fills every request, with the app-open advert of the start waited out and closed.</summary>
    private static SceneTable TableWithAdverts()
    {
        // The rates are set before the scene starts, so the requests made during start-up already
        // use them and chance plays no part in the result.
        var table = new SceneTable(adverts: true, beforeStart: _ =>
        {
            var s = HouseAdvertClient.Current.Settings;
            s.BannerFillRate = s.InterstitialFillRate = s.RewardedFillRate = s.AppOpenFillRate = 1f;
            s.ShowFailureRate = 0f;
        });
        var overlay = Overlay(table.Host);
        // The pattern is false while Current is null, so the wait can begin before there is an
        // advert. CanClose is part of it because the advert has to be closed next.
        Assert.True(table.Host.RunUntil(() => overlay.Current is { Format: AdvertFormat.AppOpen, CanClose: true }, SceneTable.Patience),
            "the start-up's app-open advert did not come");
        table.CloseAdvertIfShown();
        var provider = (CAdmob)CAdMediationServer.Instance.m_AdvertisingComp;
        // Closing the overlay is not enough: the provider must also have noted that the opening
        // advert is over before a test asks it for another.
        Assert.True(table.Host.RunUntil(() => provider.m_InitialOpenAtStartClosed, SceneTable.Patience));
        table.RunUntilSettled();
        return table;
    }

    /// <summary>The game-over dialog, and its play-again button pressed once its close guard is over.</summary>
    private static void PlayAgainAfterAWin(SceneTable table)
    {
        // The dialog is opened directly, with no hand won, so a test can reach the break between
        // games from any layout.
        CDialogManager.Instance.ShowDialog(KlondikeScene.GameOverDialogName);
        table.Host.RunSeconds(1.1f);
        table.TapButton("PlayAgainButton");
    }

    [Fact]
    public void No_advert_is_asked_for_while_the_privacy_question_is_open_and_the_banner_comes_once_it_is_answered()
    {
        using var host = new HeadlessHost();
        var assets = HeadlessHost.FindRepositoryAssets();
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        host.Start();
        Assert.True(host.RunUntil(() => host.Log.Contains("Dialog opened: " + KlondikeScene.ConsentDialogName), SceneTable.Patience));
        // Ten seconds with the question open give a request made too early time to show up in the
        // list.
        host.RunSeconds(10f);

        Assert.Empty(HouseAdvertClient.Current.Requests);
        Assert.Equal(0, Banner(host).StripHeight);
        Assert.False(host.Scene.Find("AdMediationServer").activeSelf);

        // The same wait as PlayAgainAfterAWin uses to get past a dialog's close guard before
        // tapping.
        host.RunSeconds(1.1f);
        host.TapObject(host.Scene.Find("ConsentAccept"), Game.Instance.m_2DCameraArray[0]);
        Assert.True(host.RunUntil(() => Banner(host).StripHeight > 0, SceneTable.Patience), "no banner came after consent");
        Assert.All(HouseAdvertClient.Current.Requests, r => Assert.True(r.Personalised));
        // Assert.All passes on an empty list, so this line is what proves that a request was made
        // at all.
        Assert.Contains(HouseAdvertClient.Current.Requests, r => r.Format == AdvertFormat.Banner && r.UnitId == KlondikeScene.HouseBannerUnit);
    }

    [Fact]
    public void The_banner_lies_along_the_bottom_edge_and_the_table_is_laid_out_above_it_with_no_card_or_button_under_it()
    {
        using var table = TableWithAdverts();
        var banner = Banner(table.Host);
        Assert.True(table.Host.RunUntil(() => banner.StripHeight > 0, SceneTable.Patience), "no banner came");
        table.Host.RunSeconds(1f);

        int strip = banner.StripHeight;
        // At least 50 pixels, and at most the banner's permitted share of a height of 960.
        Assert.InRange(strip, 50, 960 * CAdvertBanner.MaxHeightShare);
        // The lowest thing of the table, the toolbar, and every card are drawn above the strip.
        var toolbar = table.Find("Toolbar").GetComponent<CSprite>();
        // Screen y is counted from the bottom edge, so the lower corner of the bounds must be at
        // or above the strip's height.
        float toolbarBottom = table.Screen(toolbar.m_ActualGameObject.GetComponent<MeshRenderer>().bounds.min).Y;
        Assert.True(toolbarBottom >= strip, $"the toolbar reaches down to {toolbarBottom}, into the banner's {strip} px");
        foreach (var card in table.AllCards())
        {
            var r = card.m_CardComp.m_Background.GetComponent<MeshRenderer>();
            Assert.True(table.Screen(r.bounds.min).Y >= strip, card.m_CardComp.name + " lies under the banner");
        }

        // The banner's one pass draws in one call.
        var pass = table.Host.DrawList.Passes.ToArray().Single(p => p.camera.sceneObject.name == "BannerCamera");
        Assert.Equal(1, pass.batchCount);
    }

    [Fact]
    public void A_full_screen_advert_comes_between_games_not_during_a_hand_and_the_next_deal_waits_for_its_closed_event()
    {
        using var table = TableWithAdverts();
        var provider = (CAdmob)CAdMediationServer.Instance.m_AdvertisingComp;
        // With an advert loaded and the show timer run out, one could be shown now. Its absence
        // after the toolbar's new game can then only come from the rule about hands in progress.
        Assert.True(table.Host.RunUntil(() => provider.IsFullscreenLoaded() && provider.m_FullscreenShowTimer <= 0f, SceneTable.Patience));
        var overlay = Overlay(table.Host);

        // A new game from the toolbar, in the middle of a hand: no advert.
        table.TapButton("NewGameButton");
        table.RunUntilSettled();
        Assert.False(overlay.Showing);

        PlayAgainAfterAWin(table);
        table.Host.RunSeconds(1f);
        Assert.True(overlay.Showing);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Assert.False(table.Find("AdvertClose").activeSelf);
        // The break holds back the deal while the advert is up, which is why the layout taken next
        // must survive the tap on the stock.
        Assert.True(table.Host.Scene.Find("AdvertBreak").GetComponent<CAdvertBreak>().Waiting);

        // Taps on the table under it do nothing; the close button comes after its delay.
        var before = table.Layout();
        table.TapStock();
        Assert.Equal(before, table.Layout());
        Assert.True(table.Host.RunUntil(() => table.Find("AdvertClose").activeSelf, SceneTable.Patience));
        table.Host.RunSeconds(0.5f);
        table.TapButton("AdvertClose");
        Assert.True(table.Host.RunUntil(() => table.Host.Log.Contains("[ Advert Break: deal ]"), SceneTable.Patience));
        table.RunUntilSettled();

        var lines = table.Host.Log.Messages.ToList();
        int closed = lines.FindIndex(l => l.Contains("[ Advert Break: the advert closed ]"));
        int deal = lines.FindIndex(l => l.Contains("[ Advert Break: deal ]"));
        // The range needs the closing to be found, since a missing line gives -1, and to stand
        // before the deal. With the deal at index 7, closed may be 0 to 6.
        Assert.InRange(closed, 0, deal - 1);
        Assert.NotEqual(before, table.Layout());
        Assert.False(overlay.Showing);

        // The cool-down keeps the next break free of adverts.
        PlayAgainAfterAWin(table);
        // Two frames are enough for a full-screen advert to appear, as the offline test relies on,
        // so none by now means none is coming.
        table.Host.Frames(2);
        Assert.False(overlay.Showing);
    }

    [Fact]
    public void Offline_the_placeholder_banner_and_the_full_screen_placeholder_show_the_games_own_adverts()
    {
        using var table = TableWithAdverts();
        // The connection is cut only after a normal start, so the switch to the placeholders
        // happens in a running game.
        table.Host.Device.Reachability = NetworkReachability.NotReachable;
        var banner = Banner(table.Host);
        Assert.True(table.Host.RunUntil(() => table.Find("NoWifiBanner").activeSelf, SceneTable.Patience));
        table.Host.Frames(2);
        Assert.True(banner.StripHeight > 0);
        Assert.NotNull(banner.Shown);

        PlayAgainAfterAWin(table);
        table.Host.Frames(2);
        var overlay = Overlay(table.Host);
        Assert.True(overlay.Showing);
        Assert.True(table.Find("NoWifiFullscreen").activeSelf);
        table.CloseAdvertIfShown();
        Assert.False(table.Find("NoWifiFullscreen").activeSelf);
        // The placeholder ends the break as a real advert does, so an offline player still gets
        // the next deal.
        Assert.True(table.Host.Log.Contains("[ Advert Break: deal ]"));
    }

    /// <summary>A dead end laid out by hand (the seven of hearts on the waste, nothing takes anything), lost by one tap on the stock.</summary>
    private static void LoseByADeadEnd(SceneTable table)
    {
        table.ArrangeDeadEnd();
        table.TapStock();
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.FailedDialogName), SceneTable.Patience));
    }

    /// <summary>
    /// Both cases take the same path up to the close button and differ only in whether the reward
    /// has been earned by then.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_no_moves_dialog_offers_a_rewarded_advert_whose_full_run_undoes_the_dead_end_and_an_early_close_brings_the_dialog_back(bool watchedToTheEnd)
    {
        using var table = TableWithAdverts();
        var provider = (CAdmob)CAdMediationServer.Instance.m_AdvertisingComp;
        Assert.True(table.Host.RunUntil(() => provider.IsVideoLoaded(), SceneTable.Patience), "no rewarded advert loaded");
        LoseByADeadEnd(table);
        table.Host.RunSeconds(1.1f);
        Assert.True(table.Find("FailedWatch").activeSelf);

        table.TapButton("FailedWatch");
        var overlay = Overlay(table.Host);
        Assert.True(table.Host.RunUntil(() => overlay.Current is { Format: AdvertFormat.Rewarded }, SceneTable.Patience));
        // The advert can be closed before its reward is due. The early case leaves at this point;
        // the other waits until no seconds are left.
        Assert.True(table.Host.RunUntil(() => overlay.Current.CanClose, SceneTable.Patience));
        if (watchedToTheEnd) Assert.True(table.Host.RunUntil(() => overlay.Current.SecondsUntilReward <= 0f, SceneTable.Patience));
        table.Host.RunSeconds(0.5f);
        table.TapButton("AdvertClose");
        table.Host.RunSeconds(1.5f);

        Assert.False(overlay.Showing);
        // The losing tap on the stock took the seven of hearts off the waste, so finding it there
        // again shows the move was undone. Exactly one outcome may hold: the card is back, or the
        // dialog is.
        Assert.Equal(watchedToTheEnd, table.Waste.m_Cards.Contains(table.Card("H7")));
        Assert.Equal(!watchedToTheEnd, table.Dialogs.isOpen(KlondikeScene.FailedDialogName));
    }
}
