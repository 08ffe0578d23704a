/*
 * Tests the mediation server together with the internal checks that put up placeholder screens
 * when there is no connection or no consent. AdvertRun builds the scene with everything wired but
 * the server object inactive; a test adjusts the provider or settings, calls SwitchOn, and moves
 * time on in fixed steps. RecordingProvider takes the network's place: its flags decide what it
 * answers, and its Calls list shows what was asked of it and in which order. Results are read from
 * that list, the placeholders' active state, the server's settings, the preferences and the log.
 */
using Advertising;
using Engine;
using kestrel.UI;
using Klondike.Tests.Core;

namespace Klondike.Tests.Adverts;

/// <summary>A provider that notes each call the mediation server and the internal checks make of it.</summary>
public sealed class RecordingProvider : CBaseAdvert
{
    public readonly List<string> Calls = new();
    public bool AllowsFullscreen = true;
    /// <summary>
    /// Says whether the network has a banner at all. It is the answer of IsBannerVisible and stays
    /// true after HideBanner; whether the banner is on screen is kept in BannerShown.
    /// </summary>
    public bool HasBanner;
    public bool BannerShown;
    public bool ThrowInStep;

    public override bool FullscreenAllowed() => AllowsFullscreen;
    public override void Initialise() => Calls.Add("Initialise");
    public override void InitialiseOnDisable() => Calls.Add("InitialiseOnDisable");
    public override void ShowFullscreen() => Calls.Add("ShowFullscreen");
    public override bool IsBannerVisible() => HasBanner;

    public override void ShowBanner()
    {
        // The call is noted even when there is no banner to show, so a test can tell a request
        // from its effect.
        Calls.Add("ShowBanner");
        if (HasBanner) BannerShown = true;
    }

    public override void HideBanner()
    {
        Calls.Add("HideBanner");
        BannerShown = false;
    }

    public override void ForcedFixedUpdate()
    {
        // Steps are not noted in Calls, which would otherwise fill with one entry per step and
        // spoil the comparisons of order.
        if (ThrowInStep) throw new InvalidOperationException("provider broke");
    }
}

/// <summary>The mediation server with a recording provider, the internal checks and their placeholders, switched on as consent does.</summary>
internal sealed class AdvertRun : IDisposable
{
    public const float Step = 0.02f;

    public AdvertRun(bool online = true, GDPRConsent._AdvertState state = GDPRConsent._AdvertState.AdvertsAllowed)
    {
        Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        // Reachability is set before any component exists, so the first check already sees the
        // intended connection.
        Host.Device.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var consentObject = new SceneObject("GDPRConsent");
        Consent = consentObject.AddComponent<GDPRConsent>(c => c.m_State = state);
        consentObject.SetActive(false);
        NoWifiBanner = Placeholder("NoWifiBanner");
        NoConsentBanner = Placeholder("NoConsentBanner");
        NoWifiFullscreen = Placeholder("NoWifiFullscreen");
        NoConsentFullscreen = Placeholder("NoConsentFullscreen");
        ServerObject = new SceneObject("AdMediationServer");
        // The provider is added first because the callbacks of the checks and the server below
        // both refer to it; the server in turn needs the checks.
        Provider = ServerObject.AddComponent<RecordingProvider>();
        Checks = ServerObject.AddComponent<CInternalAdvertChecks>(c =>
        {
            c.m_ConsentComp = Consent;
            c.m_AdmobComp = Provider;
            c.m_NoWifiBanner = NoWifiBanner;
            c.m_NoConsentBanner = NoConsentBanner;
            c.m_NoWifiFullscreen = NoWifiFullscreen;
            c.m_NoConsentFullscreen = NoConsentFullscreen;
        });
        Server = ServerObject.AddComponent<CAdMediationServer>(s =>
        {
            s.m_AdvertisingComp = Provider;
            s.m_InternalAdvertisingComp = Checks;
            s.m_GDPRConsentComp = Consent;
        });
        // The object is switched off before the scene starts, so initialisation waits for SwitchOn
        // and a test can still change the provider in between.
        ServerObject.SetActive(false);
        Scene.Start();
    }

