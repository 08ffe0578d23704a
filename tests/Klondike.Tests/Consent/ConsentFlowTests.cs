/*
 * Runs the consent manager against the in-game platform with a scripted player: answers are queued
 * on the view, the run is begun, and the form takes the next answer when it is shown. The outcome
 * is then checked in the stored record, the "npa" preference, the log and the flag that lets
 * adverts start. Restart makes a second run that finds what the first one stored, which is how
 * remembered, reset and damaged records are tested. The thread through the cases is that only a
 * readable record granting the needed purposes leads to personalised adverts, while adverts as
 * such start after a refusal or an error too.
 */
using Engine;

namespace Klondike.Tests.Consent;

/// <summary>The consent manager with the in-game consent platform: what each choice, restart, change, reset, broken record and platform error ends in.</summary>
public sealed class ConsentFlowTests
{
    /// <summary>
    /// "npa" is "0" only where storage on the device and personalised adverts are both granted. In
    /// the digits storage is the first, basic adverts the second, personalised adverts the third
    /// and fourth together, and measurement the seventh. So basic, personalised and measurement
    /// without storage give 01110010000 and still "1".
    /// </summary>
    public static TheoryData<int, int, string, string> Choices => new()
    {
        // purposes, screen, "npa", the purpose list stored
        { ConsentPurposes.All, 1, "0", "11110010000" },
        { ConsentPurposes.None, 1, "1", "00000000000" },
        { ConsentPurposes.StoreOnDevice | ConsentPurposes.PersonalisedAdverts, 2, "0", "10110000000" },
        // Without storage on the device no profile can be kept: not personalised.
        { ConsentPurposes.BasicAdverts | ConsentPurposes.PersonalisedAdverts | ConsentPurposes.Measurement, 2, "1", "01110010000" },
        { ConsentPurposes.StoreOnDevice | ConsentPurposes.BasicAdverts, 2, "1", "11000000000" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_start_asks_once_and_settles_on_what_the_player_chose(int purposes, int screen, string npa, string stored)
    {
        using var run = new ConsentRun();
        run.View.Answers.Enqueue(new ConsentChoice(purposes, screen));
        run.Begin();

        var shown = Assert.Single(run.View.Shown);
        Assert.False(shown.IsPrivacyOptions);
        Assert.Equal(npa, run.Npa);
        Assert.Equal(stored, run.Record.GetString(TcfKeys.PurposeConsents, null));
        Assert.Equal(stored, run.Record.GetString(TcfKeys.PublisherConsent, null));
        // The default of -1 is a value the record would not hold, so a missing key fails here
        // instead of passing for a 0.
        Assert.Equal(1, run.Record.GetInt(TcfKeys.GdprApplies, -1));
        Assert.Equal(5, run.Record.GetInt(TcfKeys.PolicyVersion, -1));
        Assert.True(TcString.TryDecode(run.Record.GetString(TcfKeys.TCString, ""), out var tc, out _));
        Assert.Equal((purposes, screen, "EN"), (tc.PurposesConsent, tc.ConsentScreen, tc.ConsentLanguage));
        Assert.Equal(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc), tc.Created);
        Assert.True(run.Logged(npa == "0" ? GDPRConsent.PersonalisedLog : GDPRConsent.NonPersonalisedLog));
        Assert.True(run.Game.m_ShowAdvertOnMainThread);
        Assert.True(run.Consent.IsConsentRequired);
    }

    [Fact]
    public void A_refusal_stays_a_refusal_even_though_adverts_may_be_requested()
    {
        using var run = new ConsentRun();
        run.View.Answers.Enqueue(ConsentRun.RejectAll);
        run.Begin();

        // The platform allows requests after a refusal as well, so this answer alone must not be
        // taken for consent; the log and "npa" show that the purposes decided.
        Assert.True(run.Platform.CanRequestAds());
        Assert.True(run.Logged("[ SetConsent: False ]"));
        Assert.False(run.Logged("[ SetConsent: True ]"));
        Assert.Equal("1", run.Npa);
        Assert.Equal(0, HostPreferences.Mediation.GetInt(GDPRConsent.CookieConsentKey, -1));
    }

    [Fact]
    public void A_restart_with_a_record_asks_nothing_and_settles_on_the_record()
    {
        var first = new ConsentRun();
        first.View.Answers.Enqueue(ConsentRun.AcceptAll);
        first.Begin();
        using var again = first.Restart().Begin();

        Assert.Empty(again.View.Shown);
        Assert.Equal(ConsentStatus.Obtained, again.Platform.ConsentStatus);
        Assert.True(again.Logged(GDPRConsent.PersonalisedLog));
        Assert.Equal("0", again.Npa);
    }

    [Fact]
    public void The_privacy_options_show_the_current_choices_and_a_change_is_applied_and_kept_with_its_first_date()
    {
        var first = new ConsentRun();
        first.View.Answers.Enqueue(ConsentRun.AcceptAll);
        first.Begin();
        using var run = first.Restart().Begin();
        // The clock moves on two days so that the date of the first choice and the date of the
        // change can be told apart below.
        run.Now = run.Now.AddDays(2);
        run.View.Answers.Enqueue(new ConsentChoice(ConsentPurposes.StoreOnDevice, 2));

        run.Consent.ResetConsentForm("");
        run.Run(1f);

        var shown = Assert.Single(run.View.Shown);
        Assert.True(shown.IsPrivacyOptions);
        // The form opens with the stored choices filled in, here all of them, not with everything
        // off.
        Assert.Equal(ConsentPurposes.All, shown.Purposes);
        // Only storage is left on, and without the personalised purposes "npa" goes from "0" to
        // "1".
        Assert.Equal("1", run.Npa);
        Assert.True(run.Logged("IABTCF_PurposeConsents: 10000000000"));
        Assert.True(TcString.TryDecode(run.Record.GetString(TcfKeys.TCString, ""), out var tc, out _));
        Assert.Equal((new DateTime(2026, 12, 24), new DateTime(2026, 12, 26)), (tc.Created, tc.LastUpdated));
    }

    [Fact]
    public void A_reset_forgets_the_record_so_the_next_start_asks_again()
    {
        var first = new ConsentRun();
        first.View.Answers.Enqueue(ConsentRun.AcceptAll);
        first.Begin();
        first.Consent.DebugReset();
        Assert.False(first.Record.Contains(TcfKeys.TCString));
        // The reset clears the derived preference together with the record; otherwise the old "0"
        // would outlive the choice it came from.
        Assert.Null(first.Npa);

        using var again = first.Restart();
        again.View.Answers.Enqueue(ConsentRun.RejectAll);
        again.Begin();
        Assert.Single(again.View.Shown);
    }

    /// <summary>
    /// Each row holds a label, the damage done to a good record, and a piece of the log line
    /// expected for it. The last row decodes but carries policy version 6, above the 5 that a
    /// normal answer stores.
    /// </summary>
    public static TheoryData<string, Action<SharedPreferences>, string> BrokenRecords => new()
    {
        { "not a TC string", p => p.PutString(TcfKeys.TCString, "not-a-tc-string"), "does not decode" },
        { "string stored as a number", p => p.PutInt(TcfKeys.TCString, 7), "wrong type" },
        { "flag stored as text", p => p.PutString(TcfKeys.GdprApplies, "1"), "wrong type" },
        { "future policy", p => p.PutString(TcfKeys.TCString, FuturePolicy()), "policy version 6" },
    };

    private static string FuturePolicy()
    {
        TcString.TryDecode(new TcString { PolicyVersion = 6, CmpVersion = 1, VendorListVersion = 1, Created = DateTime.UnixEpoch, LastUpdated = DateTime.UnixEpoch }.Encode(), out var tc, out _);
        return tc.Encode();
    }

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_record_that_cannot_be_read_is_logged_once_kept_aside_and_the_player_asked_again(string why, Action<SharedPreferences> breakIt, string logged)
    {
        _ = why;
        var first = new ConsentRun();
        first.View.Answers.Enqueue(ConsentRun.AcceptAll);
        first.Begin();
        breakIt(first.Record);
        // The damage has to be written out before the restart, because the second run reads the
        // stored record.
        first.Record.Commit();

        using var again = first.Restart();
        again.View.Answers.Enqueue(ConsentRun.RejectAll);
        again.Begin();

        Assert.Equal(1, again.Host.Log.Count(logged));
        Assert.Single(again.View.Shown);
        // The unreadable record survives as one file with a "corrupt" suffix beside the new one,
        // so asking again does not destroy it.
        Assert.Single(Directory.GetFiles(again.DataFolder, again.Platform.Settings.SharedPreferencesName + ".json.corrupt-*"));
        Assert.Equal("00000000000", again.Record.GetString(TcfKeys.PurposeConsents, null));
        Assert.Equal("1", again.Npa);
    }

    [Theory]
    [InlineData(ConsentPlatform.Call.Update, 1)]
    [InlineData(ConsentPlatform.Call.LoadForm, 1)]
    [InlineData(ConsentPlatform.Call.ShowForm, 1)]
    [InlineData(ConsentPlatform.Call.LoadForm, 50)]
    [InlineData(ConsentPlatform.Call.ShowForm, 50)]
    public void An_error_of_the_platform_never_ends_as_consent_and_a_form_that_never_comes_is_asked_for_a_bounded_number_of_times(
        ConsentPlatform.Call call, int failures)
    {
        using var run = new ConsentRun();
        for (int i = 0; i < failures; i++) run.Platform.FailNext(call, "scripted failure");
        // The waiting answer accepts everything, so if a failure were wrongly taken for consent
        // the checks below would see it.
        run.View.Answers.Enqueue(ConsentRun.AcceptAll);
        run.Begin();

        // A single failed load or show is retried and reaches the player. A failed update, even
        // once, and fifty failed forms both end without an answer and go on to the checks below.
        if (failures == 1 && call != ConsentPlatform.Call.Update)
        {
            // One failed form is asked for again, and the player's answer then counts.
            Assert.Single(run.View.Shown);
            Assert.Equal("0", run.Npa);
            return;
        }
        Assert.False(run.Logged("[ SetConsent: True ]"));
        Assert.Equal("1", run.Npa);
        Assert.True(run.Logged("[ Consent: no consent recorded ]"));
        Assert.True(run.Logged(GDPRConsent.NonPersonalisedLog));
        Assert.False(run.Record.Contains(TcfKeys.TCString));
        // Fifty scripted failures would allow fifty attempts; the limit must stop the loop before
        // that.
        Assert.True(run.Host.Log.Count("Loading Consent Form...") <= GDPRConsent.MaxFormAttempts);
        Assert.True(run.Game.m_ShowAdvertOnMainThread);
    }

    [Fact]
    public void A_privacy_form_that_fails_keeps_the_earlier_choice()
    {
        using var run = new ConsentRun();
        run.View.Answers.Enqueue(ConsentRun.RejectAll);
        run.Begin();
        run.Platform.FailNext(ConsentPlatform.Call.ShowPrivacyOptions, "scripted failure");

        run.Consent.ResetConsentForm("");
        run.Run(1f);

        // One line comes from the first answer and one from settling again after the failed form,
        // so the refusal was confirmed from the record and not just left alone.
        Assert.Equal(2, run.Host.Log.Count("[ SetConsent: False ]"));
        Assert.False(run.Logged("[ SetConsent: True ]"));
        Assert.Equal("00000000000", run.Record.GetString(TcfKeys.PurposeConsents, null));
    }

    [Fact]
    public void A_wrongly_typed_key_does_not_stop_the_privacy_options_from_settling()
    {
        using var run = new ConsentRun();
        run.View.Answers.Enqueue(ConsentRun.AcceptAll);
        run.Begin();
        // The purposes are normally stored as text; a number under the same key makes reading them
        // fail.
        run.Record.PutInt(TcfKeys.PurposeConsents, 1111);
        run.View.Answers.Enqueue(null);   // closed without a change

        run.Consent.ResetConsentForm("");
        run.Run(1f);

        Assert.True(run.Logged("the TCF summary cannot be read"));
        Assert.True(run.Logged("treated as no consent"));
        // Everything had been accepted before, yet a purpose list that cannot be read counts as no
        // consent, so "npa" turns to "1".
        Assert.Equal("1", run.Npa);
    }

    [Fact]
    public void Every_platform_call_back_comes_on_the_main_loop_in_a_later_frame()
    {
        using var run = new ConsentRun();
        int loop = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int CalledAt, int CameAt)>();
        // Notes the thread and the frame of an answer next to the frame in which the call was
        // made.
        void Note(int calledAt) => seen.Add((Environment.CurrentManagedThreadId, calledAt, Time.frameCount));

        int at = Time.frameCount;
        run.Platform.Update(new ConsentRequestParameters(), _ => Note(at));
        run.Platform.LoadConsentForm((form, _) =>
        {
            Note(at);
            // The form is shown from within a call back, some frames after the first calls, so it
            // needs its own starting frame to be compared with.
            int shownAt = Time.frameCount;
            run.View.Answers.Enqueue(ConsentRun.RejectAll);
            form.Show(_ => Note(shownAt));
        });
        run.Platform.ShowPrivacyOptionsForm(_ => Note(at));
        run.Run(0.5f);

        // One answer each for the update, the load, the form shown inside it and the privacy
        // options; a lost or doubled one changes the count.
        Assert.Equal(4, seen.Count);
        Assert.All(seen, s => Assert.Equal(loop, s.Thread));
        // The frame must be strictly later: an answer given inside the call itself would carry the
        // same frame number and fail.
        Assert.All(seen, s => Assert.True(s.CameAt > s.CalledAt, $"called in frame {s.CalledAt}, answered in {s.CameAt}"));
    }

    [Fact]
    public void The_advert_layer_is_asked_for_only_once_consent_is_settled()
    {
        using var run = new ConsentRun();
        // The manager is switched on with no answer queued, so the question stays open and the
        // advert flag must stay down. The answer queued afterwards is picked up by the form
        // already waiting.
        run.Consent.sceneObject.SetActive(true);
        run.Run(0.1f);
        Assert.False(run.Game.m_ShowAdvertOnMainThread);

        run.View.Answers.Enqueue(ConsentRun.RejectAll);
        run.Run(1f);
        Assert.True(run.Game.m_ShowAdvertOnMainThread);
    }
}
