using System.Globalization;

namespace Engine;

/// <summary>
/// The consent platform of the desktop game, in process: no location look-up, so consent is asked
/// everywhere and the status is "required" until the player has chosen, then "obtained"; adverts
/// may be requested after any choice (a refusal means non-personalised adverts). The form is the
/// game's own dialog (<see cref="FormView"/>); each choice is stored as a TC string with its
/// "IABTCF_" keys in the default shared preferences. A stored record that does not read (not a TC
/// string, a newer policy version, keys of the wrong type) is logged once, kept aside and treated
/// as none, so the player is asked again. Every call-back is posted to the main loop and comes in a
/// later frame; <see cref="FailNext"/> lets tests script the platform's errors.
/// </summary>
public sealed class ConsentPlatform : IConsentPlatform
{
    /// <summary>The framework policy version the strings are written for; a newer one is not read.</summary>
    public const int PolicyVersion = 5;

    public enum Call { Update, LoadForm, ShowForm, ShowPrivacyOptions }

    public const int InternalError = 0;
    public const int InvalidOperation = 3;

    private static readonly RunLocal<ConsentPlatform> s_Current = new();

    private readonly Dictionary<Call, Queue<string>> m_Failures = new();
    private TcString m_Record;
    private bool m_RecordRead;

    public ConsentPlatform(ConsentPlatformSettings settings) => Settings = settings ?? new ConsentPlatformSettings();

    /// <summary>The platform of this run; made with default settings when first asked for.</summary>
    public static ConsentPlatform Current
    {
        get => s_Current.Value ??= new ConsentPlatform(new ConsentPlatformSettings());
        set => s_Current.Value = value;
    }

    public ConsentPlatformSettings Settings { get; }

    /// <summary>The game's dialog; while none is set no form is available.</summary>
    public IConsentFormView FormView { get; set; }

    /// <summary>The clock the record's dates come from.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; } = PrivacyOptionsRequirementStatus.Unknown;

    /// <summary>The stored choice; null when there is none.</summary>
    public TcString Record
    {
        get
        {
            ReadRecordOnce();
            return m_Record;
        }
    }

    private SharedPreferences Preferences => HostPreferences.Get(Settings.SharedPreferencesName);

    /// <summary>The next call of that kind reports an error with this message instead of doing its work.</summary>
    public void FailNext(Call call, string message)
    {
        if (!m_Failures.TryGetValue(call, out var queue)) m_Failures[call] = queue = new Queue<string>();
        queue.Enqueue(message);
    }

    public void Update(ConsentRequestParameters request, Action<FormError> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        if (Failure(Call.Update) is { } error)
        {
            Later(() => onUpdated(error));
            return;
        }
        if (request?.ConsentDebugSettings is { DebugGeography: not DebugGeography.Disabled } debug)
            PlatformLog.Info($"Consent platform: debug geography {debug.DebugGeography}; consent is asked everywhere, so the form is the same.");
        ReadRecordOnce();
        ConsentStatus = m_Record != null ? ConsentStatus.Obtained : ConsentStatus.Required;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        Later(() => onUpdated(null));
    }

    public bool CanRequestAds() => ConsentStatus == ConsentStatus.Obtained;

    public bool IsConsentFormAvailable() => FormView != null;

    public void LoadConsentForm(Action<IConsentForm, FormError> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = Failure(Call.LoadForm) ?? NoView();
        if (error != null) Later(() => onLoaded(null, error));
        else Later(() => onLoaded(new Form(this), null));
    }

    public void ShowPrivacyOptionsForm(Action<FormError> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Present(Call.ShowPrivacyOptions, true, onDismissed);
    }

    public void Reset()
    {
        m_RecordRead = true;
        m_Record = null;
        ConsentStatus = ConsentStatus.Unknown;
        TcfKeys.Clear(Preferences);
        Preferences.Commit();
        PlatformLog.Info("Consent platform: the stored privacy choices are forgotten.");
    }

    private sealed class Form : IConsentForm
    {
        private readonly ConsentPlatform m_Platform;
        private bool m_Shown;

        public Form(ConsentPlatform platform) => m_Platform = platform;

        public void Show(Action<FormError> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            if (m_Shown)
            {
                m_Platform.Later(() => onDismissed(new FormError(InvalidOperation, "This consent form has been shown already.")));
                return;
            }
            m_Shown = true;
            m_Platform.Present(Call.ShowForm, false, onDismissed);
        }
    }

    private void Present(Call call, bool privacyOptions, Action<FormError> onDismissed)
    {
        var error = Failure(call) ?? NoView();
        if (error != null)
        {
            Later(() => onDismissed(error));
            return;
        }
        var request = new ConsentFormRequest { Purposes = Record?.PurposesConsent ?? ConsentPurposes.None, IsPrivacyOptions = privacyOptions };
        bool closed = false;
        FormView.Show(request, choice =>
        {
            // A view that answers twice must not record twice or dismiss twice.
            if (closed) return;
            closed = true;
            if (choice is { } c) Store(c);
            Later(() => onDismissed(null));
        });
    }

