/*
 * Runs the advert provider and its mediation server in a headless scene against a house network
 * whose outcomes each test scripts, and checks the requests, adverts shown, log lines and message
 * lists that follow. AdmobRun builds the scene but leaves the server object inactive, so a test
 * scripts outcomes and stores preferences first, then calls SwitchOn and advances simulated time
 * with Seconds. Loading is set to manual there, so banner, full-screen and rewarded requests wait
 * for the Allow...Load calls. Tests about later behaviour begin from Started, which has already
 * passed the app-open stage. AdmobTests keeps the run and disposes of it after the test.
 */
using Advertising;
using Engine;
using Klondike.Tests.Core;

namespace Klondike.Tests.Adverts;

/// <summary>Notes the provider's message lists as they are processed, in order.</summary>
public sealed class ListJournal : Component
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// These methods are not called directly: Wire puts their names in the provider's message lists
    /// with this component as the target, so each line shows that the matching list was processed.
    /// </summary>
    public void Loaded() => Lines.Add("loaded");
    public void Closed() => Lines.Add("closed");
    public void Watched() => Lines.Add("watched");
    public void VideoClosed() => Lines.Add("video closed");
    public void Failed() => Lines.Add("failed");
    public void TotalFailed() => Lines.Add("total failed");

    /// <summary>
    /// Matches the whole line, so "closed" does not count "video closed" and "failed" does not
    /// count "total failed".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Draws nothing; keeps the full-screen advert being shown, and closes it itself when asked to act as a patient player.</summary>
internal sealed class TestPresenter : IAdvertPresenter
{
    /// <summary>
    /// Read at the moment an advert is presented; changing it later does not affect the advert
    /// already showing.
    /// </summary>
    public bool ClosesItself;
    /// <summary>
    /// Null while nothing is showing, so a test reads it only after an advert has been presented
    /// and before it is dismissed.
    /// </summary>
    public IAdvertShowing Current { get; private set; }
    /// <summary>
    /// Counts adverts of all full-screen kinds since the run began and never goes down, so an
    /// app-open advert shown at start-up is part of later totals.
    /// </summary>
    public int Shown { get; private set; }

    public void Prepare(HouseAdvert advert) { }

    public void Present(IAdvertShowing showing)
    {
        // Recorded before the close is asked for: should closing lead to Dismiss within the same
        // call, Current must already hold this showing, or it would be left pointing at a finished
        // advert.
        Current = showing;
        Shown++;
        if (ClosesItself) showing.CloseWhenAllowed();
    }

    public void Dismiss(IAdvertShowing showing)
    {
        // Only the showing that is still current is cleared, so a late dismissal of an earlier one
        // leaves its successor in place.
        if (Current == showing) Current = null;
    }
}

/// <summary>The mediation server with the network provider on the house network, its lists wired to a journal, switched on as consent does.</summary>
internal sealed class AdmobRun : IDisposable
{
    /// <summary>
    /// Seconds per simulated frame; timing checks can be no finer than this.
    /// </summary>
    public const float Step = 0.02f;

    private static readonly HouseAdvert s_Advert = new()
    {
        Id = "draw-three", BannerImage = "banner", FullscreenImage = "full", TitleKey = "title", Action = "settings",
    };

