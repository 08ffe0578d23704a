/*
 * Carries the player's privacy choice from the consent platform to the partners, the stored flags
 * and the advert start. The first fixed steps run a short timer down and call ShowForm, whose
 * platform request answers in OnConsentInfoUpdated; from there LoadAndShowConsentForm and
 * UpdateConsentAfterFormSelection may call each other until the status is settled or the attempts
 * run out. These paths, and the privacy-options form opened by ResetConsentForm, end in
 * SetConsent, the one place that applies a choice. The public fields hold the configuration that
 * SetConsent reads afresh at each settlement, so changes to them take effect at the next one.
 */
using Advertising;
using Engine;

/// <summary>
/// The consent manager. Once enabled, and 0.15 seconds later, it asks the consent platform for the
/// player's privacy choices, shows the consent form while a choice is required (a bounded number of
/// times), and settles: the mediation partners, the "npa" flag and the cookie flag are told the
/// recorded choice, then <see cref="Game"/> is asked to start the advert layer. Whether adverts may
/// be personalised comes from the recorded TCF purposes only: not from whether adverts may be
/// requested (they may after a refusal too), and never from an error, which settles as "no consent
/// recorded". The partner rules are in GDPRConsent.Partners.cs.
/// </summary>
public partial class GDPRConsent : CSingleton<GDPRConsent>, IConsentRequirement, IEncodedUnitIds
{
    public enum _AdvertState { AdvertsAllowed = 0, AdvertsDisabled = 1, None = 2 }
    public enum _DebugCountry { None = 0, EEU = 1, US_Regulated = 2 }
    public enum _ConsentType { None = 0, GDPR = 1, CCPA = 2, COPPA = 3, OTHER = 4 }
    public enum _Platform { Android = 0, iOS = 1 }
    public enum _AdType { Banner = 0, Fullscreen = 1, Rewarded = 2, OpenAtStart = 3 }

    public const string AndroidConsentObtainedKey = "androidConsentObtained";
    public const string NpaKey = "npa";
    public const string UsDebugActivatedKey = "usDebugActivated";
    /// <summary>How often the consent form is loaded while a choice is still required before the flow settles without one.</summary>
    public const int MaxFormAttempts = 3;
    public const string PersonalisedLog = "[ Consent: adverts will be personalised ]";
    public const string NonPersonalisedLog = "[ Consent: adverts will be non-personalised ]";

