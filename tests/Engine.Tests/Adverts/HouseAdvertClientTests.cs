/*
 * Tests the house advert client from request to closed advert: load times, fill rates, failures,
 * the order of events, rewards, banners, clicks, the catalogue and consent. A test usually scripts
 * the outcome of its next loads, asks for an advert, and lets the host run frames until the answer
 * has come. Full-screen adverts then go to a recording presenter, through which the test closes or
 * clicks them as a player would. Events are noted in one list, so that their order and their
 * thread are checked together.
 */
using Engine;

namespace Engine.Tests.Adverts;

/// <summary>A presenter that keeps what it was asked to show, as the game's overlay would draw it.</summary>
internal sealed class RecordingPresenter : IAdvertPresenter
{
    /// <summary>
    /// Keeps each showing even after it is dismissed, so a test can tell that nothing was presented
    /// or that a second show added nothing.
    /// </summary>
    public readonly List<IAdvertShowing> Shown = new();
    public IAdvertShowing Current { get; private set; }

    public void Prepare(HouseAdvert advert) { }

    public void Present(IAdvertShowing showing)
    {
        Shown.Add(showing);
        Current = showing;
    }

    public void Dismiss(IAdvertShowing showing)
    {
        // Dismissing an older showing leaves a newer one in place.
        if (Current == showing) Current = null;
    }
}

public sealed class HouseAdvertClientTests : EngineTest
{
    /// <summary>
    /// The two adverts differ in what a click does: this one opens a link, the other runs an action
    /// in the game. An entry with both is refused by the catalogue.
    /// </summary>
    private static readonly HouseAdvert s_LinkAdvert = new()
    {
        Id = "felts", BannerImage = "ad_felts_banner", FullscreenImage = "ad_felts_full", TitleKey = "ad_felts_title",
        Link = "https://klondike.example/felts",
    };

    private static readonly HouseAdvert s_ActionAdvert = new()
    {
        Id = "drawthree", BannerImage = "ad_draw_banner", FullscreenImage = "ad_draw_full", TitleKey = "ad_draw_title",
        Action = "settings",
    };

    private readonly HouseAdvertClient m_Client;
    private readonly RecordingPresenter m_Presenter = new();
    private readonly List<string> m_Events = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so this is the thread the test starts on and the
    /// event list begins empty.
    /// </summary>
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    public HouseAdvertClientTests()
    {
        // The seed makes the client's random draws repeatable. Delivery on the main thread is
        // switched on here, and the test for the other case turns it off again.
        m_Client = new HouseAdvertClient(new HouseAdvertSettings { Seed = 7 }) { Presenter = m_Presenter, RaiseAdEventsOnMainThread = true };
        // The catalogue has to be set before a load, since an empty one answers with no fill.
        m_Client.SetCatalogue(new[] { s_LinkAdvert, s_ActionAdvert });
        Host.Start();
        Host.Frame();
    }

    /// <summary>
    /// An event from another thread gets a suffix, so the comparisons of event names fail on a
    /// wrong thread as well as on a wrong order.
    /// </summary>
    private void Note(string what) => m_Events.Add(Environment.CurrentManagedThreadId == m_MainThread ? what : what + " (off the main thread)");

    /// <summary>
    /// Starts a load through the given call and runs three seconds for its answer, which the
    /// callback leaves in the two locals. The caller scripts a fill first; otherwise the request
    /// could fail by chance. When nothing loaded, the assertion shows the error that came instead.
    /// </summary>
    private T Loaded<T>(Action<Action<T, AdError>> load) where T : class
    {
        T loaded = null;
        AdError failure = null;
        load((ad, error) =>
        {
            loaded = ad;
            failure = error;
        });
        Host.RunSeconds(3);
        Assert.True(loaded != null, "no advert loaded: " + failure);
        return loaded;
    }

    /// <summary>
    /// The handlers are attached between load and show, so no event of the showing is missed. The
    /// reward is not noted here, because it comes through the callback each test passes to Show.
    /// </summary>
    private IRewardedAd LoadRewarded()
    {
        m_Client.Script(AdvertFormat.Rewarded, HouseOutcome.Fill);
        var ad = Loaded<IRewardedAd>(done => m_Client.LoadRewarded("house-rewarded", new AdRequest(), done));
        ad.OnAdFullScreenContentOpened += () => Note("opened");
        ad.OnAdImpressionRecorded += () => Note("impression");
        ad.OnAdPaid += _ => Note("paid");
        ad.OnAdFullScreenContentClosed += () => Note("closed");
        ad.OnAdFullScreenContentFailed += e => Note("failed " + e.Code);
        return ad;
    }

