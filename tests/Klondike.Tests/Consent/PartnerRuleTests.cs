/*
 * Runs the consent flow with a scripted form answer and compares the calls recorded in
 * MediationPartners.Calls with what each partner should be told. Each test passes its settings
 * through ConsentRun's configure callback and queues the answer before Begin, because the scripted
 * view answers null from an empty queue. The ad source and cookie tests leave out Begin and call
 * the manager's method directly, so only that one step is under test.
 */
using Engine;

namespace Klondike.Tests.Consent;

/// <summary>The mediation partners' rules: what each partner is told, in every mode, after consent and after a refusal.</summary>
public sealed class PartnerRuleTests
{
    /// <summary>
    /// Sections are split by "|" and start with a platform name. The runs here follow the Android
    /// section, so this value turns both regulations on.
    /// </summary>
    private const string BothRegulations = "Android,gdpr,ccpa|iOS,-,-";

    /// <summary>
    /// Plays one whole flow and turns each recorded call into text such as "AppLovin: do-not-sell =
    /// 1", so that partner, operation, value and order can be compared together.
    /// </summary>
    private static List<string> Settle(bool consent, Action<GDPRConsent> configure)
    {
        using var run = new ConsentRun(configure: c =>
        {
            c.m_GeneralConsentCodeRequried = BothRegulations;
            // Runs after the general code is set, so that a mode can replace that code, as the
            // "forced on by the remote code" mode does.
            configure?.Invoke(c);
        });
        run.View.Answers.Enqueue(consent ? ConsentRun.AcceptAll : ConsentRun.RejectAll);
        run.Begin();
        // ToList builds the strings now, before the run is disposed on return.
        return MediationPartners.Calls.Select(c => $"{c.Partner}: {c.Operation} = {(c.Value ? 1 : 0)}").ToList();
    }

