/*
 * Reads consent values one at a time from the host's preferences and can join them into one text
 * for display or logs. Each named getter pairs a key from TcfKeys with a default and goes through
 * GetInt or GetString to GetValue, which holds the platform check and the choice of host getter.
 * GetHumanReadableTCString calls those same getters in a fixed order. Nothing is cached here, so
 * every call asks the preferences again.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Reads the "IABTCF_" values the consent platform keeps in the application's default shared
/// preferences, and writes them out as a readable summary. Off the mobile platform every getter
/// gives its default. A value stored with another type than its getter expects throws
/// <see cref="InvalidCastException"/>, as the host's preferences do; callers decide what that means.
/// </summary>
public class IABDataAccess : Component
{
    public static int GetInt(string key, int defaultValue) => GetValue(key, defaultValue, "getInt");
    public static float GetFloat(string key, float defaultValue) => GetValue(key, defaultValue, "getFloat");
    public static string GetString(string key, string defaultValue) => GetValue(key, defaultValue, "getString");

    /// <summary>
    /// T and methodName must agree: int with "getInt", float with "getFloat", string with
    /// "getString". A boxed value unboxes only to its exact type, so a long default with "getInt"
    /// throws InvalidCastException before the preferences are read.
    /// </summary>
    public static T GetValue<T>(string key, T defaultValue, string methodName)
    {
        // This comes before the switch, so on other platforms a wrong methodName or a mismatched T
        // goes unnoticed and just returns the default.
        if (Application.platform != RuntimePlatform.Android) return defaultValue;
        var prefs = HostPreferences.Default;
        // The int, float and string arms share no common type, so each is boxed to object as
        // itself. With only the numeric arms, the int would widen to float first and the cast back
        // to int below would fail.
        object value = methodName switch
        {
            "getInt" => prefs.GetInt(key, (int)(object)defaultValue),
            "getFloat" => prefs.GetFloat(key, (float)(object)defaultValue),
            "getString" => prefs.GetString(key, (string)(object)defaultValue),
            _ => throw new ArgumentException($"The preferences have no getter \"{methodName}\".", nameof(methodName)),
        };
        return (T)value;
    }

    /// <summary>
    /// The default of -1 keeps a missing value apart from a stored 0.
    /// </summary>
    public static int GetCmpSdkID() => GetInt(TcfKeys.CmpSdkID, -1);
    public static int GetCmpSdkVersion() => GetInt(TcfKeys.CmpSdkVersion, -1);
    public static int GetPolicyVersion() => GetInt(TcfKeys.PolicyVersion, -1);
    public static int GetGDPRApplicability() => GetInt(TcfKeys.GdprApplies, -1);
    public static string GetPublisherCC() => GetString(TcfKeys.PublisherCC, "AA");
    /// <summary>
    /// With 0 as the default, a missing value reads the same as a stored 0.
    /// </summary>
    public static int GetPurposeOneTreatment() => GetInt(TcfKeys.PurposeOneTreatment, 0);
    public static int GetUseNonStandardTexts() => GetInt(TcfKeys.UseNonStandardTexts, 0);
    public static string GetTCString() => GetString(TcfKeys.TCString, "");
    public static string GetVendorConsents() => GetString(TcfKeys.VendorConsents, "");
    public static string GetVendorLegitimateInterests() => GetString(TcfKeys.VendorLegitimateInterests, "");
    public static string GetPurposeConsents() => GetString(TcfKeys.PurposeConsents, "");
    public static string GetPurposeLegitimateInterests() => GetString(TcfKeys.PurposeLegitimateInterests, "");
    public static string GetSpecialFeaturesOptIns() => GetString(TcfKeys.SpecialFeaturesOptIns, "");
    /// <summary>
    /// The id goes into the key itself, formatted without regard to the device's language so that
    /// the key stays the same. An id with nothing stored gives an empty string.
    /// </summary>
    public static string GetPublisherRestrictions(int id) =>
        GetString(string.Format(CultureInfo.InvariantCulture, TcfKeys.PublisherRestrictionsFormat, id), "");
    public static string GetPublisherConsent() => GetString(TcfKeys.PublisherConsent, "");
    public static string GetPublisherLegitimateInterests() => GetString(TcfKeys.PublisherLegitimateInterests, "");
    public static string GetPublisherCustomPurposesConsents() => GetString(TcfKeys.PublisherCustomPurposesConsents, "");
    public static string GetPublisherCustomPurposesLegitimateInterests() => GetString(TcfKeys.PublisherCustomPurposesLegitimateInterests, "");

    /// <summary>The 18 lines of the stored values, each ended by the platform's line ending.</summary>
    public static string GetHumanReadableTCString()
    {
        var text = new StringBuilder();
        void Line(string line) => text.Append(line).Append(Environment.NewLine);
        // The invariant culture keeps the minus sign of a missing value the same everywhere, as in
        // "IABTCF_CmpSdkID: -1". The labels are literals, so a changed key in TcfKeys does not
        // change them.
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_CmpSdkID: {0}", GetCmpSdkID()));
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_CmpSdkVersion: {0}", GetCmpSdkVersion()));
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_PolicyVersion: {0}", GetPolicyVersion()));
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_gdprApplies: {0}", GetGDPRApplicability()));
        Line("IABTCF_PublisherCC: " + GetPublisherCC());
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_PurposeOneTreatment: {0}", GetPurposeOneTreatment()));
        Line(string.Format(CultureInfo.InvariantCulture, "IABTCF_UseNonStandardTexts: {0}", GetUseNonStandardTexts()));
        Line("IABTCF_TCString: " + GetTCString());
        Line("IABTCF_VendorConsents: " + GetVendorConsents());
        Line("IABTCF_VendorLegitimateInterests: " + GetVendorLegitimateInterests());
        Line("IABTCF_PurposeConsents: " + GetPurposeConsents());
        Line("IABTCF_PurposeLegitimateInterests: " + GetPurposeLegitimateInterests());
        Line("IABTCF_SpecialFeaturesOptIns: " + GetSpecialFeaturesOptIns());
        // Only the entry for id 0 is read here, and the label does not show the id.
        Line("IABTCF_PublisherRestrictions: " + GetPublisherRestrictions(0));
        Line("IABTCF_PublisherConsent: " + GetPublisherConsent());
        Line("IABTCF_PublisherLegitimateInterests: " + GetPublisherLegitimateInterests());
        Line("IABTCF_PublisherCustomPurposesConsents: " + GetPublisherCustomPurposesConsents());
        Line("IABTCF_PublisherCustomPurposesLegitimateInterests: " + GetPublisherCustomPurposesLegitimateInterests());
        return text.ToString();
    }
}