    public AdmobRun(Action<CAdmob> configure = null, bool online = true)
    {
        // Scene and Presenter have property initialisers, which run before this body, so both can
        // be used here.
        Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        // Set before the provider exists, so an offline run is offline from its first request.
        Host.Device.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Client = new HouseAdvertClient(new HouseAdvertSettings { Seed = 11 }) { Presenter = Presenter };
        Client.SetCatalogue(new[] { s_Advert });
        // Current is static, so each new run replaces the client of the run before; it is in place
        // before the provider and server are created.
        HouseAdvertClient.Current = Client;
        // The journal must exist before the provider is configured, because Wire stores a
        // reference to it in each message.
        Journal = new SceneObject("Journal").AddComponent<ListJournal>();
        var consentObject = new SceneObject("GDPRConsent");
        Consent = consentObject.AddComponent<GDPRConsent>();
        consentObject.SetActive(false);
        ServerObject = new SceneObject("AdMediationServer");
        Admob = ServerObject.AddComponent<CAdmob>(a =>
        {
            a.m_BannerDetails.m_AndroidAppID = "house/klondike/banner";
            a.m_FullscreenDetails.m_AndroidAppID = "house/klondike/interstitial";
            a.m_RewardedVideoDetails.m_AndroidAppID = "house/klondike/rewarded";
            a.m_OpenAtStartDetails.m_AndroidAppID = "house/klondike/app-open";
            a.m_BannerDetails.m_ManualLoadBanner = true;
            a.m_FullscreenDetails.m_ManualLoadFullscreen = true;
            a.m_RewardedVideoDetails.m_ManualLoadRewarded = true;
            Wire(a.m_OpenAtStartDetails.m_OnLoadedMessages, nameof(ListJournal.Loaded));
            Wire(a.m_OpenAtStartDetails.m_OnClosedMessages, nameof(ListJournal.Closed));
            Wire(a.m_RewardedVideoDetails.m_OnWatchedMessages, nameof(ListJournal.Watched));
            Wire(a.m_RewardedVideoDetails.m_OnClosedVideoMessages, nameof(ListJournal.VideoClosed));
            Wire(a.m_RewardedVideoDetails.m_OnFailedMessages, nameof(ListJournal.Failed));
            Wire(a.m_RewardedVideoDetails.m_OnTotalFailedMessages, nameof(ListJournal.TotalFailed));
            // Comes last so that a test can override the unit ids and manual-load flags set above.
            configure?.Invoke(a);
        });
        Server = ServerObject.AddComponent<CAdMediationServer>(s =>
        {
            s.m_AdvertisingComp = Admob;
            s.m_GDPRConsentComp = Consent;
            s.m_BannerLocation = CAdMediationServer._Location.Bottom;
        });
        // Made inactive before the scene starts, so the start-up sequence waits for SwitchOn and a
        // test can still script outcomes or store preferences.
        ServerObject.SetActive(false);
        Scene.Start();
    }

    public TestScene Scene { get; } = new();
    public HeadlessHost Host => Scene.Host;
    public HouseAdvertClient Client { get; }
    public TestPresenter Presenter { get; } = new();
    public ListJournal Journal { get; }
    public GDPRConsent Consent { get; }
    public SceneObject ServerObject { get; }
    public CAdmob Admob { get; }
    public CAdMediationServer Server { get; }

    private void Wire(List<ComponentMessenger.MessageData> list, string method) =>
        list.Add(new ComponentMessenger.MessageData { m_Script = Journal, m_Method = method });

    public void SwitchOn() => ServerObject.SetActive(true);

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 0.44 / 0.02 may come
    /// out just above 22, and without it the ceiling would give 23 frames instead of 22. Zero
    /// seconds runs no frames.
    /// </summary>
    public void Seconds(float seconds) => Host.Frames((int)MathF.Ceiling(seconds / Step - 1e-3f), Step);

    /// <summary>
    /// Counts from the start of the run, start-up requests included, so a test after one further
    /// request compares the count before and after.
    /// </summary>
    public int Requests(AdvertFormat format) => Client.Requests.Count(r => r.Format == format);

    /// <summary>
    /// Callers also pass fragments, such as "[ CreateAndRequestFullscreenAdvert: ERROR: ", to count
    /// lines whose endings vary.
    /// </summary>
    public int LogCount(string line) => Host.Log.Count(line);

    public void Dispose() => Scene.Dispose();
}

