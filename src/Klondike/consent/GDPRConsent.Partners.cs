/*
 * Turns one settled privacy choice into what the mediation partners and the cookie flag are told.
 * SetConsent calls SplitAndSetConsentCodes to pick the partners, then CheckSetGADFlag, then
 * ApplyPartnerRules; when it leaves early, CheckSetGADFlag is the one step of the three that still
 * runs. Each partner rule reads its code string, works out one value for GDPR and one for CCPA,
 * and passes both through PartnerCalls, which drops a call when its regulation does not apply. The
 * rules share the consent manager's configuration fields, and LiftOffRule writes one of them back
 * in lower case.
 */
using Engine;

/// <summary>
/// The mediation partners' consent rules, the choice of partners and the cookie-consent flag. Each
/// partner has an automatic mode, a manual mode whose values come from the remote configuration,
/// and forced values; whatever a rule computes, a refusal reaches the partner as a refusal: a value
/// that grants something is granted only with consent, and an opt-out flag is set without it. A
/// rule that fails sends the refusing values. The partners' adapters are absent on the desktop, so
/// their calls go to <see cref="MediationPartners"/>, which logs what each would have received.
/// </summary>
public partial class GDPRConsent
{
    public const string CookieConsentKey = "gad_has_consent_for_cookies";
    public const string LiftOffConsentMessageVersion = "v1.0.0";

    public const string AppLovin = "AppLovin";
    public const string UnityAds = "Unity Ads";
    public const string Mintegral = "Mintegral";
    public const string LiftOff = "Liftoff Monetize";

    /// <summary>
    /// Needs the m_Use flags that SplitAndSetConsentCodes has just set; a partner whose flag is off
    /// hears nothing, not even a refusal. Both regulation flags come from
    /// m_GeneralConsentCodeRequried, so with its default "Android,-,-|iOS,-,-" the rules run and
    /// log but record no value.
    /// </summary>
    private void ApplyPartnerRules(bool consent, bool isGDPR, bool isCCPA, bool gdprForced, bool ccpaForced)
    {
        var rules = new PartnerCalls(consent, isGDPR, isCCPA);
        if (m_UseApplovinConsentCode) AppLovinRule(rules, consent, gdprForced, ccpaForced);
        if (m_UseUnity3DConsentCode) UnityRule(rules, consent, gdprForced, ccpaForced);
        if (m_UseMintegralConsentCode) MintegralRule(rules, consent, gdprForced, ccpaForced);
        if (m_UseLiftOffConsentCode) LiftOffRule(rules, consent, gdprForced, ccpaForced);
    }

    /// <summary>Sends a partner's calls under the regulations that apply, clamped to the player's choice.</summary>
    private readonly struct PartnerCalls
    {
        private readonly bool m_Consent, m_IsGDPR, m_IsCCPA;

        public PartnerCalls(bool consent, bool isGDPR, bool isCCPA) => (m_Consent, m_IsGDPR, m_IsCCPA) = (consent, isGDPR, isCCPA);

        /// <summary>
        /// For flags where true means permission. With GDPR forced on and consent refused, value
        /// arrives as true and leaves as true &amp;&amp; false, so the partner records false.
        /// </summary>
        public void GdprGrant(string partner, string operation, bool value)
        {
            if (m_IsGDPR) MediationPartners.Record(partner, operation, value && m_Consent);
        }

        /// <summary>
        /// The CCPA twin of GdprGrant, for partners whose CCPA flag means permission rather than
        /// opting out.
        /// </summary>
        public void CcpaGrant(string partner, string operation, bool value)
        {
            if (m_IsCCPA) MediationPartners.Record(partner, operation, value && m_Consent);
        }

        /// <summary>
        /// Here true is the refusing side, hence the OR: value false without consent becomes false
        /// || true, which is true. Sending such a flag through CcpaGrant would turn a refusal into
        /// false, the opposite message.
        /// </summary>
        public void CcpaOptOut(string partner, string operation, bool value)
        {
            if (m_IsCCPA) MediationPartners.Record(partner, operation, value || !m_Consent);
        }
    }

    /// <summary>
    /// Split returns at least one item, and null is read as "", so parts[0] can be read without a
    /// check; later items may be missing.
    /// </summary>
    private static string[] Parts(string code) => (code ?? "").Split(',');

    /// <summary>
    /// A null or empty code counts as automatic, just like one whose first item is "0".
    /// </summary>
    private static bool IsAutomatic(string code, string[] parts) => string.IsNullOrEmpty(code) || parts[0] == "0";