    /// <summary>
    /// Measures forty loads of one format by the engine's clock. Each must stay unanswered for the
    /// first 0.1 seconds and answer within the three seconds after that.
    /// </summary>
    [Theory]
    [InlineData(AdvertFormat.Interstitial, 0.6)]
    [InlineData(AdvertFormat.Rewarded, 0.9)]
    [InlineData(AdvertFormat.AppOpen, 0.6)]
    public void A_load_answers_after_a_time_spread_around_its_format_s_median_and_a_seed_repeats_the_times(AdvertFormat format, double median)
    {
        var times = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            // -1 stands for no answer yet.
            double asked = Time.realtimeSinceStartup, answered = -1;
            // A scripted outcome is used up by one load, so it is set again in each round.
            m_Client.Script(format, HouseOutcome.Fill);
            Action<object, AdError> done = (_, _) => answered = Time.realtimeSinceStartup;
            switch (format)
            {
                case AdvertFormat.Interstitial: m_Client.LoadInterstitial("unit", new AdRequest(), (a, e) => done(a, e)); break;
                case AdvertFormat.Rewarded: m_Client.LoadRewarded("unit", new AdRequest(), (a, e) => done(a, e)); break;
                default: m_Client.LoadAppOpen("unit", new AdRequest(), (a, e) => done(a, e)); break;
            }
            Host.RunSeconds(0.1f);
            Assert.Equal(-1, answered);
            Host.RunSeconds(3f);
            Assert.True(answered > 0);
            times.Add(answered - asked);
        }
        times.Sort();
        // With forty sorted times this is the twenty-first, the upper of the middle two.
        double observedMedian = times[times.Count / 2];
        // For a median of 0.6 seconds the accepted range is 0.45 to 0.81, for 0.9 it is 0.675 to
        // 1.215.
        Assert.InRange(observedMedian, median * 0.75, median * 1.35);
        // The slowest load must take at least 0.18 seconds longer than the fastest at a median of
        // 0.6, so a constant delay fails.
        Assert.True(times[^1] > times[0] + median * 0.3, "load times do not spread");