    /// <summary>
    /// Within this class it is only ever set to AdvertsAllowed; a refusal leaves the earlier value
    /// in place.
    /// </summary>
    public _AdvertState m_State = _AdvertState.AdvertsAllowed;
    public _DebugCountry m_DebugCountry = _DebugCountry.None;
    public string m_DebugBlueStacksId = "";
    public bool m_SetDebugATTDeviceVersion;
    public bool m_DebugIsATTAllowed = true;
    public bool m_CheckATTBeforeSettingConsent;
    public bool m_TestAdsEnabled;
    public bool m_RemoteConfigEnabled = true;
    public bool m_ShowGDPROnATTNoTracking;
    public bool m_HideAdvertBannersWhenPlaying = true;
    /// <summary>
    /// Lets a settlement hand "0" or "1" to Game. m_ClearNPAPlayerPrefFlag overrules it, and with
    /// both off the stored flag is left alone.
    /// </summary>
    public bool m_SetNPAPlayerPrefFlag = true;
    public bool m_ClearNPAPlayerPrefFlag;
    public bool m_SetGADConsentCookiePrefFlag = true;
    /// <summary>
    /// When off, a stored TCF string no longer makes SetConsent skip the partner calls, and
    /// m_DoWeHaveTCFConsentString is not refreshed.
    /// </summary>
    public bool m_CheckForTCFString = true;
    public string m_EmailAddress = "";
    public string m_DisplayNotes = "";
    public string m_DisplayNotesDate = "";
    public bool m_HaveWeShownNotes;
    public float m_RemoteConfigTimeOut = 6f;
    public bool m_ForceDebugConsent = true;
    public bool m_ForceDebugConsent_IOS = true;
    /// <summary>A debug switch that treats every answer as consent; off unless a test build sets it.</summary>
    public bool m_ForceDebugConsent_Android;
    public bool m_InitialiseFacebookAds = true;
    public bool m_ShowIOS_CMP_Dialog = true;
    public bool m_AdvertsEnabledIOS = true;
    public bool m_AdvertsEnabledAndroid = true;
    /// <summary>
    /// Holds both the formats to switch off and the words "ignoreCode" and "ignoreAllSettings",
    /// which make SetConsent skip the partner calls. AutoDisableConsentCode may append to it at run
    /// time.
    /// </summary>
    public string m_AdvertsDisabled = "";
    /// <summary>
    /// Sections are separated by "|" and start with a platform name, followed by partner names or
    /// their first letters.
    /// </summary>
    public string m_DeviceAdSourceConsentCode = "iOS,Applovin,Unity3D,Mintegral,LiftOff|Android,Applovin,Unity3D,Mintegral,LiftOff";
    public bool m_UseApplovinConsentCode = true;
    public bool m_UseLiftOffConsentCode = true;
    public bool m_UseUnity3DConsentCode = true;
    public bool m_UseMintegralConsentCode = true;
    public bool m_ModifyLiftOffConsent_IOS = true;
    public bool m_LiftOffForceGDPR_Consent_IOS = true;
    public bool m_LiftOffForceCCPA_Consent_IOS = true;
    public bool m_LiftOffForceCOPPA_Consent_IOS;
    public bool m_ModifyLiftOffConsent_Android = true;
    public bool m_LiftOffForceGDPR_Consent_Android = true;
    public bool m_LiftOffForceCCPA_Consent_Android = true;
    public bool m_LiftOffForceCOPPA_Consent_Android;
    /// <summary>
    /// "0" is automatic and "1,&lt;gdpr&gt;,&lt;ccpa&gt;" is manual. The Unity code has the same
    /// form, while Mintegral's manual form has a single value.
    /// </summary>
    public string m_OverrideApplovinValues = "0";
    public string m_OverrideUnityValues = "0";
    public string m_OverrideMintegralValues = "0";
    /// <summary>The mediation server; it implements <see cref="IAdvertMediationServer"/>.</summary>
    public Component m_AdvertMediationServerComp;
    public CSKAdNetworks m_SkAdNetworksObject;
    public SceneObject m_NoConsentDialog;
    public bool m_DoWeHaveTCFConsentString = true;
    public bool m_LiftOffInvertCCPAConsent;
    public bool m_LiftOffInvertGDPRConsent;
    public string m_LiftOffManuallySetCCPAValue = "Android,1,1|iOS,1,1";
    public string m_SetGADConsentFlagManually = "1,1";
    /// <summary>
    /// "gdpr" and "ccpa" in the Android section say which regulations apply. The words
    /// forceGDPRConsentOn, forceCCPAConsentOn and disableconsentdialog are searched for in the
    /// whole text.
    /// </summary>
    public string m_GeneralConsentCodeRequried = "Android,-,-|iOS,-,-";
    public bool m_AutoDisableConsentCodeIfNotNeeded = true;
    public bool m_EnableOpenAtStartErrorCheck;
    public float m_OpenAtStartCheckTimer = 0.25f;
    public bool m_UseFullscreenRefocusAds;
    [RuntimeState] private float m_InitTimer = 0.15f;
    /// <summary>
    /// Stays true until the platform reports that no consent is required.
    /// </summary>
    public bool m_IsConsentRequried = true;
    /// <summary>
    /// Keeps the automatic start to one run even when enabling the object again restarts the timer;
    /// ShowForm can still be called directly.
    /// </summary>
    [RuntimeState] private bool m_FormBeenShown;
    /// <summary>
    /// Counts calls of LoadAndShowConsentForm, including the one that finds the limit exceeded.
    /// </summary>
    [RuntimeState] private int m_FormAttempts;