    /// <summary>
    /// A first item other than "0" or "1" matches neither branch, so this partner is then told
    /// nothing. In manual mode the code is "1,&lt;gdpr&gt;,&lt;ccpa&gt;".
    /// </summary>
    private void AppLovinRule(PartnerCalls calls, bool consent, bool gdprForced, bool ccpaForced)
    {
        const string gdpr = "has-user-consent", ccpa = "do-not-sell";
        var parts = Parts(m_OverrideApplovinValues);
        try
        {
            if (IsAutomatic(m_OverrideApplovinValues, parts))
            {
                Log("[ Set Applovin Consented ( Auto ) ( " + consent + " ) ]");
                calls.GdprGrant(AppLovin, gdpr, gdprForced || consent);
                // The forced setting means "CCPA consent on", so it clears the opt-out: forced or
                // consented gives false. After a refusal CcpaOptOut still sets it back to true.
                calls.CcpaOptOut(AppLovin, ccpa, !ccpaForced && !consent);
            }
            else if (parts[0] == "1")
            {
                // Reading parts[1] and parts[2] for the log comes before both sends, so a short
                // code such as "1,1" throws before anything is recorded and the catch block sends
                // the one complete pair.
                Log("[ Set Applovin Consented ( Manual ) ( " + parts[1] + "," + parts[2] + " ) ]");
                calls.GdprGrant(AppLovin, gdpr, gdprForced || Util.ParseBool(parts[1]));
                // The configured item states consent while the partner's flag states opting out,
                // so it is negated: an item that parses as false gives do-not-sell true unless
                // CCPA is forced on.
                calls.CcpaOptOut(AppLovin, ccpa, !ccpaForced && !Util.ParseBool(parts[2]));
            }
        }
        catch (IndexOutOfRangeException)
        {
            PartnerRuleFailed(AppLovin, m_OverrideApplovinValues);
            calls.GdprGrant(AppLovin, gdpr, false);
            calls.CcpaOptOut(AppLovin, ccpa, true);
        }
    }

    /// <summary>
    /// Unlike the AppLovin and Mintegral rules, any first item other than "0" selects manual mode
    /// here. Both of this partner's flags mean permission, so both go through the grant methods and
    /// the failure values are both false.
    /// </summary>
    private void UnityRule(PartnerCalls calls, bool consent, bool gdprForced, bool ccpaForced)
    {
        const string gdpr = "gdpr.consent", ccpa = "privacy.consent";
        var parts = Parts(m_OverrideUnityValues);
        try
        {
            if (IsAutomatic(m_OverrideUnityValues, parts))
            {
                Log("[ Set UnityAds Consented ( Auto ) ( " + consent + " ) ]");
                calls.GdprGrant(UnityAds, gdpr, gdprForced || consent);
                calls.CcpaGrant(UnityAds, ccpa, ccpaForced || consent);
            }
            else
            {
                Log("[ Set UnityAds Consented ( Manual ) ( " + parts[1] + "," + parts[2] + " ) ]");
                calls.GdprGrant(UnityAds, gdpr, gdprForced || Util.ParseBool(parts[1]));
                calls.CcpaGrant(UnityAds, ccpa, ccpaForced || Util.ParseBool(parts[2]));
            }
        }
        catch (IndexOutOfRangeException)
        {
            PartnerRuleFailed(UnityAds, m_OverrideUnityValues);
            calls.GdprGrant(UnityAds, gdpr, false);
            calls.CcpaGrant(UnityAds, ccpa, false);
        }
    }

    /// <summary>
    /// Manual mode takes a single item that serves both regulations: "1,&lt;value&gt;" grants GDPR
    /// consent with the value and sets do-not-track with its negation. A bare "1" has no parts[1]
    /// and falls to the refusing values.
    /// </summary>
    private void MintegralRule(PartnerCalls calls, bool consent, bool gdprForced, bool ccpaForced)
    {
        const string gdpr = "consent status", ccpa = "do-not-track";
        var parts = Parts(m_OverrideMintegralValues);
        try
        {
            if (IsAutomatic(m_OverrideMintegralValues, parts))
            {
                Log("[ Set Mintegral Consented ( Auto ) ( " + consent + " ) ]");
                calls.GdprGrant(Mintegral, gdpr, gdprForced || consent);
                calls.CcpaOptOut(Mintegral, ccpa, !ccpaForced && !consent);
            }
            else if (parts[0] == "1")
            {
                Log("[ Set Mintegral Consented ( Manual ) ( " + parts[1] + " ) ]");
                bool value = Util.ParseBool(parts[1]);
                calls.GdprGrant(Mintegral, gdpr, gdprForced || value);
                calls.CcpaOptOut(Mintegral, ccpa, !ccpaForced && !value);
            }
        }
        catch (IndexOutOfRangeException)
        {
            PartnerRuleFailed(Mintegral, m_OverrideMintegralValues);
            calls.GdprGrant(Mintegral, gdpr, false);
            calls.CcpaOptOut(Mintegral, ccpa, true);
        }
    }

