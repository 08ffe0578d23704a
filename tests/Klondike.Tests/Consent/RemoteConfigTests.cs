/*
 * Checks the step that fetches remote values, copies them into the consent manager and then
 * switches the manager on. RemoteRun wires the game, a loopback server, a bundled document and an
 * inactive consent manager together, with CConsentFormSelection as the component that drives the
 * step. Tests of time-outs advance the host with RunSeconds, while tests that need the values use
 * RunUntilApplied, because the fetch runs on the real clock. Anything that must be in place before
 * the first frame, such as stored preferences, a cached document or the network state, goes into
 * the beforeStart callback.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Klondike.Testing;

namespace Klondike.Tests.Consent;

/// <summary>A consent manager whose unit-id reader is scripted: a string starting "bad-sum" fails its check, one starting "bad" does not decode.</summary>
internal sealed class UnitIdConsent : GDPRConsent, IEncodedUnitIds
{
    /// <summary>
    /// Holds the accepted strings only, in call order, as both failures throw before the add.
    /// </summary>
    public readonly List<(_Platform Platform, string Text)> Processed = new();

    /// <summary>
    /// Hides the base method instead of overriding it. Because the class lists IEncodedUnitIds
    /// itself, calls through the interface arrive here, while calls through a GDPRConsent reference
    /// would still run the base method.
    /// </summary>
    public new void ProcessDataString(_Platform _platform, string _text)
    {
        // Has to come before the "bad" test: "bad-sum-ios" starts with both prefixes and would
        // otherwise raise the format error.
        if (_text.StartsWith("bad-sum", StringComparison.Ordinal)) throw new InvalidDataException(ChecksumMismatchMessage);
        if (_text.StartsWith("bad", StringComparison.Ordinal)) throw new FormatException(InvalidFormatMessage);
        Processed.Add((_platform, _text));
    }
}

/// <summary>
/// Game, the consent platform, a consent manager that reads unit ids, and the remote-configuration
/// step in front of it, fetching from a loopback server (or, with no address, a bundled document).
/// </summary>
internal sealed class RemoteRun : IDisposable
{
    /// <summary>
    /// A folder unique to this run, holding both the bundled document and the host's data, so that
    /// one delete in Dispose clears everything.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("klondike-remote-").FullName;

    /// <summary>
    /// The configure callback runs while the consent component is added; beforeStart runs once all
    /// objects exist but before the host starts. Tests replace Server.Answer after this constructor
    /// returns, so they rely on no request being answered before they step a frame.
    /// </summary>
    public RemoteRun(string bundled = "{}", bool withAddress = true, Action<GDPRConsent> configure = null, Action<HeadlessHost> beforeStart = null)
    {
        Host = new HeadlessHost(dataFolder: Path.Combine(m_Folder, "data"));
        // A beforeStart callback may write the cached document here before the host starts, so the
        // folder has to exist by then.
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(BundledFile, bundled);
        // An empty document is the answer until a test sets its own.
        Server = new LoopbackHttpServer(_ => HttpAnswer.Json("{}"));
        ConsentPlatform.Current = new ConsentPlatform(new ConsentPlatformSettings()) { FormView = new ScriptedFormView() };
        // With an empty address the client reads the bundled document and makes no request.
        RemoteConfigService.Current = new RemoteConfigClient(new RemoteConfigSettings
        {
            Address = withAddress ? Server.Address() : "",
            BundledFile = BundledFile,
            DataFolder = Host.DataFolder,
        });
        Game = new SceneObject("Game").AddComponent<Game>(g =>
        {
            g.m_UIData.m_ShowFPS = false;
            g.m_LogSettings.m_LogTypes = -1;
        });
        var consentObject = new SceneObject("GDPRConsent");
        Consent = consentObject.AddComponent<UnitIdConsent>(c =>
        {
            c.m_CheckForTCFString = false;
            configure?.Invoke(c);
        });
        // Starts inactive, so that an active object later shows that the remote step switched it
        // on; ConsentStarted depends on this.
        consentObject.SetActive(false);
        Selection = new SceneObject("RemoteConfig").AddComponent<CConsentFormSelection>(r => r.m_GDPRConsentComp = Consent);
        beforeStart?.Invoke(Host);
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public LoopbackHttpServer Server { get; }
    public Game Game { get; }
    public UnitIdConsent Consent { get; }
    public CConsentFormSelection Selection { get; }
    public string BundledFile => Path.Combine(m_Folder, "bundled.json");

    /// <summary>
    /// The constructor leaves the object inactive, so being active means that the flow was
    /// released.
    /// </summary>
    public bool ConsentStarted => Consent.sceneObject.activeSelf;

    public bool Logged(string fragment) => Host.Log.Contains(fragment);

    /// <summary>Steps frames on the real clock, as the fetch runs on it, until the remote values are applied; false when that takes more than 20 s (a loaded machine may be slow to run the fetch at all).</summary>
    public bool RunUntilApplied()
    {
        // A stopwatch is used so that changes to the system clock cannot distort the frame times
        // or the 20 s limit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!Selection.m_InitialisedRemoteSettings && clock.Elapsed.TotalSeconds < 20)
        {
            // Gives the fetch threads time to run; without it the loop would spin on a core.
            Thread.Sleep(2);
            double now = clock.Elapsed.TotalSeconds;
            // Passes the real time since the last frame, so the game's time-out and the fetch
            // advance at the same rate.
            Host.Frame((float)(now - last));
            last = now;
        }
        // Reads the flag again, since the loop may have ended through the limit or through the
        // last frame.
        return Selection.m_InitialisedRemoteSettings;
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        // Comes last, because the host's data folder lies inside this one.
        Directory.Delete(m_Folder, true);
    }
}

/// <summary>Runs the test's thread in a culture until disposed.</summary>
internal sealed class InCulture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this captures the culture from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo m_Before = CultureInfo.CurrentCulture;

    public InCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = m_Before;
}

/// <summary>The remote-configuration step: when the consent flow starts, what the fetched values change, and that one bad value changes nothing else.</summary>
public sealed class RemoteConfigTests
{
    /// <summary>
    /// Builds a JSON object whose keys keep the order of the arguments. Several tests need that
    /// order, to place a good key after a bad one; a repeated key would replace the earlier value.
    /// </summary>
    private static string Doc(params (string Key, object Value)[] keys)
    {
        var o = new JsonObject();
        foreach (var (key, value) in keys) o[key] = JsonValue.Create(value);
        return o.ToJsonString();
    }

    [Fact]
    public void A_fast_answer_is_applied_before_the_consent_flow_starts()
    {
        using var run = new RemoteRun();
        run.Server.Answer = _ => HttpAnswer.Json(Doc(("EmailAddress", "a@example.org"), ("GeneralConsentCodeRequried", "Android,gdpr|iOS,-")));
        Assert.True(run.RunUntilApplied());

        Assert.True(run.ConsentStarted);
        Assert.Equal("a@example.org", run.Consent.m_EmailAddress);
        Assert.True(run.Consent.CheckForConsentType(GDPRConsent._ConsentType.GDPR));
        // The absence of the time-out message shows that the answer, not the time-out, released
        // the flow.
        Assert.False(run.Logged("TimeOut so just move on"));
        Assert.True(run.Logged("[ RemoteConfig: applying the fetched configuration ]"));
        Assert.Single(run.Server.Requests);
    }

    [Fact]
    public void A_slow_answer_starts_the_consent_flow_at_the_time_out_and_is_applied_when_it_comes()
    {
        using var run = new RemoteRun();
        // The server holds its answer until this task completes, which puts the arrival under the
        // test's control.
        var late = new TaskCompletionSource();
        run.Server.Answer = _ => new HttpAnswer { Body = System.Text.Encoding.UTF8.GetBytes(Doc(("EmailAddress", "late@example.org"))), Gate = late.Task };

        // The two steps bracket the time-out: not started at 5.9 s, started by 7.0 s.
        run.Host.RunSeconds(5.9f);
        Assert.False(run.ConsentStarted);
        run.Host.RunSeconds(1.1f);
        Assert.True(run.ConsentStarted);
        // The component is disabled at the time-out, yet the late answer must still be applied
        // below, so applying cannot depend on the component staying enabled.
        Assert.False(run.Selection.enabled);
        // A count of one also shows that the frames after the time-out do not repeat it.
        Assert.Equal(1, run.Host.Log.Count("[ CConsentFormSelection: TimeOut so just move on and go into the app ]"));
        Assert.Equal("", run.Consent.m_EmailAddress);

        late.SetResult();
        Assert.True(run.RunUntilApplied());
        Assert.Equal("late@example.org", run.Consent.m_EmailAddress);
    }

    [Fact]
    public void A_server_that_never_answers_never_holds_the_consent_flow_past_the_time_out()
    {
        using var run = new RemoteRun();
        run.Server.Answer = _ => new HttpAnswer { Stall = true };
        // Together with the 5.9 s check in the slow-answer test, this places the time-out between
        // 5.9 and 6.1 s.
        run.Host.RunSeconds(6.1f);
        Assert.True(run.ConsentStarted);
        Assert.True(run.Logged("[ GDPRConsent: OnEnable ]"));
        // The flow is running although no values were applied; the two states are independent.
        Assert.False(run.Selection.m_InitialisedRemoteSettings);
    }

    [Fact]
    public void Offline_no_request_is_made_and_the_consent_flow_starts_after_the_start_delay()
    {
        using var run = new RemoteRun(beforeStart: h => h.Device.Reachability = NetworkReachability.NotReachable);
        // Far shorter than the time-out of about 6 s, so a start by now cannot come from waiting
        // for it.
        run.Host.RunSeconds(0.2f);
        Assert.True(run.ConsentStarted);
        Assert.False(run.Selection.enabled);
        Assert.False(run.Selection.m_InitialisedRemoteSettings);
        Assert.True(run.Logged("[ RemoteConfig: offline; the consent flow starts with the scene's values ]"));
        Assert.Empty(run.Server.Requests);
    }

    [Fact]
    public void Offline_with_no_address_the_bundled_document_still_applies()
    {
        using var run = new RemoteRun(Doc(("EmailAddress", "bundled@example.org")), withAddress: false,
            beforeStart: h => h.Device.Reachability = NetworkReachability.NotReachable);
        // A bundled document needs no network, so being unreachable must not take the offline path
        // of the test above.
        Assert.True(run.RunUntilApplied());
        Assert.Equal("bundled@example.org", run.Consent.m_EmailAddress);
        Assert.True(run.Logged("[ RemoteConfig: applying the bundled configuration ]"));
    }

    [Fact]
    public void Switched_off_the_consent_flow_starts_with_the_scenes_values()
    {
        using var run = new RemoteRun(configure: c => c.m_RemoteConfigEnabled = false);
        run.Host.RunSeconds(0.2f);
        Assert.True(run.ConsentStarted);
        // Switched off counts as initialised, unlike offline, where the flag stays false. A true
        // flag therefore does not by itself prove that values were applied.
        Assert.True(run.Selection.m_InitialisedRemoteSettings);
        Assert.Empty(run.Server.Requests);
    }

    [Fact]
    public void A_failed_fetch_applies_the_document_the_last_good_one_left()
    {
        string cache = Doc(("EmailAddress", "cached@example.org"));
        using var run = new RemoteRun(beforeStart: h => File.WriteAllText(Path.Combine(h.DataFolder, RemoteConfigSettings.CacheFileName), cache));
        // An array is valid JSON but not a configuration object, so the fetch counts as failed and
        // the cached document is used.
        run.Server.Answer = _ => HttpAnswer.Json("[]");
        Assert.True(run.RunUntilApplied());
        Assert.Equal("cached@example.org", run.Consent.m_EmailAddress);
        Assert.True(run.Logged("[ RemoteConfig: applying the last good (cached) configuration ]"));
    }

    [Fact]
    public void A_bad_unit_id_skips_its_own_key_alone()
    {
        using var run = new RemoteRun(configure: c => c.m_CheckForTCFString = false);
        // The bad key stands between good ones, so the checks below show that keys on both sides
        // of it are applied.
        run.Server.Answer = _ => HttpAnswer.Json(Doc(
            ("LiftOffManuallySetCCPAValue", "Android,0,0"),
            ("AdUnitId_iOS", "bad-sum-ios"),
            ("AdUnitId_Android", "good-android"),
            ("CheckForTCFString", true)));
        Assert.True(run.RunUntilApplied());

        Assert.Equal(new[] { (GDPRConsent._Platform.Android, "good-android") }, run.Consent.Processed);
        Assert.Equal("Android,0,0", run.Consent.m_LiftOffManuallySetCCPAValue);
        // The run started with false, so true can only come from the key after the bad one.
        Assert.True(run.Consent.m_CheckForTCFString);
        Assert.Equal(1, run.Host.Log.Count("\"AdUnitId_iOS\" is skipped (Checksum mismatch"));
        Assert.True(run.Logged("[ ADMOB: TCF: We don't have a TCF string, either first install or not needed ]"));
        Assert.True(run.ConsentStarted);
    }

    [Fact]
    public void A_bad_last_key_still_reaches_the_tcf_check_and_the_consent_flow()
    {
        // The bad key is the only one and so also the last: its failure must not skip the work
        // that follows the keys.
        using var run = new RemoteRun(Doc(("AdUnitId_Android", "bad-android")), withAddress: false);
        Assert.True(run.RunUntilApplied());
        Assert.Empty(run.Consent.Processed);
        Assert.True(run.Logged("[ ADMOB: TCF: Initial TCF String Check ]"));
        Assert.True(run.Logged("[ RemoteConfig: Finished Processing Remote Config Settings ]"));
        Assert.True(run.ConsentStarted);
        // The flattened values are still listed although the single one was refused.
        Assert.NotEmpty(run.Selection.m_Values);
    }

    [Fact]
    public void Stored_unit_ids_are_applied_at_the_first_step_and_one_that_no_longer_reads_is_dropped()
    {
        // The preferences are written before the host starts, as the stored ids are read in the
        // first frames.
        using var run = new RemoteRun(withAddress: false, beforeStart: _ =>
        {
            Preferences.SetString(GDPRConsent.IOSUnitIdKey, "bad-stored");
            Preferences.SetString(GDPRConsent.AndroidUnitIdKey, "stored-android");
        });
        run.Host.Frames(2);
        // The unreadable iOS entry does not stop the Android one from being applied.
        Assert.Equal(new[] { (GDPRConsent._Platform.Android, "stored-android") }, run.Consent.Processed);
        // The bad entry is removed, so it cannot fail again at the next start.
        Assert.False(Preferences.HasKey(GDPRConsent.IOSUnitIdKey));
        Assert.True(run.Logged("the stored appUnitId_IOS no longer reads"));
        Assert.True(run.RunUntilApplied());
    }

    [Fact]
    public void The_consent_manager_refuses_a_unit_id_that_is_no_encoded_string_and_every_other_key_applies()
    {
        using var host = new HeadlessHost();
        new SceneObject("Game").AddComponent<Game>(g => g.m_LogSettings.m_LogTypes = -1);
        // Uses GDPRConsent itself, not the scripted UnitIdConsent, so that its own check of the
        // string is what refuses "x".
        var consent = new SceneObject("GDPRConsent").AddComponent<GDPRConsent>();
        consent.sceneObject.SetActive(false);
        var selection = new SceneObject("RemoteConfig").AddComponent<CConsentFormSelection>(r => r.m_GDPRConsentComp = consent);
        var service = new ScriptedConfig(Doc(("AdUnitId_Android", "x"), ("EmailAddress", "e@example.org")));
        RemoteConfigService.Current = service;
        host.Start();
        host.Frame();
        // Called directly, so the outcome does not depend on the timing of a fetch; the keys come
        // from the service's AppliedConfig.
        selection.ApplyRemoteSettings(new ConfigResponse(ConfigOrigin.Remote, null));
        Assert.Equal("e@example.org", consent.m_EmailAddress);
        Assert.True(host.Log.Contains("[ String is Invalid ( No Android ): x ]"));
        Assert.True(consent.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_banner_notch_shows_exactly_while_banners_are_not_hidden_during_play(bool hidden, bool shown)
    {
        using var host = new HeadlessHost();
        var consent = new SceneObject("GDPRConsent").AddComponent<GDPRConsent>(c => c.m_HideAdvertBannersWhenPlaying = hidden);
        consent.sceneObject.SetActive(false);
        var notch = new SceneObject("Notch");
        // Starts in the opposite state, so a start that leaves the notch alone fails in both
        // cases.
        notch.SetActive(!shown);
        var server = new SceneObject("Server").AddComponent<Advertising.CAdMediationServer>(s => s.m_NotchParent = notch);
        // The server object is inactive, so the change has to come from the selection component.
        server.sceneObject.SetActive(false);
        new SceneObject("RemoteConfig").AddComponent<CConsentFormSelection>(r =>
        {
            r.m_GDPRConsentComp = consent;
            r.m_AdServerComp = server;
        });
        host.Start();
        Assert.Equal(shown, notch.activeSelf);
    }

    /// <summary>
    /// Serves a fixed document without network or delay. The text must be a JSON object, as
    /// AsObject throws for any other kind.
    /// </summary>
    private sealed class ScriptedConfig(string json) : IRemoteConfigService
    {
        public event Action<ConfigResponse> FetchCompleted;
        public bool IsSignedIn => true;
        public bool NeedsNetwork => false;
        public JsonObject AppliedConfig { get; } = JsonNode.Parse(json).AsObject();
        public Task InitializeAsync() => Task.CompletedTask;
        public Task SignInAnonymouslyAsync() => Task.CompletedTask;
        /// <summary>
        /// Raises the event inside the call itself, so a handler has to be subscribed before the
        /// fetch is asked for.
        /// </summary>
        public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes) => FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Remote, null));
    }

    // ------------------------------------------------------------------ values

    private static (RemoteRun Run, GDPRConsent Consent) Applied(string document, Action<HeadlessHost> beforeStart = null)
    {
        // Uses the bundled document, so no request is made. The caller owns the returned run and
        // must dispose it.
        var run = new RemoteRun(document, withAddress: false, beforeStart: beforeStart);
        Assert.True(run.RunUntilApplied());
        return (run, run.Consent);
    }

    [Theory]
    [InlineData("\"TRUE\"", true)]
    [InlineData("true", true)]
    [InlineData("\"it is true\"", true)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    [InlineData("null", false)]
    public void A_bool_key_is_true_exactly_when_its_text_holds_true(string json, bool expected)
    {
        // The value is pasted in as raw JSON, so that a number, null and quoted text can be tried
        // alike. Only the text counts: "it is true" gives true, while 1 gives false.
        var (run, consent) = Applied("{ \"forcedDebugConsent_Android\": " + json + ", \"ShowiOSCMPDialog\": " + json + " }");
        using var _ = run;
        Assert.Equal(expected, consent.m_ForceDebugConsent_Android);
        Assert.Equal(expected, consent.m_ShowIOS_CMP_Dialog);
        Assert.True(run.Logged("Config: forcedDebugConsent_Android" + (expected ? " ( TRUE )" : " ( FALSE )")));
    }

    [Theory]
    [InlineData("Android,[0.5]", "en-US", 0.5f, false)]
    [InlineData("Android,[0.5]", "de-DE", 0.5f, false)]
    [InlineData("Android,[0.x]", "de-DE", 0.25f, true)]
    [InlineData("Android,b", "en-US", 0.25f, false)]
    public void The_open_at_start_check_time_is_read_invariantly_and_a_bad_one_keeps_the_default(string code, string culture, float expected, bool warned)
    {
        // Set before the run is built, so the values are read under this culture. In de-DE the
        // point groups digits, so a culture-bound parse of "0.5" would give 5. Disposal goes in
        // reverse, so the run ends before the culture is restored.
        using var _ = new InCulture(culture);
        var (run, consent) = Applied(Doc(("AdvertTypesDisabled", code), ("EmailAddress", "after@example.org")));
        using var __ = run;
        Assert.Equal(expected, consent.m_OpenAtStartCheckTimer);
        // "Android,b" has no bracketed time and keeps 0.25 silently; only a time that is present
        // but unreadable is warned about.
        Assert.Equal(warned, run.Logged("is not a number; 0.25 is used"));
        Assert.Equal("after@example.org", consent.m_EmailAddress);
    }

    [Fact]
    public void The_advert_switch_flags_follow_the_code()
    {
        var (run, consent) = Applied(Doc(("AdvertTypesDisabled", "Android,useFullscreenRefocusAds,enableopenatstarterrorcheck")));
        using var _ = run;
        // The raw code is kept whole beside the flags read from it.
        Assert.Equal("Android,useFullscreenRefocusAds,enableopenatstarterrorcheck", consent.m_AdvertsDisabled);
        Assert.True(consent.m_UseFullscreenRefocusAds);
        Assert.True(consent.m_EnableOpenAtStartErrorCheck);
        Assert.True(run.Logged("Config: m_AdvertsDisabled: Use Fullscreen Ads instead of OpenAtStart"));
    }

    [Fact]
    public void The_configuration_is_flattened_in_document_order()
    {
        var (run, _) = Applied("""{ "a": { "b": 1 }, "c": [ { "d": 2 }, 3 ], "s": "text" }""");
        using var __ = run;
        // Nested names are joined with a dot, and an object in an array adds its index, as in
        // "c[0].d". A plain element carries the array's name alone, so the 3 becomes "c".
        Assert.Equal(new[] { ("a.b", "1"), ("c[0].d", "2"), ("c", "3"), ("s", "text") },
            run.Selection.m_Values.Select(v => (v.m_Name, v.m_Value)));
    }

    // ------------------------------------------------------------------ notes and dates

    [Fact]
    public void Notes_without_a_date_set_the_text_alone()
    {
        var (run, consent) = Applied(Doc(("DisplayNotes", "Just a note")));
        using var _ = run;
        Assert.Equal("Just a note", consent.m_DisplayNotes);
        // Without a date there is nothing to compare at the next start, so none is stored.
        Assert.False(Preferences.HasKey(CConsentFormSelection.DisplayedNotesDateKey));
    }

    /// <summary>
    /// The document's date in the test is 15 March 2025. An earlier, missing or unreadable stored
    /// date shows the notes and is replaced by it; the same or a later date hides them and is kept,
    /// so "3/20/2025" becomes "2025-03-20".
    /// </summary>
    public static TheoryData<string, string, bool, string> StoredNotesDates => new()
    {
        // stored "displayedNotesDate" (null: none), culture, notes to show, stored afterwards
        { null, "en-US", true, "2025-03-15" },
        { "2025-03-15", "en-US", false, "2025-03-15" },
        { "2025-03-14", "de-DE", true, "2025-03-15" },
        // What an older version stored on a first start, and short dates of the culture it ran in:
        // read once, then kept in the invariant form.
        { "1/1/25", "en-US", true, "2025-03-15" },
        { "3/20/2025", "en-US", false, "2025-03-20" },
        { "20.03.2025", "de-DE", false, "2025-03-20" },
        { "20/03/2025", "fr-FR", false, "2025-03-20" },
        { "not a date", "en-US", true, "2025-03-15" },
    };

    [Theory]
    [MemberData(nameof(StoredNotesDates))]
    public void The_last_shown_notes_date_is_kept_invariantly_and_an_old_form_is_read_once(string stored, string culture, bool toShow, string after)
    {
        using var _ = new InCulture(culture);
        var (run, consent) = Applied(Doc(("DisplayNotes", "15-03-25,New cards"), ("EmailAddress", "after@example.org")), h =>
        {
            // A null row leaves the key absent, which stands for a first start.
            if (stored != null) Preferences.SetString(CConsentFormSelection.DisplayedNotesDateKey, stored);
        });
        using var __ = run;
        Assert.Equal("New cards", consent.m_DisplayNotes);
        Assert.Equal(!toShow, consent.m_HaveWeShownNotes);
        Assert.Equal(after, Preferences.GetString(CConsentFormSelection.DisplayedNotesDateKey));
        Assert.True(run.Logged(toShow ? "[ Notes To Show: New cards ]" : "[ Notes Have Already Been Shown ]"));
        // This key follows the notes, so it shows that an unreadable stored date does not stop the
        // later keys.
        Assert.Equal("after@example.org", consent.m_EmailAddress);
    }

    [Fact]
    public void Notes_shown_once_are_not_shown_again_at_the_next_start()
    {
        string doc = Doc(("DisplayNotes", "15-03-25,New cards"));
        string kept;
        using (var first = new RemoteRun(doc, withAddress: false))
        {
            Assert.True(first.RunUntilApplied());
            Assert.True(first.Logged("[ Notes To Show: New cards ]"));
            // Read while the first run is alive. The second run gets a folder of its own, so the
            // test carries the stored date over by hand.
            kept = Preferences.GetString(CConsentFormSelection.DisplayedNotesDateKey);
        }
        using var second = new RemoteRun(doc, withAddress: false, beforeStart: _ => Preferences.SetString(CConsentFormSelection.DisplayedNotesDateKey, kept));
        Assert.True(second.RunUntilApplied());
        Assert.True(second.Logged("[ Notes Have Already Been Shown ]"));
    }

    [Fact]
    public void A_notes_date_of_another_form_counts_as_the_earliest_and_says_so()
    {
        var (run, consent) = Applied(Doc(("DisplayNotes", "2025-03-15,New cards")));
        using var _ = run;
        // Nothing is stored here, yet the notes count as shown: the earliest date is not later
        // than the starting one, so a mistyped date hides the notes.
        Assert.True(consent.m_HaveWeShownNotes);
        Assert.True(run.Logged("the notes date \"2025-03-15\" is not dd-MM-yy"));
    }
}