        // Two fresh clients with equal seeds must draw the same five times in the same order.
        var a = new HouseAdvertClient(new HouseAdvertSettings { Seed = 3 });
        var b = new HouseAdvertClient(new HouseAdvertSettings { Seed = 3 });
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.LoadTime(format)), Enumerable.Range(0, 5).Select(_ => b.LoadTime(format)));
    }

    /// <summary>
    /// Nothing is scripted here, so the client's own odds decide. All the requests are made first
    /// and answered together while the host runs four seconds.
    /// </summary>
    [Fact]
    public void Unscripted_requests_fill_at_about_the_format_s_rate_and_the_rest_fail_with_no_fill_or_the_network_error()
    {
        var codes = new Dictionary<AdvertFormat, List<int>>();
        foreach (var format in new[] { AdvertFormat.Interstitial, AdvertFormat.Rewarded, AdvertFormat.Banner })
        {
            var list = codes[format] = new List<int>();
            for (int i = 0; i < 1000; i++)
            {
                // A fill has no error and is listed as -1, so each list holds one number for each
                // answer.
                if (format == AdvertFormat.Interstitial) m_Client.LoadInterstitial("unit", new AdRequest(), (_, e) => list.Add(e?.Code ?? -1));
                else if (format == AdvertFormat.Rewarded) m_Client.LoadRewarded("unit", new AdRequest(), (_, e) => list.Add(e?.Code ?? -1));
                else
                {
                    // Each request needs its own banner, because a second load on the same banner
                    // would silence the first.
                    var banner = m_Client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
                    banner.OnBannerAdLoaded += () => list.Add(-1);
                    banner.OnBannerAdLoadFailed += e => list.Add(e.Code);
                    banner.LoadAd(new AdRequest());
                }
            }
        }
        Host.RunSeconds(4);

        // The ranges lie around fill rates of 95, 90 and 85 percent, out of 1000 requests for each
        // format.
        Assert.InRange(codes[AdvertFormat.Banner].Count(c => c == -1), 930, 970);
        Assert.InRange(codes[AdvertFormat.Interstitial].Count(c => c == -1), 875, 925);
        Assert.InRange(codes[AdvertFormat.Rewarded].Count(c => c == -1), 820, 880);
        var failures = codes.Values.SelectMany(c => c).Where(c => c != -1).ToList();
        Assert.All(failures, c => Assert.Contains(c, new[] { AdErrorCodes.NoFill, AdErrorCodes.NetworkError }));
        // The three lists are pooled, because one format alone has few failures to compare; about
        // 300 are expected together.
        Assert.True(failures.Count(c => c == AdErrorCodes.NoFill) > failures.Count(c => c == AdErrorCodes.NetworkError));
    }

    /// <summary>
    /// The last two cases script a fill and still fail: an empty unit id is an invalid request, and
    /// a device without a network gives the network error. The conditions of the request thus
    /// outrank the script.
    /// </summary>
    [Theory]
    [InlineData(HouseOutcome.NoFill, "unit", false, AdErrorCodes.NoFill)]
    [InlineData(HouseOutcome.NetworkError, "unit", false, AdErrorCodes.NetworkError)]
    [InlineData(HouseOutcome.InternalError, "unit", false, AdErrorCodes.InternalError)]
    [InlineData(HouseOutcome.Fill, "", false, AdErrorCodes.InvalidRequest)]
    [InlineData(HouseOutcome.Fill, "unit", true, AdErrorCodes.NetworkError)]
    public void A_failed_load_reports_the_network_s_code_and_offline_every_request_fails_with_the_network_error(
        HouseOutcome outcome, string unitId, bool offline, int code)
    {
        Host.Device.Reachability = offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        m_Client.Script(AdvertFormat.Interstitial, outcome);
        AdError error = null;
        bool answered = false;
        m_Client.LoadInterstitial(unitId, new AdRequest(), (ad, e) =>
        {
            answered = true;
            Assert.Null(ad);
            error = e;
        });
        Host.RunSeconds(3);

        // Checked apart from the error, so a load that gave no answer is not mistaken for one that
        // answered without an error.
        Assert.True(answered);
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    /// <summary>
    /// The device's reachability is left as it is and a fill is scripted, so the forced setting is
    /// what makes the load fail.
    /// </summary>
    [Fact]
    public void Forced_offline_fails_banners_with_the_network_error_even_where_the_system_reports_a_network()
    {
        var client = new HouseAdvertClient(new HouseAdvertSettings { Seed = 1, ForceOffline = true }) { RaiseAdEventsOnMainThread = true };
        client.SetCatalogue(new[] { s_LinkAdvert });
        client.Script(AdvertFormat.Banner, HouseOutcome.Fill);
        var banner = client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        int code = -1;
        banner.OnBannerAdLoadFailed += e => code = e.Code;
        banner.LoadAd(new AdRequest());
        Host.RunSeconds(2);
        Assert.Equal(AdErrorCodes.NetworkError, code);
        Assert.False(((HouseBannerView)banner).Visible);
    }

    /// <summary>
    /// Closing is tried on both sides of the limit: refused after 4.5 seconds, accepted after 5.1.
    /// </summary>
    [Fact]
    public void A_shown_interstitial_raises_opened_impression_paid_and_closed_in_that_order_on_the_main_thread_and_closes_only_after_five_seconds()
    {
        m_Client.Script(AdvertFormat.Interstitial, HouseOutcome.Fill);
        var ad = Loaded<IInterstitialAd>(done => m_Client.LoadInterstitial("unit", new AdRequest(), done));
        ad.OnAdFullScreenContentOpened += () => Note("opened");
        ad.OnAdImpressionRecorded += () => Note("impression");
        ad.OnAdPaid += _ => Note("paid");
        ad.OnAdFullScreenContentClosed += () => Note("closed");
        Assert.True(ad.CanShowAd());

        ad.Show();
        // Read straight after Show, without a frame between, so the advert must be presented
        // within the call.
        var showing = m_Presenter.Current;
        Assert.NotNull(showing);
        // An advert can be shown once; from here on it counts as used.
        Assert.False(ad.CanShowAd());
        Host.RunSeconds(4.5f);
        Assert.False(showing.CanClose);
        Assert.False(showing.Close());
        Host.RunSeconds(0.6f);
        Assert.True(showing.Close());
        Assert.Null(m_Presenter.Current);
        // Gives events still waiting for the main loop time to arrive before the list is compared.
        Host.Frames(2);

        Assert.Equal(new[] { "opened", "impression", "paid", "closed" }, m_Events);
    }

    /// <summary>
    /// The callback may run at the same time as the waiting test, so the thread id passes through
    /// volatile reads and writes. Zero means that no callback has come yet.
    /// </summary>
    [Fact]
    public void Before_the_main_thread_switch_is_set_load_call_backs_arrive_from_another_thread()
    {
        m_Client.RaiseAdEventsOnMainThread = false;
        m_Client.Script(AdvertFormat.AppOpen, HouseOutcome.Fill);
        int thread = 0;
        m_Client.LoadAppOpen("unit", new AdRequest(), (_, _) => Volatile.Write(ref thread, Environment.CurrentManagedThreadId));
        Assert.True(Host.RunUntil(() => Volatile.Read(ref thread) != 0, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(m_MainThread, thread);
    }

    /// <summary>
    /// At 5.5 seconds closing is allowed, while about 9.5 of the 15 seconds are still to run. The
    /// further 12 seconds go past the time the reward would have been due, to show that it does not
    /// come after the close.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_closed_before_its_fifteen_seconds_grants_no_reward()
    {
        var ad = LoadRewarded();
        ad.Show(_ => Note("reward"));
        var showing = m_Presenter.Current;
        Host.RunSeconds(5.5f);
        Assert.InRange(showing.SecondsUntilReward, 9f, 10f);
        Assert.True(showing.Close());
        Host.RunSeconds(12f);

        Assert.Equal(new[] { "opened", "impression", "paid", "closed" }, m_Events);
    }

    /// <summary>
    /// The reward is absent at 14.8 seconds and present at 15.1, while the advert is still open.
    /// Closing it afterwards must not grant the reward again.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_that_runs_its_fifteen_seconds_grants_the_reward_once_at_the_end_before_closed()
    {
        var ad = LoadRewarded();
        ad.Show(_ => Note("reward"));
        var showing = m_Presenter.Current;
        Host.RunSeconds(14.8f);
        Assert.DoesNotContain("reward", m_Events);
        Host.RunSeconds(0.3f);
        Assert.Equal(1, m_Events.Count(e => e == "reward"));
        Assert.Equal(0f, showing.SecondsUntilReward);
        Assert.True(showing.Close());
        Host.Frames(2);

        Assert.Equal(new[] { "opened", "impression", "paid", "reward", "closed" }, m_Events);
    }

    /// <summary>
    /// A player may close after five seconds, but an advert told to close itself waits for the
    /// reward first. By 15.2 seconds both have happened, in that order.
    /// </summary>
    [Fact]
    public void An_advert_left_to_close_itself_earns_its_reward_and_closes_as_soon_as_it_may()
    {
        var ad = LoadRewarded();
        ad.Show(_ => Note("reward"));
        m_Presenter.Current.CloseWhenAllowed();
        Host.RunSeconds(15.2f);
        Assert.Equal(new[] { "opened", "impression", "paid", "reward", "closed" }, m_Events);
    }

    /// <summary>
    /// A scripted show failure still loads normally and fails at Show: no opened event, no reward,
    /// nothing handed to the presenter. The second half shows one good advert twice, and the second
    /// call reports it as reused.
    /// </summary>
    [Fact]
    public void A_scripted_show_failure_raises_failed_to_show_and_a_second_show_of_a_shown_advert_is_refused_as_reused()
    {
        m_Client.Script(AdvertFormat.Rewarded, HouseOutcome.ShowFailure);
        var failing = Loaded<IRewardedAd>(done => m_Client.LoadRewarded("unit", new AdRequest(), done));
        AdError error = null;
        failing.OnAdFullScreenContentFailed += e => error = e;
        failing.OnAdFullScreenContentOpened += () => Note("opened");
        failing.Show(_ => Note("reward"));
        Host.Frames(2);
        Assert.Equal(AdErrorCodes.ShowInternalError, error.Code);
        Assert.Empty(m_Events);
        Assert.Empty(m_Presenter.Shown);

        var ad = LoadRewarded();
        ad.Show(_ => { });
        ad.Show(_ => { });
        Host.Frames(2);
        Assert.Contains("failed " + AdErrorCodes.AdReused, m_Events);
        // Counts both halves together: the failed advert added nothing, and the reused one added a
        // single showing.
        Assert.Single(m_Presenter.Shown);
    }

    [Fact]
    public void Scripted_throws_come_out_of_the_load_call_and_the_show_call_themselves()
    {
        // Outcomes are taken in order, one for each load. The first load throws by itself; the
        // second succeeds and carries its throw to Show.
        m_Client.Script(AdvertFormat.AppOpen, HouseOutcome.LoadThrows, HouseOutcome.ShowThrows);
        Assert.Throws<InvalidOperationException>(() => m_Client.LoadAppOpen("unit", new AdRequest(), (_, _) => { }));
        var ad = Loaded<IAppOpenAd>(done => m_Client.LoadAppOpen("unit", new AdRequest(), done));
        Assert.Throws<InvalidOperationException>(() => ad.Show());
    }

    /// <summary>
    /// The first load is scripted to fail but is overtaken by the second before it answers, so
    /// "loaded" is the one event. A third load is then cut off by Destroy, and its scripted fill
    /// must stay silent.
    /// </summary>
    [Fact]
    public void A_banner_shows_itself_once_loaded_unless_hidden_only_its_latest_load_answers_and_once_destroyed_it_raises_nothing()
    {
        m_Client.Script(AdvertFormat.Banner, HouseOutcome.NoFill, HouseOutcome.Fill, HouseOutcome.Fill);
        var banner = (HouseBannerView)m_Client.CreateBanner("unit", AdSize.AnchoredAdaptive(540), AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => Note("loaded");
        banner.OnBannerAdLoadFailed += e => Note("failed " + e.Code);
        banner.LoadAd(new AdRequest());
        banner.LoadAd(new AdRequest());
        Host.RunSeconds(2);
        Assert.Equal(new[] { "loaded" }, m_Events);
        Assert.True(banner.Visible);
        Assert.Same(banner, Assert.Single(m_Client.Banners));

        banner.Hide();
        Assert.False(banner.Visible);
        banner.Show();
        Assert.True(banner.Visible);

        banner.LoadAd(new AdRequest());
        // Called with a load still under way, which is the case where a late answer could reach a
        // destroyed banner.
        banner.Destroy();
        Host.RunSeconds(2);
        Assert.Single(m_Events);
        Assert.Empty(m_Client.Banners);
        Assert.False(banner.Visible);
    }

    /// <summary>
    /// The catalogue is cut to one advert at a time, so the test knows which one fills the request.
    /// Six seconds on screen open nothing; the click does.
    /// </summary>
    [Fact]
    public void A_click_follows_the_advert_s_link_or_action_and_nothing_opens_without_one()
    {
        var actions = new List<string>();
        m_Client.ActionHandler = actions.Add;
        m_Client.SetCatalogue(new[] { s_LinkAdvert });
        m_Client.Script(AdvertFormat.Interstitial, HouseOutcome.Fill);
        var ad = Loaded<IInterstitialAd>(done => m_Client.LoadInterstitial("unit", new AdRequest(), done));
        ad.OnAdClicked += () => Note("clicked");
        ad.Show();
        Host.RunSeconds(6);
        Assert.Empty(Host.Device.OpenedUrls);
        m_Presenter.Current.Click();
        Host.Frame();
        Assert.Equal(new[] { s_LinkAdvert.Link }, Host.Device.OpenedUrls);
        Assert.Contains("clicked", m_Events);

        m_Client.SetCatalogue(new[] { s_ActionAdvert });
        m_Client.Script(AdvertFormat.Banner, HouseOutcome.Fill);
        var banner = (HouseBannerView)m_Client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        Host.RunSeconds(2);
        Assert.Empty(actions);
        banner.Click();
        Assert.Equal(new[] { "settings" }, actions);
        // Still the one link from the interstitial, so the banner's action opened no page.
        Assert.Single(Host.Device.OpenedUrls);
    }

    /// <summary>
    /// Besides the entries named in the title, an entry with both a link and an action is left out,
    /// and so is one that repeats an id. Of six entries the first is kept and five are logged.
    /// </summary>
    [Fact]
    public void Catalogue_entries_without_an_image_a_title_or_an_https_link_are_logged_and_left_out()
    {
        m_Client.SetCatalogue(new[]
        {
            s_LinkAdvert,
            new HouseAdvert { Id = "plain-http", BannerImage = "b", TitleKey = "t", Link = "http://klondike.example/" },
            new HouseAdvert { Id = "no-image", TitleKey = "t", Action = "help" },
            new HouseAdvert { Id = "no-title", BannerImage = "b", Action = "help" },
            new HouseAdvert { Id = "both", BannerImage = "b", TitleKey = "t", Action = "help", Link = "https://klondike.example/" },
            new HouseAdvert { Id = "felts", BannerImage = "b", TitleKey = "t", Action = "help" },
        });

        Assert.Equal(new[] { "felts" }, m_Client.Catalogue.Select(a => a.Id));
        Assert.Equal(5, Host.Log.Lines.Count(e => e.Message.Contains("left out of the catalogue")));
        Assert.Contains(Host.Log.Lines, e => e.Message.Contains("\"plain-http\"") && e.Message.Contains("https"));
    }

    /// <summary>
    /// A scripted fill cannot help when there is no advert to fill the request with.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_fills_nothing()
    {
        m_Client.SetCatalogue(Array.Empty<HouseAdvert>());
        m_Client.Script(AdvertFormat.Interstitial, HouseOutcome.Fill);
        int code = -1;
        m_Client.LoadInterstitial("unit", new AdRequest(), (_, e) => code = e.Code);
        Host.RunSeconds(3);
        Assert.Equal(AdErrorCodes.NoFill, code);
    }

    /// <summary>
    /// Stands in for the player at the consent form: it answers with the given purposes as soon as
    /// it is shown.
    /// </summary>
    private sealed class InstantView(int purposes) : IConsentFormView
    {
        public void Show(ConsentFormRequest request, Action<ConsentChoice?> onClosed) => onClosed(new ConsentChoice(purposes, 1));
    }

    /// <summary>
    /// Takes a choice through the real consent platform, so that a record comes about as it would
    /// in the game. The platform is shared through a static property, and a second call puts a new
    /// one in its place.
    /// </summary>
    private void Choose(int purposes)
    {
        var platform = new ConsentPlatform(new ConsentPlatformSettings()) { FormView = new InstantView(purposes) };
        ConsentPlatform.Current = platform;
        platform.LoadConsentForm((form, _) => form.Show(_ => { }));
        Host.Frames(6);
        Assert.NotNull(platform.Record);
    }

    /// <summary>
    /// Returns what the client noted for the request just made. This is known as soon as the load
    /// is called, so no frames are run and the answer is ignored. A null leaves the extra out
    /// altogether.
    /// </summary>
    private bool RequestIsPersonalised(string npa)
    {
        var request = new AdRequest();
        if (npa != null) request.Extras["npa"] = npa;
        m_Client.LoadInterstitial("unit", request, (_, _) => { });
        return m_Client.Requests[^1].Personalised;
    }

    /// <summary>
    /// Goes through three states of consent: no record, a record without personalisation, and one
    /// that allows all purposes. An "npa" of "0" does not lift the first two, while "1" still
    /// narrows the third.
    /// </summary>
    [Fact]
    public void Only_a_stored_record_that_allows_personalisation_gives_personalised_adverts_and_no_extra_widens_it()
    {
        Assert.False(RequestIsPersonalised("0"));
        Assert.Contains(Host.Log.Lines, e => e.Message.Contains("non-personalised, because there is no stored consent record"));

        Choose(ConsentPurposes.StoreOnDevice | ConsentPurposes.BasicAdverts);
        Assert.False(RequestIsPersonalised("0"));
        Assert.False(RequestIsPersonalised(null));
        Assert.Contains(Host.Log.Lines, e => e.Message.Contains("non-personalised"));

        Choose(ConsentPurposes.All);
        Assert.True(RequestIsPersonalised("0"));
        Assert.True(RequestIsPersonalised(null));
        Assert.False(RequestIsPersonalised("1"));
    }

    /// <summary>
    /// The state is reported from a second thread, and each one received is stored with the thread
    /// it arrived on. Joining first makes sure the report was made before the host runs the loop
    /// that delivers it.
    /// </summary>
    [Fact]
    public void Initialise_lists_only_the_house_adapter_and_the_app_state_reaches_subscribers_on_the_main_loop()
    {
        IReadOnlyList<AdapterStatus> adapters = null;
        m_Client.Initialize(a => adapters = a);
        var states = new List<(AppState, int)>();
        m_Client.AppStateChanged += s => states.Add((s, Environment.CurrentManagedThreadId));
        var thread = new Thread(() => m_Client.NotifyAppState(AppState.Background));
        thread.Start();
        thread.Join();
        Host.RunSeconds(1);

        var adapter = Assert.Single(adapters);
        Assert.Equal(HouseAdvertClient.AdapterName, adapter.Name);
        Assert.True(adapter.Ready);
        Assert.Equal(new[] { (AppState.Background, m_MainThread) }, states);
    }
}