    /// <summary>
    /// These properties pass straight through to their fields, so a value written through either is
    /// what the next settlement reads. This one is overwritten by SetConsent while
    /// m_CheckForTCFString is on.
    /// </summary>
    public bool DoWeHaveTCFConsentString { get => m_DoWeHaveTCFConsentString; set => m_DoWeHaveTCFConsentString = value; }
    public bool LiftOffInvertCCPAConsent { get => m_LiftOffInvertCCPAConsent; set => m_LiftOffInvertCCPAConsent = value; }
    public bool LiftOffInvertGDPRConsent { get => m_LiftOffInvertGDPRConsent; set => m_LiftOffInvertGDPRConsent = value; }
    public string LiftOffManuallySetCCPAValue { get => m_LiftOffManuallySetCCPAValue; set => m_LiftOffManuallySetCCPAValue = value; }
    public string SetGADConsentFlagManually { get => m_SetGADConsentFlagManually; set => m_SetGADConsentFlagManually = value; }
    public string GeneralConsentCodeRequried { get => m_GeneralConsentCodeRequried; set => m_GeneralConsentCodeRequried = value; }
    public bool AutoDisableConsentCodeIfNotNeeded { get => m_AutoDisableConsentCodeIfNotNeeded; set => m_AutoDisableConsentCodeIfNotNeeded = value; }
    public bool EnableOpenAtStartErrorCheck { get => m_EnableOpenAtStartErrorCheck; set => m_EnableOpenAtStartErrorCheck = value; }
    public float OpenAtStartCheckTimer { get => m_OpenAtStartCheckTimer; set => m_OpenAtStartCheckTimer = value; }
    public bool UseFullscreenRefocusAds { get => m_UseFullscreenRefocusAds; set => m_UseFullscreenRefocusAds = value; }

    public bool IsConsentRequired => m_IsConsentRequried;

    private static IConsentPlatform Platform => ConsentPlatform.Current;

    // ------------------------------------------------------------------ start

    protected override void OnEnable()
    {
        Log("[ GDPRConsent: OnEnable ]");
        m_InitTimer = 0.15f;
    }

    protected override void OnFixedStep()
    {
        // Zero means the timer has already fired, so later steps stop here until OnEnable sets it
        // again.
        if (m_InitTimer <= 0f) return;
        m_InitTimer -= Time.deltaTime;
        if (m_InitTimer > 0f) return;
        Log("[ GDPRConsent: Timer Expired ]");
        m_InitTimer = 0f;
        m_State = _AdvertState.AdvertsAllowed;
        if (m_FormBeenShown) return;
        m_FormBeenShown = true;
        ShowForm(false);
    }