    /// <summary>
    /// Works in two modes. With forceModify the configured forced values are sent, inverted where
    /// asked; without it the values follow the player's choice or the manual code. Both modes go
    /// through the grant methods, so no inversion can turn a refusal into a grant.
    /// </summary>
    private void LiftOffRule(PartnerCalls calls, bool consent, bool gdprForced, bool ccpaForced)
    {
        const string gdpr = "GDPR status (" + LiftOffConsentMessageVersion + ")", ccpa = "CCPA status";
        Log("[ SetConsent ] LiftOff: Check for Consented Adverts");
        // These defaults stand when no section names Android: manual mode, value "1", and forced
        // values on.
        bool manual = true, forceModify = true;
        string[] values = { "1", "1" };
        try
        {
            // Lower-casing lets the ordinal searches for "android" below match any spelling. The
            // result is stored in the field, so later readers see the lower-case text too.
            m_LiftOffManuallySetCCPAValue = (m_LiftOffManuallySetCCPAValue ?? "").ToLowerInvariant();
            foreach (var section in m_LiftOffManuallySetCCPAValue.Split('|'))
            {
                if (!section.Contains("android", StringComparison.Ordinal)) continue;
                // "android,1,1" becomes "1,1", leaving values[0] as the manual switch and
                // values[1] as the CCPA value. The first Android section wins here, whereas
                // AndroidSection returns the last.
                values = section.Replace("android,", "", StringComparison.Ordinal).Split(',');
                forceModify = m_ModifyLiftOffConsent_Android;
                break;
            }
            manual = Util.ParseBool(values[0]);
        }
        catch (IndexOutOfRangeException)
        {
            Log("[ SetConsent ] LiftOff: Failed to Parse 'm_LiftOffManuallySetCCPAValue_IOS / m_LiftOffManuallySetCCPAValue_Android'");
        }
        Log("[ SetConsent ] LiftOff: manuallySetCCPAValue = " + Caps(manual));

        // The inversions apply to what is sent; the stored forced values stay as configured, so
        // every settlement sends the same.
        bool forcedGdpr = m_LiftOffForceGDPR_Consent_Android != m_LiftOffInvertGDPRConsent;
        // The inequality works as an optional negation: force true with invert false gives true,
        // and force true with invert true gives false.
        bool forcedCcpa = m_LiftOffForceCCPA_Consent_Android != m_LiftOffInvertCCPAConsent;
        if (forceModify)
        {
            Log("[ SetConsent ] LiftOff: forceModifyConsent = TRUE");
            if (m_LiftOffInvertCCPAConsent) Log("[ SetConsent ] LiftOff: m_LiftOffInvertCCPAConsent = TRUE");
            if (m_LiftOffInvertGDPRConsent) Log("[ SetConsent ] LiftOff: m_LiftOffInvertGDPRConsent = TRUE");
            Log("[ SetConsent ] LiftOff: m_LiftOffForceGDPR_Consent_Android = " + Caps(forcedGdpr));
            calls.GdprGrant(LiftOff, gdpr, forcedGdpr);
            Log("[ SetConsent ] LiftOff: m_LiftOffForceCCPA_Consent_Android = " + Caps(forcedCcpa));
            calls.CcpaGrant(LiftOff, ccpa, forcedCcpa);
            return;
        }
        Log("[ SetConsent ] LiftOff: forceModifyConsent = FALSE");
        try
        {
            // The forced branch sends the stored value without inversion. Otherwise the choice is
            // inverted on request: consent true with invert true sends false, while consent false
            // with invert true gives true here and is clamped back to false.
            calls.GdprGrant(LiftOff, gdpr, gdprForced ? m_LiftOffForceGDPR_Consent_Android : consent != m_LiftOffInvertGDPRConsent);
            // The order of precedence is forced, then manual, then the player's choice. values[1]
            // is read in the manual case alone, so "android,1" can fail there and nowhere else.
            bool ccpaValue = ccpaForced ? m_LiftOffForceCCPA_Consent_Android
                : manual ? Util.ParseBool(values[1])
                : consent != m_LiftOffInvertCCPAConsent;
            calls.CcpaGrant(LiftOff, ccpa, ccpaValue);
        }
        catch (IndexOutOfRangeException)
        {
            PartnerRuleFailed(LiftOff, m_LiftOffManuallySetCCPAValue);
            // The GDPR value has already been sent when values[1] fails, so the refusal is needed
            // for CCPA only.
            calls.CcpaGrant(LiftOff, ccpa, false);
        }
    }