    private FormError NoView() => FormView == null ? new FormError(InternalError, "No consent form can be shown: the game has no consent dialog.") : null;

    private FormError Failure(Call call) =>
        m_Failures.TryGetValue(call, out var queue) && queue.TryDequeue(out var message) ? new FormError(InternalError, message) : null;

    /// <summary>Posted, and posted again from there, so the call-back runs in a later frame than the call even when the call came from a posted action.</summary>
    private void Later(Action action)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("The consent platform answers on the main loop; no runtime is running.");
        runtime.Post(() => runtime.Post(action));
    }

    // ------------------------------------------------------------------ the record

    /// <summary>Stores a choice as the form does when the player makes it: the record, its keys and the status.</summary>
    public void Store(ConsentChoice choice)
    {
        var now = UtcNow();
        // Day precision, as the framework's own library writes them: the time of a choice is not
        // something a reader of the string needs, and it would help tell players apart.
        var today = new DateTime(now.Year, now.Month, now.Day, 0, 0, 0, DateTimeKind.Utc);
        var tc = new TcString
        {
            Created = Record?.Created ?? today,
            LastUpdated = today,
            CmpId = Settings.CmpId,
            CmpVersion = Settings.CmpVersion,
            ConsentScreen = choice.Screen,
            ConsentLanguage = (choice.Language ?? "").ToUpperInvariant() is { Length: 2 } code && code.All(char.IsAsciiLetterUpper) ? code : "EN",
            VendorListVersion = Settings.VendorListVersion,
            PolicyVersion = PolicyVersion,
            IsServiceSpecific = true,
            PurposesConsent = choice.Purposes & ((1 << TcString.PurposeBits) - 1),
            PublisherCC = Settings.PublisherCC,
            DisclosedVendors = new SortedSet<int>(),
        };
        tc.Publisher = new TcString.PublisherTc { PurposesConsent = tc.PurposesConsent };
        TcfKeys.Write(Preferences, tc, gdprApplies: true);
        Preferences.Commit();
        m_Record = tc;
        m_RecordRead = true;
        ConsentStatus = ConsentStatus.Obtained;
        PlatformLog.Info("Consent platform: recorded purposes " + TcfKeys.Mask(tc.PurposesConsent, TcfKeys.PurposeCount) +
            (ConsentPurposes.AllowPersonalised(tc.PurposesConsent) ? " (personalised adverts)" : " (non-personalised adverts)") + ".");
    }

    private void ReadRecordOnce()
    {
        if (m_RecordRead) return;
        m_RecordRead = true;
        var prefs = Preferences;
        if (!prefs.Contains(TcfKeys.TCString)) return;
        string problem = Check(prefs, out var tc);
        if (problem == null)
        {
            m_Record = tc;
            return;
        }
        string aside = prefs.KeepAside();
        TcfKeys.Clear(prefs);
        prefs.Commit();
        PlatformLog.Warning($"The stored privacy choices in {prefs.FilePath ?? prefs.Name} {problem}; " +
            (aside != null ? $"kept the file as {aside} and " : "") + "the player is asked again.");
    }

    private static string Check(SharedPreferences prefs, out TcString tc)
    {
        tc = null;
        try
        {
            foreach (var key in new[] { TcfKeys.CmpSdkID, TcfKeys.CmpSdkVersion, TcfKeys.PolicyVersion, TcfKeys.GdprApplies, TcfKeys.PurposeOneTreatment, TcfKeys.UseNonStandardTexts })
                prefs.GetInt(key, 0);
            foreach (var key in prefs.Keys.Where(k => k.StartsWith(TcfKeys.Prefix, StringComparison.Ordinal)))
                if (!IsIntKey(key)) prefs.GetString(key, "");
        }
        catch (InvalidCastException e)
        {
            return "hold a value of the wrong type (" + e.Message + ")";
        }
        if (!TcString.TryDecode(prefs.GetString(TcfKeys.TCString, ""), out tc, out var problem))
            return "hold a TC string that does not decode: " + problem;
        if (tc.PolicyVersion > PolicyVersion)
        {
            string version = tc.PolicyVersion.ToString(CultureInfo.InvariantCulture);
            tc = null;
            return $"are for policy version {version}, newer than this game knows";
        }
        return null;
    }

    private static bool IsIntKey(string key) => key is TcfKeys.CmpSdkID or TcfKeys.CmpSdkVersion or TcfKeys.PolicyVersion
        or TcfKeys.GdprApplies or TcfKeys.PurposeOneTreatment or TcfKeys.UseNonStandardTexts;
}