public sealed class AdmobTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this is never shared; it
    /// stays null if building the run throws, hence the null check in Dispose.
    /// </summary>
    private AdmobRun m_Run;

    public void Dispose() => m_Run?.Dispose();

    /// <summary>
    /// Only the latest run is kept for disposal, so a test calls this once, directly or through
    /// Started.
    /// </summary>
    private AdmobRun Run(Action<CAdmob> configure = null, bool online = true) => m_Run = new AdmobRun(configure, online);

    /// <summary>Switched on with the app-open advert scripted, run until the start-up is released.</summary>
    private AdmobRun Started(params HouseOutcome[] appOpen)
    {
        // With no outcomes given, the app-open request gets NoFill, so nothing is shown and Shown
        // is still 0 on return; with Fill it is 1. The presenter closes that advert itself, since
        // start-up waits for it, and is then set back to leave later adverts open.
        var run = Run();
        run.Presenter.ClosesItself = true;
        run.Client.Script(AdvertFormat.AppOpen, appOpen.Length > 0 ? appOpen : new[] { HouseOutcome.NoFill });
        run.SwitchOn();
        run.Seconds(8f);
        Assert.True(run.Admob.StartupReleased);
        run.Presenter.ClosesItself = false;
        return run;
    }

    /// <summary>
    /// Twelve failures are scripted for a limit of eleven, so it is the provider that stops and not
    /// the script that runs out. The tries divide as 3 Adaptive, 3 SmartBanner and 5 Banner, which
    /// makes 11, after which the banner is disabled.
    /// </summary>
    [Fact]
    public void The_banner_ladder_climbs_from_adaptive_to_the_standard_sizes_and_stops_after_the_eleventh_failure()
    {
        var run = Started();
        run.Client.Script(AdvertFormat.Banner, Enumerable.Repeat(HouseOutcome.NoFill, 12).ToArray());
        run.Admob.AllowBannerLoad(0.25f);
        run.Seconds(40f);

        Assert.Equal(3, run.Host.Log.Count("[ Android Banner Type ' Adaptive ' ( house/klondike/banner ) ]"));
        Assert.Equal(3, run.Host.Log.Count("[ Android Banner Type ' SmartBanner ' ( house/klondike/banner ) ]"));
        Assert.Equal(5, run.Host.Log.Count("[ Android Banner Type ' Banner ' ( house/klondike/banner ) ]"));
        Assert.Equal(11, run.Requests(AdvertFormat.Banner));
        Assert.False(run.Admob.m_BannerDetails.m_Enabled);
        Assert.Empty(run.Client.Banners);
    }

    /// <summary>
    /// Four failures outlast the three Adaptive tries, so the fifth request fills on a later rung;
    /// the zero count afterwards therefore shows a reset and not a count that never rose.
    /// </summary>
    [Fact]
    public void A_banner_that_loads_resets_the_ladder_and_shows_at_its_anchor()
    {
        var run = Started();
        run.Client.Script(AdvertFormat.Banner, HouseOutcome.NoFill, HouseOutcome.NoFill, HouseOutcome.NoFill, HouseOutcome.NoFill, HouseOutcome.Fill);
        run.Admob.AllowBannerLoad(0.25f);
        run.Seconds(20f);

        Assert.Equal(0, run.Admob.m_BannerDetails.BannerFailCount);
        var banner = Assert.Single(run.Client.Banners);
        Assert.True(banner.Visible);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal(AdSize.Banner.Height, banner.Size.Height);
        Assert.True(run.Admob.IsBannerVisible());
        run.Admob.HideBanner();
        Assert.False(banner.Visible);
    }

    /// <summary>
    /// Uses Run and not Started because the unit id must be changed while the provider is being
    /// configured.
    /// </summary>
    [Fact]
    public void A_banner_unit_id_of_five_characters_is_logged_and_requests_nothing()
    {
        var run = Run(a => a.m_BannerDetails.m_AndroidAppID = "abcde");
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.NoFill);
        run.SwitchOn();
        run.Seconds(3f);
        run.Admob.AllowBannerLoad(0.25f);
        run.Seconds(1f);
        Assert.Equal(1, run.LogCount("[ CreateAndRequestBannerAd: Missing AppID  ]"));
        Assert.Equal(0, run.Requests(AdvertFormat.Banner));
        Assert.Empty(run.Client.Banners);
    }

    /// <summary>
    /// Twelve errors are scripted but only ten requests may be made, so the limit is what ends
    /// them.
    /// </summary>
    [Fact]
    public void Ten_full_screen_load_failures_stop_the_requests_with_the_count_logged()
    {
        var run = Started();
        run.Client.Script(AdvertFormat.Interstitial, Enumerable.Repeat(HouseOutcome.NetworkError, 12).ToArray());
        run.Admob.AllowFullscreenLoad(0.1f);
        run.Seconds(50f);
        Assert.Equal(10, run.Requests(AdvertFormat.Interstitial));
        Assert.Equal(1, run.LogCount("[ Admob: Fullscreen: We Have tried to many times ( 10 ) ]"));
        Assert.Equal(10, run.LogCount("[ CreateAndRequestFullscreenAdvert: ERROR: "));
    }

    [Fact]
    public void A_full_screen_advert_shown_and_closed_resets_the_failure_count_and_the_next_is_requested_three_seconds_later()
    {
        var run = Started();
        run.Presenter.ClosesItself = true;
        run.Client.Script(AdvertFormat.Interstitial, HouseOutcome.NoFill, HouseOutcome.NoFill, HouseOutcome.Fill);
        run.Admob.AllowFullscreenLoad(0.1f);
        run.Seconds(12f);
        // Still 2 although the third request filled: loading alone does not clear the counter,
        // only the showing and closing below does.
        Assert.Equal(2, run.Admob.m_FullscreenFailCounter);
        Assert.True(run.Admob.IsFullscreenLoaded());

        run.Server.CheckAndShowFullscreen();
        Assert.Equal(1, run.Presenter.Shown);
        // The wait is tuned to a three-second gap between close and request: the close must fall
        // within these 5.2 seconds but after the first 2.2, so that the next request is not yet in
        // the count taken below and arrives in the following 3.1.
        run.Seconds(5.2f);
        Assert.Equal(0, run.Admob.m_FullscreenFailCounter);
        Assert.Equal(1, run.LogCount("[ AdMob: HandleInterstitialClosed ]"));
        int before = run.Requests(AdvertFormat.Interstitial);
        run.Seconds(3.1f);
        Assert.Equal(before + 1, run.Requests(AdvertFormat.Interstitial));
    }

    /// <summary>
    /// Returns the run it was given so calls can be chained. An advert scripted as ShowFailure
    /// passes the loaded check too, because that outcome only fails when shown.
    /// </summary>
    private static AdmobRun WithRewardedLoaded(AdmobRun run, params HouseOutcome[] outcomes)
    {
        run.Client.Script(AdvertFormat.Rewarded, outcomes);
        run.Admob.AllowRewardedLoad(0.1f);
        run.Seconds(4f);
        Assert.True(run.Server.IsVideoLoaded());
        return run;
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_sends_the_closed_list_and_no_reward()
    {
        var run = WithRewardedLoaded(Started(), HouseOutcome.Fill);
        run.Server.ShowRewardedVideo();
        run.Seconds(6f);
        // Started left ClosesItself off, so the advert is still open after six seconds and the
        // test closes it; Close returning true shows that the close was accepted.
        Assert.True(run.Presenter.Current.Close());
        run.Seconds(1f);

        Assert.Equal(1, run.Journal.Count("video closed"));
        Assert.Equal(0, run.Journal.Count("watched"));
        Assert.Equal(1, run.LogCount("[ HandleRewardBasedVideoClosed ]"));
    }

    [Fact]
    public void A_rewarded_video_that_runs_to_its_end_grants_the_reward_once_after_the_closed_list()
    {
        var run = WithRewardedLoaded(Started(), HouseOutcome.Fill);
        run.Presenter.ClosesItself = true;
        run.Server.ShowRewardedVideo();
        run.Seconds(16f);

        // The filter drops the start-up entries, which are in the same journal, and comparing the
        // sequence checks order and count together.
        Assert.Equal(new[] { "video closed", "watched" }, run.Journal.Lines.Where(l => l is "video closed" or "watched"));
    }

    [Fact]
    public void Five_rewarded_show_failures_send_the_failed_list_five_times_the_total_failure_once_and_then_rewarded_adverts_stop()
    {
        var run = WithRewardedLoaded(Started(), HouseOutcome.ShowFailure);
        // Six attempts against a limit of five: the last must change nothing, which keeps the
        // counts at 5 and 1.
        for (int i = 0; i < 6; i++)
        {
            run.Server.ShowRewardedVideo();
            run.Seconds(0.5f);
        }
        Assert.Equal(5, run.Journal.Count("failed"));
        Assert.Equal(1, run.Journal.Count("total failed"));
        Assert.False(run.Admob.m_RewardedVideoDetails.m_Enabled);
        Assert.Equal(0, run.Presenter.Shown);
    }

    /// <summary>
    /// The order depends on how far the advert got. If it never loaded (short id, NoFill,
    /// LoadThrows) the closed list goes first; once it has loaded, the loaded list goes first, even
    /// when showing it then fails.
    /// </summary>
    [Theory]
    [InlineData("ab", HouseOutcome.Fill, "closed,loaded")]
    [InlineData("house/klondike/app-open", HouseOutcome.NoFill, "closed,loaded")]
    [InlineData("house/klondike/app-open", HouseOutcome.LoadThrows, "closed,loaded")]
    [InlineData("house/klondike/app-open", HouseOutcome.ShowFailure, "loaded,closed")]
    [InlineData("house/klondike/app-open", HouseOutcome.ShowThrows, "loaded,closed")]
    [InlineData("house/klondike/app-open", HouseOutcome.Fill, "loaded,closed")]
    public void Every_app_open_route_releases_the_start_up_lists_once_each_in_its_order(string unitId, HouseOutcome outcome, string order)
    {
        var run = Run(a => a.m_OpenAtStartDetails.m_AndroidAppID = unitId);
        run.Presenter.ClosesItself = true;
        run.Client.Script(AdvertFormat.AppOpen, outcome);
        run.SwitchOn();
        run.Seconds(10f);

        Assert.Equal(order, string.Join(",", run.Journal.Lines));
        // Only a Fill with a usable unit id reaches the presenter; the "ab" case is scripted to
        // fill as well but expects 0.
        Assert.Equal(outcome == HouseOutcome.Fill && unitId.Length > 2 ? 1 : 0, run.Presenter.Shown);
    }

    [Fact]
    public void Without_an_app_open_unit_id_the_first_full_screen_request_follows_half_a_second_later()
    {
        var run = Run(a =>
        {
            a.m_OpenAtStartDetails.m_AndroidAppID = "";
            a.m_FullscreenDetails.m_ManualLoadFullscreen = false;
        });
        run.SwitchOn();
        // Steps one frame at a time, for at most 500 frames or ten seconds, to stop on the very
        // frame of the release, from which the half second is measured. Both lists must be
        // processed in that frame, as the next line checks.
        for (int i = 0; i < 500 && run.Journal.Lines.Count == 0; i++) run.Seconds(AdmobRun.Step);
        Assert.Equal("closed,loaded", string.Join(",", run.Journal.Lines));
        // 22 frames bring the clock to 0.44 seconds with no request; four more reach 0.52, so the
        // request must fall between the two.
        run.Seconds(0.44f);
        Assert.Equal(0, run.Requests(AdvertFormat.Interstitial));
        run.Seconds(0.08f);
        Assert.Equal(1, run.Requests(AdvertFormat.Interstitial));
    }

    [Fact]
    public void Later_full_screen_failures_and_app_open_adverts_do_not_replay_the_start_up_lists()
    {
        var run = Started(HouseOutcome.Fill);
        run.Presenter.ClosesItself = true;
        Assert.Equal("loaded,closed", string.Join(",", run.Journal.Lines));

        run.Client.Script(AdvertFormat.Interstitial, HouseOutcome.NoFill, HouseOutcome.NoFill);
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.Fill);
        run.Admob.AllowFullscreenLoad(0.1f);
        run.Seconds(8f);
        run.Client.NotifyAppState(AppState.Background);
        run.Seconds(31f);
        run.Client.NotifyAppState(AppState.Foreground);
        run.Seconds(8f);

        // One advert from start-up and one from coming back; the full-screen requests are scripted
        // with NoFill and add none.
        Assert.Equal(2, run.Presenter.Shown);
        Assert.Equal("loaded,closed", string.Join(",", run.Journal.Lines));
    }

    /// <summary>
    /// Nothing is scripted, since the failure comes from the device's reachability. The lists go
    /// loaded then closed here, unlike the NoFill route, so the two failures cannot share one
    /// expected order.
    /// </summary>
    [Fact]
    public void An_offline_start_releases_the_start_up_lists_once_and_requests_fail_as_offline()
    {
        var run = Run(online: false);
        run.SwitchOn();
        run.Seconds(4f);
        Assert.Equal("loaded,closed", string.Join(",", run.Journal.Lines));
        Assert.Equal(1, run.LogCount("[ ADMOB: AppOpenAd.Load: ERROR ] Network error"));
    }

    /// <summary>
    /// "20.5" is a number but not a whole one, and is reset like plain text. The last three checks
    /// show that the bad value does not cut the rest of the start-up short.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("20.5")]
    public void A_stored_counter_that_is_not_a_whole_number_is_logged_and_reset_and_the_start_up_goes_on(string stored)
    {
        var run = Run();
        Preferences.SetString("fullscreenCounter", stored);
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.NoFill);
        run.SwitchOn();
        run.Seconds(3f);

        Assert.Equal("0", Preferences.GetString("fullscreenCounter"));
        Assert.Equal(1, run.LogCount("is not a whole number; it is reset ]"));
        Assert.True(run.Admob.StartupReleased);
        Assert.True(run.Server.AdvertsInitialised);
        Assert.True(run.Client.RaiseAdEventsOnMainThread);
    }

    [Fact]
    public void A_stored_counter_is_read_back_invariantly()
    {
        var run = Run();
        // Stored before SwitchOn, because the server takes its counter offset from it while
        // starting.
        Preferences.SetString("fullscreenCounter", "42");
        run.SwitchOn();
        run.Seconds(1f);
        Assert.Equal(42, run.Server.m_GenericSettings.m_StartCounterOffset);
    }

    /// <summary>
    /// The expected totals include the start-up advert: 60 seconds away adds a second one, 5
    /// seconds leaves it at one.
    /// </summary>
    [Theory]
    [InlineData(60f, 2)]
    [InlineData(5f, 1)]
    public void Coming_back_after_a_real_minimise_shows_an_app_open_advert_and_a_short_one_does_not(float minimised, int shown)
    {
        var run = Started(HouseOutcome.Fill);
        run.Presenter.ClosesItself = true;
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.Fill);
        run.Client.NotifyAppState(AppState.Background);
        run.Seconds(minimised);
        run.Client.NotifyAppState(AppState.Foreground);
        run.Seconds(2f);
        Assert.Equal(shown, run.Presenter.Shown);
    }

    /// <summary>
    /// Focus is lost for 60 seconds, as long as the minimise that does bring an advert, but without
    /// an app state change; the single app-open request is the one from start-up.
    /// </summary>
    [Fact]
    public void Switching_windows_only_logs_the_focus_change()
    {
        var run = Started(HouseOutcome.Fill);
        run.Presenter.ClosesItself = true;
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.Fill);
        run.Host.Focus(false);
        run.Seconds(60f);
        run.Host.Focus(true);
        run.Seconds(2f);
        Assert.Equal(1, run.Presenter.Shown);
        Assert.Equal(1, run.LogCount("[ Admob: OnApplicationFocus ( False ) ]"));
        Assert.Equal(1, run.Requests(AdvertFormat.AppOpen));
    }

    [Fact]
    public void With_no_consent_record_every_request_is_non_personalised_whatever_npa_says()
    {
        var run = Run();
        Preferences.SetString("npa", "0");
        run.Client.Script(AdvertFormat.AppOpen, HouseOutcome.NoFill);
        run.SwitchOn();
        run.Seconds(3f);
        run.Admob.AllowBannerLoad(0.1f);
        run.Admob.AllowFullscreenLoad(0.1f);
        run.Admob.AllowRewardedLoad(0.1f);
        run.Seconds(3f);
        // Assert.All passes on an empty list, so these two checks first make sure there are
        // requests to judge.
        Assert.Contains(run.Client.Requests, r => r.Format == AdvertFormat.Banner);
        Assert.Contains(run.Client.Requests, r => r.Format == AdvertFormat.Interstitial);
        Assert.All(run.Client.Requests, r => Assert.False(r.Personalised));
    }
}
