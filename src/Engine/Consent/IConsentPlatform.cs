namespace Engine;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

public enum DebugGeography { Disabled, EEA, RegulatedUSState, Other }

/// <summary>An error a consent-platform call reports, with the platform's code and message.</summary>
public sealed record FormError(int ErrorCode, string Message);

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    /// <summary>Null for none.</summary>
    public ConsentDebugSettings ConsentDebugSettings;
}

/// <summary>A loaded consent form; it can be shown once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the call-back comes once, when the form is dismissed, with an error or null.</summary>
    void Show(Action<FormError> onDismissed);
}

/// <summary>
/// The consent platform the game asks before any advert: it keeps the player's privacy choices,
/// says whether consent is needed and whether adverts may be requested, and shows the consent and
/// privacy-options forms. Every call-back arrives on the main loop, in a later frame than the call.
/// </summary>
public interface IConsentPlatform
{
    /// <summary>Refreshes what the platform knows; the call-back gets an error or null.</summary>
    void Update(ConsentRequestParameters request, Action<FormError> onUpdated);

    ConsentStatus ConsentStatus { get; }

    /// <summary>True when adverts may be requested under the stored choices (personalised or not).</summary>
    bool CanRequestAds();

    bool IsConsentFormAvailable();

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    /// <summary>The call-back gets the form, or null and the load error.</summary>
    void LoadConsentForm(Action<IConsentForm, FormError> onLoaded);

    /// <summary>Shows the current choices for the player to change; the call-back comes when it is dismissed.</summary>
    void ShowPrivacyOptionsForm(Action<FormError> onDismissed);

    /// <summary>Forgets the stored choices.</summary>
    void Reset();
}

/// <summary>The purposes the player gives consent to, as framework purpose bits (bit n-1 for purpose n).</summary>
public static class ConsentPurposes
{
    public const int StoreOnDevice = 1 << 0;
    public const int BasicAdverts = 1 << 1;
    /// <summary>Purposes 3 and 4, always asked together: a profile is of no use without selection by it.</summary>
    public const int PersonalisedAdverts = (1 << 2) | (1 << 3);
    public const int Measurement = 1 << 6;
    public const int All = StoreOnDevice | BasicAdverts | PersonalisedAdverts | Measurement;
    public const int None = 0;

    /// <summary>Personalised adverts need the device storage and the profile purposes.</summary>
    public static bool AllowPersonalised(int purposes) =>
        (purposes & (StoreOnDevice | PersonalisedAdverts)) == (StoreOnDevice | PersonalisedAdverts);
}

/// <summary>
/// What the player chose on the form: the purposes, on which of its screens (1 the first, 2 the
/// purpose list), and the two-letter language the form was shown in.
/// </summary>
public readonly record struct ConsentChoice(int Purposes, int Screen, string Language = "EN");

/// <summary>What a consent form view is asked to show.</summary>
public sealed class ConsentFormRequest
{
    /// <summary>The purposes shown as chosen when the player opens the purpose list.</summary>
    public int Purposes;
    /// <summary>The privacy-options form (changing earlier choices) rather than the first ask.</summary>
    public bool IsPrivacyOptions;
}

/// <summary>
/// The game's drawing of the consent form: the platform asks it to show the form and is told once
/// what the player chose, or null when the form was closed without a choice.
/// </summary>
public interface IConsentFormView
{
    void Show(ConsentFormRequest request, Action<ConsentChoice?> onClosed);
}