    public TestScene Scene { get; } = new();
    public HeadlessHost Host => Scene.Host;
    public GDPRConsent Consent { get; }
    public SceneObject ServerObject { get; }
    public RecordingProvider Provider { get; }
    public CInternalAdvertChecks Checks { get; }
    public CAdMediationServer Server { get; }
    public SceneObject NoWifiBanner { get; }
    public SceneObject NoConsentBanner { get; }
    public SceneObject NoWifiFullscreen { get; }
    public SceneObject NoConsentFullscreen { get; }

    public bool Online
    {
        set => Host.Device.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    private static SceneObject Placeholder(string name)
    {
        var o = new SceneObject(name);
        // Starting inactive means that an active placeholder later on was switched on by the code
        // under test.
        o.SetActive(false);
        return o;
    }

    /// <summary>Switches the server on and runs frames of one fixed step each.</summary>
    public void SwitchOn(int steps = 1)
    {
        ServerObject.SetActive(true);
        Steps(steps);
    }

    public void Steps(int count) => Host.Frames(count, Step);

    /// <summary>
    /// Rounds up to whole steps. The small subtraction absorbs float error: 0.1 / 0.02 may come out
    /// a hair above 5 and would otherwise become 6 steps, while 0.05 s, or 2.5 steps, still becomes
    /// 3.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Ceiling(seconds / Step - 1e-3f));

    public void Dispose() => Scene.Dispose();
}

public sealed class MediationServerTests : IDisposable
{
    private AdvertRun m_Run;

    public void Dispose() => m_Run?.Dispose();

    /// <summary>
    /// Call it once per test: the field holds a single run, and Dispose releases only the one it
    /// holds.
    /// </summary>
    private AdvertRun Run(bool online = true, GDPRConsent._AdvertState state = GDPRConsent._AdvertState.AdvertsAllowed) =>
        m_Run = new AdvertRun(online, state);

    /// <summary>
    /// The expected array is in call order. Online with adverts allowed or undecided, the provider
    /// initialises straight away; offline or refused, InitialiseOnDisable takes the first step and
    /// Initialise the second. Tests that need a finished initialisation in any state therefore use
    /// SwitchOn(2).
    /// </summary>
    [Theory]
    [InlineData(true, GDPRConsent._AdvertState.AdvertsAllowed, new[] { "Initialise" })]
    [InlineData(true, GDPRConsent._AdvertState.None, new[] { "Initialise" })]
    [InlineData(false, GDPRConsent._AdvertState.AdvertsAllowed, new[] { "InitialiseOnDisable", "Initialise" })]
    [InlineData(true, GDPRConsent._AdvertState.AdvertsDisabled, new[] { "InitialiseOnDisable", "Initialise" })]
    public void The_provider_initialises_on_the_first_step_online_and_one_step_after_InitialiseOnDisable_otherwise_and_only_once(
        bool online, GDPRConsent._AdvertState state, string[] expected)
    {
        var run = Run(online, state);
        run.SwitchOn(1);
        Assert.Equal(expected.Take(1), run.Provider.Calls);
        run.Steps(50);
        // Banner calls from the checks may also be in the list after 50 more steps, so only names
        // beginning with Initialise are compared.
        Assert.Equal(expected, run.Provider.Calls.Where(c => c.StartsWith("Initialise", StringComparison.Ordinal)));
        Assert.True(run.Server.IsInitialised);
        Assert.Same(run.Server, AdvertMediation.Server);
        Assert.Equal(1, run.Host.Log.Count("[ Initialise Advertising Components ]"));
    }