    /// <summary>
    /// With _forceShow the "disableconsentdialog" word is passed over, which lets a settings button
    /// open the form although the automatic start may not. It does not force a form by itself: the
    /// platform's status still decides.
    /// </summary>
    public void ShowForm(bool _forceShow)
    {
        Log("[ AdMob: We Are Trying to Show the GDPR / CCPA Form on Android / iOS ]");
        if (!_forceShow && Contains(m_GeneralConsentCodeRequried, "disableconsentdialog"))
        {
            Log("[ Admob: Don't show the Form at the start anymore. Moved to the settings page via a button ]");
            // The platform is not asked for an update on this path; the choice stored earlier is
            // applied as it stands, and having none counts as a refusal.
            SetConsent(RecordedConsent());
            return;
        }
        Log(_forceShow
            ? "[ Admob: Force Showing the Admob Consent form, this can be cause by the press of the button ]"
            : "[ Admob: Not a CCPA / GDPR country so just ignore and carry on with the flow ]");

        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        // Debug settings are attached only when a debug country is chosen; any choice other than
        // EEU is sent as a regulated US state.
        if (m_DebugCountry != _DebugCountry.None)
        {
            Log("[ Admob: ( GDPR ) ( BlueStacks / DeviceId ): " + m_DebugBlueStacksId + " ]");
            request.ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = m_DebugCountry == _DebugCountry.EEU ? DebugGeography.EEA : DebugGeography.RegulatedUSState,
                TestDeviceHashedIds = new List<string> { m_DebugBlueStacksId },
            };
            Log("[ AdMob: Set DEBUG ConsentRequest ]");
        }
        Log("[ AdMob: ConsentInformation.Update ]");
        try
        {
            // The answer arrives through the callback, so nothing may be settled yet when ShowForm
            // returns. If the platform calls back before Update returns, an exception from the
            // callback also lands in the catch block.
            Platform.Update(request, OnConsentInfoUpdated);
        }
        catch (Exception e)
        {
            Log("[ AdMob: (ERROR) ShowForm: " + e.Message.ToLowerInvariant() + " ]");
            UpdateConsentAfterFormSelection();
        }
    }

    private void OnConsentInfoUpdated(FormError error)
    {
        if (error != null)
        {
            Log("[ (ERROR) We have an error so we should just return ] " + error.Message);
            // After an error neither the status nor an earlier record is consulted; this run
            // continues without personalisation.
            SettleWithoutChoice();
            return;
        }
        PlatformLog.Info("[ AdMob: Consent Status: " + Platform.ConsentStatus + " ]");
        bool available = Platform.IsConsentFormAvailable();
        PlatformLog.Info("[ AdMob: Is Consent Form Available: " + (available ? "True" : "False") + " ]");
        // The US debug setting loads the form whatever the status. A required choice with no form
        // available takes the path below, but the status switch there leads to
        // LoadAndShowConsentForm as well, where the attempt limit ends it.
        if (m_DebugCountry == _DebugCountry.US_Regulated || (Platform.ConsentStatus == ConsentStatus.Required && available))
        {
            LoadAndShowConsentForm();
            return;
        }
        PlatformLog.Info("[ AdMob: Consent form not required or not available ]");
        UpdateConsentAfterFormSelection();
    }

    public void LoadAndShowConsentForm()
    {
        // The counter rises before the test, so calls one to three load a form and the fourth
        // settles. Without this limit a form that keeps failing while the status stays Required
        // would loop endlessly with UpdateConsentAfterFormSelection.
        if (++m_FormAttempts > MaxFormAttempts)
        {
            PlatformLog.Warning($"[ Consent: the consent form could not be shown {MaxFormAttempts} times; settling without a choice ]");
            SettleWithoutChoice();
            return;
        }
        if (m_DebugCountry == _DebugCountry.US_Regulated) PlatformLog.Info("[ ADMOB: We are forcing Debug Force US_Regulated ]");
        PlatformLog.Info("Loading Consent Form...");
        Platform.LoadConsentForm((form, loadError) =>
        {
            if (loadError != null)
            {
                PlatformLog.Error("Form Load Error: " + loadError.Message);
                UpdateConsentAfterFormSelection();
                return;
            }
            PlatformLog.Info("Consent Form Loaded. Showing...");
            form.Show(showError =>
            {
                if (showError != null) PlatformLog.Error("Form Show Error: " + showError.Message);
                else PlatformLog.Info("Consent Form Shown Successfully.");
                // Runs after a failed showing too: the platform's status, not the error, decides
                // whether to settle or try again.
                UpdateConsentAfterFormSelection();
            });
        });
    }

    /// <summary>
    /// Reads the platform's status after a form, a failed load or a failed request, and either
    /// settles or goes round again for Required.
    /// </summary>
    public void UpdateConsentAfterFormSelection()
    {
        if (m_DebugCountry == _DebugCountry.US_Regulated)
        {
            Preferences.SetString(UsDebugActivatedKey, "1");
            Preferences.Save();
        }
        switch (Platform.ConsentStatus)
        {
            case ConsentStatus.NotRequired:
                Log("[ Consent: ConsentInformation.ConsentStatus == ConsentStatus.NotRequired ]");
                m_IsConsentRequried = false;
                Log("[ Consent: Not Required, so move on ]");
                // No purposes are read here: where no consent is required, the settlement counts
                // as consent.
                SetConsent(true);
                break;
            case ConsentStatus.Obtained:
                Log("[ GDPR: ConsentInformation.ConsentStatus == ConsentStatus.Obtained ]");
                // Obtained says that the player has answered, not what the answer was, so the
                // recorded purposes must be read.
                bool consent = RecordedConsent();
                Log(consent
                    ? "[ OnConsentInfoUpdated ] ( Obtained: True ) ( Adverts are allowed, yay.. ), reset the NPA = 0"
                    : "[ OnConsentInfoUpdated ] ( Obtained: False ) ( We are not allowed to show the adverts, boo hoo.. 'Internal It Is Then', or Limited )");
                SetConsent(consent);
                break;
            case ConsentStatus.Required:
                Log("[ OnConsentInfoUpdated ] ( Required )");
                LoadAndShowConsentForm();
                break;
            case ConsentStatus.Unknown:
                Log("[ OnConsentInfoUpdated ] ( Unknown )");
                SettleWithoutChoice();
                break;
            default:
                Log("[ OnConsentInfoUpdated ] ( Fallback )");
                SettleWithoutChoice();
                break;
        }
    }

    /// <summary>An error, an unknown status or a form that never came: adverts go on without personalisation, and with no record the form comes again next start.</summary>
    private void SettleWithoutChoice()
    {
        Log("[ Consent: no consent recorded ]");
        SetConsent(false);
    }

    // ------------------------------------------------------------------ privacy options

    /// <summary>Receiver: shows the privacy-options form with the current choices; the command is ignored.</summary>
    public void ResetConsentForm(string _arguments)
    {
        Preferences.DeleteKey(AndroidConsentObtainedKey);
        Preferences.Save();
        Log("[ ADMOB: ResetConsentForm ]");
        Platform.ShowPrivacyOptionsForm(error =>
        {
            Log("[ ADMOB: ConsentForm.LoadAndShowConsentFormIfRequired ]");
            if (error != null)
            {
                // The earlier choice is still the record; the error changes nothing of it.
                SetConsent(RecordedConsent());
                Log("[ ADMOB: ERROR ] " + error.Message);
                return;
            }
            LogTcfSummary();
            UpdateAndCheckNPAConsent(null);
            if (m_NoConsentDialog != null) m_NoConsentDialog.SetActive(false);
        });
    }

    /// <summary>
    /// Settles from the recorded purposes with or without an error; the error only skips the
    /// logging.
    /// </summary>
    public void UpdateAndCheckNPAConsent(FormError _formError)
    {
        if (_formError != null)
        {
            SetConsent(RecordedConsent());
            return;
        }
        LogTcfSummary();
        Log("[ After Selection Consent Status: " + Platform.ConsentStatus + " ]");
        Log("[ After Selection Privacy Consent Status: " + Platform.PrivacyOptionsRequirementStatus + " ]");
        bool consent = RecordedConsent();
        Log(consent
            ? "[ OnConsentInfoUpdated ] ( Adverts are allowed, yay.. ), reset the NPA = 0"
            : "[ OnConsentInfoUpdated ] ( We are not allowed to show the adverts, boo hoo.. 'Internal It Is Then', or Limited )");
        SetConsent(consent);
    }

    /// <summary>
    /// Clears the stored marks and the platform's state but settles nothing and opens no form;
    /// m_FormBeenShown and m_FormAttempts keep their values.
    /// </summary>
    public void DebugReset()
    {
        Preferences.DeleteKey(AndroidConsentObtainedKey);
        Preferences.Save();
        Preferences.DeleteKey(NpaKey);
        Preferences.Save();
        Platform.Reset();
    }

    // ------------------------------------------------------------------ settling

    /// <summary>
    /// Whether the recorded choice allows personalised adverts: consent to storing on the device and
    /// to the advert profile and its use. No record, or one that cannot be read, is no consent.
    /// </summary>
    public bool RecordedConsent()
    {
        try
        {
            string purposes = IABDataAccess.GetPurposeConsents();
            // Purposes are numbered from 1 while the string is indexed from 0, and the length test
            // makes a short string a refusal. "1011" passes for 1, 3 and 4; "101" fails because
            // purpose 4 is missing.
            bool Has(int id) => purposes.Length >= id && purposes[id - 1] == '1';
            return Has(1) && Has(3) && Has(4);
        }
        catch (InvalidCastException e)
        {
            PlatformLog.Warning("[ Consent: the stored purposes cannot be read (" + e.Message + "); treated as no consent ]");
            return false;
        }
    }

    /// <summary>Where the TCF string lives: the default shared preferences the consent platform writes.</summary>
    public static bool HasTcfString()
    {
        try
        {
            return IABDataAccess.GetTCString().Length > 0;
        }
        catch (InvalidCastException)
        {
            // An unreadable string counts as absent, so SetConsent goes on to the partner calls
            // instead of skipping them.
            return false;
        }
    }

    private static void LogTcfSummary()
    {
        try
        {
            Util.Log(null, IABDataAccess.GetHumanReadableTCString(), null, Logging._LogType.General);
        }
        catch (InvalidCastException e)
        {
            // The summary is for the log alone, so a value that cannot be read must not stop the
            // settlement that follows.
            PlatformLog.Warning("[ Consent: the TCF summary cannot be read: " + e.Message + " ]");
        }
    }

    /// <summary>
    /// Applies a choice, and may run several times, for instance at the start and again after the
    /// privacy options. Example: "Android,gdpr", default settings, no TCF string and a refusal give
    /// the cookie flag 0, npa "1" and a GDPR value of false to each partner, then the advert start
    /// is requested.
    /// </summary>
    public void SetConsent(bool _value)
    {
        bool consent = _value;
        // Must come before the test for "ignoreCode" below, since it adds that word and so makes
        // this same call skip the partner rules.
        if (Platform.ConsentStatus == ConsentStatus.NotRequired && m_AutoDisableConsentCodeIfNotNeeded) AutoDisableConsentCode();
        Log("[ SetConsent: " + (consent ? "True" : "False") + " ]");
        bool isGDPR = CheckForConsentType(_ConsentType.GDPR);
        bool isCCPA = CheckForConsentType(_ConsentType.CCPA);
        bool gdprForced = CheckIfGDPRIsForcedOn();
        bool ccpaForced = CheckIfCCPAIsForcedOn();
        Log("[ isGDPRRequired ( Or set via RemoteConfig ): " + isGDPR + " ]");
        Log("[ isCCPARequried ( Or set via RemoteConfig ): " + isCCPA + " ]");

        bool tcf = false;
        if (m_CheckForTCFString)
        {
            m_DoWeHaveTCFConsentString = HasTcfString();
            tcf = m_DoWeHaveTCFConsentString;
            Log(tcf
                ? "[ ADMOB: TCF: We have a TCF string so we don't need to go through the 'setconsent' calls ]"
                : "[ ADMOB: TCF: We don't have a TCF string so let's process the 'setconsent' calls ]");
        }
        // Placed before the two ways out, so the debug switch affects the flags, the partner
        // values and the log alike.
        if (m_ForceDebugConsent_Android) consent = true;

        // With a TCF string, or when told to ignore the code, the partner rules are skipped, but
        // the flags and the advert start are still handled. The words are matched anywhere in the
        // text, ignoring case.
        if (Contains(m_AdvertsDisabled, "ignoreCode") || Contains(m_AdvertsDisabled, "ignoreAllSettings") || tcf)
        {
            Log("[ Admob: ignoreCode, has been found so just ignore all SetConsent code ]");
            CheckSetGADFlag(consent);
            // Also here: an "npa" left from an earlier consent must not outlive a refusal.
            HandNpaFlags(consent);
            if (m_AdvertMediationServerComp == null) Log("[ m_AdvertMediationServerComp = NULL ]");
            RequestAdverts(consent);
            if (consent) m_State = _AdvertState.AdvertsAllowed;
            Log("[ Admob: ignoreCode, Return without setting any AdPartner Consent Calls ]");
            return;
        }

        Log("[ AdMob: Recheck Consent Just Incase Forced Changed ( Consent: " + consent + " ) ]");
        SplitAndSetConsentCodes();
        CheckSetGADFlag(consent);

        Log("[ AdMob: Check the 'NPA' flags ]");
        HandNpaFlags(consent);

        Log("[ AdMob: Process AdPartner Consent Calls ]");
        // Comes after SplitAndSetConsentCodes, which sets the partner switches, and before the
        // advert request, so the partners have their values first.
        ApplyPartnerRules(consent, isGDPR, isCCPA, gdprForced, ccpaForced);
        if (consent)
        {
            Log("[ SetConsent ] Adverts Allowed, Set to allow Consented Adverts");
            m_State = _AdvertState.AdvertsAllowed;
        }
        // Requested after a refusal as well: consent decides how adverts are personalised, not
        // whether they start.
        RequestAdverts(consent);
    }

    // The advert layer's start: Game switches the mediation server on in its next fixed step.
    private void RequestAdverts(bool consent)
    {
        Log(consent ? PersonalisedLog : NonPersonalisedLog);
        // Without a Game instance the request is dropped; nothing here repeats it later.
        if (Game.Instance != null) Game.Instance.m_ShowAdvertOnMainThread = true;
    }

    private void HandNpaFlags(bool consent)
    {
        // Clearing takes precedence and hands over "D" whatever the choice. Otherwise consent
        // gives "0" and a refusal "1".
        if (m_ClearNPAPlayerPrefFlag) HandNpa("D");
        else if (m_SetNPAPlayerPrefFlag) HandNpa(consent ? "0" : "1");
    }

    private static void HandNpa(string value)
    {
        if (Game.Instance == null) return;
        // The value is set before the flag that announces it, so code reacting to the flag does
        // not find an old value.
        Game.Instance.m_NPAPlayerPrefsString = value;
        Game.Instance.m_UpdateNPAPLayerPrefs = true;
    }

    // ------------------------------------------------------------------ consent codes

    public bool CheckForConsentType(_ConsentType _type) => _type switch
    {
        _ConsentType.GDPR => Contains(AndroidSection(m_GeneralConsentCodeRequried), "gdpr"),
        _ConsentType.CCPA => Contains(AndroidSection(m_GeneralConsentCodeRequried), "ccpa"),
        _ => false,
    };

    /// <summary>
    /// Searches the whole text, not just the Android section. Inside that section the word also
    /// contains "gdpr", so CheckForConsentType then reports GDPR as applying too.
    /// </summary>
    public bool CheckIfGDPRIsForcedOn() => Contains(m_GeneralConsentCodeRequried, "forceGDPRConsentOn");

    public bool CheckIfCCPAIsForcedOn() => Contains(m_GeneralConsentCodeRequried, "forceCCPAConsentOn");

    /// <summary>
    /// Appends the word once, since SetConsent can run repeatedly. A null or empty setting becomes
    /// ",ignoreCode".
    /// </summary>
    public void AutoDisableConsentCode()
    {
        if ((m_AdvertsDisabled ?? "").Contains("ignoreCode", StringComparison.Ordinal)) return;
        m_AdvertsDisabled += ",ignoreCode";
        Log("[ Admob: AutoDisableConsentCode. Adding 'ignoreCode' code to string ]");
        Log("m_AdvertsDisabled: " + m_AdvertsDisabled);
    }

    public bool ValueFromBool(bool _value) => _value;

    public bool IsRunningOnSimulator()
    {
        Log("[ AdMob: We Are Not On a iOS Simulator ]");
        return false;
    }

    /// <summary>The last "|" section that names Android (ignoring case); empty when none does.</summary>
    public static string AndroidSection(string code)
    {
        // The section keeps its platform name: "iOS,a|Android,m" gives "Android,m", which is why
        // callers that split it start at item 1. Null gives "".
        string found = "";
        foreach (var section in (code ?? "").Split('|'))
            if (section.Contains("Android", StringComparison.OrdinalIgnoreCase)) found = section;
        return found;
    }

    /// <summary>
    /// Null text contains nothing, so an unset configuration string reads as having none of the
    /// words.
    /// </summary>
    private static bool Contains(string text, string word) => (text ?? "").Contains(word, StringComparison.OrdinalIgnoreCase);

    private void Log(string text) => Util.Log(this, text, sceneObject, Logging._LogType.General);
}
