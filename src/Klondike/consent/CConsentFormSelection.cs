/*
 * Starts consent from OnFixedStep, which runs two countdowns side by side: a short one that
 * chooses between fetching and starting at once, and the consent manager's time-out.
 * StartConfigProcess signs in, subscribes and asks for the fetch; the result comes back through
 * the FetchCompleted event to ApplyRemoteSettings, which fills the fields of m_GDPRConsentComp
 * before it activates that object. Once m_Initialised is set, both countdowns stop. Stored
 * preferences supply the unit ids of an earlier run and the date against which new notes are
 * judged.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The first step of the advert chain: it re-applies the advert unit ids kept from an earlier run,
/// fetches the remote configuration, writes its values into the consent manager and then switches
/// the consent manager on, which starts the consent flow. The flow never waits for the fetch longer
/// than the consent manager's time-out; offline, or with remote configuration switched off, it
/// starts with the scene's values at once. A fetch that ends after the time-out is still applied.
/// One value that cannot be used is logged and skips its own key alone: every other key, the TCF
/// check and the start of the consent flow still happen.
/// </summary>
public class CConsentFormSelection : Component
{
    /// <summary>
    /// One leaf of the flattened configuration: its path, such as "a.b[1].c", and its value as
    /// text.
    /// </summary>
    public sealed class CValue
    {
        public string m_Name = "";
        public string m_Value = "";

        public CValue(string _name, string _value)
        {
            m_Name = _name;
            m_Value = _value;
        }
    }

    public const string DisplayedNotesDateKey = "displayedNotesDate";
    /// <summary>
    /// Day first with a two-digit year, so "05-03-25" is 5 March 2025. The stored date uses another
    /// form, written by StoredDates.
    /// </summary>
    public const string NotesDateFormat = "dd-MM-yy";
    /// <summary>The last shown notes date stored on a first start: 1 January 2025.</summary>
    public static readonly DateTime FirstNotesDate = new(2025, 1, 1);
    /// <summary>
    /// Used whenever the advert switch code carries no readable time of its own.
    /// </summary>
    public const float DefaultOpenAtStartCheckTimer = 0.25f;

    public static readonly UserAttributes userAttributes = default;
    public static readonly AppAttributes appAttributes = default;

    /// <summary>
    /// Without it nothing is fetched, applied or started; only the one-time look at the stored unit
    /// ids still runs.
    /// </summary>
    public GDPRConsent m_GDPRConsentComp;
    /// <summary>The mediation server, for its banner notch element.</summary>
    public Advertising.CAdMediationServer m_AdServerComp;
    /// <summary>
    /// Filled by the two Traverse methods in document order. Names are not unique: the plain
    /// elements of one array share the array's path.
    /// </summary>
    public List<CValue> m_Values = new();
    /// <summary>
    /// Set after a configuration was handled, or when fetching is switched off while online. A
    /// start by time-out or offline leaves it false.
    /// </summary>
    [RuntimeState] private bool m_Initialised;
    /// <summary>
    /// Seconds before the single choice between fetching and starting at once. A value of zero or
    /// less at the start means that choice is never made and only the time-out can start the flow.
    /// </summary>
    public float m_ProcessTimer = 0.1f;
    [RuntimeState] private bool m_CheckedSavedUnitId;
    /// <summary>
    /// Keeps ApplyRemoteSettings subscribed once, even when StartConfigProcess is called again; a
    /// second subscription would apply each fetch twice.
    /// </summary>
    [RuntimeState] private bool m_Subscribed;

    public bool m_InitialisedRemoteSettings
    {
        get => m_Initialised;
        private set => m_Initialised = value;
    }

    private static IRemoteConfigService Service => RemoteConfigService.Current;

    /// <summary>The consent manager, as the reader of encoded unit ids.</summary>
    private IEncodedUnitIds UnitIds => m_GDPRConsentComp as IEncodedUnitIds;

    /// <summary>The banner notch shows exactly while banners are not hidden during play, as the mediation server has it.</summary>
    protected override void OnEnable()
    {
        // A missing server or notch element leaves the notch as the scene has it.
        var notch = m_AdServerComp != null ? m_AdServerComp.m_NotchParent : null;
        if (notch != null && m_GDPRConsentComp != null) notch.SetActive(!m_GDPRConsentComp.m_HideAdvertBannersWhenPlaying);
    }

    /// <summary>
    /// The order matters: stored unit ids come first so that fetched ones can replace them, then
    /// the time-out, then the one choice about fetching.
    /// </summary>
    protected override void OnFixedStep()
    {
        if (!m_CheckedSavedUnitId)
        {
            // Set before the work, so an exception from the reader cannot make the check run again
            // at each step.
            m_CheckedSavedUnitId = true;
            Log("[ Check and Process Unit's ]");
            ApplyStoredUnitIds(GDPRConsent.IOSUnitIdKey, GDPRConsent._Platform.iOS, "[ Missing iOS Unit ID ]");
            ApplyStoredUnitIds(GDPRConsent.AndroidUnitIdKey, GDPRConsent._Platform.Android, "[ Missing Android Unit ID ]");
        }
        // After a configuration has been applied the time-out must not start the flow a second
        // time, so both countdowns end here.
        if (m_InitialisedRemoteSettings || m_GDPRConsentComp == null) return;

        // The countdown uses up the consent manager's own field. A value of zero or less at the
        // start means there is no time-out.
        if (m_GDPRConsentComp.m_RemoteConfigTimeOut > 0f)
        {
            m_GDPRConsentComp.m_RemoteConfigTimeOut -= Time.deltaTime;
            if (m_GDPRConsentComp.m_RemoteConfigTimeOut <= 0f)
            {
                Log("[ CConsentFormSelection: TimeOut so just move on and go into the app ]");
                StartConsentFlow();
                // Ends the stepping only. The FetchCompleted subscription stays, which is how a
                // late fetch still reaches ApplyRemoteSettings.
                enabled = false;
            }
        }

        // These three lines let the code below run in one step only, the one in which the timer
        // crosses zero. From 0.1 with steps of 0.04 s it goes 0.06, 0.02, -0.02: the third step
        // passes, and later ones return at the first test.
        if (m_ProcessTimer <= 0f) return;
        m_ProcessTimer -= Time.deltaTime;
        if (m_ProcessTimer > 0f) return;
        // A service that needs no network counts as online even when the device has no connection.
        bool online = Application.internetReachability != NetworkReachability.NotReachable || !Service.NeedsNetwork;
        if (online && m_GDPRConsentComp.m_RemoteConfigEnabled)
        {
            StartConfigProcess();
            // The component stays enabled here, so the time-out keeps counting while the fetch
            // runs.
            return;
        }
        Log(online ? "[ RemoteConfig: switched off; the consent flow starts with the scene's values ]"
                   : "[ RemoteConfig: offline; the consent flow starts with the scene's values ]");
        // Offline leaves the flag false, since no decision about the configuration was reached;
        // switched off counts as settled.
        if (online) m_InitialisedRemoteSettings = true;
        StartConsentFlow();
        enabled = false;
    }

    /// <summary>A stored string that no longer reads would fail at every start, so it is dropped; the scene's unit ids stand.</summary>
    private void ApplyStoredUnitIds(string key, GDPRConsent._Platform platform, string missing)
    {
        if (!Preferences.HasKey(key))
        {
            Log(missing);
            return;
        }
        // Null means the string was read, or that there is no reader to judge it; in both cases
        // the stored string is kept.
        if (ProcessUnitIds(platform, Preferences.GetString(key)) is not { } problem) return;
        Warn("the stored " + key + " no longer reads (" + problem + "); it is dropped and the built-in unit ids are used");
        Preferences.DeleteKey(key);
        Preferences.Save();
    }

    /// <summary>Hands an encoded unit-id string to the reader; the reason when it does not read, else null.</summary>
    private string ProcessUnitIds(GDPRConsent._Platform platform, string text)
    {
        // Without a reader nothing can be said against the text, so no problem is reported and
        // ApplyStoredUnitIds does not delete it.
        if (UnitIds == null) return null;
        try
        {
            UnitIds.ProcessDataString(platform, text);
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            // Only these two kinds of exception mean unreadable text; others pass on to the
            // caller.
            return e.Message;
        }
    }

    /// <summary>
    /// Returns to OnFixedStep at the first wait that is not yet complete, and the caller gets no
    /// result or exception from it. The outcome arrives through FetchCompleted.
    /// </summary>
    public async void StartConfigProcess()
    {
        Log("[ RemoteConfig: Start ]");
        // Held in a local so that sign-in, subscription and fetch go to the same service even if
        // the current one changes during the wait.
        var service = Service;
        try
        {
            await InitializeRemoteConfigAsync(service);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException)
        {
            // The time-out takes over.
            Warn("the remote configuration service did not start (" + e.Message + "); the time-out takes over");
            return;
        }
        // Subscribing comes before FetchConfigs, so a fetch that completes at once is not missed.
        if (!m_Subscribed)
        {
            m_Subscribed = true;
            service.FetchCompleted += ApplyRemoteSettings;
        }
        service.FetchConfigs(userAttributes, appAttributes);
    }

    /// <summary>
    /// Initialises first, then signs in only when no session exists yet. Failures pass to the
    /// caller, which picks those it can go on from.
    /// </summary>
    public static async Task InitializeRemoteConfigAsync(IRemoteConfigService service)
    {
        await service.InitializeAsync();
        if (!service.IsSignedIn) await service.SignInAnonymouslyAsync();
    }

    /// <summary>Fetch-completed handler: the keys in table order, the flattened copy, the TCF check, then the consent flow.</summary>
    public void ApplyRemoteSettings(ConfigResponse response)
    {
        var consent = m_GDPRConsentComp;
        if (consent == null) return;
        Log("[ RemoteConfig: Process Remove Config Settings ]");
        // The values come from the service's applied configuration; the response only names the
        // origin for the log. When it is null the fields keep what they had, and the steps after
        // it still run.
        var configuration = Service.AppliedConfig;
        if (configuration != null)
        {
            Log("[ RemoteConfig: applying the " + OriginName(response?.Origin ?? ConfigOrigin.Remote) + " configuration ]");
            // Must come before the TCF check below, because the "CheckForTCFString" key decides
            // whether that check is made.
            ApplyKeys(consent, configuration);
            TraverseJObject(configuration, "");
        }
        Log("[ RemoteConfig: Finished Processing Remote Config Settings ]");
        Log("[ RemoteConfig: TimeOut Timer Value: " + consent.m_RemoteConfigTimeOut.ToString(CultureInfo.InvariantCulture) + " ]");

        Log("[ ADMOB: TCF: Initial TCF String Check ]");
        // Cleared first, so that an answer from an earlier call does not stay when the check is
        // switched off.
        consent.m_DoWeHaveTCFConsentString = false;
        if (consent.m_CheckForTCFString)
        {
            consent.m_DoWeHaveTCFConsentString = GDPRConsent.HasTcfString();
            Log(consent.m_DoWeHaveTCFConsentString
                ? "[ ADMOB: TCF: We have found a TCF string ]"
                : "[ ADMOB: TCF: We don't have a TCF string, either first install or not needed ]");
        }
        // Comes after all fields are written, because activating the consent manager sets the flow
        // going with the values it then holds.
        StartConsentFlow();
        m_InitialisedRemoteSettings = true;
    }

    private static string OriginName(ConfigOrigin origin) => origin switch
    {
        ConfigOrigin.Remote => "fetched",
        ConfigOrigin.Cached => "last good (cached)",
        ConfigOrigin.Bundled => "bundled",
        _ => "earlier",
    };

    /// <summary>
    /// Shared end of the time-out, the offline or switched-off start and an applied configuration.
    /// It may be called more than once in a run, as when a fetch ends after the time-out.
    /// </summary>
    private void StartConsentFlow()
    {
        if (m_GDPRConsentComp != null) m_GDPRConsentComp.sceneObject.SetActive(true);
    }

    // ------------------------------------------------------------------ keys

    private void ApplyKeys(GDPRConsent c, JsonObject config)
    {
        // Text gives null only for a missing key, so a missing key leaves its field alone, while a
        // JSON null gives "" and overwrites it. The same holds for the text keys below.
        if (Text(config, "AdvertTypesDisabled") is { } disabled)
        {
            c.m_AdvertsDisabled = disabled;
            Log("Config: m_AdvertsDisabled: " + disabled);
        }
        // Runs after the assignment above because it parses m_AdvertsDisabled, and outside the
        // test so that the scene's code is parsed when the key is missing.
        ApplyAdvertFlags(c);
        if (Text(config, "DisplayNotes") is { } notes) ApplyNotes(c, notes);
        if (Text(config, "EmailAddress") is { } email) c.m_EmailAddress = email;
        // For this and the switches below, a missing key keeps the present value, but a key whose
        // text lacks "true" sets false.
        Bool(config, "AdvertsEnablediOS", v => c.m_AdvertsEnabledIOS = v);
        Bool(config, "AdvertsEnabledAndroid", v => c.m_AdvertsEnabledAndroid = v);
        if (Text(config, "DeviceAdSourceConsentCode") is { } adSource)
        {
            c.m_DeviceAdSourceConsentCode = adSource;
            Log("Config: m_DeviceAdSourceConsentCode: " + adSource);
        }
        if (Text(config, "OverrideApplovinConsentValues") is { } applovin)
        {
            c.m_OverrideApplovinValues = applovin;
            Log("Config: m_OverrideApplovinValues: " + applovin);
        }
        if (Text(config, "OverrideUnityConsentValues") is { } unity)
        {
            c.m_OverrideUnityValues = unity;
            Log("Config: m_OverrideUnityValues");
        }
        if (Text(config, "OverrideMintegralConsentValue") is { } mintegral)
        {
            c.m_OverrideMintegralValues = mintegral;
            Log("Config: m_OverrideMintegralValues");
        }
        if (Text(config, "SetGADConsentFlagManually") is { } cookieFlag)
        {
            c.m_SetGADConsentFlagManually = cookieFlag;
            Log("Config: setGADConsentFlagManually [ " + cookieFlag + " ]");
        }
        if (Text(config, "GeneralConsentCodeRequried") is { } general)
        {
            c.m_GeneralConsentCodeRequried = general;
            Log("Config: GeneralConsentCodeRequried [ " + general + " ]");
        }
        Bool(config, "forcedDebugConsent", v => c.m_ForceDebugConsent = v);
        Bool(config, "AutoDisableConsentCodeIfNotNeeded", v => c.m_AutoDisableConsentCodeIfNotNeeded = v);
        Bool(config, "forcedDebugConsent_IOS", v => c.m_ForceDebugConsent_IOS = v);
        Bool(config, "forcedDebugConsent_Android", v => c.m_ForceDebugConsent_Android = v);
        Bool(config, "initialiseFacebookAds", v => c.m_InitialiseFacebookAds = v);
        Bool(config, "GDPROnAttNoTracking", v => c.m_ShowGDPROnATTNoTracking = v);
        Bool(config, "CheckATTBeforeSettingConsent", v => c.m_CheckATTBeforeSettingConsent = v);
        // Read again by ApplyRemoteSettings as soon as the keys are done.
        Bool(config, "CheckForTCFString", v => c.m_CheckForTCFString = v);
        Bool(config, "LiftOffInvertCCPAConsent", v => c.m_LiftOffInvertCCPAConsent = v);
        Bool(config, "LiftOffInvertGDPRConsent", v => c.m_LiftOffInvertGDPRConsent = v);
        Bool(config, "UseApplovinConsentCode", v => c.m_UseApplovinConsentCode = v);
        Bool(config, "UseLiftOffConsentCode", v => c.m_UseLiftOffConsentCode = v);
        Bool(config, "UseUnity3DConsentCode", v => c.m_UseUnity3DConsentCode = v);
        Bool(config, "UseMintegralConsentCode", v => c.m_UseMintegralConsentCode = v);
        Bool(config, "ShowiOSCMPDialog", v => c.m_ShowIOS_CMP_Dialog = v);
        Bool(config, "SetNPAPlayerPrefFlag", v => c.m_SetNPAPlayerPrefFlag = v);
        Bool(config, "ClearNPAPlayerPrefFlag", v => c.m_ClearNPAPlayerPrefFlag = v);
        Bool(config, "SetGADConsentCookiePrefFlag", v => c.m_SetGADConsentCookiePrefFlag = v);
        Bool(config, "ModifyLiftOffConsent_IOS", v => c.m_ModifyLiftOffConsent_IOS = v);
        Bool(config, "LiftOffForceGDPR_Consent_IOS", v => c.m_LiftOffForceGDPR_Consent_IOS = v);
        Bool(config, "LiftOffForceCCPA_Consent_IOS", v => c.m_LiftOffForceCCPA_Consent_IOS = v);
        Bool(config, "LiftOffForceCOPPA_Consent_IOS", v => c.m_LiftOffForceCOPPA_Consent_IOS = v);
        Bool(config, "ModifyLiftOffConsent_Android", v => c.m_ModifyLiftOffConsent_Android = v);
        Bool(config, "LiftOffForceGDPR_Consent_Android", v => c.m_LiftOffForceGDPR_Consent_Android = v);
        Bool(config, "LiftOffForceCCPA_Consent_Android", v => c.m_LiftOffForceCCPA_Consent_Android = v);
        Bool(config, "LiftOffForceCOPPA_Consent_Android", v => c.m_LiftOffForceCOPPA_Consent_Android = v);
        if (Text(config, "LiftOffManuallySetCCPAValue") is { } manualCcpa) c.m_LiftOffManuallySetCCPAValue = manualCcpa;
        // Both platforms' strings go to the reader whatever the device is; each is tried alone, so
        // an unreadable one does not stop the other.
        ApplyUnitIds(config, "AdUnitId_iOS", GDPRConsent._Platform.iOS);
        ApplyUnitIds(config, "AdUnitId_Android", GDPRConsent._Platform.Android);
    }

    /// <summary>The flags read from the advert switch code, whether or not the key came.</summary>
    private void ApplyAdvertFlags(GDPRConsent c)
    {
        string code = c.m_AdvertsDisabled ?? "";
        // Each flag is assigned both ways: a code without the word switches the flag off.
        c.m_UseFullscreenRefocusAds = code.Contains("useFullscreenRefocusAds", StringComparison.OrdinalIgnoreCase);
        if (c.m_UseFullscreenRefocusAds) Log("Config: m_AdvertsDisabled: Use Fullscreen Ads instead of OpenAtStart");
        c.m_EnableOpenAtStartErrorCheck = code.Contains("EnableOpenAtStartErrorCheck", StringComparison.OrdinalIgnoreCase);
        c.m_OpenAtStartCheckTimer = DefaultOpenAtStartCheckTimer;
        // Only a time written as "[0." counts. "[0.5]" gives 0.5, while "[1.5]" is passed over
        // without a warning and the default stands.
        if (!code.Contains("[0.", StringComparison.OrdinalIgnoreCase)) return;
        int open = code.IndexOf("[0", StringComparison.Ordinal);
        int close = code.IndexOf(']');
        // Takes the text between the first "[0" and the first "]" of the whole code. If a "]"
        // stands earlier, the text is empty, does not parse, and the default stays with a warning.
        string number = open >= 0 && close > open ? code[(open + 1)..close] : "";
        if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float timer)) c.m_OpenAtStartCheckTimer = timer;
        else Warn("the open-at-start check time \"" + number + "\" in \"AdvertTypesDisabled\" is not a number; " + DefaultOpenAtStartCheckTimer.ToString(CultureInfo.InvariantCulture) + " is used");
        Log("Config: m_OpenAtStartCheckTimer: " + c.m_OpenAtStartCheckTimer.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Unlike ApplyStoredUnitIds, a failure here deletes nothing from the preferences.
    /// </summary>
    private void ApplyUnitIds(JsonObject config, string key, GDPRConsent._Platform platform)
    {
        if (Text(config, key) is not { } text) return;
        if (ProcessUnitIds(platform, text) is { } problem) Warn("\"" + key + "\" is skipped (" + problem + "); the unit ids in use stay");
    }

    // ------------------------------------------------------------------ notes

    private void ApplyNotes(GDPRConsent c, string value)
    {
        // The form is date, comma, text. "05-03-25,Hello, all" splits into three and shows
        // "Hello": the text ends at the next comma.
        var items = value.Split(',');
        if (items.Length < 2)
        {
            // Without a comma there is no date to compare, so the stored date and
            // m_HaveWeShownNotes are left as they are.
            c.m_DisplayNotes = value;
            return;
        }
        c.m_DisplayNotesDate = items[0];
        c.m_DisplayNotes = items[1];
        // Reads the two fields just set, so it has to come after them.
        CheckProcessNotes();
    }

    /// <summary>Notes count as new when their date is later than the last one shown, which is kept as "yyyy-MM-dd".</summary>
    public void CheckProcessNotes()
    {
        var c = m_GDPRConsentComp;
        // Taken as shown until a later date proves otherwise. The caller must have
        // m_GDPRConsentComp set.
        c.m_HaveWeShownNotes = true;
        if (!DateTime.TryParseExact(c.m_DisplayNotesDate, NotesDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var notesDate))
        {
            Warn("the notes date \"" + c.m_DisplayNotesDate + "\" is not " + NotesDateFormat + "; it counts as the earliest date");
            // The comparison below is strict, so the earliest date is never later than the last
            // one shown, and such notes do not count as new.
            notesDate = DateTime.MinValue;
        }
        var lastShown = LastShownNotesDate();
        // With 1 January 2025 stored, "05-03-25" is later and counts as new; at the next check the
        // stored date equals it, so it counts as shown.
        if (notesDate > lastShown)
        {
            c.m_HaveWeShownNotes = false;
            // Stored as soon as the notes are found to be new, without waiting for them to be
            // displayed.
            Preferences.SetString(DisplayedNotesDateKey, StoredDates.Write(notesDate));
            Preferences.Save();
            Log("[ Notes To Show: " + c.m_DisplayNotes + " ]");
        }
        else Log("[ Notes Have Already Been Shown ]");
    }

    /// <summary>
    /// Besides reading the date, this writes it: on a first start, and when the stored text has an
    /// old form.
    /// </summary>
    private DateTime LastShownNotesDate()
    {
        if (!Preferences.HasKey(DisplayedNotesDateKey))
        {
            // Storing a fixed first date keeps notes dated up to that day from counting as new for
            // a new player.
            Preferences.SetString(DisplayedNotesDateKey, StoredDates.Write(FirstNotesDate));
            Preferences.Save();
            return FirstNotesDate;
        }
        string stored = Preferences.GetString(DisplayedNotesDateKey);
        if (!StoredDates.TryRead(stored, out var date, out bool oldForm))
        {
            Warn("the stored \"" + DisplayedNotesDateKey + "\" = \"" + stored + "\" is not a date; the notes count as not shown");
            // Every later date now counts as new, and CheckProcessNotes then replaces the
            // unreadable text with a good one.
            return DateTime.MinValue;
        }
        if (oldForm)
        {
            // Written back in the present form, so the conversion is needed only once.
            Preferences.SetString(DisplayedNotesDateKey, StoredDates.Write(date));
            Preferences.Save();
        }
        return date;
    }

    // ------------------------------------------------------------------ values

    /// <summary>A value's text: a string without its quotes, anything else as written; null when the key is missing.</summary>
    private static string Text(JsonObject config, string key) =>
        config.TryGetPropertyValue(key, out var node) ? TextOf(node) : null;

    /// <summary>
    /// JSON true becomes "true", 12 becomes "12", and an object or array becomes its JSON text. The
    /// null case comes first because a JSON null is a null node here.
    /// </summary>
    private static string TextOf(JsonNode node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// The setter runs only when the key is present, even with a null value, which gives false.
    /// </summary>
    private void Bool(JsonObject config, string key, Action<bool> set)
    {
        if (config.TryGetPropertyValue(key, out var node)) set(GetBoolValue(node, key));
    }

    /// <summary>True exactly when the value's text contains "True", ignoring case; logged.</summary>
    public bool GetBoolValue(JsonNode token, string _valueName)
    {
        // The word may stand anywhere in the text: true, "TRUE" and "is true" all give true, while
        // 1, "yes" and null give false.
        bool value = TextOf(token).Contains("True", StringComparison.OrdinalIgnoreCase);
        Log("Config: " + _valueName + (value ? " ( TRUE )" : " ( FALSE )"));
        return value;
    }

    // ------------------------------------------------------------------ flattening

    public void TraverseJObject(JsonObject obj, string parentKey)
    {
        // Walks depth first. {"a":{"b":[1,{"c":2}]}} adds "a.b" = "1" and then "a.b[1].c" = "2".
        // An empty object or array adds nothing.
        foreach (var (name, value) in obj)
        {
            string path = parentKey.Length == 0 ? name : parentKey + "." + name;
            if (value is JsonObject child) TraverseJObject(child, path);
            else if (value is JsonArray array) TraverseJArray(array, path);
            else m_Values.Add(new CValue(path, TextOf(value)));
        }
    }

    /// <summary>
    /// Only objects get an index in their path, counted from 0 over all elements. An array inside
    /// an array is not walked: [[1,2]] adds one entry with the text "[1,2]".
    /// </summary>
    public void TraverseJArray(JsonArray array, string parentKey)
    {
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is JsonObject child) TraverseJObject(child, string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", parentKey, i));
            else m_Values.Add(new CValue(parentKey, TextOf(array[i])));
        }
    }

    private void Log(string text) => Util.Log(this, text, sceneObject, Logging._LogType.General);

    /// <summary>
    /// Adds the brackets and the prefix itself, so callers pass the bare sentence; Log takes its
    /// text complete.
    /// </summary>
    private void Warn(string text) => Util.Log(this, "[ RemoteConfig: " + text + " ]", sceneObject, Logging._LogType.Warning);
}