    /// <summary>
    /// Each row is a label and the settings it changes; null keeps the settings Settle makes.
    /// </summary>
    public static TheoryData<string, Action<GDPRConsent>> Modes => new()
    {
        { "automatic", null },
        { "manual, consenting values", c => { c.m_OverrideApplovinValues = "1,1,1"; c.m_OverrideUnityValues = "1,1,1"; c.m_OverrideMintegralValues = "1,1"; } },
        { "forced on by the remote code", c => c.m_GeneralConsentCodeRequried = BothRegulations + ",forceGDPRConsentOn,forceCCPAConsentOn" },
        { "malformed manual codes", c => { c.m_OverrideApplovinValues = "1"; c.m_OverrideUnityValues = "2"; c.m_OverrideMintegralValues = "1"; c.m_LiftOffManuallySetCCPAValue = "Android"; } },
        { "Liftoff from its own values", c => { c.m_ModifyLiftOffConsent_Android = false; c.m_LiftOffManuallySetCCPAValue = "Android,1,1"; } },
        { "Liftoff inverted", c => { c.m_LiftOffInvertGDPRConsent = true; c.m_LiftOffInvertCCPAConsent = true; c.m_ModifyLiftOffConsent_Android = false; c.m_LiftOffManuallySetCCPAValue = "Android,0,0"; } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_refusal_reaches_every_partner_as_a_refusal_whatever_the_mode(string mode, Action<GDPRConsent> configure)
    {
        var calls = Settle(false, configure);

        // Four partners with one GDPR and one CCPA call each give eight; a smaller count would
        // mean that a partner was not told of the refusal.
        Assert.Equal(8, calls.Count);
        // The "do-not" operations have the opposite sense: a refusal is 1 for do-not-sell and
        // do-not-track, but 0 for the consent operations.
        Assert.All(calls, c => Assert.EndsWith(c.Contains("do-not") ? "= 1" : "= 0", c));
        _ = mode;
    }

    [Fact]
    public void Consent_reaches_the_partners_in_their_order_with_their_own_calls()
    {
        // The sequence comparison also fixes the order: partner by partner, GDPR before CCPA.
        Assert.Equal(new[]
        {
            "AppLovin: has-user-consent = 1", "AppLovin: do-not-sell = 0",
            "Unity Ads: gdpr.consent = 1", "Unity Ads: privacy.consent = 1",
            "Mintegral: consent status = 1", "Mintegral: do-not-track = 0",
            "Liftoff Monetize: GDPR status (v1.0.0) = 1", "Liftoff Monetize: CCPA status = 1",
        }, Settle(true, null));
    }

    [Fact]
    public void Manual_values_can_withhold_what_consent_would_give()
    {
        // The AppLovin digits after the first are 0, which withholds both values despite the
        // acceptance. Mintegral is selected by "m", yet its code "2" yields no call, and Unity and
        // Liftoff are not in the ad source code, so two calls remain.
        var calls = Settle(true, c => { c.m_OverrideApplovinValues = "1,0,0"; c.m_OverrideMintegralValues = "2"; c.m_UseUnity3DConsentCode = false; c.m_DeviceAdSourceConsentCode = "Android,a,m"; });

        Assert.Equal(new[] { "AppLovin: has-user-consent = 0", "AppLovin: do-not-sell = 1" }, calls);
    }

    [Fact]
    public void The_inverted_Liftoff_values_are_the_same_at_every_settlement()
    {
        using var run = new ConsentRun(configure: c =>
        {
            c.m_GeneralConsentCodeRequried = BothRegulations;
            c.m_DeviceAdSourceConsentCode = "Android,LiftOff";
            c.m_LiftOffInvertGDPRConsent = true;
            c.m_LiftOffForceCCPA_Consent_Android = false;
            c.m_LiftOffInvertCCPAConsent = true;
        });
        run.View.Answers.Enqueue(ConsentRun.AcceptAll);
        run.Begin();
        // Settling twice more would expose an inversion that is stored and then inverted again,
        // since the second pair of calls would differ from the first.
        run.Consent.SetConsent(true);
        run.Consent.SetConsent(true);

        var values = MediationPartners.Calls.Select(c => c.Operation + "=" + c.Value).ToList();
        // Three settlements with two Liftoff calls each.
        Assert.Equal(6, values.Count);
        Assert.Equal(new[] { "GDPR status (v1.0.0)=False", "CCPA status=True" }, values.Take(2));
        Assert.Equal(values.Take(2), values.Skip(2).Take(2));
        Assert.Equal(values.Take(2), values.Skip(4));
        // Each settlement sent False for GDPR, so a sent value written back into this flag would
        // show here.
        Assert.True(run.Consent.m_LiftOffForceGDPR_Consent_Android);
    }

    [Theory]
    [InlineData("Android,-,-", 0)]                          // no regulation applies: no partner call
    [InlineData("Android,gdpr", 4)]                         // GDPR calls only
    [InlineData("iOS,gdpr,ccpa|Android,ccpa", 4)]           // the Android section alone counts
    public void Only_the_regulations_that_apply_are_called(string general, int expected)
    {
        using var run = new ConsentRun(configure: c => c.m_GeneralConsentCodeRequried = general);
        run.View.Answers.Enqueue(ConsentRun.AcceptAll);
        run.Begin();

        Assert.Equal(expected, MediationPartners.Calls.Count);
        // Npa is null while its key is missing, so this also proves that the value is written when
        // no regulation applies.
        Assert.Equal("0", run.Npa);
    }

    [Theory]
    [InlineData("Android,Applovin,Unity3D,Mintegral,LiftOff", true, true, true, true)]
    [InlineData("iOS,a|Android,u,M", false, false, true, true)]
    [InlineData("Android", false, false, false, false)]
    [InlineData("ab", true, true, true, true)]              // too short to read: flags unchanged
    public void The_ad_source_code_picks_the_partners(string code, bool appLovin, bool liftOff, bool mintegral, bool unity)
    {
        using var run = new ConsentRun(configure: c => c.m_DeviceAdSourceConsentCode = code);
        run.Consent.SplitAndSetConsentCodes();

        // The tuple follows the parameter order, which differs from the order of names in the
        // code. The second row shows that single letters work in either case.
        Assert.Equal((appLovin, liftOff, mintegral, unity),
            (run.Consent.m_UseApplovinConsentCode, run.Consent.m_UseLiftOffConsentCode, run.Consent.m_UseMintegralConsentCode, run.Consent.m_UseUnity3DConsentCode));
    }

    [Theory]
    [InlineData("1,1", true, 1)]
    [InlineData("1,1", false, 0)]                           // write-1-after-a-refusal is not followed
    [InlineData("1,0,0", false, -1)]                        // nothing written after a refusal
    [InlineData("1", false, 0)]                             // too short: still the refusal
    [InlineData("ignore", true, -1)]
    public void The_cookie_flag_follows_the_choice(string code, bool consent, int written)
    {
        using var run = new ConsentRun(configure: c => c.m_SetGADConsentFlagManually = code);
        run.Consent.CheckSetGADFlag(consent);

        // The default of -1 stands for a key that was not written, which keeps that case apart
        // from a stored refusal of 0.
        Assert.Equal(written, HostPreferences.Mediation.GetInt(GDPRConsent.CookieConsentKey, -1));
    }

    [Fact]
    public void An_existing_cookie_flag_is_deleted_when_the_code_says_so_before_the_new_value()
    {
        using var run = new ConsentRun(configure: c => c.m_SetGADConsentFlagManually = "1,1,delete");
        HostPreferences.Mediation.PutInt(GDPRConsent.CookieConsentKey, 1);
        run.Consent.CheckSetGADFlag(false);

        // The refusal ends at 0 whether the old 1 is deleted or just overwritten, so the log line
        // is what proves the deletion.
        Assert.True(run.Logged("we are now deleting it"));
        Assert.Equal(0, HostPreferences.Mediation.GetInt(GDPRConsent.CookieConsentKey, -1));
    }
}