    private void PartnerRuleFailed(string partner, string code) =>
        Log("[ SetConsent ] " + partner + ": the code \"" + code + "\" has too few items; the partner is told the refusal ]");

    private static string Caps(bool value) => value ? "TRUE" : "FALSE";

    // ------------------------------------------------------------------ partners and cookie flag

    public void SplitAndSetConsentCodes()
    {
        Log("[ SplitAndSetConsentCodes: " + m_DeviceAdSourceConsentCode + " ]");
        if ((m_DeviceAdSourceConsentCode ?? "").Length < 3) return;
        string section = AndroidSection(m_DeviceAdSourceConsentCode);
        m_UseApplovinConsentCode = m_UseLiftOffConsentCode = m_UseMintegralConsentCode = m_UseUnity3DConsentCode = false;
        if (section.Length < 2) return;
        var items = section.Split(',');
        // Item 0 is skipped because it holds the platform name. "Android,a,unity3D" therefore
        // switches on AppLovin and Unity and leaves the other two off.
        for (int i = 1; i < items.Length; i++)
        {
            string item = items[i];
            // A name may appear anywhere in the item, but the one-letter form must be the whole
            // item; otherwise the "a" in "Mintegral" would also select AppLovin.
            if (Contains(item, "applovin") || item is "a" or "A") m_UseApplovinConsentCode = true;
            if (Contains(item, "liftoff") || item is "l" or "L") m_UseLiftOffConsentCode = true;
            if (Contains(item, "mintegral") || item is "m" or "M") m_UseMintegralConsentCode = true;
            if (Contains(item, "unity3D") || item is "u" or "U") m_UseUnity3DConsentCode = true;
        }
    }

    /// <summary>
    /// Writes "gad_has_consent_for_cookies" through the advertising platform: 1 with consent, 0
    /// after a refusal unless the code says to write nothing then. The code's write-1-after-a-refusal
    /// item is not followed: a refusal is not consent to cookies.
    /// </summary>
    public void CheckSetGADFlag(bool _consentValue)
    {
        string code = m_SetGADConsentFlagManually ?? "";
        var parts = code.Split(',');
        bool evenIfZero = true;
        if (AndroidPreferences.HasKey(CookieConsentKey))
        {
            Log("[ AdMob: We Have Found The 'gad_has_consent_for_cookies' Flag ]");
            // Deleting does not end the method, so the flag can be written anew below. Adding
            // "ignore" to the code gives a deletion without a new value.
            if (Contains(code, "delete"))
            {
                Log("[ AdMob: We Have Found The 'gad_has_consent_for_cookies' Flag, we are now deleting it ]");
                AndroidPreferences.DeleteKey(CookieConsentKey);
            }
            else
            {
                Log("[ AdMob: We Have Found The 'gad_has_consent_for_cookies' Flag, ignoring it for the moment ]");
            }
        }
        else
        {
            Log("[ AdMob: 'gad_has_consent_for_cookies' Flag Not Present ]");
        }
        if (Contains(code, "ignore"))
        {
            Log("[ SetGADConsentFlagManually: ( ignore ) so just return, it is optional anyway ]");
            return;
        }
        // The third item governs refusals: "1,1,0" writes nothing after one, while the default
        // "1,1" has no third item and writes 0.
        if (parts.Length >= 3 && parts[2] == "0") evenIfZero = false;
        PlatformLog.Info("[ GDPRConsent: SetGADConsentFlagManually ( " + code + " )]");
        PlatformLog.Info("[ GDPRConsent: SetGADConsentCookiePrefFlag ( " + m_SetGADConsentCookiePrefFlag + " )]");
        PlatformLog.Info("[ GDPRConsent: setGADEvenIfZero ( " + evenIfZero + " )]");
        if (!m_SetGADConsentCookiePrefFlag) return;
        if (_consentValue) SetAppPreference(CookieConsentKey, 1);
        else if (evenIfZero) SetAppPreference(CookieConsentKey, 0);
    }

    /// <summary>The advertising platform's integer application preference, kept in its mediation file.</summary>
    private static void SetAppPreference(string key, int value)
    {
        var prefs = HostPreferences.Mediation;
        // PutInt only stages the value in the editor; Commit is what stores it.
        prefs.PutInt(key, value);
        prefs.Commit();
    }
}