    [Fact]
    public void The_app_open_advert_is_allowed_again_ten_seconds_after_initialisation_once()
    {
        var run = Run();
        run.SwitchOn(1);
        // Turned off by hand so that the timer's effect shows. After 9.9 s (495 steps) it is still
        // off, and 10 steps later, at 10.1 s, it is on. Turned off again, it stays off for 15 s,
        // which shows that the timer fires once.
        run.Server.m_GenericSettings.m_OpenAtStartAllowed = false;
        run.Seconds(9.9f);
        Assert.False(run.Server.m_GenericSettings.m_OpenAtStartAllowed);
        run.Seconds(0.2f);
        Assert.True(run.Server.m_GenericSettings.m_OpenAtStartAllowed);
        run.Server.m_GenericSettings.m_OpenAtStartAllowed = false;
        run.Seconds(15f);
        Assert.False(run.Server.m_GenericSettings.m_OpenAtStartAllowed);
    }

    [Fact]
    public void Counted_requests_store_the_count_as_invariant_text_even_when_the_provider_shows_nothing()
    {
        var run = Run();
        run.Provider.AllowsFullscreen = false;
        run.SwitchOn(2);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Formatting without an explicit culture follows the current one, so the requests run
        // under a culture unlike the invariant one. It is restored in the finally block so that a
        // failure cannot carry it into later tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try
        {
            for (int i = 0; i < 3; i++) run.Server.CheckAndShowFullscreen();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal("3", Preferences.GetString("fullscreenCounter"));
        // A second store opened on the same file proves that the count was written to disk and is
        // not just held in memory.
        Assert.Equal("3", new PreferenceStore(run.Scene.PreferencesFile).GetString("fullscreenCounter"));
        Assert.DoesNotContain("ShowFullscreen", run.Provider.Calls);
        // The provider refused, so counting alone must not start the cool-down.
        Assert.True(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
    }

    [Fact]
    public void Offline_a_counted_request_does_not_count_and_shows_the_missing_connection_screen()
    {
        var run = Run(online: false);
        // Offline, the second step is the one that initialises the provider.
        run.SwitchOn(2);
        run.Server.CheckAndShowFullscreen();
        Assert.False(Preferences.HasKey("fullscreenCounter"));
        Assert.True(run.NoWifiFullscreen.activeSelf);
        Assert.False(run.NoConsentFullscreen.activeSelf);
        Assert.DoesNotContain("ShowFullscreen", run.Provider.Calls);
    }

    [Fact]
    public void Offline_with_adverts_refused_a_request_shows_both_internal_screens()
    {
        var run = Run(online: false, GDPRConsent._AdvertState.AdvertsDisabled);
        run.SwitchOn(2);
        run.Server.ForceShowFullscreen();
        // The two conditions are checked independently: a missing connection does not hide the
        // missing consent.
        Assert.True(run.NoWifiFullscreen.activeSelf);
        Assert.True(run.NoConsentFullscreen.activeSelf);
    }

    [Fact]
    public void A_shown_full_screen_request_starts_the_cool_down_which_ends_after_its_seconds_and_a_refused_one_leaves_it_alone()
    {
        var run = Run();
        run.SwitchOn(2);
        // The refused request comes first, while the timer is untouched, so any change to the flag
        // or the timer would be its doing.
        run.Provider.AllowsFullscreen = false;
        run.Server.ForceShowFullscreen();
        Assert.True(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
        Assert.Equal(0f, run.Server.m_GenericSettings.m_InternalTimer);

        run.Provider.AllowsFullscreen = true;
        run.Server.ForceShowFullscreen();
        Assert.Single(run.Provider.Calls, "ShowFullscreen");
        Assert.False(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
        // The cool-down is bracketed: at 29.9 s full-screen adverts are still blocked, and at 30.1
        // s they are allowed.
        run.Seconds(29.9f);
        Assert.False(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
        run.Seconds(0.2f);
        Assert.True(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
    }

    [Fact]
    public void An_error_in_the_provider_s_step_is_logged_each_step_and_the_game_goes_on()
    {
        var run = Run();
        run.SwitchOn(2);
        run.Provider.ThrowInStep = true;
        // Three failing steps give exactly three log lines, so the server catches the error in
        // each step and carries on. The count stays at 3 once the provider recovers.
        run.Steps(3);
        Assert.Equal(3, run.Host.Log.Count("[ (ERROR) CAdMediationServer:FixedUpdate: provider broke ]"));
        run.Provider.ThrowInStep = false;
        run.Steps(3);
        Assert.Equal(3, run.Host.Log.Count("[ (ERROR) CAdMediationServer:FixedUpdate: provider broke ]"));
    }

    [Fact]
    public void With_a_placeholder_provider_every_request_does_nothing_and_every_question_answers_false()
    {
        var run = Run();
        var placeholder = run.ServerObject.AddComponent<CApplovin>();
        // The provider is exchanged while the server object is still inactive, so the server
        // initialises with the placeholder and never with the recording one.
        run.Server.m_AdvertisingComp = placeholder;
        run.SwitchOn(2);
        run.Server.ShowBanner();
        run.Server.ForceShowFullscreen();
        run.Server.ShowRewardedVideo();
        Assert.False(run.Server.IsBannerVisible());
        Assert.False(run.Server.IsVideoLoaded());
        Assert.False(placeholder.FullscreenAllowed());
        // The server reports no provider at all for a placeholder, although its component field is
        // set.
        Assert.Null(run.Server.AdvertisingProvider);
        Assert.True(run.Server.m_GenericSettings.m_AllowFullScreenAfterTimer);
    }

    [Fact]
    public void Offline_the_placeholder_banner_replaces_the_network_s_banner_and_back_online_the_network_s_banner_is_shown_again()
    {
        var run = Run();
        run.Provider.HasBanner = true;
        run.SwitchOn(2);
        run.Seconds(0.1f);
        Assert.False(run.NoWifiBanner.activeSelf);

        run.Online = false;
        // The connection is looked at periodically, so the test waits 5 s, or 250 steps, for the
        // change to be noticed in each direction.
        run.Seconds(5f);
        Assert.True(run.NoWifiBanner.activeSelf);
        Assert.False(run.Provider.BannerShown);

        run.Online = true;
        run.Seconds(5f);
        Assert.False(run.NoWifiBanner.activeSelf);
        Assert.True(run.Provider.BannerShown);
    }

    [Fact]
    public void With_adverts_refused_the_no_consent_banner_comes_up_at_each_check_and_the_network_banner_is_left_alone()
    {
        var run = Run(state: GDPRConsent._AdvertState.AdvertsDisabled);
        run.SwitchOn(2);
        run.Seconds(0.1f);
        Assert.True(run.NoConsentBanner.activeSelf);
        // HasBanner is left false, yet ShowBanner would note even a fruitless call, so its absence
        // shows that the network was not asked.
        Assert.DoesNotContain("ShowBanner", run.Provider.Calls);
    }

    /// <summary>
    /// The server stays switched off here; the run only supplies the scene and its clock.
    /// </summary>
    [Fact]
    public void Closing_an_internal_full_screen_screen_lets_taps_through_a_quarter_second_later_not_at_once()
    {
        var run = Run();
        var relay = new SceneObject("Relay").AddComponent<CGenericClickList>();
        var screenObject = new SceneObject("NoWifiScreen");
        screenObject.SetActive(false);
        screenObject.AddComponent<CInternalFullscreen>(f => f.m_GeneralClickLists.Add(relay));
        run.Steps(1);

        screenObject.SetActive(true);
        run.Steps(1);
        Assert.False(relay.m_Enable);
        // Enabling the relay by hand and finding it off one step later shows that an open screen
        // blocks taps at each step, not just when it opens.
        relay.m_Enable = true;
        run.Steps(1);
        Assert.False(relay.m_Enable);

        screenObject.SetActive(false);
        // Five steps are 0.1 s, short of the quarter second; the further 0.3 s brings the total to
        // 0.4 s, past it.
        run.Steps(5);
        Assert.False(relay.m_Enable);
        run.Seconds(0.3f);
        Assert.True(relay.m_Enable);
    }
}
