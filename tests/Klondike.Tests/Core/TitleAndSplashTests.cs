/*
 * Drives the splash and title components through a MessagingScene and checks what they send, show
 * and permit. Wired message lists call a shared listener, whose calls appear as text in Heard,
 * such as "listener.Hit(splash done)". Components are configured while they are added, then the
 * scene is started and advanced with Steps, since timers, advert permissions and the privacy
 * button are handled as steps pass. The recording and fake classes at the end stand in for the
 * advert and consent services.
 */
using Advertising;
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Tests.Messaging;
using State = Gambling.CCardManager._State;

namespace Klondike.Tests.Core;

/// <summary>The splash's lists and minimum time, and the title's lists, sub-state, fade and advert permissions.</summary>
public sealed class TitleAndSplashTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;

    /// <summary>
    /// The listener is made in the constructor because a C# field initialiser cannot use another
    /// instance field such as m_Scene.
    /// </summary>
    public TitleAndSplashTests() => m_Listener = m_Scene.Receiver("listener");

    public void Dispose() => m_Scene.Dispose();

    private List<string> Heard => m_Scene.Heard;

    private CSplash Splash(bool autoRun, float minimum, bool disableOnFinished = true) =>
        new SceneObject("Splash").AddComponent<CSplash>(s =>
        {
            s.m_AutoRunMessages = autoRun;
            s.m_MinimumTimer = minimum;
            s.m_DisableOnFinished = disableOnFinished;
            s.m_OnInitialiseMessages = Wire.List(Wire.Message(m_Listener, "Hit", "splash shown"));
            s.m_OnFinishedMessages = Wire.List(Wire.Message(m_Listener, "Hit", "splash done"));
        });

    private int Finishes => Heard.Count(h => h == "listener.Hit(splash done)");

    /// <summary>
    /// The minimum is 2 seconds: 99 steps after the start are too few and 101 are enough, which
    /// fits a step of 0.02 seconds. Checking two steps apart leaves room for rounding in the summed
    /// time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_automatic_splash_finishes_once_at_the_first_step_at_or_after_its_minimum_time(bool disableOnFinished)
    {
        var splash = Splash(autoRun: true, minimum: 2f, disableOnFinished);
        m_Scene.Start();
        Assert.Equal(new[] { "listener.Hit(splash shown)" }, Heard);

        m_Scene.Steps(99);
        Assert.Equal(0, Finishes);
        m_Scene.Steps(2);
        Assert.Equal(1, Finishes);
        Assert.True(splash.m_Finished);
        Assert.Equal(!disableOnFinished, splash.sceneObject.activeSelf);

        // Neither more time nor an explicit finish call may send the finished list a second time,
        // whether or not the object was disabled.
        m_Scene.Steps(200);
        splash.sceneObject.SendMessage(nameof(CSplash.OnFinishedCallback), "");
        Assert.Equal(1, Finishes);
    }

    [Fact]
    public void A_splash_that_does_not_run_by_itself_stays_until_it_is_told_to_finish()
    {
        var splash = Splash(autoRun: false, minimum: 2f);
        m_Scene.Start();
        // At 0.02 seconds a step this is 10 seconds, five times the minimum, so time alone does
        // not end this splash.
        m_Scene.Steps(500);
        Assert.Equal(0, Finishes);
        Assert.True(splash.sceneObject.activeSelf);

        splash.sceneObject.SendMessage(nameof(CSplash.OnFinishedCallback), "");

        Assert.Equal(1, Finishes);
        Assert.False(splash.sceneObject.activeSelf);
    }

    [Fact]
    public void A_finish_asked_for_before_the_minimum_time_waits_for_it()
    {
        var splash = Splash(autoRun: false, minimum: 2f);
        m_Scene.Start();
        m_Scene.Steps(25);
        // The request comes about 0.5 seconds in and is remembered, not dropped: nothing is sent
        // after 95 steps in all, and by 105 the splash has finished without a second request.
        splash.sceneObject.SendMessage(nameof(CSplash.OnFinishedCallback), "");
        m_Scene.Steps(70);
        Assert.Equal(0, Finishes);

        m_Scene.Steps(10);
        Assert.Equal(1, Finishes);
        Assert.False(splash.sceneObject.activeSelf);
    }

    // ------------------------------------------------------------------ title

    private CCardManager AddCardManager() => new SceneObject("CardManager").AddComponent<CCardManager>();

    /// <summary>
    /// The object is switched off before the component is added, so an inactive title sends its
    /// list only when a test activates it.
    /// </summary>
    private CTitle Title(bool active = true, CLegacyArrayFade fade = null)
    {
        var o = new SceneObject("Title");
        if (!active) o.SetActive(false);
        return o.AddComponent<CTitle>(t =>
        {
            t.m_FadeComp = fade;
            t.m_OnEnableMessages = Wire.List(Wire.Message(m_Listener, "Hit", "title shown"));
        });
    }

    [Fact]
    public void A_title_shown_again_sends_its_list_and_marks_the_table_as_on_the_title()
    {
        var cards = AddCardManager();
        var title = Title(active: false);
        m_Scene.Run();
        // The state is moved away from Title after the scene has started, so the Title value found
        // below can only come from the activation.
        cards.m_SubState = State.InGame;

        title.sceneObject.SetActive(true);

        Assert.Equal(new[] { "listener.Hit(title shown)" }, Heard);
        Assert.Equal(State.Title, cards.m_SubState);
    }

    [Fact]
    public void Without_a_mediation_server_the_title_runs_and_gives_no_advert_permissions()
    {
        var title = Title();
        m_Scene.Run();
        m_Scene.Steps(100);

        Assert.False(title.m_AdvertsInitialised);
        Assert.Equal(new[] { "listener.Hit(title shown)" }, Heard);
        Assert.DoesNotContain(m_Scene.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_advert_permissions_are_given_once_at_the_first_step_after_the_server_registers()
    {
        var title = Title();
        m_Scene.Run();
        m_Scene.Steps(10);
        var provider = new RecordingAdvertProvider();

        // Registering the server grants nothing by itself. The title notices it on the next step
        // and then gives the three permissions in a fixed order.
        AdvertMediation.Server = new RecordingMediationServer(provider);
        Assert.Empty(provider.Calls);
        m_Scene.Steps(1);
        Assert.Equal(new[] { "banner 0.25", "fullscreen 3", "rewarded 5" }, provider.Calls);
        Assert.True(title.m_AdvertsInitialised);

        // Neither further steps nor hiding and showing the title may grant again, so the count
        // stays at the first three calls.
        m_Scene.Steps(50);
        title.sceneObject.SetActive(false);
        title.sceneObject.SetActive(true);
        m_Scene.Steps(5);
        Assert.Equal(3, provider.Calls.Count);
    }

    [Fact]
    public void FadeOff_fades_the_title_out()
    {
        var fade = new SceneObject("TitleFade").AddComponent<CLegacyArrayFade>(f =>
            f.m_FadeOffAnim = AnimationCurve.Linear(0f, 1f, 0.5f, 0f));
        var title = Title(fade: fade);
        m_Scene.Run();

        // No step is run after the message, so the check proves that the fade has been started,
        // not that it has ended.
        title.sceneObject.SendMessage(nameof(CTitle.FadeOff), "");

        Assert.Equal(CLegacyArrayFade._State.FadeOff, fade.m_State);
    }

    /// <summary>
    /// Both cases flip the requirement while the scene runs. One step is enough for the button to
    /// follow, so the state is read again during play and not only at the start.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_privacy_button_is_shown_exactly_while_consent_is_required(bool required, bool shown)
    {
        var button = new SceneObject("PrivacyButton");
        var consent = new SceneObject("Consent").AddComponent<FakeConsent>(c => c.Required = required);
        new SceneObject("TitleSettings").AddComponent<CTitleSettings>(s =>
        {
            s.m_ConsentComp = consent;
            s.m_AdvertisingButton = button;
        });
        m_Scene.Run();
        Assert.Equal(shown, button.activeSelf);

        consent.Required = !required;
        m_Scene.Steps(1);
        Assert.Equal(!shown, button.activeSelf);
    }

    /// <summary>
    /// With m_ConsentComp left null the settings must still run and hide the button.
    /// </summary>
    [Fact]
    public void Without_a_consent_manager_the_privacy_button_stays_hidden()
    {
        var button = new SceneObject("PrivacyButton");
        new SceneObject("TitleSettings").AddComponent<CTitleSettings>(s => s.m_AdvertisingButton = button);
        m_Scene.Run();
        Assert.False(button.activeSelf);
    }
}

/// <summary>
/// Keeps the calls in order as text. Invariant formatting writes 0.25 with a point under any system
/// culture, so the expected strings match on every machine.
/// </summary>
public sealed class RecordingAdvertProvider : IAdvertLoadPermissions
{
    public List<string> Calls { get; } = new();

    public void AllowBannerLoad(float _time) => Calls.Add(FormattableString.Invariant($"banner {_time}"));
    public void AllowFullscreenLoad(float _time) => Calls.Add(FormattableString.Invariant($"fullscreen {_time}"));
    public void AllowRewardedLoad(float _time) => Calls.Add(FormattableString.Invariant($"rewarded {_time}"));
}

public sealed class RecordingMediationServer(IAdvertLoadPermissions provider) : IAdvertMediationServer
{
    public IAdvertLoadPermissions AdvertisingProvider => provider;

    public void AllowOpenAtStart() { }
}

/// <summary>
/// It is a Component so that it can be added to a scene object and assigned to m_ConsentComp;
/// Required can be changed in the middle of a run.
/// </summary>
public sealed class FakeConsent : Component, IConsentRequirement
{
    public bool Required;

    public bool IsConsentRequired => Required;
}
